using System.Numerics;

namespace Engine.Animation;

/// <summary>Writes a pose at normalised time <paramref name="t"/> (0..1 through the clip or cycle).</summary>
public delegate void PoseFunction(Pose pose, float t);

/// <summary>Names of the parts a character rig usually registers.</summary>
public static class BodyPart
{
    public const string Body = "body";
    public const string Head = "head";
    public const string ArmLeft = "armL";
    public const string ArmRight = "armR";
    public const string LegLeft = "legL";
    public const string LegRight = "legR";
    public const string Weapon = "weapon";
}

/// <summary>One part's offset from its rest pose.</summary>
internal struct PartPose
{
    public Vector3 Offset;
    public Quaternion Rotation;
    public Vector3 Scale;
    public bool Touched;

    public static readonly PartPose Rest = new() { Rotation = Quaternion.Identity, Scale = Vector3.One };

    public static PartPose Lerp(in PartPose a, in PartPose b, float w) => new()
    {
        Offset = Vector3.Lerp(a.Offset, b.Offset, w),
        Rotation = Quaternion.Slerp(a.Rotation, b.Rotation, w),
        Scale = Vector3.Lerp(a.Scale, b.Scale, w),
        Touched = a.Touched || b.Touched,
    };
}

/// <summary>
/// The pose being written for one evaluation: offsets of named parts from their rest pose. Calls add up
/// (two rotations of a part compose). Parts the rig does not have are skipped, so one pose serves many rigs.
/// </summary>
public sealed class Pose
{
    private readonly Dictionary<string, int> _index;
    internal PartPose[] Parts;

    internal Pose(Dictionary<string, int> index, int capacity)
    {
        _index = index;
        Parts = capacity == 0 ? [] : new PartPose[capacity];
    }

    internal void Reset(int count)
    {
        if (Parts.Length < count) Parts = new PartPose[Math.Max(count, Parts.Length * 2)];
        for (int i = 0; i < count; i++) Parts[i] = PartPose.Rest;
    }

    public bool Has(string part) => _index.ContainsKey(part);

    /// <summary>Turns a part by Euler angles in degrees (Z, then X, then Y) relative to its rest rotation.</summary>
    public Pose Rotate(string part, float x, float y, float z)
    {
        if (_index.TryGetValue(part, out int i))
        {
            ref var p = ref Parts[i];
            p.Rotation = Quaternion.Normalize(p.Rotation * Mathf.Euler(x, y, z));
            p.Touched = true;
        }
        return this;
    }

    public Pose Rotate(string part, Vector3 euler) => Rotate(part, euler.X, euler.Y, euler.Z);

    /// <summary>Moves a part from its rest position, in its parent's space.</summary>
    public Pose Move(string part, Vector3 offset)
    {
        if (_index.TryGetValue(part, out int i))
        {
            ref var p = ref Parts[i];
            p.Offset += offset;
            p.Touched = true;
        }
        return this;
    }

    public Pose Move(string part, float x, float y, float z) => Move(part, new Vector3(x, y, z));

    /// <summary>Scales a part relative to its rest scale.</summary>
    public Pose Scale(string part, Vector3 factor)
    {
        if (_index.TryGetValue(part, out int i))
        {
            ref var p = ref Parts[i];
            p.Scale *= factor;
            p.Touched = true;
        }
        return this;
    }

    public Pose Scale(string part, float factor) => Scale(part, new Vector3(factor));
}
