/*
 * Checks the ways a tween can end early: by handle, target, id or all at once, with its target's
 * destruction, after a throwing callback, or when the host is disposed. Tests start tweens on
 * boxes or transforms, run quarter-second frames, end them, then run more frames to show that
 * values stay put. Errors, filled by the fixture from the log, tells whether an ending was silent.
 * The last test covers arguments that are refused up front.
 */
using Engine.Tweening;
using System.Numerics;

namespace Engine.Tests.Tweening;

public class TweenKillTests : TweenFixture
{
    [Theory]
    [InlineData(false, 0.25f, false)]
    [InlineData(true, 1f, true)]
    public void Kill_stops_a_tween_completing_it_when_asked(bool complete, float expected, bool expectComplete)
    {
        var box = new Box();
        bool completed = false, killed = false;
        // OnKill is expected in both cases, OnComplete only when the kill asks for completion.
        var t = Linear(box, 1f, 1f).OnComplete(() => completed = true).OnKill(() => killed = true);
        Frames(1);
        t.Kill(complete);
        Frames(2);
        Assert.Equal(expected, box.V);
        Assert.Equal(expectComplete, completed);
        Assert.True(killed);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Killing_before_the_first_advance_never_touches_the_value()
    {
        var box = new Box { V = 3f };
        var t = Linear(box, 1f, 1f);
        t.Kill();
        Frames(2);
        Assert.Equal(3f, box.V);
    }

    [Fact]
    public void Completing_an_unstarted_tween_reads_its_start_and_lands_on_the_end()
    {
        var box = new Box { V = 3f };
        var log = new List<string>();
        // Complete skips the 5 s delay but not the start: the start callback still fires, ahead of
        // the completion one, and no frame is needed.
        Linear(box, 1f, 1f).SetDelay(5f).OnStart(() => log.Add("start")).OnComplete(() => log.Add("complete")).Complete();
        Assert.Equal(1f, box.V);
        Assert.Equal(new[] { "start", "complete" }, log);
    }

    [Fact]
    public void Completing_an_endless_tween_ends_its_current_loop()
    {
        var box = new Box();
        var t = Linear(box, 1f, 1f).SetLoops(-1, LoopType.Incremental);
        Frames(5); // second loop, 0.25 in
        // With Incremental the second loop runs from 1 to 2 and stands at 1.25 here. Completing
        // ends that loop, so the value is 2 and not 1.
        t.Complete();
        Assert.Equal(2f, box.V);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Kill_by_target_stops_only_that_targets_tweens()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        a.DOMoveX(4f, 1f).SetEase(Ease.Linear);
        a.DOScale(2f, 1f).SetEase(Ease.Linear);
        b.DOMoveX(4f, 1f).SetEase(Ease.Linear);
        Frames(1);
        Assert.True(Tweens.IsTweening(a));
        Assert.Equal(2, a.DOKill());
        Assert.False(Tweens.IsTweening(a));
        // The extra frame moves only b. The tweens of a stay at a quarter of their way, 4 * 0.25 =
        // 1 and 1 + 0.25 = 1.25, while b goes on to 2.
        Frames(1);
        Assert.Equal(1f, a.Position.X);
        Assert.Equal(1.25f, a.LocalScale.X);
        Assert.Equal(2f, b.Position.X);
    }

    [Fact]
    public void Kill_by_target_with_completion_jumps_to_the_end()
    {
        var a = new GameObject("a").Transform;
        int completions = 0;
        a.DOMoveX(4f, 1f).OnComplete(() => completions++);
        a.DOScale(2f, 1f).OnComplete(() => completions++);
        Frames(1);
        Tweens.Kill(a, complete: true);
        Assert.Equal(4f, a.Position.X);
        Assert.Equal(Vector3.One * 2f, a.LocalScale);
        Assert.Equal(2, completions);
    }

    [Fact]
    public void A_tween_started_from_a_completion_during_kill_by_target_survives()
    {
        var a = new GameObject("a").Transform;
        // The completion starts a new tween on the very target being killed. The kill must neither
        // count nor end it, or a follow-up started from OnComplete would be lost.
        a.DOMoveX(4f, 1f).OnComplete(() => a.DOMoveX(0f, 1f));
        Frames(1);
        Assert.Equal(1, Tweens.Kill(a, complete: true));
        Assert.True(Tweens.IsTweening(a));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kill_all_stops_everything(bool complete)
    {
        var boxes = new[] { new Box(), new Box(), new Box() };
        int completions = 0;
        foreach (var box in boxes) Linear(box, 1f, 1f).OnComplete(() => completions++);
        var seq = Tweens.Sequence().AppendInterval(3f).AppendCallback(() => completions++);
        Frames(1);
        // Three boxes and the sequence make four. With completion the sequence also plays its
        // remaining callback, which brings completions to four as well.
        Assert.Equal(4, Tweens.KillAll(complete));
        Frames(1);
        Assert.All(boxes, b => Assert.Equal(complete ? 1f : 0.25f, b.V));
        Assert.Equal(complete ? 4 : 0, completions);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Kill_by_id()
    {
        var a = new Box();
        var b = new Box();
        Linear(a, 1f, 1f).SetId("coins");
        Linear(b, 1f, 1f).SetId("other");
        // The kill comes before any frame, so a keeps its initial 0 while b, under another id,
        // moves on.
        Assert.Equal(1, Tweens.KillById("coins"));
        Frames(1);
        Assert.Equal(0f, a.V);
        Assert.Equal(0.25f, b.V);
    }

    [Fact]
    public void A_destroyed_target_stops_its_tweens_silently()
    {
        var go = new GameObject("enemy");
        var seqBox = new Box();
        bool called = false;
        // Both callbacks set the same flag, because a destroyed target must trigger neither
        // completion nor kill callbacks.
        go.Transform.DOScale(0f, 2f).OnComplete(() => called = true).OnKill(() => called = true);
        var seq = Tweens.Sequence().Append(go.Transform.DOMoveY(5f, 1f)).Append(Linear(seqBox, 1f, 1f));
        Frames(2);
        EngineObject.Destroy(go);
        // Together with the two frames before, this makes 3.5 s, enough for the 2 s sequence to
        // pass the dead child's slot and finish the box.
        Frames(12);
        Assert.False(called);
        Assert.False(Tweens.IsTweening(go.Transform));
        Assert.Empty(Errors);
        // the sequence drops the dead child and plays on
        Assert.Equal(1f, seqBox.V);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void An_engine_object_target_is_checked_at_every_advance()
    {
        var go = new GameObject("label");
        var box = new Box();
        Linear(box, 1f, 1f).SetTarget(go);
        Frames(1);
        go.IsAlive = false; // as if destroyed without the engine telling the tweens
        Frames(1);
        // The value stays at what the first frame wrote: the target is checked before the second
        // frame would have raised it to 0.5.
        Assert.Equal(0.25f, box.V);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_stale_handle_is_inert_after_its_object_is_reused()
    {
        var a = new Box();
        var b = new Box();
        var old = Linear(a, 1f, 1f);
        // A killed tween's object goes back to the pool at the next advance, not inside Kill, so a
        // frame must run before it can be handed out again.
        old.Kill();
        Frames(1); // recycled here
        var fresh = Linear(b, 1f, 1f);
        // Both handles now share one object, so a handle has to recognise that its own tween is
        // over. If Kill or Pause got through the old one, b would never reach 1.
        Assert.Same(old.Core, fresh.Core);
        Assert.False(old.IsActive);
        old.Kill();
        old.Pause();
        old.SetLoops(3).OnComplete(() => throw new InvalidOperationException("stale"));
        Frames(4);
        Assert.Equal(1f, b.V);
        Assert.Empty(Errors);
        Assert.False(default(Tween).IsActive);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_ends_only_its_tween()
    {
        var a = new Box();
        var b = new Box();
        // The value is written before OnUpdate runs, so a keeps 0.25. A single error after two
        // frames shows that the tween ended at the first throw.
        Linear(a, 1f, 1f).OnUpdate(() => throw new InvalidOperationException("boom"));
        Linear(b, 1f, 1f);
        Frames(2);
        Assert.Single(Errors);
        Assert.Contains("boom", Errors[0]);
        Assert.Equal(0.25f, a.V);
        Assert.Equal(0.5f, b.V);
        Assert.Equal(1, Tweens.ActiveCount);
    }

    [Fact]
    public void Shutting_the_world_down_kills_everything()
    {
        var box = new Box();
        var t = Linear(box, 1f, 1f);
        // The fixture disposes the host again after the test, so a second Dispose has to be
        // tolerated.
        Host.Dispose();
        Assert.False(t.IsActive);
    }

    /// <summary>
    /// Each row pairs the expected ParamName with a call wrapped in a lambda, so that it throws
    /// inside the assertion and not while the data is being built.
    /// </summary>
    public static TheoryData<string, Action> BadInput() => new()
    {
        { "duration", () => Tweens.To(() => 0f, _ => { }, 1f, -1f) },
        { "duration", () => Tweens.To(() => 0f, _ => { }, 1f, float.NaN) },
        { "delay", () => Tweens.To(() => 0f, _ => { }, 1f, 1f).SetDelay(-0.5f) },
        { "loops", () => Tweens.To(() => 0f, _ => { }, 1f, 1f).SetLoops(-2) },
        { "ease", () => Tweens.To(() => 0f, _ => { }, 1f, 1f).SetEase((Ease)999) },
        { "getter", () => Tweens.To(null!, _ => { }, 1f, 1f) },
        { "waypoints", () => new GameObject("p").Transform.DOPath(Array.Empty<Vector3>(), 1f) },
        { "waypoints", () => new GameObject("p").Transform.DOPath(new[] { new Vector3(float.NaN, 0, 0) }, 1f) },
        { "atSeconds", () => Tweens.Sequence().Insert(-1f, Tweens.To(() => 0f, _ => { }, 1f, 1f)) },
        { "seconds", () => Tweens.Sequence().AppendInterval(float.PositiveInfinity) },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_arguments_get_a_clear_error_naming_the_argument(string parameter, Action call)
    {
        // ThrowsAny also accepts derived types such as ArgumentNullException and
        // ArgumentOutOfRangeException; Throws would demand the exact type.
        var ex = Assert.ThrowsAny<ArgumentException>(call);
        Assert.Equal(parameter, ex.ParamName);
    }
}
