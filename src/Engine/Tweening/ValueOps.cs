/*
 * Supplies the arithmetic for interpolating, offsetting and repeating changes on each supported
 * value type. Code that is generic over T reads ValueOps<T>.Instance, which picks the matching
 * subclass once, and then calls its operations. These must agree within a type: Add(from,
 * Diff(from, to)) leads back to "to" within rounding, and AddTimes matches that many Adds in a
 * row. The subclasses hold no state, so one instance can serve many tweens. Supporting another
 * type takes a subclass and an arm in Create.
 */
using System.Numerics;

namespace Engine.Tweening;

/// <summary>Arithmetic a tween needs on its value type; one shared instance per type, so no boxing.</summary>
internal abstract class ValueOps<T>
{
    /// <summary>
    /// Each closed T has its own copy, built on first use. For an unsupported T the
    /// NotSupportedException from Create arrives wrapped in a TypeInitializationException.
    /// </summary>
    public static readonly ValueOps<T> Instance = Create();

    private static ValueOps<T> Create()
    {
        // Held as object because the compiler cannot relate FloatOps to ValueOps<T>; the cast
        // below succeeds because the arm matched T exactly.
        object ops = typeof(T) switch
        {
            var t when t == typeof(float) => new FloatOps(),
            var t when t == typeof(int) => new IntOps(),
            var t when t == typeof(Vector2) => new Vector2Ops(),
            var t when t == typeof(Vector3) => new Vector3Ops(),
            var t when t == typeof(Quaternion) => new QuaternionOps(),
            var t when t == typeof(Color) => new ColorOps(),
            _ => throw new NotSupportedException($"Tweens of {typeof(T).Name} values are not supported."),
        };
        return (ValueOps<T>)ops;
    }

    /// <summary>Value at eased progress <paramref name="t"/> (may lie outside 0..1 for overshooting curves).</summary>
    public abstract T Lerp(T from, T to, float t);
    /// <summary>Applies a relative change.</summary>
    public abstract T Add(T value, T change);
    /// <summary>The change that leads from one value to another (inverse of <see cref="Add"/>).</summary>
    public abstract T Diff(T from, T to);
    /// <summary>Applies <paramref name="change"/> <paramref name="times"/> times (incremental loops).</summary>
    public abstract T AddTimes(T value, T change, int times);
    /// <summary>Rounds to whole units where that means something.</summary>
    public virtual T Snap(T value) => value;

    /// <summary>
    /// Halves go outwards on both sides of zero: 2.5 gives 3 and -2.5 gives -3, where the default
    /// mode would give 2 and -2.
    /// </summary>
    internal static float Round(float v) => MathF.Round(v, MidpointRounding.AwayFromZero);
}

internal sealed class FloatOps : ValueOps<float>
{
    public override float Lerp(float from, float to, float t) => from + (to - from) * t;
    public override float Add(float value, float change) => value + change;
    public override float Diff(float from, float to) => to - from;
    public override float AddTimes(float value, float change, int times) => value + change * times;
    public override float Snap(float value) => Round(value);
}

internal sealed class IntOps : ValueOps<int>
{
    /// <summary>
    /// Working in double keeps to - from from overflowing int and keeps large values exact. From 0
    /// to 5 at t = 0.5 gives 2.5, stored as 3.
    /// </summary>
    public override int Lerp(int from, int to, float t) =>
        (int)Math.Round(from + ((double)to - from) * t, MidpointRounding.AwayFromZero);
    public override int Add(int value, int change) => value + change;
    public override int Diff(int from, int to) => to - from;
    public override int AddTimes(int value, int change, int times) => value + change * times;
}

internal sealed class Vector2Ops : ValueOps<Vector2>
{
    public override Vector2 Lerp(Vector2 from, Vector2 to, float t) => from + (to - from) * t;
    public override Vector2 Add(Vector2 value, Vector2 change) => value + change;
    public override Vector2 Diff(Vector2 from, Vector2 to) => to - from;
    public override Vector2 AddTimes(Vector2 value, Vector2 change, int times) => value + change * times;
    public override Vector2 Snap(Vector2 v) => new(Round(v.X), Round(v.Y));
}

internal sealed class Vector3Ops : ValueOps<Vector3>
{
    public override Vector3 Lerp(Vector3 from, Vector3 to, float t) => from + (to - from) * t;
    public override Vector3 Add(Vector3 value, Vector3 change) => value + change;
    public override Vector3 Diff(Vector3 from, Vector3 to) => to - from;
    public override Vector3 AddTimes(Vector3 value, Vector3 change, int times) => value + change * times;
    public override Vector3 Snap(Vector3 v) => new(Round(v.X), Round(v.Y), Round(v.Z));
}

/// <summary>Rotations: spherical interpolation on the shortest arc; changes are local-space deltas.</summary>
internal sealed class QuaternionOps : ValueOps<Quaternion>
{
    public override Quaternion Lerp(Quaternion from, Quaternion to, float t) =>
        Quaternion.Normalize(Quaternion.Slerp(from, to, t));

    /// <summary>
    /// The change is the right operand, so it turns about the value's own axes; swapping the
    /// operands would break the pairing with Diff.
    /// </summary>
    public override Quaternion Add(Quaternion value, Quaternion change) => Quaternion.Normalize(value * change);

    public override Quaternion Diff(Quaternion from, Quaternion to) =>
        Quaternion.Normalize(Quaternion.Inverse(from) * to);

    public override Quaternion AddTimes(Quaternion value, Quaternion change, int times)
    {
        if (times == 0) return value;
        // change^times through axis and angle, on the short arc like Lerp.
        var c = change.W < 0f ? Quaternion.Negate(change) : change;
        // Rounding can push W slightly past 1, which would make Acos and the square root below
        // return NaN.
        float w = Math.Clamp(c.W, -1f, 1f);
        // W is the cosine of half the angle: a 90 degree change has W of about 0.7071, giving
        // 1.5708 radians.
        float angle = 2f * MathF.Acos(w);
        float s = MathF.Sqrt(1f - w * w);
        // The sine of the half angle is almost zero, so there is no usable axis to divide out and
        // practically no rotation to repeat.
        if (s < 1e-6f) return value;
        var axis = new Vector3(c.X, c.Y, c.Z) / s;
        return Quaternion.Normalize(value * Quaternion.CreateFromAxisAngle(axis, angle * times));
    }
}

internal sealed class ColorOps : ValueOps<Color>
{
    /// <summary>
    /// Unclamped, so easing curves that overshoot also carry colours past their end value.
    /// </summary>
    public override Color Lerp(Color from, Color to, float t) => Color.LerpUnclamped(from, to, t);
    public override Color Add(Color value, Color change) => value + change;
    public override Color Diff(Color from, Color to) => to - from;
    public override Color AddTimes(Color value, Color change, int times) => value + change * times;
}
