/*
 * Plays a list of child tweens and callbacks against one local clock. The building methods keep
 * the list sorted by start time and stretch Duration; they work only before the sequence starts or
 * is nested. Render turns a loop number and position into local time, MoveTo crosses the seams
 * between loops, and Sweep moves the children and fires the callbacks passed. _loop, _local and
 * _inclusive remember where the last sweep ended, so each move continues from there. Children
 * belong to the sequence through Parent, and ResetForPool recycles them with it.
 */
using System.Runtime.InteropServices;

namespace Engine.Tweening;

/// <summary>
/// A timeline of tweens and callbacks. Children are moved to the sequence's local time each frame (in start
/// order when playing forwards, in reverse when playing backwards), so the latest child to touch a value wins.
/// </summary>
internal sealed class SequenceCore : TweenCore
{
    /// <summary>
    /// Exactly one of Tween and Callback is set; Sweep treats an item without a callback as a
    /// tween.
    /// </summary>
    private struct Item
    {
        public double Start;
        public TweenCore? Tween;
        public Action? Callback;
    }

    /// <summary>
    /// Ascending by Start; items with equal starts keep the order they were added, except that
    /// prepended ones go first.
    /// </summary>
    private readonly List<Item> _items = new();
    /// <summary>
    /// Start of the item or interval added last, which is where Join places its child.
    /// </summary>
    private double _lastStart;
    private int _loop;
    private double _local;
    /// <summary>Callbacks exactly at the current position fire on the next forward move (fresh start, restarted loop).</summary>
    private bool _inclusive = true;

    internal override void Release() => Manager.Return(this);
    internal override void Capture() { }

    // ---- building ----------------------------------------------------------

    internal void Append(TweenCore child)
    {
        EnsureBuildable("Append");
        Validate(child);
        AddChild(Duration, child);
    }

    internal void Join(TweenCore child)
    {
        EnsureBuildable("Join");
        Validate(child);
        AddChild(_lastStart, child);
    }

    internal void Insert(double at, TweenCore child)
    {
        EnsureBuildable("Insert");
        Validate(child);
        AddChild(at, child);
    }

    internal void Prepend(TweenCore child)
    {
        EnsureBuildable("Prepend");
        Validate(child);
        Shift(child.Span);
        child.Parent = this;
        _items.Insert(0, new Item { Start = 0, Tween = child });
        _lastStart = 0;
    }

    internal void AppendInterval(float seconds)
    {
        EnsureBuildable("AppendInterval");
        _lastStart = Duration; // a Join that follows starts with the interval
        Duration += seconds;
    }

    internal void PrependInterval(float seconds)
    {
        EnsureBuildable("PrependInterval");
        Shift(seconds);
        _lastStart = 0;
    }

    internal void InsertCallback(double at, Action callback)
    {
        EnsureBuildable("InsertCallback");
        AddItem(new Item { Start = at, Callback = callback });
        _lastStart = at;
        if (at > Duration) Duration = (float)at;
    }

    internal void AppendCallback(Action callback) => InsertCallback(Duration, callback);

    internal void PrependCallback(Action callback)
    {
        EnsureBuildable("PrependCallback");
        _items.Insert(0, new Item { Start = 0, Callback = callback });
        _lastStart = 0;
    }

    private void AddChild(double start, TweenCore child)
    {
        child.Parent = this;
        AddItem(new Item { Start = start, Tween = child });
        _lastStart = start;
        // A child with Span 2 inserted at 3 ends at 5, so a Duration of 4 becomes 5; a child that
        // ends earlier changes nothing.
        double end = start + child.Span;
        if (end > Duration) Duration = (float)end;
    }

    private void AddItem(Item item)
    {
        int i = _items.Count;
        while (i > 0 && _items[i - 1].Start > item.Start) i--;
        _items.Insert(i, item);
    }

    private void Shift(double by)
    {
        // Item is a struct, so the list indexer would hand out copies; the span lets Start change
        // in place.
        var span = CollectionsMarshal.AsSpan(_items);
        for (int i = 0; i < span.Length; i++) span[i].Start += by;
        _lastStart += by;
        Duration = (float)(Duration + by);
    }

    private void EnsureBuildable(string operation)
    {
        if (!Alive) throw new InvalidOperationException($"{operation}: the sequence was killed or has finished.");
        if (Started || Running)
            throw new InvalidOperationException($"{operation}: the sequence has already started; build it completely before the next frame.");
        // The parent read this sequence's Span when it was added, so later growth would not move
        // the parent's end.
        if (Parent is not null)
            throw new InvalidOperationException($"{operation}: the sequence is already nested in another sequence; build it before adding it.");
    }

    private void Validate(TweenCore child)
    {
        if (!child.Alive) throw new InvalidOperationException("Cannot add a tween that was killed or has finished.");
        if (child == this) throw new InvalidOperationException("A sequence cannot contain itself.");
        if (child.Parent is not null) throw new InvalidOperationException($"{child.Describe()} is already part of a sequence.");
        if (child.Running || child.Started)
            throw new InvalidOperationException($"{child.Describe()} is already running on its own; add tweens to a sequence in the frame they are created.");
        if (child.IsEndless) throw new InvalidOperationException($"{child.Describe()} loops endlessly and cannot be placed on a sequence's timeline.");
        for (var p = Parent; p is not null; p = p.Parent)
            if (p == child) throw new InvalidOperationException("A sequence cannot contain one of its own parents.");
    }

    // ---- playing -----------------------------------------------------------

    private bool Backward(int loop) => LoopType == LoopType.Yoyo && (loop & 1) == 1;

    internal override void Render(int loop, double pos)
    {
        // Odd Yoyo loops are mirrored: with Duration 4, position 1 is local time 3. Eased progress
        // is clamped, so an overshooting curve such as OutBack stops at the timeline's ends.
        double local;
        if (CustomEase is null && Ease == Ease.Linear) local = Backward(loop) ? Duration - pos : pos;
        else local = Math.Clamp(EaseAt(loop, pos), 0f, 1f) * (double)Duration;
        MoveTo(loop, local);
    }

    private void MoveTo(int loop, double target)
    {
        while (_loop < loop)
        {
            // Finish the current loop first, so that its remaining callbacks fire and its tweens
            // reach their final places.
            Sweep(_local, Backward(_loop) ? 0 : Duration);
            // A callback may have killed the sequence, so its state must not be touched further.
            if (!Alive) return;
            _loop++;
            if (loop - _loop > 2)
            {
                // A huge step (a long real-time pause) skips whole loops instead of replaying each.
                int skip = loop - _loop - 2;
                // Yoyo skips an even number of loops so the direction still fits the current local
                // time. Going from loop 0 to 10, _loop becomes 1, skip is 7 and drops to 6, and
                // play resumes at loop 7, backward like loop 1.
                if (LoopType == LoopType.Yoyo && (skip & 1) == 1) skip--;
                _loop += skip;
            }
            if (LoopType != LoopType.Yoyo) RewindChildren();
        }
        while (_loop > loop)
        {
            Sweep(_local, Backward(_loop) ? Duration : 0);
            if (!Alive) return;
            _loop--;
            if (LoopType != LoopType.Yoyo) FastForwardChildren();
        }
        Sweep(_local, target);
    }

    /// <summary>Moves every child from local time <paramref name="from"/> to <paramref name="to"/>, firing callbacks passed on the way.</summary>
    private void Sweep(double from, double to)
    {
        var items = CollectionsMarshal.AsSpan(_items);
        if (to >= from)
        {
            bool inclusive = _inclusive;
            for (int i = 0; i < items.Length; i++)
            {
                ref var it = ref items[i];
                if (it.Callback is { } cb)
                {
                    // The range is open at from and closed at to, so a callback at 2 fires on a
                    // move from 1 to 2 but not again from 2 to 3.
                    if ((it.Start > from || (inclusive && it.Start == from)) && it.Start <= to) Fire(cb);
                }
                else Advance(it.Tween!, to - it.Start);
                if (!Alive) return;
            }
        }
        else
        {
            for (int i = items.Length - 1; i >= 0; i--)
            {
                ref var it = ref items[i];
                if (it.Callback is { } cb)
                {
                    if (it.Start >= to && it.Start < from) Fire(cb);
                }
                else Advance(it.Tween!, to - it.Start);
                if (!Alive) return;
            }
        }
        _local = to;
        // A silent move to 0 leaves callbacks at 0 unfired, so they stay due for the next forward
        // move.
        _inclusive = to == 0 && Manager.SuppressCallbacks > 0;
    }

    private void Advance(TweenCore child, double local)
    {
        if (!child.Alive) return;
        // A child whose subject is gone is finished alone; the rest of the timeline plays on.
        if (child.SubjectGone)
        {
            Manager.Finish(child, false);
            return;
        }
        // The time passed is negative before the child's start and may exceed its Span afterwards.
        child.GotoInSequence(local);
    }

    /// <summary>Start of a restarted loop: children back to their start values, latest first, without callbacks.</summary>
    private void RewindChildren()
    {
        // A counter rather than a flag, because a nested sequence's Rewind raises it again inside
        // this one.
        Manager.SuppressCallbacks++;
        try
        {
            var items = CollectionsMarshal.AsSpan(_items);
            // Latest first, so where children share a value the earliest one's start value is
            // written last.
            for (int i = items.Length - 1; i >= 0; i--)
            {
                var c = items[i].Tween;
                if (c is not null && c.Alive && c.Started && !c.SubjectGone) c.Rewind();
            }
        }
        finally { Manager.SuppressCallbacks--; }
        _local = 0;
        _inclusive = true;
    }

    /// <summary>Backwards over a restarted loop's seam: children jump to their end values without callbacks.</summary>
    private void FastForwardChildren()
    {
        Manager.SuppressCallbacks++;
        try
        {
            var items = CollectionsMarshal.AsSpan(_items);
            // In list order, so the latest child's end value wins; children that have not started
            // are moved too.
            for (int i = 0; i < items.Length; i++)
            {
                var c = items[i].Tween;
                if (c is not null && c.Alive && !c.SubjectGone) c.GotoInSequence(c.Span);
            }
        }
        finally { Manager.SuppressCallbacks--; }
        _local = Duration;
        _inclusive = false;
    }

    internal override void Rewind()
    {
        RewindChildren();
        _loop = 0;
        DelayElapsed = 0f;
        Completed = false;
        CompletedLoops = 0;
        BodyTime = 0;
    }

    /// <summary>
    /// Ends the children but keeps them in the list, from which ResetForPool recycles them.
    /// </summary>
    internal void FinishChildren(bool fireKill)
    {
        var items = CollectionsMarshal.AsSpan(_items);
        for (int i = 0; i < items.Length; i++)
            if (items[i].Tween is { } c) Manager.Finish(c, fireKill);
    }

    internal override void ResetForPool()
    {
        for (int i = 0; i < _items.Count; i++)
            if (_items[i].Tween is { } c) Manager.Recycle(c);
        _items.Clear();
        _lastStart = 0;
        _loop = 0;
        _local = 0;
        _inclusive = true;
        base.ResetForPool();
    }
}
