/*
 * Checks the Transform shortcuts for moves, scales, rotations, look-at and paths by starting them
 * on a new object and running quarter-second frames. Shared by the tests is _t, created anew for
 * each one, while Near compares positions that may carry rounding. Dimmer and its DOFade extension
 * show that a component type of its own can get a shortcut through the generic Tweens.To.
 */
using Engine.Tweening;
using System.Numerics;

namespace Engine.Tests.Tweening;

public class TransformShortcutTests : TweenFixture
{
    private readonly Transform _t;

    public TransformShortcutTests() => _t = new GameObject("subject").Transform;

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Per_axis_moves_and_scales_leave_the_other_axes_alone()
    {
        _t.Position = new Vector3(1, 2, 3);
        _t.LocalScale = new Vector3(1, 2, 3);
        // Tweens on the same property run side by side here, so each may write only its own axis;
        // writing the whole vector from its start would undo the others.
        _t.DOMoveY(10f, 0.5f);
        _t.DOMoveZ(-3f, 0.5f);
        _t.DOScaleX(4f, 0.5f);
        _t.DOScaleZ(0f, 0.5f);
        Frames(2);
        Assert.Equal(new Vector3(1, 10, -3), _t.Position);
        Assert.Equal(new Vector3(4, 2, 0), _t.LocalScale);
    }

    [Fact]
    public void Local_moves_are_relative_to_the_parent()
    {
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        _t.SetParent(parent, false);
        // Both tweens write local X, towards 0 and 2. The later one is applied last, so local X
        // ends at 2 and the parent's 10 makes 12.
        _t.DOLocalMove(new Vector3(0, 1, 0), 0.5f);
        _t.DOLocalMoveX(2f, 0.5f);
        Frames(2);
        Assert.Equal(new Vector3(12, 1, 0), _t.Position);
    }

    [Fact]
    public void Shortest_rotation_takes_the_short_way_and_beyond360_turns_fully()
    {
        var other = new GameObject("rays").Transform;
        _t.DORotate(new Vector3(0, 270, 0), 1f).SetEase(Ease.Linear);
        // A turn to 360° ends in the orientation it began with, so the shortest way would not move
        // at all. Beyond360 interpolates the angle itself: 180 at half time, then 360, which reads
        // back as 0.
        other.DOLocalRotate(new Vector3(0, 0, 360), 1f, RotateMode.Beyond360).SetEase(Ease.Linear);
        Frames(2);
        Assert.Equal(315f, _t.EulerAngles.Y, 2); // -45° rather than +135°
        Assert.Equal(180f, other.LocalEulerAngles.Z, 2);
        Frames(2);
        Assert.Equal(270f, _t.EulerAngles.Y, 2);
        Assert.Equal(0f, other.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void Endless_relative_spin_keeps_turning()
    {
        _t.DOLocalRotate(new Vector3(0, 0, 360), 1f, RotateMode.Beyond360).SetRelative().SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Incremental);
        Frames(9); // 2.25 turns
        // 2.25 turns are 810°, which reads back as 810 - 720 = 90.
        Assert.Equal(90f, _t.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void Quaternion_rotation()
    {
        var end = Mathf.Euler(90, 0, 0);
        _t.DORotateQuaternion(end, 0.5f);
        Frames(2);
        // Comparing by dot product tolerates rounding, but a negated quaternion, though the same
        // rotation, would give -1 and fail.
        Assert.True(Quaternion.Dot(end, _t.Rotation) > 0.99999f);
    }

    [Fact]
    public void Look_at_about_the_vertical_axis_only_keeps_pitch_and_roll()
    {
        _t.Position = new Vector3(0, 0, 0);
        _t.Rotation = Mathf.Euler(10, 0, 0);
        // The target lies 5 along X and 7 up. Constrained to Y, the height is ignored and only the
        // yaw turns, to 90°, while the 10° pitch stays.
        _t.DOLookAt(new Vector3(5, 7, 0), 0.5f, AxisConstraint.Y);
        Frames(2);
        var e = _t.EulerAngles;
        Assert.Equal(10f, e.X, 2);
        Assert.Equal(90f, e.Y, 2);
        Assert.Equal(0f, e.Z, 2);
    }

    [Fact]
    public void Look_at_reads_the_target_direction_when_it_starts()
    {
        _t.DOLookAt(new Vector3(0, 0, -5), 0.5f).SetDelay(0.25f);
        _t.Position = Vector3.Zero;
        Frames(3);
        Near(new Vector3(0, 0, -1), _t.Forward);
    }

    [Fact]
    public void Path_through_waypoints_at_constant_speed()
    {
        _t.Position = new Vector3(0, 0, 0);
        // The current position is the implicit first point, so the path is 3 + 1 = 4 units long
        // and a quarter second covers 1 unit.
        _t.DOPath(new[] { new Vector3(3, 0, 0), new Vector3(3, 0, 1) }, 1f).SetEase(Ease.Linear);
        Frames(1);
        Near(new Vector3(1, 0, 0), _t.Position);
        Frames(2);
        Near(new Vector3(3, 0, 0), _t.Position);
        Frames(1);
        Assert.Equal(new Vector3(3, 0, 1), _t.Position);
    }

    [Fact]
    public void Path_loops_restart_from_the_first_point()
    {
        _t.Position = new Vector3(0, 0, 0);
        // Here the first waypoint equals the current position, giving a segment of zero length
        // that must not disturb the speed. After 1.5 s the second loop is half done: 2 of 4 units,
        // at the corner.
        _t.DOPath(new[] { new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(2, 2, 0) }, 1f)
            .SetEase(Ease.Linear).SetLoops(-1);
        Frames(6);
        Near(new Vector3(2, 0, 0), _t.Position);
    }

    [Fact]
    public void Relative_local_path()
    {
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(0, 5, 0);
        _t.SetParent(parent, false);
        _t.LocalPosition = new Vector3(1, 0, 0);
        // Relative waypoints are added to the starting local position, so the end is (1, 0, 2).
        // Halfway is (1, 0, 1), and the parent lifts it by 5.
        _t.DOLocalPath(new[] { new Vector3(0, 0, 2) }, 0.5f).SetRelative().SetEase(Ease.Linear);
        Frames(1);
        Near(new Vector3(1, 5, 1), _t.Position);
    }

    [Fact]
    public void Overshooting_easing_runs_past_the_end_of_a_path()
    {
        _t.DOPath(new[] { new Vector3(4, 0, 0) }, 1f).SetEase(Ease.OutBack);
        // At 0.75 s OutBack is above 1, so the path has to extend past its last waypoint instead
        // of stopping there. The final frame still lands exactly on it.
        Frames(3);
        Assert.True(_t.Position.X > 4f);
        Frames(1);
        Assert.Equal(new Vector3(4, 0, 0), _t.Position);
    }

    [Fact]
    public void A_component_shortcut_elsewhere_uses_the_targeted_generic_to()
    {
        var light = _t.GameObject.AddComponent<Dimmer>();
        light.DOFade(0f, 0.5f).SetEase(Ease.Linear);
        Frames(1);
        Assert.Equal(0.5f, light.Alpha);
        Assert.True(Tweens.IsTweening(light));
        light.DOKill();
        Assert.False(Tweens.IsTweening(light));
    }
}

/// <summary>Stands in for a UI component of another layer.</summary>
internal sealed class Dimmer : Component
{
    public float Alpha = 1f;
}

/// <summary>The shape a shortcut in another folder takes: no closure, target set, nothing in Tweening knows the type.</summary>
internal static class DimmerTweenExtensions
{
    /// <summary>
    /// The component is passed as an argument to both static lambdas, and as the target it lets
    /// IsTweening and DOKill find the tween.
    /// </summary>
    public static Tween DOFade(this Dimmer d, float end, float duration) =>
        Tweens.To(d, static x => x.Alpha, static (x, v) => x.Alpha = v, end, duration);
}
