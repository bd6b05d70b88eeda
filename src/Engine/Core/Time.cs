namespace Engine;

/// <summary>Frame timing of one world. Game time follows <see cref="TimeScale"/>; real time does not.</summary>
public sealed class TimeState
{
    /// <summary>Longest game-time step a single frame may take.</summary>
    public const float MaximumDeltaTime = 1f / 3f;
    public const int MaxFixedStepsPerFrame = 20;

    private readonly TimeProvider _clock;
    private readonly long _startTimestamp;
    private float _timeScale = 1f;

    internal TimeState(TimeProvider clock)
    {
        _clock = clock;
        _startTimestamp = clock.GetTimestamp();
    }

    public TimeProvider Clock => _clock;

    internal bool InFixedStep;
    internal float FrameDelta;

    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDelta;
    public float UnscaledDeltaTime { get; internal set; }
    public float Time => (float)(InFixedStep ? FixedTimeAsDouble : TimeAsDouble);
    public double TimeAsDouble { get; internal set; }
    public float UnscaledTime => (float)UnscaledTimeAsDouble;
    public double UnscaledTimeAsDouble { get; internal set; }
    public double FixedTimeAsDouble { get; internal set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    public int FrameCount { get; internal set; }
    /// <summary>Counts physics steps since start; routines waiting for a fixed step compare against it.</summary>
    public long FixedStepCount { get; internal set; }

    /// <summary>Seconds of real time since the world started, read from the clock.</summary>
    public float RealtimeSinceStartup => (float)RealtimeSinceStartupAsDouble;
    public double RealtimeSinceStartupAsDouble => _clock.GetElapsedTime(_startTimestamp).TotalSeconds;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be a non-negative number.");
            _timeScale = value;
        }
    }

    /// <summary>Frames per second the desktop host aims for; -1 means as fast as possible (or the display's rate with vsync).</summary>
    public int TargetFrameRate { get; set; } = -1;
    public bool VSync { get; set; } = true;

    internal void BeginFrame(double realDelta)
    {
        if (realDelta < 0 || double.IsNaN(realDelta)) realDelta = 0;
        FrameCount++;
        UnscaledDeltaTime = (float)realDelta;
        UnscaledTimeAsDouble += realDelta;
        FrameDelta = (float)Math.Min(realDelta, MaximumDeltaTime) * _timeScale;
        TimeAsDouble += FrameDelta;
    }
}

/// <summary>Static view of the running world's time.</summary>
public static class Time
{
    private static TimeState S => EngineContext.Current.Time;

    public static float DeltaTime => S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    public static float TimeSinceStart => S.Time;
    public static double TimeAsDouble => S.TimeAsDouble;
    public static float UnscaledTime => S.UnscaledTime;
    public static float RealtimeSinceStartup => S.RealtimeSinceStartup;
    public static float FixedDeltaTime { get => S.FixedDeltaTime; set => S.FixedDeltaTime = value; }
    public static int FrameCount => S.FrameCount;
    public static float TimeScale { get => S.TimeScale; set => S.TimeScale = value; }
    public static int TargetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }
    public static bool VSync { get => S.VSync; set => S.VSync = value; }

    /// <summary>Wall-clock source of the running world (manual in headless runs).</summary>
    public static TimeProvider Clock => EngineContext.HasCurrent ? S.Clock : TimeProvider.System;

    /// <summary>Current UTC time from the world's clock.</summary>
    public static DateTime UtcNow => Clock.GetUtcNow().UtcDateTime;
}
