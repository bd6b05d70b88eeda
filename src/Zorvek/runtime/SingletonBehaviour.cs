using Engine;

namespace ZorvekUtils;

/// <summary>
/// Base of a scene-wide component that exists once. <see cref="OnAwake"/> runs once, at the first access
/// to <see cref="Instance"/> — the instance's own creation or an earlier read by another component.
/// A second instance removes its own scene object when created.
/// </summary>
public abstract class SingletonBehaviour<T> : Behaviour where T : SingletonBehaviour<T>
{
    // Authored flags; nothing reads them.
    protected bool DrawDebugLabel;
    protected bool DrawTimeLabel;
    protected bool DrawFPSLabel;

    private static T? _instance;

    public static T? Instance
    {
        get
        {
            if (EngineObject.Exists(_instance)) return _instance;
            var found = EngineContext.HasCurrent ? EngineObject.FindFirstObjectByType<T>() : null;
            if (found is not null)
            {
                _instance = found;
                found.OnAwake();
                return found;
            }
            _instance = null;
            Log.Error("An instance of " + typeof(T).FullName + " is needed in the scene, but there is none.");
            return null;
        }
        set => _instance = value;
    }

    /// <summary>One-time initialisation: what must be ready before any other component uses this one.</summary>
    protected abstract void OnAwake();

    protected override void Awake()
    {
        var recorded = Instance;
        // At once, so the duplicate never reaches OnEnable, Start or Update.
        if (recorded is not null && !ReferenceEquals(recorded, this)) EngineObject.DestroyImmediate(GameObject);
    }
}
