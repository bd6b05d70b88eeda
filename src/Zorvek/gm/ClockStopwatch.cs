using Engine;

namespace ZorvekGM;

/// <summary>A stopwatch on the running world's clock, so headless runs time play on their manual clock.</summary>
public sealed class ClockStopwatch
{
    private long _startedAt;
    private TimeSpan _banked;

    public bool IsRunning { get; private set; }

    public TimeSpan Elapsed => IsRunning ? _banked + Time.Clock.GetElapsedTime(_startedAt) : _banked;

    /// <summary>Whole seconds, rounded to the nearest (halves to even).</summary>
    public int ElapsedRoundedSeconds => (int)Math.Round(Elapsed.TotalSeconds, MidpointRounding.ToEven);

    public void Start()
    {
        if (IsRunning) return;
        _startedAt = Time.Clock.GetTimestamp();
        IsRunning = true;
    }

    public void Stop()
    {
        if (!IsRunning) return;
        _banked += Time.Clock.GetElapsedTime(_startedAt);
        IsRunning = false;
    }

    public void Reset()
    {
        IsRunning = false;
        _banked = TimeSpan.Zero;
    }

    /// <summary>Adds (or, negative, takes away) time carried over from an earlier measurement.</summary>
    public void Add(TimeSpan carried) => _banked += carried;

    public void Restart()
    {
        Reset();
        Start();
    }
}
