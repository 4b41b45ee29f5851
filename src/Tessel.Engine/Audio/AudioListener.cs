// The listener's volume and pause for the world running on this thread, as one line of code reads them.
namespace Tessel.Engine;

public static class AudioListener
{
    /// <summary>The current world's <see cref="AudioSystem.listenerVolume"/>, held within 0..1.</summary>
    public static float volume
    {
        get => AudioSystem.Get(World.Current).listenerVolume;
        set => AudioSystem.Get(World.Current).listenerVolume = value;
    }

    /// <summary>The current world's <see cref="AudioSystem.paused"/>: every playback clock holds while true.</summary>
    public static bool pause
    {
        get => AudioSystem.Get(World.Current).paused;
        set => AudioSystem.Get(World.Current).paused = value;
    }
}
