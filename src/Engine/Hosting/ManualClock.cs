namespace Engine.Hosting;

/// <summary>A clock that moves only when told to. Headless runs read all wall-clock time from it.</summary>
public sealed class ManualClock : TimeProvider
{
    private long _ticks;
    private DateTimeOffset _utcStart;

    public ManualClock(DateTimeOffset? utcStart = null) =>
        _utcStart = utcStart ?? new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => _ticks;
    public override DateTimeOffset GetUtcNow() => _utcStart + TimeSpan.FromTicks(_ticks);

    public void Advance(TimeSpan by)
    {
        if (by < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(by), by, "A clock does not go backwards.");
        _ticks += by.Ticks;
    }

    /// <summary>Moves the calendar date without moving elapsed time (as a user changing the system clock would).</summary>
    public void SetUtcNow(DateTimeOffset now) => _utcStart = now - TimeSpan.FromTicks(_ticks);
}
