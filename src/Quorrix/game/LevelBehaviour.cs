using Engine;
using Engine.Rendering;
using ZorvekCoroutine;

namespace Quorrix.Game;

/// <summary>Base of a level's root component: applies the level's sky when it starts and announces its end.</summary>
public class LevelBehaviour : Behaviour
{
    private LevelSky? _skybox;

    /// <summary>Raised at the start of <see cref="Initialize"/>.</summary>
    public static event Action? Started;

    /// <summary>Raised the level's delay after it ended, with its outcome.</summary>
    public static event Action<bool>? Completed;

    /// <summary>The sky of this level; none keeps the current one.</summary>
    public LevelSky? Skybox { get => _skybox; set => _skybox = value; }

    public virtual void Initialize(Action? onInitialized)
    {
        Started?.Invoke();
        if (_skybox is { } sky)
        {
            RenderSettings.SkyTop = sky.Top;
            RenderSettings.SkyBottom = sky.Bottom;
        }
        onInitialized?.Invoke();
    }

    public virtual void Dispose() { }

    protected void Complete(bool isSuccess, float delayTime)
    {
        if (isSuccess) ConfettiBehaviour.Launch();
        CoroutineController.DoAfterGivenTime(delayTime, () => Completed?.Invoke(isSuccess));
    }
}
