// The world's clock as components read it: game time (scaled), unscaled time and the frame count.
namespace Tessel.Engine;

public sealed class GameTime
{
    private float _timeScale = 1f;

    /// <summary>Seconds of game time since the world began, at the start of this frame.</summary>
    public double timeAsDouble { get; private set; }
    public float time => (float)timeAsDouble;

    /// <summary>Game seconds this frame lasted: real frame time times the time scale.</summary>
    public float deltaTime { get; private set; }

    public double unscaledTimeAsDouble { get; private set; }
    public float unscaledTime => (float)unscaledTimeAsDouble;
    public float unscaledDeltaTime { get; private set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public int frameCount { get; private set; }

    /// <summary>Longest real frame the world accepts; a stall (a debugger, a slow disk) does not become a jump in game time.</summary>
    public float maximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Speed of game time against real time; 0 freezes every game-time wait, never negative.</summary>
    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    internal void Advance(double realSeconds)
    {
        double dt = double.IsFinite(realSeconds) ? Math.Clamp(realSeconds, 0, maximumDeltaTime) : 0;
        frameCount++;
        unscaledDeltaTime = (float)dt;
        unscaledTimeAsDouble += dt;
        double scaled = dt * _timeScale;
        deltaTime = (float)scaled;
        timeAsDouble += scaled;
    }
}
