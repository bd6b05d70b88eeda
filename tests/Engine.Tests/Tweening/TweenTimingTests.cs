/*
 * Checks when tweens start, which values they write per frame and when they end. Tests create a
 * tween, chain settings onto it before a frame runs, step time with Frames and then read the
 * target or the tween handle. The expected numbers follow from a step of 0.25 s per frame, so a
 * one-second tween takes four; such quarters are exact in binary, which lets many checks compare
 * floats without a tolerance.
 */
using Engine.Tweening;
using System.Numerics;
using Engine.Hosting;

namespace Engine.Tests.Tweening;

public class TweenTimingTests : TweenFixture
{
    [Fact]
    public void Default_easing_is_out_quad()
    {
        var box = new Box();
        var t = Tweens.To(box, static b => b.V, static (b, v) => b.V = v, 1f, 0.5f);
        Frames(1);
        // Halfway through, out-quad gives 1 - (1 - 0.5) * (1 - 0.5) = 0.75, where linear would
        // give 0.5.
        Assert.Equal(0.75f, box.V, 5);
        Assert.True(t.IsActive);
    }

    [Fact]
    public void A_new_tween_takes_effect_on_the_next_advance()
    {
        var box = new Box { V = 2f };
        Linear(box, 6f, 1f);
        Assert.Equal(2f, box.V);
        Frames(1);
        Assert.Equal(3f, box.V);
    }

    [Fact]
    public void A_tween_created_during_an_advance_starts_with_the_next_frame()
    {
        var first = new Box();
        var second = new Box();
        Linear(first, 1f, 0.25f).OnComplete(() => Linear(second, 1f, 1f));
        Frames(1); // first completes in phase 5 and creates the second
        Assert.Equal(1f, first.V);
        // Had the second tween been advanced in the frame that created it, it would already read
        // 0.25.
        Assert.Equal(0f, second.V);
        Frames(1);
        Assert.Equal(0.25f, second.V);
    }

    [Fact]
    public void Delay_holds_the_start_and_start_values_are_read_when_it_ends()
    {
        var box = new Box();
        var t = Linear(box, 10f, 1f).SetDelay(0.5f);
        Frames(1);
        box.V = 2f; // changed during the delay: the tween starts from here
        // This frame uses up the 0.5 s delay exactly and leaves no time for the tween itself, so
        // the value stays at the new start.
        Frames(1);
        Assert.Equal(2f, box.V);
        Assert.True(t.IsPlaying);
        Frames(1);
        Assert.Equal(4f, box.V); // 2 + (10-2) * 0.25
        Assert.Equal(0.25f, t.Elapsed);
    }

    /// <summary>
    /// A loop lasts two frames. Restart reads 0 at the inner boundary but 1 at the last, because
    /// the final loop rests on its end instead of wrapping; Yoyo plays the second loop backwards,
    /// and Incremental starts it where the first ended.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, new[] { 0.5f, 0f, 0.5f, 1f })] // at exactly 0.5 s the second loop has begun
    [InlineData(LoopType.Yoyo, new[] { 0.5f, 1f, 0.5f, 0f })]
    [InlineData(LoopType.Incremental, new[] { 0.5f, 1f, 1.5f, 2f })]
    public void Two_loops_of_each_kind(LoopType type, float[] expected)
    {
        var box = new Box();
        bool completed = false;
        Linear(box, 1f, 0.5f).SetLoops(2, type).OnComplete(() => completed = true);
        var seen = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            Frames(1);
            seen.Add(box.V);
        }
        Assert.Equal(expected, seen);
        Assert.True(completed);
    }

    [Fact]
    public void Two_yoyo_loops_go_there_and_back_with_an_easing()
    {
        var t = new GameObject("spring").Transform;
        t.LocalScale = Vector3.One;
        t.DOScaleY(2f, 0.5f).SetLoops(2, LoopType.Yoyo);
        Frames(2);
        Assert.Equal(2f, t.LocalScale.Y);
        Frames(2);
        Assert.Equal(1f, t.LocalScale.Y);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Endless_loops_keep_counting()
    {
        var box = new Box();
        var t = Linear(box, 1f, 0.5f).SetLoops(-1, LoopType.Yoyo);
        // 41 frames are 10.25 s, or 20.5 loops: 20 are finished and the next is halfway, where a
        // yoyo reads 0.5 in either direction.
        Frames(41);
        Assert.True(t.IsPlaying);
        Assert.Equal(20, t.CompletedLoops);
        Assert.Equal(0.5f, box.V);
        Assert.True(float.IsPositiveInfinity(t.TotalDuration));
    }

    [Fact]
    public void Incremental_rotation_keeps_adding_the_change()
    {
        var t = new GameObject("model").Transform;
        t.DOLocalRotate(new Vector3(0, 20, 0), 1f, RotateMode.Beyond360).SetRelative().SetEase(Ease.Flash)
            .SetLoops(5, LoopType.Incremental);
        Frames(20);
        // 20 frames are 5 s, one per loop, and each loop adds its relative 20 degrees to the last:
        // 5 * 20 = 100.
        Assert.Equal(100f, t.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void Real_time_tweens_run_while_the_time_scale_is_zero()
    {
        var scaled = new Box();
        var real = new Box();
        Linear(scaled, 1f, 1f);
        Linear(real, 1f, 1f).SetUpdate(true);
        Time.TimeScale = 0f;
        Frames(2);
        Assert.Equal(0f, scaled.V);
        Assert.Equal(0.5f, real.V);
        Time.TimeScale = 1f;
        Frames(1);
        // The scaled tween resumes from 0 without catching up on the two frozen frames.
        Assert.Equal(0.25f, scaled.V);
        Assert.Equal(0.75f, real.V);
    }

    [Fact]
    public void Real_time_tweens_ignore_the_time_scale_and_the_frame_cap()
    {
        // Steps of 0.5 s are needed to exceed the frame cap; the usual 0.25 s would pass under it.
        using var host = new HeadlessHost(frameStep: 0.5);
        var real = new Box();
        var scaled = new Box();
        Linear(real, 1f, 1f).SetUpdate(true);
        Linear(scaled, 1f, 1f);
        Time.TimeScale = 0.5f;
        host.Frame();
        Assert.Equal(0.5f, real.V);
        Assert.Equal(1f / 6f, scaled.V, 5); // capped at 1/3 s, then halved
    }

    [Fact]
    public void Snapping_rounds_to_whole_units()
    {
        var box = new Box();
        var seen = new List<float>();
        Linear(box, 10f, 1.5f).SetSnapping().OnUpdate(() => seen.Add(box.V));
        Frames(6);
        // Unrounded values are 1.67, 3.33, 5, 6.67, 8.33 and 10; rounding touches the written
        // value, not the progress, so errors do not build up.
        Assert.Equal(new[] { 2f, 3f, 5f, 7f, 8f, 10f }, seen);
    }

    [Fact]
    public void Snapping_applies_per_axis_to_vectors()
    {
        var t = new GameObject("gauge").Transform;
        t.DOLocalMove(new Vector3(10, -10, 3), 1.5f).SetEase(Ease.Linear).SetSnapping();
        Frames(1);
        // One frame is a sixth of the way: (1.67, -1.67, 0.5). The half must become 1, which
        // rounding halves to even would not give.
        Assert.Equal(new Vector3(2, -2, 1), t.LocalPosition);
    }

    [Fact]
    public void Integer_tweens_round_to_the_nearest_value()
    {
        var box = new Box { I = 100 };
        var seen = new List<int>();
        Tweens.To(() => box.I, v => { box.I = v; seen.Add(v); }, 199, 1f).SetEase(Ease.Linear);
        Frames(4);
        Assert.Equal(new[] { 125, 150, 174, 199 }, seen); // 124.75 → 125, 149.5 → 150, 174.25 → 174
    }

    [Fact]
    public void Relative_end_values_add_to_the_start()
    {
        var t = new GameObject("frame").Transform;
        t.LocalPosition = new Vector3(3, 1, 0);
        t.DOLocalMoveX(-300f, 0.5f).SetRelative();
        Frames(2);
        Assert.Equal(new Vector3(-297, 1, 0), t.LocalPosition);
    }

    [Fact]
    public void From_jumps_to_the_given_value_and_plays_to_the_current_one()
    {
        var box = new Box { V = 1f };
        // Without an argument, From swaps the ends: 5 is written at once as the start, and the
        // current 1 becomes the target.
        Linear(box, 5f, 1f).From();
        Assert.Equal(5f, box.V);
        Frames(2);
        Assert.Equal(3f, box.V);
        Frames(2);
        Assert.Equal(1f, box.V);

        var rot = new GameObject("frame").Transform;
        // With an argument, From replaces the start alone; the target stays at -5 degrees, read
        // back as 355.
        rot.DOLocalRotate(new Vector3(0, 0, -5), 0.5f).From(Mathf.Euler(0, 0, 5)).SetEase(Ease.Linear);
        Assert.Equal(5f, rot.LocalEulerAngles.Z, 3);
        Frames(2);
        Assert.Equal(355f, rot.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void From_with_the_wrong_value_type_is_refused()
    {
        var t = new GameObject("x").Transform;
        // The angles go in as a Vector3, but the start must have the type the rotation is animated
        // in, as Mathf.Euler supplies above. The mismatch compiles and is refused when From runs.
        var ex = Assert.Throws<InvalidOperationException>(() => t.DOLocalRotate(Vector3.One, 1f).From(Vector3.Zero));
        Assert.Contains("Vector3", ex.Message);
    }

    [Fact]
    public void Callbacks_run_in_order()
    {
        var box = new Box();
        var log = new List<string>();
        Linear(box, 1f, 0.5f)
            .OnStart(() => log.Add("start"))
            .OnUpdate(() => log.Add($"update {box.V}"))
            .OnComplete(() => log.Add("complete"))
            .OnKill(() => log.Add("kill"));
        // The tween ends on the second frame; the third shows that a killed tween sends no more
        // updates. The logged values show that the target is written before OnUpdate runs.
        Frames(3);
        Assert.Equal(new[] { "start", "update 0.5", "update 1", "complete", "kill" }, log);
    }

    [Fact]
    public void Pause_and_play()
    {
        var box = new Box();
        var t = Linear(box, 1f, 1f);
        Frames(1);
        t.Pause();
        Frames(2);
        Assert.Equal(0.25f, box.V);
        Assert.False(t.IsPlaying);
        Assert.Equal(0, Tweens.PlayingCount);
        t.Play();
        Frames(1);
        Assert.Equal(0.5f, box.V);
        Assert.Equal(1, Tweens.PlayingCount);
    }

    [Fact]
    public void A_kept_tween_can_be_restarted_after_completing()
    {
        var box = new Box();
        // With auto-kill off, completion stops playback but leaves the tween active, which Restart
        // needs.
        var t = Linear(box, 1f, 0.5f).SetAutoKill(false);
        Frames(3);
        Assert.True(t.IsActive);
        Assert.True(t.IsComplete);
        Assert.False(t.IsPlaying);
        t.Restart();
        Assert.Equal(0f, box.V);
        Frames(1);
        Assert.Equal(0.5f, box.V);
        t.Kill();
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Zero_duration_lands_on_the_end_at_the_first_advance()
    {
        var box = new Box();
        bool done = false;
        // Endless loops of zero length would have no last loop to finish on, so the duration wins
        // and the tween completes in one frame.
        Linear(box, 4f, 0f).SetLoops(-1).OnComplete(() => done = true);
        Frames(1);
        Assert.Equal(4f, box.V);
        Assert.True(done);
    }

    [Fact]
    public void Custom_curves_shape_the_progress()
    {
        var box = new Box();
        Linear(box, 1f, 1f).SetEase(static t => t * t * t);
        Frames(2);
        Assert.Equal(0.125f, box.V);
    }

    [Fact]
    public void Colour_tweens_interpolate_every_channel()
    {
        var c = Color.White;
        Tweens.To(() => c, v => c = v, new Color(0.5f, 0.5f, 0.5f, 0f), 1f).SetEase(Ease.Linear);
        Frames(2);
        Assert.Equal(new Color(0.75f, 0.75f, 0.75f, 0.5f), c);
    }
}
