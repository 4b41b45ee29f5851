// A numbered list of events on one scene object, completed by index: the bank that animation states, buttons and
// other events reach into by number.
using Tessel.Engine;

namespace NativeComponents;

[Tessel.ContentType]
public sealed class ActionBank : Component
{
    // --- Authoring settings ---

    /// <summary>Completed by their index in this list; empty by default.</summary>
    public List<NCEvent> actions = new();

    // --- Operations content calls ---

    public void CallActionByIndex(int index)
    {
        if (TryGetAction(index, out var action)) action.Complete();
    }

    // --- Helpers ---

    /// <summary>The action at <paramref name="index"/>; an index outside the list is logged as an error and gives none.</summary>
    internal bool TryGetAction(int index, out NCEvent action)
    {
        int count = actions?.Count ?? 0;
        if ((uint)index < (uint)count && actions![index] != null)
        {
            action = actions[index];
            return true;
        }
        Log.Error($"ActionBank on \"{sceneObject.name}\": no action at index {index} (the bank holds {count})");
        action = null!;
        return false;
    }
}
