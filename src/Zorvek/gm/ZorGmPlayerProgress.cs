using ZorvekUtils;

namespace ZorvekGM;

/// <summary>
/// Level progress tracking: one step per level, started when the level starts and stopped with its outcome
/// (0 failed, 1 succeeded, 2 failed but advancing). Keeps the step's state; reporting to the server comes later.
/// </summary>
public sealed class ZorGmPlayerProgress
{
    public ZorLog Log { get; } = new("ZorGmPlayerProgress", DebugLevels.Debug);

    /// <summary>A level's step is running.</summary>
    public bool IsInProgress { get; private set; }

    /// <summary>Outcome of the last finished step, or null before the first.</summary>
    public int? LastStatus { get; private set; }

    public int StartedSteps { get; private set; }
    public int StoppedSteps { get; private set; }

    public void StartProgress()
    {
        IsInProgress = true;
        StartedSteps++;
        Log.Debug("Progress started", "StartProgress");
    }

    public void StopProgress(int status)
    {
        IsInProgress = false;
        LastStatus = status;
        StoppedSteps++;
        Log.Debug("Progress stopped with status " + status, "StopProgress");
    }
}
