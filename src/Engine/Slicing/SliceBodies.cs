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
        var scratch = _hullScratch ??= [];
        _hullCount = Measure(mesh, ref scratch, out _radius, out _inertiaInverse);
        _hullScratch = scratch;
        if (_hull.Length < _hullCount) _hull = new Vector3[_hullCount]; // a reused piece keeps its room
        scratch.AsSpan(0, _hullCount).CopyTo(_hull);
        IsResting = false;
    }

    /// <summary>Takes a shape worked out before: a mesh shown again and again needs its hull found only once.</summary>
    public void SetShape(FallApartShape shape)
    {
        _hullCount = shape.Hull.Length;
        if (_hull.Length < _hullCount) _hull = new Vector3[_hullCount]; // a reused piece keeps its room
        shape.Hull.AsSpan().CopyTo(_hull);
        _radius = shape.Radius;
        _inertiaInverse = shape.InertiaInverse;
        IsResting = false;
    }

    internal static FallApartShape ShapeOf(Mesh mesh)
    {
        var scratch = _hullScratch ??= [];
        int count = Measure(mesh, ref scratch, out float radius, out var inertiaInverse);
        _hullScratch = scratch;
        return new FallApartShape(scratch.AsSpan(0, count).ToArray(), radius, inertiaInverse);
    }

    /// <summary>The hull points (into <paramref name="hull"/>, their count returned), the bounding radius and the inverse box inertia of a mesh.</summary>
    private static int Measure(Mesh mesh, ref Vector3[] hull, out float radius, out Vector3 inertiaInverse)
    {
        var vertices = mesh.Vertices;
        int count = SmallHull(vertices, ref hull);
        // component by component, as the vector length would be; a NaN vertex still makes the radius NaN as the
        // maximum would: the precompiled loop called out for every vector operation until it was compiled again
        radius = 0f;
        foreach (var v in vertices)
        {
            float len = MathF.Sqrt(v.X * v.X + v.Y * v.Y + v.Z * v.Z);
            if (len > radius || float.IsNaN(len)) radius = len;
        }
        var (min, max) = mesh.Bounds();
        var s = Vector3.Max(max - min, new Vector3(1e-3f));
        // Solid box: I = m/12 (b² + c²) per axis.
        inertiaInverse = new Vector3(12f / (s.Y * s.Y + s.Z * s.Z), 12f / (s.X * s.X + s.Z * s.Z), 12f / (s.X * s.X + s.Y * s.Y));
        return count;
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
        var dirs = HullDirections;
        var first = vertices[0];
        for (int k = 0; k < Pairs; k++) high[k] = low[k] = Vector3.Dot(first, dirs[k]);
        best.Clear();
        for (int i = 1; i < vertices.Length; i++)
        {
            float x = vertices[i].X, y = vertices[i].Y, z = vertices[i].Z;
            for (int k = 0; k < Pairs; k++)
            {
                // the dot product spelt out: the precompiled loop called out for it until it was compiled again
                ref readonly var d = ref dirs[k];
                float dot = x * d.X + y * d.Y + z * d.Z;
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
            var vb = vertices[b];
            for (int k = 0; k < count && !seen; k++)
            {
                var vk = vertices[chosen[k]];
                seen = vk.X == vb.X && vk.Y == vb.Y && vk.Z == vb.Z;
            }
            if (seen) continue;
            chosen[count] = b;
            hull[count++] = vertices[b];
        }
        return count;
    }

    /// <summary>A body's rotation as rows (world into body space) and its inverse principal inertia.</summary>
    private readonly struct Basis(Vector3 x, Vector3 y, Vector3 z, Vector3 inertiaInverse)
    {
        public readonly Vector3 X = x, Y = y, Z = z, InertiaInverse = inertiaInverse;

        /// <summary>The world inverse inertia times (x, y, z), as ax * b.X + ay * b.Y + az * b.Z with b the body-space dot products times the inertia.</summary>
        public void Apply(float x, float y, float z, out float ox, out float oy, out float oz)
        {
            // the dot products summed as the vector unit sums them, pairwise with the empty fourth lane: a zero result
            // keeps the sign it had
            float bx = ((x * X.X + y * X.Y) + (z * X.Z + 0f)) * InertiaInverse.X;
            float by = ((x * Y.X + y * Y.Y) + (z * Y.Z + 0f)) * InertiaInverse.Y;
            float bz = ((x * Z.X + y * Z.Y) + (z * Z.Z + 0f)) * InertiaInverse.Z;
            ox = X.X * bx + Y.X * by + Z.X * bz;
            oy = X.Y * bx + Y.Y * by + Z.Y * bz;
            oz = X.Z * bx + Y.Z * by + Z.Z * bz;
        }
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
        // Spelt out component by component below, with the very operations and order of the vector expressions in the
        // comments (bit for bit the same motion): the precompiled code called out for every vector operation until the
        // method was compiled again.
        // v = Velocity - UnitY * g; pos += v * dt
        float g = Gravity * GravityScale * dt;
        var v0 = Velocity;
        var v = new Vector3(v0.X - 0f * g, v0.Y - 1f * g, v0.Z - 0f * g);
        var w = AngularVelocity;
        pos = new Vector3(pos.X + v.X * dt, pos.Y + v.Y * dt, pos.Z + v.Z * dt);
        float half = 0.5f * dt;
        var spin = new Quaternion(w.X * half, w.Y * half, w.Z * half, 0f) * rot;
        rot = Quaternion.Normalize(new Quaternion(rot.X + spin.X, rot.Y + spin.Y, rot.Z + spin.Z, rot.W + spin.W));

        // iInv = _inertiaInverse / (Abs(scale) * Abs(scale))
        float sx = MathF.Abs(scale.X), sy = MathF.Abs(scale.Y), sz = MathF.Abs(scale.Z);
        var iInv = new Vector3(_inertiaInverse.X / (sx * sx), _inertiaInverse.Y / (sy * sy), _inertiaInverse.Z / (sz * sz));
        // one rotation matrix per step, as the matrix from the quaternion: its rows turn world into body space, its
        // columns body into world
        float xx = rot.X * rot.X, yy = rot.Y * rot.Y, zz = rot.Z * rot.Z;
        float xy = rot.X * rot.Y, rwz = rot.Z * rot.W, xz = rot.Z * rot.X, rwy = rot.Y * rot.W, yz = rot.Y * rot.Z, rwx = rot.X * rot.W;
        var basis = new Basis(
            new Vector3(1f - 2f * (yy + zz), 2f * (xy + rwz), 2f * (xz - rwy)),
            new Vector3(2f * (xy - rwz), 1f - 2f * (zz + xx), 2f * (yz + rwx)),
            new Vector3(2f * (xz + rwy), 2f * (yz - rwx), 1f - 2f * (yy + xx)), iInv);
        Vector3 ax = basis.X, ay = basis.Y, az = basis.Z;

        bool grounded = false;
        float lowest = float.MaxValue;
        int n = _hullCount;
        var offsets = _offsets ??= new Vector3[HullDirections.Length];
        // the points at the ground stay the same through the contact passes (the position moves only after them):
        // listed once, so the passes skip the ones in the air without looking at them again
        Span<int> touching = stackalloc int[HullDirections.Length];
        int touchCount = 0;
        for (int k = 0; k < n; k++)
        {
            // h = hull * scale; r = ax * h.X + ay * h.Y + az * h.Z
            float hx = _hull[k].X * scale.X, hy = _hull[k].Y * scale.Y, hz = _hull[k].Z * scale.Z;
            var r = new Vector3(ax.X * hx + ay.X * hy + az.X * hz, ax.Y * hx + ay.Y * hy + az.Y * hz, ax.Z * hx + ay.Z * hy + az.Z * hz);
            offsets[k] = r;
            if (pos.Y + r.Y < lowest) lowest = pos.Y + r.Y;
            if (!(pos.Y + r.Y > ground + 0.01f)) touching[touchCount++] = k;
        }
        bool near = lowest <= ground + 0.01f; // in the air nothing touches: no contact passes
        float vx = v.X, vy = v.Y, vz = v.Z, wx = w.X, wy = w.Y, wz = w.Z;
        // a pass that pushes nothing leaves the velocities as they were, so every later pass would push nothing too
        bool pushed = true;
        for (int iter = 0; iter < 4 && near && pushed; iter++)
        {
            pushed = false;
            for (int j = 0; j < touchCount; j++)
            {
                int k = touching[j];
                float rx = offsets[k].X, ry = offsets[k].Y, rz = offsets[k].Z;
                grounded = true;
                // vp = v + Cross(w, r): only its height decides here
                float vpy = vy + (wz * rx - wx * rz);
                if (vpy >= 0f) continue;
                pushed = true;
                // rn = Cross(r, UnitY); kn = 1 + Dot(UnitY, Cross(ApplyInvInertia(rn), r))
                float nx = ry * 0f - rz * 1f, ny = rz * 0f - rx * 0f, nz = rx * 1f - ry * 0f;
                basis.Apply(nx, ny, nz, out float ix, out float iy, out float iz);
                float kn = 1f + ((0f * (iy * rz - iz * ry) + 1f * (iz * rx - ix * rz)) + (0f * (ix * ry - iy * rx) + 0f));
                float e = vpy < -1f ? Restitution : 0f;
                float jn = -(1f + e) * vpy / kn;
                // v += UnitY * jn; w += ApplyInvInertia(rn * jn)
                vx += 0f * jn; vy += 1f * jn; vz += 0f * jn;
                basis.Apply(nx * jn, ny * jn, nz * jn, out ix, out iy, out iz);
                wx += ix; wy += iy; wz += iz;

                // vp = v + Cross(w, r); vt = vp with { Y = 0 }
                float vtx = vx + (wy * rz - wz * ry), vtz = vz + (wx * ry - wy * rx);
                float speed = MathF.Sqrt(vtx * vtx + vtz * vtz);
                if (speed < 1e-6f) continue;
                // tangent = vt / speed; rt = Cross(r, tangent); kt = 1 + Dot(tangent, Cross(ApplyInvInertia(rt), r))
                float tx = vtx / speed, ty = 0f / speed, tz = vtz / speed;
                float qx = ry * tz - rz * ty, qy = rz * tx - rx * tz, qz = rx * ty - ry * tx;
                basis.Apply(qx, qy, qz, out ix, out iy, out iz);
                float kt = 1f + ((tx * (iy * rz - iz * ry) + ty * (iz * rx - ix * rz)) + (tz * (ix * ry - iy * rx) + 0f));
                float jt = MathF.Min(speed / kt, Friction * jn);
                // v -= tangent * jt; w -= ApplyInvInertia(rt * jt)
                vx -= tx * jt; vy -= ty * jt; vz -= tz * jt;
                basis.Apply(qx * jt, qy * jt, qz * jt, out ix, out iy, out iz);
                wx -= ix; wy -= iy; wz -= iz;
            }
        }
        v = new Vector3(vx, vy, vz);
        w = new Vector3(wx, wy, wz);
        if (lowest < ground) pos.Y += ground - lowest;
        if (grounded)
        {
            // Rolling resistance: resting contact alone never quite stops a rocking piece.
            float spinDamp = MathF.Max(0f, 1f - 2.5f * dt);
            w = new Vector3(w.X * spinDamp, w.Y * spinDamp, w.Z * spinDamp);
            v = new Vector3(v.X * MathF.Max(0f, 1f - 1.5f * dt), v.Y, v.Z * MathF.Max(0f, 1f - 1.5f * dt));
        }

        t.SetPositionAndRotation(pos, rot);
        Velocity = v;
        AngularVelocity = w;

        if (grounded && MathF.Sqrt(v.X * v.X + v.Y * v.Y + v.Z * v.Z) < SleepLinear && MathF.Sqrt(w.X * w.X + w.Y * w.Y + w.Z * w.Z) < SleepAngular)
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

/// <summary>What a <see cref="FallApartBody"/> takes from its mesh: the hull points, the bounding radius and a box inertia.</summary>
public sealed class FallApartShape
{
    internal Vector3[] Hull { get; }
    internal float Radius { get; }
    internal Vector3 InertiaInverse { get; }

    internal FallApartShape(Vector3[] hull, float radius, Vector3 inertiaInverse)
    {
        Hull = hull;
        Radius = radius;
        InertiaInverse = inertiaInverse;
    }

    /// <summary>Worked out from the mesh's vertices as they are now; a later change to the mesh is not seen.</summary>
    public static FallApartShape Of(Mesh mesh) => FallApartBody.ShapeOf(mesh);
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
