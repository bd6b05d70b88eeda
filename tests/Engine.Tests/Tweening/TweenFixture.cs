using Engine.Tweening;
using Engine.Hosting;

namespace Engine.Tests.Tweening;

/// <summary>A headless world whose frames are a quarter second (exact in binary, so timelines compare exactly).</summary>
public abstract class TweenFixture : IDisposable
{
    protected const float Step = 0.25f;
    protected readonly HeadlessHost Host = new(frameStep: Step);
    protected readonly List<string> Errors = new();

    protected TweenFixture()
    {
        Log.MessageLogged += OnLog;
    }

    private void OnLog(LogType type, string message)
    {
        if (type is LogType.Error or LogType.Exception) Errors.Add(message);
    }

    /// <summary>A plain value holder to tween.</summary>
    protected sealed class Box
    {
        public float V;
        public int I;
    }

    protected static Tween Linear(Box box, float end, float duration) =>
        Tweens.To(box, static b => b.V, static (b, v) => b.V = v, end, duration).SetEase(Ease.Linear);

    protected void Frames(int n) => Host.RunFrames(n);

    public void Dispose()
    {
        Log.MessageLogged -= OnLog;
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}
