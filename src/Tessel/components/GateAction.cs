// A gate that completes its event once every one of its named requirements is satisfied. It does not latch: each
// satisfying call while all are met completes the event again, and the event's own complete-once rule decides.
using Tessel.Engine;

namespace NativeComponents;

[Tessel.ContentType]
public sealed class GateAction : Component
{
    [Serializable]
    public class Requirement
    {
        /// <summary>Compared exactly, letter case included; several requirements may share one.</summary>
        public string name = "";
        public bool satisfied;
    }

    // --- Authoring settings ---

    public NCEvent Action = new();
    public List<Requirement> requirements = new();

    // --- Operations content calls ---

    public void SetRequirement(int index)
    {
        if (!InRange(index, "SetRequirement")) return;
        requirements[index].satisfied = true;
        CheckRequirements();
    }

    /// <summary>Satisfies every requirement of that name; the check runs even when none matched.</summary>
    public void SetRequirement(string name)
    {
        SetByName(name, true);
        CheckRequirements();
    }

    public void ResetRequirement(int index)
    {
        if (!InRange(index, "ResetRequirement")) return;
        requirements[index].satisfied = false;
    }

    public void ResetRequirement(string name) => SetByName(name, false);

    public void ResetAllRequirements()
    {
        if (requirements == null) return;
        foreach (var requirement in requirements)
        {
            if (requirement != null) requirement.satisfied = false;
        }
    }

    /// <summary>Completes the action when every requirement is satisfied; an empty list counts as all satisfied.</summary>
    public void CheckRequirements()
    {
        if (requirements != null)
        {
            foreach (var requirement in requirements)
            {
                if (requirement != null && !requirement.satisfied) return;
            }
        }
        Action?.Complete();
    }

    // --- Helpers ---

    private void SetByName(string name, bool satisfied)
    {
        if (requirements == null) return;
        foreach (var requirement in requirements)
        {
            if (requirement != null && string.Equals(requirement.name, name, StringComparison.Ordinal)) requirement.satisfied = satisfied;
        }
    }

    private bool InRange(int index, string operation)
    {
        int count = requirements?.Count ?? 0;
        if ((uint)index < (uint)count && requirements![index] != null) return true;
        Log.Error($"GateAction on \"{sceneObject.name}\": {operation}: no requirement at index {index} (the gate holds {count})");
        return false;
    }
}
