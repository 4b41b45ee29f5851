// A vibration of a given length, as a train of the device's own short buzzes every tenth of a second.
using Tessel;
using Tessel.Engine;

[Tessel.ContentType]
public sealed class DeviceVibrate : Component
{
    private const float PulseSeconds = 0.1f;
    // The train stops this far short of the asked length, which the last buzz still covers.
    private const float Tail = 0.5f;
    // Trains made ready with the content, behind the loading screen: content rarely rings more than this at once.
    private const int TrainsReady = 2;

    // Calls that came in the frame this object is being made or shown again, from a sibling woken before it (a
    // repeating event fires as it wakes): they start as this one wakes, in the same frame.
    private readonly List<float> _early = new();
    // Waits are read when yielded, so every train shares one.
    private readonly WaitForSeconds _pulse = new(PulseSeconds);
    private int _earlyFrame = -1;
    // Each train is a routine of its own, kept and started again, so a buzz asked for while the scene runs makes
    // nothing new unless more trains ring at once than ever before.
    private readonly List<Pulses> _trains = new(TrainsReady);

    protected override void OnInstantiated()
    {
        while (_trains.Count < TrainsReady) _trains.Add(new Pulses(this));
    }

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

    private void StartTrain(float seconds)
    {
        Pulses? train = null;
        for (int i = 0; i < _trains.Count && train == null; i++)
            if (!_trains[i].isRunning) train = _trains[i];
        if (train == null) _trains.Add(train = new Pulses(this));
        train.Reset();
        train.seconds = seconds;
        train.secondsRung = 0f;
        StartRoutine(train);
    }

    private sealed class Pulses : RoutineBody
    {
        private readonly DeviceVibrate _owner;
        public float seconds;
        // Counted in 32-bit floats on purpose: the count of buzzes for a length follows this accumulation's rounding.
        public float secondsRung;

        public Pulses(DeviceVibrate owner) : base(owner) => _owner = owner;

        public override bool MoveNext()
        {
            // A buzz, a pulse's wait, and again while the rung time falls short of the length.
            if (step != 0 && !(secondsRung + Tail < seconds)) return End();
            secondsRung += PulseSeconds;
            if (Platform.device is { } device) device.Vibrate();
            else Log.Warning("No device to vibrate");
            return Yield(_owner._pulse, 1);
        }
    }
}
