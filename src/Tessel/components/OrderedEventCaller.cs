// A list of events completed front to back or back to front, for content that wants several steps from one call.
using Tessel.Engine;

namespace NativeComponents;

[Tessel.ContentType]
public sealed class OrderedEventCaller : Component
{
    // --- Authoring settings ---

    public List<NCEvent> Events = new();

    // --- Operations content calls ---

    public void CallInOrder()
    {
        if (Events == null) return;
        for (int i = 0; i < Events.Count; i++) Events[i]?.Complete();
    }

    public void CallInReverse()
    {
        if (Events == null) return;
        for (int i = Events.Count - 1; i >= 0; i--)
        {
            // A listener may shorten the list; skip what is gone rather than fault.
            if (i < Events.Count) Events[i]?.Complete();
        }
    }
}
