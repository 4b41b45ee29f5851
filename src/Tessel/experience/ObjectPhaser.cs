// Shows one named group of scene objects at a time, by index, so each step of the flow has its own screen.
using Tessel.Engine;

[Tessel.ContentType]
public sealed class ObjectPhaser : Component
{
    [System.Serializable]
    public sealed class Phase
    {
        public string name = "";
        public List<SceneObject> ActiveAndChildren = new();
        public List<SceneObject> ActiveAlone = new();
        public bool showPhase;

        public void SetPhaseActive(bool isActive)
        {
            foreach (var obj in ActiveAndChildren)
            {
                if (!Usable(obj)) continue;
                SetTreeActive(obj.transform, isActive);
            }
            foreach (var obj in ActiveAlone)
            {
                if (!Usable(obj)) continue;
                obj.SetActive(isActive);
            }
        }

        // A destroyed entry must not keep the rest of the phase from showing, or the user is left on a blank screen.
        private bool Usable(SceneObject? obj)
        {
            if (obj.Exists()) return true;
            Log.Warning($"ObjectPhaser: phase \"{name}\" lists an object that no longer exists.");
            return false;
        }

        // Children hidden inside a phase object come back with it, so the phase always looks as authored.
        private static void SetTreeActive(Transform t, bool isActive)
        {
            t.sceneObject.SetActive(isActive);
            for (int i = 0; i < t.childCount; i++) SetTreeActive(t.GetChild(i), isActive);
        }
    }

    public int previewIndex;
    public List<Phase> phases = new();
    public int CurrentPhase;

    public void ShowOnlyPhase(int index)
    {
        // Built only when the family is on: a carousel shows its phase every frame while it snaps.
        if (DebugLog.diagnosticsEnabled) DebugLog.LogObjectPhaser("ShowOnlyPhase: " + name + " Phase: " + index);
        foreach (var phase in phases) phase?.SetPhaseActive(false);
        if (!TryGetPhase(index, out var shown)) return;
        shown.SetPhaseActive(true);
        CurrentPhase = index;
    }

    public void ShowPhase(int index)
    {
        if (DebugLog.diagnosticsEnabled) DebugLog.LogObjectPhaser("ShowPhase: " + name + " Phase: " + index);
        if (TryGetPhase(index, out var phase)) phase.SetPhaseActive(true);
    }

    public void HidePhase(int index)
    {
        if (DebugLog.diagnosticsEnabled) DebugLog.LogObjectPhaser("HidePhase: " + name + " Phase: " + index);
        if (TryGetPhase(index, out var phase)) phase.SetPhaseActive(false);
    }

    private bool TryGetPhase(int index, out Phase phase)
    {
        if (index >= 0 && index < phases.Count && phases[index] != null)
        {
            phase = phases[index];
            return true;
        }
        Log.Error($"ObjectPhaser: \"{name}\" has no phase {index}; it has {phases.Count}.");
        phase = null!;
        return false;
    }
}
