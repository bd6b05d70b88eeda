/*
 * Starts tweens that read and write one property of a transform: its position, scale or rotation.
 * Most shortcuts hand the manager of the transform's own context a getter, a setter, an end value
 * and a duration; look-at and path tweens go through their own manager methods. The accessor
 * lambdas are static and receive the transform as an argument, so they capture nothing.
 * Single-axis shortcuts rewrite the whole vector with one component changed. The returned handle
 * can be set up further or added to a Sequence, and DOKill ends tweens by target.
 */
using System.Numerics;

namespace Engine.Tweening;

/// <summary>Tween shortcuts on transforms. Each tween's target is the transform.</summary>
public static class TransformTweenExtensions
{
    /// <summary>
    /// Reaches the manager through the transform's game object, so the tween runs in that object's
    /// context, whichever context is current.
    /// </summary>
    private static TweenManager M(Transform t) => t.GameObject.Context.Tweens;

    // ---- position ----------------------------------------------------------

    public static Tween DOMove(this Transform t, Vector3 endValue, float duration) =>
        M(t).To(t, static x => x.Position, static (x, v) => x.Position = v, endValue, duration);

    /// <summary>
    /// The vector is a struct, so x.Position.X cannot be assigned directly; the setter copies it,
    /// changes X and writes it back. With position (1, 2, 3) and v = 5 the result is (5, 2, 3).
    /// </summary>
    public static Tween DOMoveX(this Transform t, float endValue, float duration) =>
        M(t).To(t, static x => x.Position.X, static (x, v) => { var p = x.Position; p.X = v; x.Position = p; }, endValue, duration);

    /// <summary>
    /// The position is read again on every write, so X, Y and Z tweens can overlap on one transform
    /// without undoing each other.
    /// </summary>
    public static Tween DOMoveY(this Transform t, float endValue, float duration) =>
        M(t).To(t, static x => x.Position.Y, static (x, v) => { var p = x.Position; p.Y = v; x.Position = p; }, endValue, duration);

    public static Tween DOMoveZ(this Transform t, float endValue, float duration) =>
        M(t).To(t, static x => x.Position.Z, static (x, v) => { var p = x.Position; p.Z = v; x.Position = p; }, endValue, duration);

    /// <summary>
    /// The end value is relative to the parent, so the object still follows a parent that moves
    /// meanwhile.
    /// </summary>
    public static Tween DOLocalMove(this Transform t, Vector3 endValue, float duration) =>
        M(t).To(t, static x => x.LocalPosition, static (x, v) => x.LocalPosition = v, endValue, duration);

    /// <summary>
    /// Moves along the parent's X axis, which differs from DOMoveX when the parent is rotated.
    /// </summary>
    public static Tween DOLocalMoveX(this Transform t, float endValue, float duration) =>
        M(t).To(t, static x => x.LocalPosition.X, static (x, v) => { var p = x.LocalPosition; p.X = v; x.LocalPosition = p; }, endValue, duration);

    public static Tween DOLocalMoveY(this Transform t, float endValue, float duration) =>
        M(t).To(t, static x => x.LocalPosition.Y, static (x, v) => { var p = x.LocalPosition; p.Y = v; x.LocalPosition = p; }, endValue, duration);

    public static Tween DOLocalMoveZ(this Transform t, float endValue, float duration) =>
        M(t).To(t, static x => x.LocalPosition.Z, static (x, v) => { var p = x.LocalPosition; p.Z = v; x.LocalPosition = p; }, endValue, duration);

    // ---- scale -------------------------------------------------------------

    public static Tween DOScale(this Transform t, Vector3 endValue, float duration) =>
        M(t).To(t, static x => x.LocalScale, static (x, v) => x.LocalScale = v, endValue, duration);

    /// <summary>Uniform scale on all three axes.</summary>
    public static Tween DOScale(this Transform t, float endValue, float duration) => t.DOScale(new Vector3(endValue), duration);

    /// <summary>
    /// Leaves the Y and Z scale at whatever they are at each write, unlike DOScale, which sets all
    /// three.
    /// </summary>
    public static Tween DOScaleX(this Transform t, float endValue, float duration) =>
        M(t).To(t, static x => x.LocalScale.X, static (x, v) => { var s = x.LocalScale; s.X = v; x.LocalScale = s; }, endValue, duration);

    public static Tween DOScaleY(this Transform t, float endValue, float duration) =>
        M(t).To(t, static x => x.LocalScale.Y, static (x, v) => { var s = x.LocalScale; s.Y = v; x.LocalScale = s; }, endValue, duration);

    public static Tween DOScaleZ(this Transform t, float endValue, float duration) =>
        M(t).To(t, static x => x.LocalScale.Z, static (x, v) => { var s = x.LocalScale; s.Z = v; x.LocalScale = s; }, endValue, duration);

    // ---- rotation ----------------------------------------------------------

    /// <summary>World rotation to Euler angles in degrees.</summary>
    public static Tween DORotate(this Transform t, Vector3 endEulerDegrees, float duration, RotateMode mode = RotateMode.Shortest) =>
        CheckMode(mode) == RotateMode.Beyond360
            ? M(t).To(t, static x => x.EulerAngles, static (x, v) => x.EulerAngles = v, endEulerDegrees, duration)
            : M(t).To(t, static x => x.Rotation, static (x, v) => x.Rotation = v, Mathf.Euler(endEulerDegrees), duration);

    /// <summary>Local rotation to Euler angles in degrees.</summary>
    public static Tween DOLocalRotate(this Transform t, Vector3 endEulerDegrees, float duration, RotateMode mode = RotateMode.Shortest) =>
        CheckMode(mode) == RotateMode.Beyond360
            ? M(t).To(t, static x => x.LocalEulerAngles, static (x, v) => x.LocalEulerAngles = v, endEulerDegrees, duration)
            : M(t).To(t, static x => x.LocalRotation, static (x, v) => x.LocalRotation = v, Mathf.Euler(endEulerDegrees), duration);

    /// <summary>
    /// Writes the same property as DORotate in Shortest mode, but takes the orientation ready made,
    /// so no Euler conversion takes place.
    /// </summary>
    public static Tween DORotateQuaternion(this Transform t, Quaternion endValue, float duration) =>
        M(t).To(t, static x => x.Rotation, static (x, v) => x.Rotation = v, endValue, duration);

    public static Tween DOLocalRotateQuaternion(this Transform t, Quaternion endValue, float duration) =>
        M(t).To(t, static x => x.LocalRotation, static (x, v) => x.LocalRotation = v, endValue, duration);

    /// <summary>
    /// Turns to face <paramref name="worldPoint"/> (forward is +Z). With <see cref="AxisConstraint.Y"/> it turns
    /// about the vertical axis only. The facing is worked out when the tween starts.
    /// </summary>
    public static Tween DOLookAt(this Transform t, Vector3 worldPoint, float duration, AxisConstraint axis = AxisConstraint.None, Vector3? up = null) =>
        M(t).LookAt(t, worldPoint, duration, axis, up ?? Vector3.UnitY);

    // ---- paths -------------------------------------------------------------

    /// <summary>
    /// Moves in straight segments from the current position through <paramref name="waypoints"/> (world space)
    /// at constant speed; the whole path takes <paramref name="duration"/>. The points are copied.
    /// </summary>
    public static Tween DOPath(this Transform t, ReadOnlySpan<Vector3> waypoints, float duration) => M(t).Path(t, waypoints, duration, false);

    public static Tween DOPath(this Transform t, Vector3[] waypoints, float duration)
    {
        // A null array would convert silently to an empty span, so it is rejected here before the
        // conversion.
        ArgumentNullException.ThrowIfNull(waypoints);
        return M(t).Path(t, waypoints, duration, false);
    }

    /// <summary>As <see cref="DOPath(Transform, Vector3[], float)"/> with points in the parent's space.</summary>
    public static Tween DOLocalPath(this Transform t, Vector3[] waypoints, float duration)
    {
        ArgumentNullException.ThrowIfNull(waypoints);
        // The last argument picks the space: true for the parent's, false for world.
        return M(t).Path(t, waypoints, duration, true);
    }

    // ---- killing -----------------------------------------------------------

    /// <summary>Kills the tweens whose target is this object (shortcuts on a transform target the transform).</summary>
    public static int DOKill(this EngineObject obj, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(obj);
        // Searches the current context's manager, whereas the shortcuts start their tweens in the
        // transform's own, so the two must be the same context for a match.
        return EngineContext.Current.Tweens.Kill(obj, complete);
    }

    /// <summary>
    /// Runs before a tween is created. Without it an undefined value would fall into the Shortest
    /// branch, as the callers test only for Beyond360.
    /// </summary>
    private static RotateMode CheckMode(RotateMode mode) =>
        Enum.IsDefined(mode) ? mode : throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown rotate mode.");
}
