// Timestamps that web sources give in milliseconds since 1970 turned into the device's local date and time.
using Tessel.Engine;

namespace NativeComponents.Utilities;

public static class DateTimeTools
{
    public static readonly DateTime m_epochStart = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private static readonly double MinMilliseconds = (DateTime.MinValue - m_epochStart).TotalMilliseconds;
    private static readonly double MaxMilliseconds = (DateTime.MaxValue - m_epochStart).TotalMilliseconds;

    public static DateTime MStoDateTimeLocal(double tTime)
    {
        // A feed's broken timestamp must not stop the experience: it reads as the epoch itself.
        if (double.IsNaN(tTime) || tTime < MinMilliseconds || tTime > MaxMilliseconds)
        {
            Log.Error($"DateTimeTools: {tTime} milliseconds is outside the dates a clock can show");
            return m_epochStart.ToLocalTime();
        }
        // Ticks keep the fraction of a millisecond that whole-millisecond arithmetic would drop.
        long ticks = (long)Math.Round(tTime * TimeSpan.TicksPerMillisecond);
        long room = ticks >= 0 ? DateTime.MaxValue.Ticks - m_epochStart.Ticks : DateTime.MinValue.Ticks - m_epochStart.Ticks;
        if (ticks >= 0 ? ticks > room : ticks < room) ticks = room;
        return m_epochStart.AddTicks(ticks).ToLocalTime();
    }
}
