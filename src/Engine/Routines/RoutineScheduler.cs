using System.Collections;

namespace Engine;

/// <summary>
/// Steps resumable routines. A routine runs at once up to its first yield, then resumes when its wait is over:
/// next frame, game or real seconds, a predicate or custom wait (after updates), a physics step, or the end of the frame.
/// </summary>
public sealed class RoutineScheduler
{
    private enum WaitKind { NextFrame, GameTime, RealTime, Custom, Routine, Fixed, EndOfFrame }

    private sealed class Routine
    {
        public required Coroutine Handle;
        public readonly List<IEnumerator> Stack = new(2);
        public WaitKind Kind;
        public double Until;
        public CustomYieldInstruction? Custom;
        public Coroutine? Awaited;
        public int YieldFrame;
        public long YieldFixed;
        public long YieldTick;
        /// <summary>Started for a caller that kept no handle: nobody else ever saw it, so the next such start may reuse it.</summary>
        public bool Unheld;
    }

    private readonly EngineContext _ctx;
    private readonly List<Routine> _routines = new();
    // finished routines' records, kept for the next start (their handles are never reused)
    private readonly List<Routine> _spare = new();
    private long _tick;
    private bool _hasDone;

    internal RoutineScheduler(EngineContext ctx) => _ctx = ctx;

    /// <summary>
    /// Finished routines still count until the next phase compacts the list.
    /// </summary>
    public int Count => _routines.Count;

    /// <summary>Starts <paramref name="routine"/> owned by <paramref name="owner"/>; null when the owner is inactive.</summary>
    public Coroutine? Start(IEnumerator routine, Behaviour? owner) => Start(routine, owner, handleKept: true);

    /// <summary>
    /// Starts <paramref name="routine"/> for a caller that drops the handle (delays that come with every tap): the
    /// handle of an earlier such routine of the same owner is taken again. Returns whether it started.
    /// </summary>
    public bool StartUnheld(IEnumerator routine, Behaviour? owner) => Start(routine, owner, handleKept: false) is not null;

    private Coroutine? Start(IEnumerator routine, Behaviour? owner, bool handleKept)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (owner is not null && (!owner.IsAlive || !owner.GameObject.ActiveInHierarchy))
        {
            Log.Error($"Routine could not be started because '{owner.GameObject.Name}' is inactive or destroyed.");
            return null;
        }
        Routine r;
        if (_spare.Count > 0)
        {
            // an unheld start looks for a record whose unheld handle has the same owner, and a held start (which
            // gets a new handle anyway) for one whose handle could not be taken again: taking just the latest
            // spare used up the reusable handles, and delays that come with every tap each made a new one
            int at = _spare.Count - 1;
            for (int i = at; i >= 0; i--)
            {
                var spare = _spare[i];
                if (handleKept ? !spare.Unheld : spare.Unheld && ReferenceEquals(spare.Handle.Owner, owner)) { at = i; break; }
            }
            r = _spare[at];
            _spare[at] = _spare[^1];
            _spare.RemoveAt(_spare.Count - 1);
            if (!handleKept && r.Unheld && ReferenceEquals(r.Handle.Owner, owner)) r.Handle.IsDone = false;
            else r.Handle = new Coroutine(owner); // a handle someone holds stays done for good
        }
        else r = new Routine { Handle = new Coroutine(owner) };
        r.Unheld = !handleKept;
        r.Stack.Add(routine);
        _routines.Add(r);
        Advance(r);
        return r.Handle;
    }

    public void Stop(Coroutine? handle)
    {
        if (handle is null || handle.IsDone) return;
        foreach (var r in _routines)
            if (r.Handle == handle) { Finish(r); return; }
    }

    public void StopAll(Behaviour owner)
    {
        for (int i = 0; i < _routines.Count; i++)
            if (_routines[i].Handle.Owner == owner && !_routines[i].Handle.IsDone) Finish(_routines[i]);
    }

    /// <summary>Phase after each physics step.</summary>
    internal void ResumeFixed()
    {
        _tick++;
        long step = _ctx.Time.FixedStepCount;
        // Taken before the loop: routines started during the pass are appended beyond n and are
        // not visited by it.
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (!r.Handle.IsDone && r.Kind == WaitKind.Fixed && step > r.YieldFixed) Advance(r);
        }
        Compact();
    }

    /// <summary>Phase after updates: frame, time, predicate and nested waits.</summary>
    internal void ResumeFrame()
    {
        _tick++;
        var time = _ctx.Time;
        int frame = time.FrameCount;
        double gameNow = time.TimeAsDouble, realNow = time.RealtimeSinceStartupAsDouble;
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            // Waits begun in the current frame are skipped, so even a wait of zero seconds lasts
            // until a later frame.
            if (r.Handle.IsDone || r.YieldFrame >= frame) continue;
            bool ready;
            switch (r.Kind)
            {
                case WaitKind.NextFrame: ready = true; break;
                case WaitKind.GameTime: ready = gameNow >= r.Until; break;
                case WaitKind.RealTime: ready = realNow >= r.Until; break;
                // Advance usually wakes waiters itself; this check catches an awaited routine that
                // was ended by Finish alone, for instance through Stop.
                case WaitKind.Routine: ready = r.Awaited!.IsDone; break;
                case WaitKind.Custom:
                    try { ready = !r.Custom!.KeepWaiting; }
                    catch (Exception ex) { Log.Exception(ex); Finish(r); continue; }
                    break;
                // Fixed and EndOfFrame waits are resumed by the other two phases.
                default: continue;
            }
            if (ready) Advance(r);
        }
        Compact();
    }

    /// <summary>Phase after rendering.</summary>
    internal void ResumeEndOfFrame()
    {
        // If this pass is tick 8, a wait begun at tick 7 or earlier resumes now. A routine that
        // yields another end-of-frame wait during the pass is stamped 8 and stays until the next
        // one, so it runs once per pass.
        long phaseStart = ++_tick;
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (!r.Handle.IsDone && r.Kind == WaitKind.EndOfFrame && r.YieldTick < phaseStart) Advance(r);
        }
        Compact();
    }

    /// <summary>
    /// Waking is recursive: if A awaits B and B awaits C, the end of C can finish B and then A
    /// within one call.
    /// </summary>
    private void Advance(Routine r)
    {
        if (Step(r)) return;
        // It ended here: routines waiting on it go on in this same phase, not a frame later.
        var handle = r.Handle;
        for (int i = 0; i < _routines.Count; i++)
        {
            var w = _routines[i];
            if (!w.Handle.IsDone && w.Kind == WaitKind.Routine && ReferenceEquals(w.Awaited, handle))
            {
                w.Awaited = null;
                Advance(w);
            }
        }
    }

    /// <summary>Runs <paramref name="r"/> to its next wait; false when it ended (or was stopped) instead.</summary>
    private bool Step(Routine r)
    {
        var owner = r.Handle.Owner;
        while (true)
        {
            // Checked before each MoveNext, so a routine whose owner is inactive when it is next
            // stepped ends for good instead of pausing.
            if (owner is not null && (!owner.IsAlive || !owner.GameObject.ActiveInHierarchy)) { Finish(r); return false; }
            var top = r.Stack[^1];
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.Exception(ex);
                Finish(r);
                return false;
            }
            if (r.Handle.IsDone) return false; // stopped from inside its own step
            if (!more)
            {
                r.Stack.RemoveAt(r.Stack.Count - 1);
                if (r.Stack.Count == 0) { Finish(r); return false; }
                continue; // the enclosing routine goes on at once
            }
            var time = _ctx.Time;
            r.YieldFrame = time.FrameCount;
            r.YieldFixed = time.FixedStepCount;
            r.YieldTick = _tick;
            switch (top.Current)
            {
                case null: r.Kind = WaitKind.NextFrame; return true;
                // The deadline counts from the yield: 0.5 seconds yielded at 2.0 gives 2.5, and
                // the first later frame pass at or past 2.5 resumes it.
                case WaitForSeconds w: r.Kind = WaitKind.GameTime; r.Until = time.TimeAsDouble + w.Seconds; return true;
                case WaitForSecondsRealtime w: r.Kind = WaitKind.RealTime; r.Until = time.RealtimeSinceStartupAsDouble + w.Seconds; return true;
                case WaitForFixedUpdate: r.Kind = WaitKind.Fixed; return true;
                case WaitForEndOfFrame: r.Kind = WaitKind.EndOfFrame; return true;
                case CustomYieldInstruction c: r.Kind = WaitKind.Custom; r.Custom = c; return true;
                case Coroutine { IsDone: true }: continue; // already over: go on at once
                case Coroutine c: r.Kind = WaitKind.Routine; r.Awaited = c; return true;
                // Runs under the same handle and starts at once, so entering it costs no frame;
                // the outer enumerator waits until it is exhausted.
                case IEnumerator nested: r.Stack.Add(nested); continue;
                // An unrecognised value, such as a number, waits for the next frame just as null
                // does.
                default: r.Kind = WaitKind.NextFrame; return true;
            }
        }
    }

    /// <summary>
    /// A second call does nothing. The entry stays in the list, and _hasDone tells the next Compact
    /// that there is something to drop.
    /// </summary>
    private void Finish(Routine r)
    {
        if (r.Handle.IsDone) return;
        r.Handle.IsDone = true;
        r.Custom = null;
        r.Awaited = null;
        _hasDone = true;
    }

    private void Compact()
    {
        if (!_hasDone) return;
        _hasDone = false;
        int w = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.Handle.IsDone) { _routines[w++] = r; continue; }
            r.Stack.Clear();
            r.Custom = null;
            r.Awaited = null;
            r.Kind = WaitKind.NextFrame;
            r.Until = 0;
            r.YieldFrame = 0;
            r.YieldFixed = r.YieldTick = 0;
            if (_spare.Count < 256) _spare.Add(r);
        }
        _routines.RemoveRange(w, _routines.Count - w);
    }

    /// <summary>
    /// Handles are marked done so that code still holding one sees its routine as over; no routine
    /// is stepped and no waiter is woken.
    /// </summary>
    internal void Clear()
    {
        foreach (var r in _routines) r.Handle.IsDone = true;
        _routines.Clear();
    }
}
