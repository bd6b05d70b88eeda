/*
 * Turns a transform towards a world point, optionally changing only its yaw or pitch. Capture
 * takes the start rotation and has Facing compute the end from it once, so the fields must be set
 * beforehand, and later movement of the subject does not alter the target. Get and Set work on
 * world rotation.
 */
using System.Numerics;

namespace Engine.Tweening;

/// <summary>Turns a transform to face a world point; the end rotation is worked out when the tween starts.</summary>
internal sealed class LookAtTween : ValueTween<Quaternion>
{
    internal Transform Subject = null!;
    internal Vector3 Point;
    internal AxisConstraint Axis;
    internal Vector3 Up = Vector3.UnitY;

    internal override Quaternion Get() => Subject.Rotation;
    internal override void Set(Quaternion value) => Subject.Rotation = value;
    internal override bool SubjectGone => base.SubjectGone || !Subject.IsAlive;
    internal override void Release() => Manager.Return(this);

    internal override void ApplyFrom() =>
        throw new InvalidOperationException("A look-at turn has no end value to start from; use From(rotation).");

    internal override void Capture()
    {
        StartValue = HasStart ? ExplicitStart : Get();
        EndValue = Facing(StartValue);
        Change = ValueOps<Quaternion>.Instance.Diff(StartValue, EndValue);
    }

    private Quaternion Facing(Quaternion start)
    {
        var dir = Point - Subject.Position;
        switch (Axis)
        {
            case AxisConstraint.Y:
            {
                // Within 1e-6 units horizontally there is no usable heading, so the start is
                // returned and the turn has no change.
                if (dir.X * dir.X + dir.Z * dir.Z < 1e-12f) return start;
                var e = Mathf.ToEuler(start);
                // Yaw runs from +Z towards +X: a dir of (1, 0, 1) gives 45 degrees.
                return Mathf.Euler(e.X, MathF.Atan2(dir.X, dir.Z) * Mathf.Rad2Deg, e.Z);
            }
            case AxisConstraint.X:
            {
                if (dir.LengthSquared() < 1e-12f) return start;
                var e = Mathf.ToEuler(start);
                float horizontal = MathF.Sqrt(dir.X * dir.X + dir.Z * dir.Z);
                // Upward is negative pitch: a dir of (0, 1, 1) gives -45 degrees.
                return Mathf.Euler(MathF.Atan2(-dir.Y, horizontal) * Mathf.Rad2Deg, e.Y, e.Z);
            }
            default:
                return dir.LengthSquared() < 1e-12f ? start : Mathf.LookRotation(dir, Up);
        }
    }

    internal override void ResetForPool()
    {
        base.ResetForPool();
        Subject = null!;
        Point = default;
        Axis = AxisConstraint.None;
        Up = Vector3.UnitY;
    }
}
