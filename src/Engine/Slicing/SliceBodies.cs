using System.Numerics;
using Engine.Rendering;

namespace Engine.Slicing;

/// <summary>Gives a freshly cut piece its motion. Swap it to drive pieces with another body simulation.</summary>
public interface ISliceBodyFactory
{
    /// <summary>Makes <paramref name="piece"/> move off with the given world velocities (units/s, radians/s about a world axis).</summary>
    void Attach(GameObject piece, Mesh mesh, Vector3 velocity, Vector3 angularVelocity);
}

/// <summary>
/// The built-in motion: each piece tumbles under gravity and settles on its faces, on a flat ground at
/// <see cref="GroundHeight"/> or on the level's static colliders (<see cref="GroundLayers"/>).
/// </summary>
public sealed class FallApartBodyFactory : ISliceBodyFactory
{
    public float GroundHeight { get; set; }
    /// <summary>When set, pieces rest on the static colliders of these layers below them instead of a flat ground.</summary>
    public int? GroundLayers { get; set; }

    public void Attach(GameObject piece, Mesh mesh, Vector3 velocity, Vector3 angularVelocity)
    {
        var body = piece.AddComponent<FallApartBody>();
        body.GroundHeight = GroundHeight;
        body.GroundLayers = GroundLayers;
        body.SetShape(mesh);
        body.Velocity = velocity;
        body.AngularVelocity = angularVelocity;
    }
}

/// <summary>
/// A small rigid body for debris: gravity, contact impulses with friction against the ground at its hull
/// points (so it tips over onto a face), and sleep once it lies still. Steps with the fixed update.
/// </summary>
public sealed class FallApartBody : Behaviour
{
    private const float Gravity = 9.81f;
    private const float Restitution = 0.25f;
    private const float Friction = 0.6f;
    private const float SleepLinear = 0.08f, SleepAngular = 0.15f, SleepDelay = 0.3f;

    private Vector3[] _hull = Array.Empty<Vector3>();
    private int _hullCount;
    // hull points turned into world space, once per step; shared, as a step never runs inside another
    [ThreadStatic] private static Vector3[]? _offsets;
    [ThreadStatic] private static Vector3[]? _hullScratch;
    private Vector3 _inertiaInverse = Vector3.One; // principal, in body space, for unit mass and unit scale
    private float _still;
    private float _radius;

    public Vector3 Velocity { get; set; }
    /// <summary>Radians per second about a world axis.</summary>
    public Vector3 AngularVelocity { get; set; }
    /// <summary>Height of the flat ground, used when <see cref="GroundLayers"/> is not set.</summary>
    public float GroundHeight { get; set; }
    /// <summary>When set, the ground is the top of the first solid static collider of these layers below the piece; with none there it keeps falling.</summary>
    public int? GroundLayers { get; set; }
    /// <summary>Below this height a falling piece is left where it is (it fell out of the level).</summary>
    public float FallLimit { get; set; } = -60f;
    public float GravityScale { get; set; } = 1f;
    /// <summary>True once the piece lies still; it is no longer simulated.</summary>
    public bool IsResting { get; private set; }

    /// <summary>Takes the hull points and a box inertia from the piece's mesh.</summary>
    public void SetShape(Mesh mesh)
    {
        var vertices = mesh.Vertices;
        var scratch = _hullScratch ??= [];
        _hullCount = SmallHull(vertices, ref scratch);
        _hullScratch = scratch;
        if (_hull.Length != _hullCount) _hull = new Vector3[_hullCount];
        Array.Copy(scratch, _hull, _hullCount);
        _radius = 0f;
        foreach (var v in vertices) _radius = MathF.Max(_radius, v.Length());
        var (min, max) = mesh.Bounds();
        var s = Vector3.Max(max - min, new Vector3(1e-3f));
        // Solid box: I = m/12 (b² + c²) per axis.
        _inertiaInverse = new Vector3(12f / (s.Y * s.Y + s.Z * s.Z), 12f / (s.X * s.X + s.Z * s.Z), 12f / (s.X * s.X + s.Y * s.Y));
        IsResting = false;
    }

    /// <summary>Directions whose farthest vertices stand in for the hull: the faces, edges and corners of a cube.</summary>
    private static readonly Vector3[] HullDirections = BuildHullDirections();

    private static Vector3[] BuildHullDirections()
    {
        var dirs = new Vector3[26];
        int n = 0;
        for (int x = -1; x <= 1; x++)
        for (int y = -1; y <= 1; y++)
        for (int z = -1; z <= 1; z++)
            if (x != 0 || y != 0 || z != 0) dirs[n++] = new Vector3(x, y, z);
        return dirs;
    }

    /// <summary>
    /// The distinct vertices farthest along each of the hull directions (at most 26): a piece only ever touches the
    /// ground with hull corners, and a few of them carry the tipping as well as every vertex would.
    /// </summary>
    internal static int SmallHull(Vector3[] vertices, ref Vector3[] hull)
    {
        if (hull.Length < HullDirections.Length) hull = new Vector3[HullDirections.Length];
        if (vertices.Length == 0) return 0;
        // direction k and direction 25 - k point opposite ways, and negating a dot product is exact: one pass over the
        // vertices finds the farthest along both, the first of equals winning as when each direction is scanned alone
        const int Pairs = 13;
        Span<int> best = stackalloc int[HullDirections.Length];
        Span<float> high = stackalloc float[Pairs];
        Span<float> low = stackalloc float[Pairs];
        var first = vertices[0];
        for (int k = 0; k < Pairs; k++) high[k] = low[k] = Vector3.Dot(first, HullDirections[k]);
        best.Clear();
        for (int i = 1; i < vertices.Length; i++)
        {
            var v = vertices[i];
            for (int k = 0; k < Pairs; k++)
            {
                float dot = Vector3.Dot(v, HullDirections[k]);
                if (dot > high[k]) { high[k] = dot; best[k] = i; }
                if (dot < low[k]) { low[k] = dot; best[HullDirections.Length - 1 - k] = i; }
            }
        }
        Span<int> chosen = stackalloc int[HullDirections.Length];
        int count = 0;
        for (int d = 0; d < HullDirections.Length; d++)
        {
            int b = best[d];
            bool seen = false;
            for (int k = 0; k < count && !seen; k++) seen = vertices[chosen[k]] == vertices[b];
            if (seen) continue;
            chosen[count] = b;
            hull[count++] = vertices[b];
        }
        return count;
    }

    /// <summary>Wakes the piece with new velocities.</summary>
    public void Push(Vector3 velocity, Vector3 angularVelocity)
    {
        Velocity = velocity; AngularVelocity = angularVelocity;
        IsResting = false; _still = 0f;
    }

    protected internal override void FixedUpdate()
    {
        if (IsResting) return;
        Step(Time.DeltaTime);
    }

    /// <summary>Top of the ground under the piece: the flat ground, or the first solid static collider hit straight down.</summary>
    private float GroundBelow(Vector3 pos, float radius)
    {
        if (GroundLayers is not { } mask) return GroundHeight;
        var origin = pos + Vector3.UnitY * (radius + 0.05f);
        float reach = origin.Y - FallLimit;
        // Triggers and moving bodies are not ground; look on past them (a few at most).
        for (int i = 0; i < 4 && reach > 0f; i++)
        {
            if (!Physics.Raycast(origin, -Vector3.UnitY, out var hit, reach, mask)) break;
            if (!hit.Collider.IsTrigger && hit.Collider.AttachedRigidbody is null) return hit.Point.Y;
            float step = hit.Distance + 1e-3f;
            origin.Y -= step;
            reach -= step;
        }
        return float.NegativeInfinity;
    }

    /// <summary>Advances the body by <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (IsResting || dt <= 0f) return;
        var t = Transform;
        var scale = t.LossyScale;
        // A parent shrinking the piece away (or any degenerate scale) ends the simulation where it is.
        if (MathF.Abs(scale.X * scale.Y * scale.Z) < 1e-9f) { IsResting = true; return; }

        var pos = t.Position;
        if (pos.Y < FallLimit) { IsResting = true; return; }
        var rot = t.Rotation;
        float ground = GroundBelow(pos, _radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z))));
        var v = Velocity - Vector3.UnitY * (Gravity * GravityScale * dt);
        var w = AngularVelocity;

        pos += v * dt;
        var spin = new Quaternion(w * (0.5f * dt), 0f) * rot;
        rot = Quaternion.Normalize(new Quaternion(rot.X + spin.X, rot.Y + spin.Y, rot.Z + spin.Z, rot.W + spin.W));

        var iInv = _inertiaInverse / (Vector3.Abs(scale) * Vector3.Abs(scale));
        // one rotation matrix per step: its rows turn world into body space, its columns body into world
        var m = Matrix4x4.CreateFromQuaternion(rot);
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        Vector3 ApplyInvInertia(Vector3 x)
        {
            var b = new Vector3(Vector3.Dot(x, ax), Vector3.Dot(x, ay), Vector3.Dot(x, az)) * iInv;
            return ax * b.X + ay * b.Y + az * b.Z;
        }

        bool grounded = false;
        float lowest = float.MaxValue;
        int n = _hullCount;
        var offsets = _offsets ??= new Vector3[HullDirections.Length];
        for (int k = 0; k < n; k++)
        {
            var h = _hull[k] * scale;
            var r = ax * h.X + ay * h.Y + az * h.Z;
            offsets[k] = r;
            if (pos.Y + r.Y < lowest) lowest = pos.Y + r.Y;
        }
        bool near = lowest <= ground + 0.01f; // in the air nothing touches: no contact passes
        for (int iter = 0; iter < 4 && near; iter++)
        {
            for (int k = 0; k < n; k++)
            {
                var r = offsets[k];
                float y = pos.Y + r.Y;
                if (y > ground + 0.01f) continue;
                grounded = true;
                var vp = v + Vector3.Cross(w, r);
                if (vp.Y >= 0f) continue;
                var rn = Vector3.Cross(r, Vector3.UnitY);
                float kn = 1f + Vector3.Dot(Vector3.UnitY, Vector3.Cross(ApplyInvInertia(rn), r));
                float e = vp.Y < -1f ? Restitution : 0f;
                float jn = -(1f + e) * vp.Y / kn;
                v += Vector3.UnitY * jn;
                w += ApplyInvInertia(rn * jn);

                vp = v + Vector3.Cross(w, r);
                var vt = vp with { Y = 0f };
                float speed = vt.Length();
                if (speed < 1e-6f) continue;
                var tangent = vt / speed;
                var rt = Vector3.Cross(r, tangent);
                float kt = 1f + Vector3.Dot(tangent, Vector3.Cross(ApplyInvInertia(rt), r));
                float jt = MathF.Min(speed / kt, Friction * jn);
                v -= tangent * jt;
                w -= ApplyInvInertia(rt * jt);
            }
        }
        if (lowest < ground) pos.Y += ground - lowest;
        if (grounded)
        {
            // Rolling resistance: resting contact alone never quite stops a rocking piece.
            w *= MathF.Max(0f, 1f - 2.5f * dt);
            v = new Vector3(v.X * MathF.Max(0f, 1f - 1.5f * dt), v.Y, v.Z * MathF.Max(0f, 1f - 1.5f * dt));
        }

        t.SetPositionAndRotation(pos, rot);
        Velocity = v;
        AngularVelocity = w;

        if (grounded && v.Length() < SleepLinear && w.Length() < SleepAngular)
        {
            _still += dt;
            if (_still >= SleepDelay)
            {
                IsResting = true;
                Velocity = Vector3.Zero;
                AngularVelocity = Vector3.Zero;
            }
        }
        else _still = 0f;
    }
}

/// <summary>
/// Pieces as physics bodies (the default): a simulated <see cref="Rigidbody"/> with a box collider around the
/// piece, so they fall into holes and come to rest on whatever static colliders lie below.
/// </summary>
public sealed class RigidbodySliceBodyFactory : ISliceBodyFactory
{
    /// <summary>Layer of the pieces' colliders (0..31); null keeps the cut part's layer, which dash and wall rays already ignore.</summary>
    public int? Layer { get; set; }
    public float Mass { get; set; } = 1f;

    public void Attach(GameObject piece, Mesh mesh, Vector3 velocity, Vector3 angularVelocity)
    {
        if (Layer is { } layer) piece.Layer = layer;
        var (min, max) = mesh.Bounds();
        var box = piece.AddComponent<BoxCollider>();
        box.Center = (min + max) * 0.5f;
        box.Size = Vector3.Max(max - min, new Vector3(0.02f));
        var body = piece.AddComponent<Rigidbody>();
        body.Mass = Mass;
        body.Velocity = velocity;
        body.AngularVelocity = angularVelocity;
    }
}
