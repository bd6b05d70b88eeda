using System.Diagnostics;

namespace Engine.Raylib;

/// <summary>
/// Holds a target frame rate on a fixed schedule (deadline += period), so sleep overshoot does not add up the
/// way a per-frame "wait the rest of this frame" limiter does. Sleeps most of the wait, then spins briefly.
/// </summary>
internal sealed class FramePacer
{
    private static readonly long SpinTicks = Stopwatch.Frequency / 667; // last 1.5 ms

    private long _lastDeadline;
    private int _fps;

    /// <summary>Waits until this frame's deadline at <paramref name="fps"/> frames a second; no wait when 0 or less.</summary>
    public void Wait(int fps)
    {
        long now = Stopwatch.GetTimestamp();
        if (fps <= 0)
        {
            _fps = 0;
            return;
        }
        long period = Stopwatch.Frequency / fps;
        if (fps != _fps || _lastDeadline == 0)
        {
            _fps = fps;
            _lastDeadline = now;
            return;
        }
        long deadline = _lastDeadline + period;
        if (now >= deadline)
        {
            // late: keep the schedule for a small slip, start over after a long stall instead of racing to catch up
            _lastDeadline = now - deadline > period ? now : deadline;
            return;
        }
        long sleepTicks = deadline - now - SpinTicks;
        if (sleepTicks > 0) Thread.Sleep(TimeSpan.FromTicks(sleepTicks * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
        while (Stopwatch.GetTimestamp() < deadline) Thread.SpinWait(64);
        _lastDeadline = deadline;
    }
}
