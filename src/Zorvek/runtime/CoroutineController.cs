using System.Collections;
using Engine;
using ZorvekUtils;

namespace ZorvekCoroutine;

/// <summary>
/// Registry of keyed routines on one hidden worker: refuses or replaces a second routine under a key,
/// stops by key, reports starts and finishes, and offers one-line delayed actions.
/// </summary>
public static class CoroutineController
{
    private static readonly Dictionary<string, ZorCoroutine> _coroutines = new();

    static CoroutineController()
    {
        // A new world starts with an empty registry; the old world's routines died with it.
        EngineContext.Ended += _ => _coroutines.Clear();
    }

    public static IReadOnlyDictionary<string, ZorCoroutine> Coroutines => _coroutines;

    public static ZorLog Log { get; } = new("CoroutineController", DebugLevels.Warning);

    public static event Action<ZorCoroutine>? CoroutineStarted;
    public static event Action<ZorCoroutine, bool>? CoroutineFinished;

    /// <summary>The key of a routine's kind: declaring class name + the routine's type name; empty when not nested in a class.</summary>
    public static string GenerateKey(IEnumerator? routine)
    {
        if (routine is null) return string.Empty;
        var type = routine.GetType();
        return type.DeclaringType is { } owner ? owner.Name + type.Name : string.Empty;
    }

    public static void StartCoroutine(IEnumerator routine, bool overrideIfExists = false, Action<bool>? onFinished = null) =>
        StartCoroutine(routine, null, overrideIfExists, onFinished);

    public static void StartCoroutine(IEnumerator routine, string? key, bool overrideIfExists = false, Action<bool>? onFinished = null)
    {
        key ??= GenerateKey(routine);
        if (_coroutines.ContainsKey(key))
        {
            if (!overrideIfExists)
            {
                Log.Error(string.Format("Coroutine ALREADY exists! Key: {0}\nHint: You can override it or if you want multiple instances then give this coroutine a key!", key));
                return;
            }
            if (Log.IsOn(DebugLevels.Info)) Log.Info(string.Format("Coroutine already exists! It will be OVERRIDEN! Key: {0}", key));
            StopCoroutine(key);
        }
        RegisterAndStart(key, routine, onFinished);
    }

    private static void RegisterAndStart(string key, IEnumerator routine, Action<bool>? onFinished)
    {
        // Unchecked callers (condition and fixed-step actions) may reuse a key: the old routine is stopped first,
        // so the registry never holds an entry whose routine is no longer tracked.
        if (_coroutines.ContainsKey(key)) StopCoroutine(key);
        if (Log.IsOn(DebugLevels.Debug)) Log.Debug("Coroutine will be started. Key: " + key);
        var zor = new ZorCoroutine(key, routine, onFinished);
        zor.Finished += FinishedHandler;
        zor.Start();
        _coroutines[key] = zor;
        CoroutineStarted?.Invoke(zor);
    }

    // one delegate for every routine: a method group converted at each start is a fresh one
    private static readonly Action<ZorCoroutine, bool> FinishedHandler = OnCoroutineFinished;

    private static void OnCoroutineFinished(ZorCoroutine routine, bool isStopped)
    {
        routine.Finished -= FinishedHandler;
        if (isStopped) return;
        if (!_coroutines.ContainsKey(routine.Key))
        {
            Log.Error("Coroutine does NOT exist! Key: " + routine.Key);
            return;
        }
        _coroutines.Remove(routine.Key);
        CoroutineFinished?.Invoke(routine, false);
    }

    public static void StopCoroutine(IEnumerator? routine)
    {
        if (routine is not null) StopCoroutine(GenerateKey(routine));
    }

    public static void StopCoroutine(string key)
    {
        if (_coroutines.TryGetValue(key, out var routine))
        {
            routine.Stop();
            _coroutines.Remove(key);
            CoroutineFinished?.Invoke(routine, true);
            if (Log.IsOn(DebugLevels.Debug)) Log.Debug("Coroutine is STOPPED! Key: " + key);
        }
        else
        {
            Log.Error("Coroutine does NOT exist! Key: " + key);
        }
    }

    public static bool IsCoroutineRunning(IEnumerator? routine) => IsCoroutineRunning(GenerateKey(routine));

    public static bool IsCoroutineRunning(string key) => _coroutines.TryGetValue(key, out var r) && r.Running;

    /// <summary>Runs <paramref name="action"/> once <paramref name="predicate"/> first holds.</summary>
    public static void DoAfterCondition(Func<bool> predicate, Action? action, string? key = null)
    {
        var routine = WaitUntilRoutine(predicate, action);
        if (key is not null) RegisterAndStart(key, routine, null);
        else CoroutineWorker.Instance.RunCoroutine(routine);
    }

    /// <summary>Runs <paramref name="action"/> after one physics step length (real time when <paramref name="ignoreTimeScale"/>).</summary>
    public static void DoAfterFixedUpdate(Action? action, string? key = null, bool ignoreTimeScale = true)
    {
        float step = Engine.Time.FixedDeltaTime;
        var routine = ignoreTimeScale ? RealtimeWaitRoutine(step, action) : WaitRoutine(step, action);
        if (key is not null) RegisterAndStart(key, routine, null);
        else CoroutineWorker.Instance.RunCoroutine(routine);
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="time"/> seconds (real time when <paramref name="ignoreTimeScale"/>).</summary>
    public static void DoAfterGivenTime(float time, Action? action, string? key = null, bool overrideIfExists = false, bool ignoreTimeScale = true)
    {
        var routine = ignoreTimeScale ? RealtimeWaitRoutine(time, action) : WaitRoutine(time, action);
        if (key is not null) StartCoroutine(routine, key, overrideIfExists);
        else CoroutineWorker.Instance.RunCoroutine(routine);
    }

    /// <summary>
    /// Runs <paramref name="action"/> with <paramref name="state"/> after <paramref name="time"/> seconds: with a static
    /// lambda nothing is allocated per call, for the delays that come with every kill and tap.
    /// </summary>
    public static void DoAfterGivenTime(float time, Action<object> action, object state, bool ignoreTimeScale = true)
    {
        ArgumentNullException.ThrowIfNull(action);
        var delayed = DelayedAction.Rent().WithState(action, state);
        CoroutineWorker.Instance.RunCoroutine(ignoreTimeScale ? delayed.RealTime(time, null) : delayed.GameTime(time, null));
    }

    private static IEnumerator WaitUntilRoutine(Func<bool> predicate, Action? action) => DelayedAction.Rent().Condition(predicate, action);

    private static IEnumerator WaitRoutine(float seconds, Action? action) => DelayedAction.Rent().GameTime(seconds, action);

    private static IEnumerator RealtimeWaitRoutine(float seconds, Action? action) => DelayedAction.Rent().RealTime(seconds, action);

    /// <summary>
    /// One wait, then one action. Pooled, because delayed actions come with taps, kills and panels; an instance goes
    /// back only after its action ran, so one that was stopped or dropped is simply left to the collector.
    /// </summary>
    private sealed class DelayedAction : IEnumerator
    {
        [ThreadStatic] private static Stack<DelayedAction>? _pool;

        private sealed class ConditionWait : CustomYieldInstruction
        {
            public Func<bool>? Predicate;
            public override bool KeepWaiting => !Predicate!();
        }

        private readonly ConditionWait _condition = new();
        // waits are immutable: one of each length serves every delayed action (a pooled action made a new one
        // whenever its previous delay had another length, which with taps and kills mixed was most of the time)
        [ThreadStatic] private static Dictionary<float, WaitForSeconds>? _gameWaits;
        [ThreadStatic] private static Dictionary<float, WaitForSecondsRealtime>? _realWaits;
        private const int WaitsKept = 128;
        private object? _wait;
        private Action? _action;
        private Action<object>? _stateAction;
        private object? _actionState;
        private int _state;

        public static DelayedAction Rent()
        {
            var pool = _pool ??= new Stack<DelayedAction>();
            return pool.Count > 0 ? pool.Pop() : new DelayedAction();
        }

        public DelayedAction Condition(Func<bool> predicate, Action? action)
        {
            _condition.Predicate = predicate;
            return Begin(_condition, action);
        }

        public DelayedAction GameTime(float seconds, Action? action)
        {
            return Begin(Shared(ref _gameWaits, seconds, static s => new WaitForSeconds(s)), action);
        }

        public DelayedAction RealTime(float seconds, Action? action)
        {
            return Begin(Shared(ref _realWaits, seconds, static s => new WaitForSecondsRealtime(s)), action);
        }

        /// <summary>The one wait of that length, made at its first use.</summary>
        private static T Shared<T>(ref Dictionary<float, T>? table, float seconds, Func<float, T> make) where T : class
        {
            var waits = table ??= new Dictionary<float, T>();
            if (!waits.TryGetValue(seconds, out var wait))
            {
                if (waits.Count >= WaitsKept) waits.Clear(); // drawn lengths: keep the table small
                waits[seconds] = wait = make(seconds);
            }
            return wait;
        }

        /// <summary>Sets the action to run with a state instead; the wait is chosen next.</summary>
        public DelayedAction WithState(Action<object> action, object state)
        {
            _stateAction = action;
            _actionState = state;
            return this;
        }

        private DelayedAction Begin(object wait, Action? action)
        {
            _wait = wait;
            _action = action;
            _state = 0;
            return this;
        }

        public object? Current => _state == 1 ? _wait : null;

        public bool MoveNext()
        {
            if (_state == 0) { _state = 1; return true; }
            if (_state != 1) return false;
            _state = 2;
            var action = _action;
            var withState = _stateAction;
            var state = _actionState;
            _action = null;
            _stateAction = null;
            _actionState = null;
            _wait = null;
            _condition.Predicate = null;
            action?.Invoke();
            withState?.Invoke(state!);
            (_pool ??= new Stack<DelayedAction>()).Push(this);
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }
}
