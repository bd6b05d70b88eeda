/*
 * Checks how sequences lay out, play, loop, nest and end their children. Tests build a timeline,
 * step it with Play in quarter-second frames, and compare tweened Box or Transform values with
 * hand-computed ones. Mark supplies callbacks that write name@time into _timeline, so one list
 * shows both the order and the frame in which things fired. Play must be used instead of the
 * inherited Frames, because only Play moves the _clock that Mark reads.
 */
using Engine.Tweening;
using System.Numerics;

namespace Engine.Tests.Tweening;

public class SequenceTests : TweenFixture
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the timeline and the clock start empty
    /// and at zero without a reset.
    /// </summary>
    private readonly List<string> _timeline = new();
    private float _clock;

    /// <summary>Runs frames, recording the sequence time at which each callback fired.</summary>
    private void Play(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // The clock moves before the frame runs, so a callback records the time at the end of
            // its frame: one placed at 0 s is logged as 0.25.
            _clock += Step;
            Frames(1);
        }
    }

    /// <summary>
    /// _clock is read when the callback fires, not when Mark is called during building.
    /// </summary>
    private Action Mark(string name) => () => _timeline.Add($"{name}@{_clock}");

    /// <summary>
    /// The float is the start expected for the joined tween. After an append that is the end of the
    /// 1 s tween, after an insert the inserted time, and after a prepend zero.
    /// </summary>
    public static TheoryData<string, Func<Sequence, Sequence>, float> JoinAfterNonTweens => new()
    {
        // a 1 s tween first, then the item the Join goes with; the joined tween must start where that item is
        { "interval", s => s.AppendInterval(0.5f), 1f },
        { "callback", s => s.AppendCallback(() => { }), 1f },
        { "inserted callback", s => s.InsertCallback(0.5f, () => { }), 0.5f },
        { "prepended callback", s => s.PrependCallback(() => { }), 0f },
        { "prepended interval", s => s.PrependInterval(0.5f), 0f },
    };

    [Theory]
    [MemberData(nameof(JoinAfterNonTweens))]
    public void Join_after_an_interval_or_callback_starts_with_it(string what, Func<Sequence, Sequence> add, float expectedStart)
    {
        _ = what;
        var a = new Box();
        var joined = new Box();
        var seq = add(Tweens.Sequence().Append(Linear(a, 1f, 1f)))
            .Join(Linear(joined, 1f, 0.25f).OnStart(Mark("joined")));
        // Twelve frames make 3 s, past the end of the longest timeline here. OnStart comes in the
        // first frame that runs beyond the start, hence the extra Step: a start at 1 s is logged
        // as 1.25.
        Play(12);
        Assert.Equal(new[] { $"joined@{expectedStart + Step}" }, _timeline);
        Assert.Equal(1f, joined.V);
        _ = seq;
    }

    [Fact]
    public void Append_join_insert_interval_and_callbacks_lay_out_a_timeline()
    {
        var a = new Box();
        var b = new Box();
        var c = new Box();
        var d = new Box();
        var seq = Tweens.Sequence()
            .Append(Linear(a, 1f, 1f).OnComplete(Mark("a")))         // 0 .. 1
            .Join(Linear(b, 1f, 0.5f).OnComplete(Mark("b")))         // 0 .. 0.5
            .AppendInterval(0.5f)                                    // 1 .. 1.5
            .AppendCallback(Mark("callback"))                        // 1.5
            .Append(Linear(d, 1f, 0.5f).OnStart(Mark("d-start")))    // 1.5 .. 2
            .Insert(0.25f, Linear(c, 1f, 0.5f).OnStart(Mark("c-start")))
            .OnComplete(Mark("sequence"));
        // 1 s for a, 0.5 s of interval and 0.5 s for d. The inserted c runs from 0.25 to 0.75 and
        // b ends at 0.5, so neither lengthens the sequence.
        Assert.Equal(2f, seq.Duration);

        Play(1);
        Assert.Equal((0.25f, 0.5f, 0f, 0f), (a.V, b.V, c.V, d.V));
        Play(2);
        Assert.Equal((0.75f, 1f, 1f, 0f), (a.V, b.V, c.V, d.V));
        Play(5);
        Assert.Equal((1f, 1f, 1f, 1f), (a.V, b.V, c.V, d.V));
        // A callback fires in the frame that lands exactly on its time, but a tween starts only
        // once time passes its start. That is why callback is logged at 1.5 and d-start, placed at
        // the same point, at 1.75.
        Assert.Equal(new[] { "b@0.5", "c-start@0.5", "a@1", "callback@1.5", "d-start@1.75", "sequence@2" }, _timeline);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Children_read_their_start_values_when_their_turn_comes()
    {
        var row = new GameObject("row").Transform;
        Tweens.Sequence()
            .Append(row.DOScale(1.1f, 0.5f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .Append(row.DOScale(1f, 0.5f).SetEase(Ease.Linear));
        // At 1.25 s the second scale is halfway through its 1 to 1.5 s slot, giving (1.1 + 1) / 2
        // = 1.05. Had it read its start while being built, it would run from 1 to 1 and show 1.
        Play(5);
        Assert.Equal(1.05f, row.LocalScale.X, 5); // on its way back from 1.1
        Play(1);
        Assert.Equal(1f, row.LocalScale.X, 5);
    }

    [Fact]
    public void A_child_delay_counts_on_the_timeline_and_joins_share_the_start()
    {
        var hand = new Box { V = 1f };
        var point = new Box { V = 1f };
        // The second Append takes the slot at 0.5 s and its delay counts inside that slot, so it
        // moves from 1 to 1.5 s. The Join shares the slot start of 0.5, not the delayed one, and
        // adds its own delay to reach the same 1 s.
        var seq = Tweens.Sequence()
            .Append(Linear(hand, 0.9f, 0.5f))
            .Append(Linear(hand, 1f, 0.5f).SetDelay(0.5f))
            .Join(Linear(point, 2f, 0.5f).SetDelay(0.5f));
        Assert.Equal(1.5f, seq.Duration);
        Play(3);
        Assert.Equal((0.9f, 1f), (hand.V, point.V));
        Play(2);
        Assert.Equal(0.95f, hand.V, 5);
        Assert.Equal(1.5f, point.V, 5);
    }

    [Fact]
    public void Restart_loops_rewind_children_and_fire_callbacks_each_loop()
    {
        var a = new Box();
        var b = new Box();
        Tweens.Sequence()
            .AppendCallback(Mark("begin"))
            .Append(Linear(a, 1f, 0.5f))
            .Append(Linear(b, 1f, 0.5f))
            .AppendCallback(Mark("end"))
            .SetLoops(2, LoopType.Restart);
        Play(5); // loop 2, 0.25 in
        // b had reached 1 at the end of the first loop, so its 0 here proves that the restart
        // rewinds children whose turn has not come yet.
        Assert.Equal((0.5f, 0f), (a.V, b.V));
        Play(3);
        Assert.Equal((1f, 1f), (a.V, b.V));
        // the second loop begins exactly at 1 s, so its first callback fires in that frame
        Assert.Equal(new[] { "begin@0.25", "end@1", "begin@1", "end@2" }, _timeline);
    }

    [Fact]
    public void Yoyo_loops_play_the_timeline_back_with_each_turn_firing_once()
    {
        var a = new Box();
        var b = new Box();
        Tweens.Sequence()
            .AppendCallback(Mark("begin"))
            .Append(Linear(a, 1f, 0.5f))
            .Append(Linear(b, 1f, 0.5f))
            .AppendCallback(Mark("end"))
            .SetLoops(3, LoopType.Yoyo);
        Play(4);
        Assert.Equal((1f, 1f), (a.V, b.V));
        Play(3); // back 0.75 from the end
        Assert.Equal((0.5f, 0f), (a.V, b.V));
        Play(1);
        Assert.Equal((0f, 0f), (a.V, b.V));
        Play(4);
        Assert.Equal((1f, 1f), (a.V, b.V));
        // Both passes touch a turning point, yet its callback fires once: end at 1 s and begin at
        // 2 s. A Restart loop would instead fire both callbacks at the seam.
        Assert.Equal(new[] { "begin@0.25", "end@1", "begin@2", "end@3" }, _timeline);
    }

    [Fact]
    public void Endless_restarting_sequence_keeps_going()
    {
        var hand = new GameObject("hand").Transform;
        var seq = Tweens.Sequence()
            .Append(hand.DOScale(0.5f, 0.5f).SetEase(Ease.Linear))
            .Append(hand.DOScale(1f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(-1);
        // 41 frames are 10.25 s, which is ten finished 1 s loops plus 0.25 s. That is halfway
        // through the first scale, so 1 to 0.5 reads 0.75.
        Play(41);
        Assert.True(seq.IsPlaying);
        Assert.Equal(0.75f, hand.LocalScale.X, 5);
        Assert.Equal(10, seq.CompletedLoops);
        hand.DOKill(); // cuts the children out; the sequence itself has no target
        Assert.True(seq.IsActive);
        seq.Kill();
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void A_sequence_with_a_target_is_killed_with_it()
    {
        var hand = new GameObject("hand").Transform;
        var seq = Tweens.Sequence().Append(hand.DOScale(0.5f, 0.5f)).SetLoops(-1).SetTarget(hand);
        Play(1);
        // Completing an endless sequence finishes only its current loop, which leaves the scale on
        // that loop's end value of 0.5.
        Tweens.Kill(hand, complete: true);
        Assert.False(seq.IsActive);
        Assert.Equal(0.5f, hand.LocalScale.X);
    }

    [Fact]
    public void Prepend_and_prepend_interval_move_everything_later()
    {
        var a = new Box();
        var b = new Box();
        // Each prepend shifts what is already there: b ends up at 0.25 to 0.75 and a at 0.75 to
        // 1.25. InsertCallback comes after the shifts, so its 0 is the final start of the
        // timeline.
        var seq = Tweens.Sequence()
            .Append(Linear(a, 1f, 0.5f))
            .Prepend(Linear(b, 1f, 0.5f))
            .PrependInterval(0.25f)
            .InsertCallback(0f, Mark("zero"));
        Assert.Equal(1.25f, seq.Duration);
        Play(1);
        Assert.Equal((0f, 0f), (a.V, b.V));
        Play(2);
        Assert.Equal((0f, 1f), (a.V, b.V));
        Play(2);
        Assert.Equal((1f, 1f), (a.V, b.V));
        Assert.Equal(new[] { "zero@0.25" }, _timeline);
    }

    [Fact]
    public void Nested_sequences_are_driven_by_their_parent()
    {
        var a = new Box();
        var b = new Box();
        // The inner sequence lasts 0.75 s and the outer loop 1.25 s. The inner callback is
        // therefore due at 0.75 and again at 1.25 + 0.75 = 2 s, and the whole ends at 2.5 s, after
        // ten frames.
        var inner = Tweens.Sequence().AppendInterval(0.25f).Append(Linear(a, 1f, 0.5f)).AppendCallback(Mark("inner"));
        Tweens.Sequence().Append(inner).Append(Linear(b, 1f, 0.5f)).SetLoops(2);
        Play(3);
        Assert.Equal((1f, 0f), (a.V, b.V));
        Play(2); // exactly on the seam: the second loop has begun, everything rewound
        Assert.Equal((0f, 0f), (a.V, b.V));
        Play(2);
        Assert.Equal((0.5f, 0f), (a.V, b.V));
        Play(3);
        Assert.Equal((1f, 1f), (a.V, b.V));
        Assert.Equal(new[] { "inner@0.75", "inner@2" }, _timeline);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Nested_tweens_do_not_run_on_their_own_and_cannot_be_controlled()
    {
        var a = new Box();
        var child = Linear(a, 1f, 1f);
        var seq = Tweens.Sequence().AppendInterval(1f).Append(child);
        // After 0.5 s the sequence is still in its interval. A child also running by itself would
        // have brought a to 0.5, and would raise ActiveCount to 2, as nested tweens are not
        // counted.
        Play(2);
        Assert.Equal(0f, a.V);
        Assert.True(child.IsNested);
        Assert.Throws<InvalidOperationException>(() => child.Pause());
        Assert.Throws<InvalidOperationException>(() => child.SetDelay(1f));
        Assert.Equal(1, Tweens.ActiveCount);
        Assert.True(seq.IsPlaying);
    }

    [Fact]
    public void Building_mistakes_are_refused_with_a_reason()
    {
        var running = Linear(new Box(), 1f, 1f);
        var seq = Tweens.Sequence().AppendInterval(5f);
        // One frame is needed so that running and seq have really started; the first two refusals
        // depend on that state.
        Play(1);
        Assert.Contains("already running", Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(running)).Message);
        Assert.Contains("already started", Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1f)).Message);

        var fresh = Tweens.Sequence();
        // Endless loops are refused on a child, though the outermost sequence may have them, as
        // other tests here do.
        var endless = Linear(new Box(), 1f, 1f).SetLoops(-1);
        Assert.Contains("endlessly", Assert.Throws<InvalidOperationException>(() => fresh.Append(endless)).Message);
        var child = Linear(new Box(), 1f, 1f);
        fresh.Append(child);
        Assert.Contains("already part", Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(child)).Message);
        Assert.Throws<InvalidOperationException>(() => fresh.Append(fresh));
        var killed = Tweens.Sequence();
        killed.Kill();
        Assert.Throws<InvalidOperationException>(() => killed.AppendCallback(() => { }));
    }

    [Fact]
    public void Real_time_sequence_drives_its_children_while_the_game_is_paused()
    {
        var a = new Box();
        // SetUpdate(true) makes the sequence follow unscaled time, so two frames still give 0.5 s
        // at a time scale of 0. The setting on the parent is enough for its child.
        Tweens.Sequence().Append(Linear(a, 1f, 1f)).SetUpdate(true);
        Time.TimeScale = 0f;
        Play(2);
        Assert.Equal(0.5f, a.V);
    }

    [Fact]
    public void A_callback_killing_its_sequence_stops_it_there()
    {
        var a = new Box();
        // Declared ahead of the builder because the callback captures the variable and reads it
        // only when it fires, after the assignment.
        Sequence seq = default;
        seq = Tweens.Sequence()
            .AppendInterval(0.25f)
            .AppendCallback(() => seq.Kill())
            .Append(Linear(a, 1f, 0.5f));
        // Four frames reach 1 s, beyond the 0.25 to 0.75 s slot of a, so a staying at 0 shows that
        // nothing after the kill was played.
        Play(4);
        Assert.Equal(0f, a.V);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Completing_a_sequence_plays_out_everything_left_in_order()
    {
        var a = new Box();
        var b = new Box();
        var seq = Tweens.Sequence()
            .Append(Linear(a, 1f, 1f).OnComplete(Mark("a")))
            .AppendCallback(Mark("middle"))
            .Append(Linear(b, 1f, 1f).OnStart(Mark("b-start")).OnComplete(Mark("b")))
            .OnComplete(Mark("sequence"));
        Play(1);
        seq.Complete();
        Assert.Equal((1f, 1f), (a.V, b.V));
        // Complete runs the rest of the timeline inside the call, with no frame in between, so
        // everything carries the clock's current 0.25.
        Assert.Equal(new[] { "a@0.25", "middle@0.25", "b-start@0.25", "b@0.25", "sequence@0.25" }, _timeline);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void A_kept_sequence_restarts_from_its_start_values()
    {
        var a = new Box();
        // Without SetAutoKill(false) the finished sequence would be killed and could not be
        // restarted.
        var seq = Tweens.Sequence().AppendCallback(Mark("begin")).Append(Linear(a, 1f, 0.5f)).SetAutoKill(false);
        Play(3);
        Assert.True(seq.IsComplete);
        seq.Restart();
        // Restart puts the start value back at once, before another frame runs, whereas the begin
        // callback waits for the next frame.
        Assert.Equal(0f, a.V);
        Play(1);
        Assert.Equal(0.5f, a.V);
        Assert.Equal(new[] { "begin@0.25", "begin@1" }, _timeline);
    }

    [Fact]
    public void Path_segments_run_at_constant_speed_inside_a_sequence()
    {
        var t = new GameObject("hand").Transform;
        // The segments are 1 and 3 units long, so 4 units in 2 s is 2 units per second. The corner
        // is reached at 0.5 s, and 0.25 s later the object is 0.5 up the second segment.
        Tweens.Sequence()
            .Append(t.DOPath(new[] { new Vector3(1, 0, 0), new Vector3(1, 3, 0) }, 2f).SetEase(Ease.Linear));
        Play(2);
        Assert.Equal(new Vector3(1, 0, 0), t.Position);
        Play(1);
        Assert.Equal(new Vector3(1, 0.5f, 0), t.Position);
    }
}
