using Engine;

namespace ZorvekCoroutine;

/// <summary>The hidden scene component that hosts every keyed routine; it survives scene changes.</summary>
public class CoroutineWorker : Behaviour
{
    private static CoroutineWorker? _instance;

    private bool _listening;

    /// <summary>Keys of the registered routines, for inspection.</summary>
    public List<string> ActiveCoroutines = new();

    public static CoroutineWorker Instance
    {
        get
        {
            if (EngineObject.Exists(_instance)) return _instance;
            var go = new GameObject("_CoroutineWorker");
            _instance = go.AddComponent<CoroutineWorker>();
            // listen from creation on: inside a build scope Awake waits for the scope's end, and the routine
            // that asked for the worker is registered before that
            _instance.Listen();
            EngineObject.DontDestroyOnLoad(go);
            return _instance;
        }
    }

    protected override void Awake() => Listen();

    private void Listen()
    {
        if (_listening) return;
        _listening = true;
        CoroutineController.CoroutineStarted += OnCoroutineStarted;
        CoroutineController.CoroutineFinished += OnCoroutineFinished;
    }

    // The worker lives for the whole run; it is destroyed only when the world itself ends.
    protected override void OnDestroy()
    {
        if (!_listening) return;
        _listening = false;
        CoroutineController.CoroutineStarted -= OnCoroutineStarted;
        CoroutineController.CoroutineFinished -= OnCoroutineFinished;
    }

    private void OnCoroutineStarted(ZorCoroutine routine) => ActiveCoroutines.Add(routine.Key);

    private void OnCoroutineFinished(ZorCoroutine routine, bool isStopped) => ActiveCoroutines.Remove(routine.Key);
}
