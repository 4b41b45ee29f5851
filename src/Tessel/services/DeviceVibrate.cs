// A vibration of a given length, as a train of the device's own short buzzes every tenth of a second.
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
    private int _earlyFrame = -1;
    // As a timed wait: summed fixed steps land a hair short of a whole time, and that frame still reaches it.
    private const double TimeTolerance = 1e-7;

    // The trains ringing: each rings from the frame's update instead of a routine of its own, so a buzz asked for
    // while the scene runs makes nothing new.
    private struct Train
    {
        public float secondsRung;
        public float seconds;
        public double nextAt;
        public int rungFrame;
    }

    private readonly List<Train> _trains = new(4);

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
        StartTrain(seconds);
    }

    protected override void OnEnable()
    {
        if (_early.Count > 0 && _earlyFrame == world.time.frameCount)
            foreach (float seconds in _early) StartTrain(seconds);
        _early.Clear();
    }

    // Hidden, the trains end as routines of the object would.
    protected override void OnDisable()
    {
        if (!sceneObject.activeInHierarchy) _trains.Clear();
    }

    protected override void OnUpdate()
    {
        double now = world.time.timeAsDouble;
        int frame = world.time.frameCount;
        for (int i = 0; i < _trains.Count; i++)
        {
            var train = _trains[i];
            if (train.rungFrame >= frame || now + TimeTolerance < train.nextAt) continue;
            if (Ring(ref train, now, frame)) _trains[i] = train;
            else _trains.RemoveAt(i--);
        }
    }

    private void StartTrain(float seconds)
    {
        var train = new Train { seconds = seconds };
        if (Ring(ref train, world.time.timeAsDouble, world.time.frameCount)) _trains.Add(train);
    }

    /// <summary>One buzz; true while the train rings on.</summary>
    private static bool Ring(ref Train train, double now, int frame)
    {
        // Counted in 32-bit floats on purpose: the count of buzzes for a length follows this accumulation's rounding.
        train.secondsRung += PulseSeconds;
        if (Platform.device is { } device) device.Vibrate();
        else Log.Warning("No device to vibrate");
        train.nextAt = now + PulseSeconds;
        train.rungFrame = frame;
        return train.secondsRung + Tail < train.seconds;
    }
}
