// A vibration of a given length, as a train of the device's own short buzzes every tenth of a second.
using System.Collections;
using Tessel;
using Tessel.Engine;

[Tessel.ContentType]
public sealed class DeviceVibrate : Component
{
    private const float PulseSeconds = 0.1f;
    // The train stops this far short of the asked length, which the last buzz still covers.
    private const float Tail = 0.5f;

    // Calls that came in the frame this object is being made or shown again, from a sibling woken before it (a
    // repeating event fires as it wakes): they start as this one wakes, in the same frame.
    private readonly List<float> _early = new();
    // Waits are read when yielded, so every train shares one.
    private readonly WaitForSeconds _pulse = new(PulseSeconds);
    private int _earlyFrame = -1;

    /// <summary>Starts a train of its own and returns at once; trains started together run side by side.</summary>
    public void VibrateForSeconds(float seconds)
    {
        if (!isActiveAndEnabled && sceneObject.world is { } w)
        {
            if (_earlyFrame != w.time.frameCount) _early.Clear();
            _earlyFrame = w.time.frameCount;
            _early.Add(seconds);
            return;
        }
        StartRoutine(Pulses(seconds));
    }

    protected override void OnEnable()
    {
        if (_early.Count > 0 && _earlyFrame == world.time.frameCount)
            foreach (float seconds in _early) StartRoutine(Pulses(seconds));
        _early.Clear();
    }

    private IEnumerator Pulses(float seconds)
    {
        // Counted in 32-bit floats on purpose: the count of buzzes for a length follows this accumulation's rounding.
        float secondsRung = 0f;
        do
        {
            secondsRung += PulseSeconds;
            if (Platform.device is { } device) device.Vibrate();
            else Log.Warning("No device to vibrate");
            yield return _pulse;
        }
        while (secondsRung + Tail < seconds);
    }
}
