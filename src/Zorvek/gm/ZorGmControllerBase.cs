using Engine;
using ZorvekUtils;

namespace ZorvekGM;

/// <summary>
/// The SDK's scene controller. Its static initialised signal tells the game that the SDK is ready; for now the
/// controller raises it when it starts, until the server client exists.
/// </summary>
public abstract class ZorGmControllerBase : SingletonBehaviour<ZorGmControllerBase>
{
    private static bool _isInitialized;

    static ZorGmControllerBase()
    {
        // the signal belongs to one running world
        EngineContext.Ended += _ => _isInitialized = false;
    }

    public ZorLog Log { get; } = new("ZorGmControllerBase", DebugLevels.Debug);

    /// <summary>Raised when <see cref="IsInitialized"/> changes.</summary>
    public static event Action? Initialized;

    /// <summary>Setting a different value stores it and raises <see cref="Initialized"/>.</summary>
    public static bool IsInitialized
    {
        get => _isInitialized;
        set
        {
            if (_isInitialized == value) return;
            _isInitialized = value;
            Initialized?.Invoke();
        }
    }

    /// <summary>Runs <paramref name="action"/> now when initialised, else once the signal is raised.</summary>
    public static void DoAfterInitialized(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsInitialized)
        {
            action();
            return;
        }
        void Handler()
        {
            if (!IsInitialized) return;
            Initialized -= Handler;
            action();
        }
        Initialized += Handler;
    }

    protected override void OnAwake() => Log.ComponentName = GetType().Name;

    protected override void Start() => IsInitialized = true;
}
