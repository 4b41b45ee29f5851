// A trigger that invokes its listeners each time a key goes down. A plain event list, not a completable event:
// every press goes through.
using Tessel.Engine;

[Tessel.ContentType]
public sealed class KeyListenerAction : Component
{
    // --- Authoring settings ---

    public EventList onPress = new();
    public KeyCode KeyCode = KeyCode.None;

    // --- Run-time state ---

    private InputState? _input;

    // --- Life cycle ---

    protected override void OnUpdate()
    {
        var input = _input ??= InputState.Get(world);
        if (input.GetKeyDown(KeyCode)) onPress.Invoke();
    }
}
