using Engine;

namespace ZorvekCoroutine;

/// <summary>The hidden scene component that hosts every keyed routine; it survives scene changes.</summary>
public class CoroutineWorker : Behaviour
{
    private static CoroutineWorker? _instance;

    /// <summary>Keys of the registered routines, for inspection.</summary>
    public List<string> ActiveCoroutines = new();

    public static CoroutineWorker Instance
    {
        get
        {
            if (EngineObject.Exists(_instance)) return _instance;
            var go = new GameObject("_CoroutineWorker");
            _instance = go.AddComponent<CoroutineWorker>();
            EngineObject.DontDestroyOnLoad(go);
            return _instance;
        }
    }

    protected override void Awake()
    {
        CoroutineController.CoroutineStarted += OnCoroutineStarted;
        CoroutineController.CoroutineFinished += OnCoroutineFinished;
    }

    // The worker lives for the whole run; it is destroyed only when the world itself ends.
    protected override void OnDestroy()
    {
        CoroutineController.CoroutineStarted -= OnCoroutineStarted;
        CoroutineController.CoroutineFinished -= OnCoroutineFinished;
    }

    private void OnCoroutineStarted(ZorCoroutine routine) => ActiveCoroutines.Add(routine.Key);

    private void OnCoroutineFinished(ZorCoroutine routine, bool isStopped) => ActiveCoroutines.Remove(routine.Key);
}
