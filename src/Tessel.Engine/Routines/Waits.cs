// What a routine can yield. Yielding null waits for the next frame. Wait objects hold only their settings,
// so one instance can be kept and yielded again and again without allocating.
namespace Tessel.Engine;

/// <summary>Waits for that many seconds of game time (scaled by the time scale).</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => this.seconds = seconds;
    public float seconds { get; set; }
}

/// <summary>Waits for that many seconds of unscaled time; the time scale does not stretch it.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;
    public float seconds { get; set; }
}

/// <summary>A wait that is asked once per frame whether to keep waiting.</summary>
public abstract class CustomWait
{
    public abstract bool keepWaiting { get; }
}

public sealed class WaitUntil : CustomWait
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition;
    public override bool keepWaiting => !_condition();
}

public sealed class WaitWhile : CustomWait
{
    private readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) => _condition = condition;
    public override bool keepWaiting => _condition();
}
