// The phone's mute switch as the host reports it: the host sends "OnMuteStateChanged" with "true" or "false" to this
// object by name, and the detector passes the state on to its listeners.
using Tessel.Engine;

[Tessel.ContentType]
public sealed class MuteSwitchDetector : Component
{
    [Serializable]
    public sealed class MuteSwitchChangedEvent : EventList<bool>
    {
    }

    // --- Authoring settings ---

    /// <summary>Heard with the switch's new state, true when muted.</summary>
    public MuteSwitchChangedEvent? onMuteSwitchChanged;
    public bool EditorMuteSwitch;

    // --- Run-time state ---

    [NonSerialized] public bool oldBool;

    /// <summary>The switch is only known through the host's messages, so asking it directly always says not muted.</summary>
    public bool isMuted => false;

    protected override void OnStart() => onMuteSwitchChanged ??= new MuteSwitchChangedEvent();

    /// <summary>Called by name from the host.</summary>
    public void OnMuteStateChanged(string message)
    {
        if (!bool.TryParse(message, out bool muted))
        {
            Log.Error($"MuteSwitchDetector on \"{name}\": \"{message}\" is neither true nor false; the mute state is unchanged");
            return;
        }
        // A message may come before the first frame, ahead of the start that makes the list.
        (onMuteSwitchChanged ??= new MuteSwitchChangedEvent()).Invoke(muted);
    }
}
