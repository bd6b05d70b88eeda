using System.Numerics;
using Engine;
using Engine.Slicing;

namespace Quorrix.Game;

/// <summary>
/// On the blade: keeps its trigger and knife on the character's axis, a little ahead, whatever pose the sword
/// is swung into, so the blade meets exactly the enemies in the character's lane and cuts them along a steady
/// diagonal.
/// </summary>
public sealed class BladeReach : Behaviour
{
    /// <summary>The character's model (turns with the dash, not with the sword's poses).</summary>
    public Transform? Model { get; set; }
    /// <summary>Centre of the reach in the model's own space.</summary>
    public Vector3 Centre { get; set; }
    /// <summary>Direction of the cutting edge in the model's own space.</summary>
    public Vector3 Axis { get; set; } = Vector3.UnitY;

    private SphereCollider? _trigger;
    private Knife? _knife;

    protected override void Awake()
    {
        _trigger = GetComponent<SphereCollider>();
        _knife = GetComponent<Knife>();
        Apply();
    }

    // before each physics step, after the previous frame's poses
    protected override void FixedUpdate() => Apply();

    public void Apply()
    {
        if (!Exists(Model)) return;
        var t = Transform;
        var scale = t.LossyScale;
        if (MathF.Abs(scale.X * scale.Y * scale.Z) < 1e-9f) return; // collapsed: no local space to place it in
        var centre = t.InverseTransformPoint(Model.TransformPoint(Centre));
        if (_trigger is not null && Vector3.DistanceSquared(_trigger.Center, centre) > 1e-10f) _trigger.Center = centre;
        if (_knife is not null)
        {
            _knife.LocalOrigin = centre;
            var axis = t.InverseTransformDirection(Model.TransformDirection(Axis));
            if (axis.LengthSquared() > 1e-12f) _knife.LocalBladeAxis = Vector3.Normalize(axis);
        }
    }
}
