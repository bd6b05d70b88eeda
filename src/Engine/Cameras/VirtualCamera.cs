using System.Numerics;

namespace Engine.Cameras;

/// <summary>
/// A camera placement the brain can show: it follows a target at an offset and/or looks at one. With no
/// follow target it stays where it is; with no look-at target it keeps its own rotation. The live one is the
/// active camera of highest priority, the most recently activated on a tie.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    private static long _activations;
    private static readonly List<VirtualCamera> Active = new();

    public Transform? Follow { get; set; }
    public Transform? LookAt { get; set; }
    /// <summary>World-space offset from the follow target.</summary>
    public Vector3 FollowOffset { get; set; } = new(0f, 10f, -7f);
    /// <summary>Seconds the follow lags behind its target (0 = rigid).</summary>
    public float FollowDamping { get; set; }
    public float FieldOfView { get; set; } = 60f;
    public int Priority { get; set; } = 10;
    /// <summary>Blend time when this camera goes live; the brain's default when null.</summary>
    public float? BlendInTime { get; set; }

    internal long ActivationSerial { get; private set; }

    public CameraNoise? Noise => GetComponent<CameraNoise>();

    /// <summary>Stops following and looking at anything, so the camera stays where it is.</summary>
    public void Release()
    {
        Follow = null;
        LookAt = null;
    }

    protected internal override void OnEnable()
    {
        ActivationSerial = ++_activations;
        Active.Add(this);
    }

    protected internal override void OnDisable() => Active.Remove(this);

    /// <summary>The live virtual camera of the running world, or null.</summary>
    public static VirtualCamera? Live
    {
        get
        {
            if (!EngineContext.HasCurrent) return null;
            var ctx = EngineContext.Current;
            VirtualCamera? best = null;
            foreach (var c in Active)
            {
                if (!c.IsAlive || c.GameObject.Context != ctx) continue;
                if (best is null || c.Priority > best.Priority || (c.Priority == best.Priority && c.ActivationSerial > best.ActivationSerial)) best = c;
            }
            return best;
        }
    }

    /// <summary>Moves this camera's own transform toward its targets; <paramref name="snap"/> skips the damping.</summary>
    internal void UpdatePlacement(float dt, bool snap)
    {
        var t = Transform;
        if (Follow is { } f && f.IsAlive)
        {
            var goal = f.Position + FollowOffset;
            if (snap || FollowDamping <= 0f) t.Position = goal;
            else t.Position = Vector3.Lerp(t.Position, goal, 1f - MathF.Exp(-MathF.Max(dt, 0f) / FollowDamping));
        }
        if (LookAt is { } l && l.IsAlive)
        {
            var dir = l.Position - t.Position;
            if (dir.LengthSquared() > 1e-10f) t.Rotation = Mathf.LookRotation(dir);
        }
    }
}
