// CONTRACT STUB: shows one group of objects by index. Signatures are fixed.
using Tessel.Engine;

public sealed class ObjectPhaser : Component
{
    [System.Serializable]
    public sealed class Phase
    {
        public string name = "";
        public List<SceneObject> ActiveAndChildren = new();
        public List<SceneObject> ActiveAlone = new();
        public bool showPhase;
        public void SetPhaseActive(bool isActive) { }
    }

    public int previewIndex;
    public List<Phase> phases = new();
    public int CurrentPhase;

    public void ShowOnlyPhase(int index) { }
    public void ShowPhase(int index) { }
    public void HidePhase(int index) { }
}
