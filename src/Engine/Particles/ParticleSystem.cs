using System.Numerics;
using Engine.Rendering;

namespace Engine.Particles;

public enum ParticleShape
{
    /// <summary>From the system's origin in every direction.</summary>
    Point,
    /// <summary>From inside a sphere of <see cref="ParticleSystem.ShapeRadius"/>, moving outwards.</summary>
    Sphere,
    /// <summary>From a disc of <see cref="ParticleSystem.ShapeRadius"/>, within <see cref="ParticleSystem.ConeAngle"/> of <see cref="ParticleSystem.Direction"/>.</summary>
    Cone,
    /// <summary>From the rim of a horizontal circle of <see cref="ParticleSystem.ShapeRadius"/>, moving outwards.</summary>
    Circle,
}

public enum ParticleSpace
{
    /// <summary>Particles move with the system's object.</summary>
    Local,
    /// <summary>Particles stay where they were emitted when the object moves.</summary>
    World,
}

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds into each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>A random value between <see cref="Min"/> and <see cref="Max"/>.</summary>
public readonly record struct ValueRange(float Min, float Max)
{
    public static implicit operator ValueRange(float value) => new(value, value);
    public float Sample(ref uint state) => Min + (Max - Min) * ParticleSystem.NextFloat(ref state);
}

/// <summary>
/// Simple billboard particles: bursts and a steady rate, emission shapes, gravity, drag, colour and size over
/// life. Storage is one pooled struct array per system, so a running system allocates nothing per frame.
/// Play, Stop and Clear act on child systems too (unless told otherwise).
/// </summary>
public sealed class ParticleSystem : Behaviour, IRenderable
{
    private const float GravityAcceleration = 9.81f;

    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public Color Color;
    }

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private int _maxParticles = 200;
    private float _cycleTime;
    private bool _emitting;
    private bool _played;
    private uint _rng;
    private Vector3 _lastOrigin;
    private float _distanceCarry;
    private Vector3 _spawnOffset;
    private readonly List<ParticleBurst> _bursts = new();

    /// <summary>Length of one emission cycle in seconds.</summary>
    public float Duration { get; set; } = 1f;
    public bool Looping { get; set; }
    /// <summary>Plays whenever the object becomes active and enabled.</summary>
    public bool PlayOnEnable { get; set; }
    /// <summary>Advance with real time (ignores the time scale).</summary>
    public bool UseRealTime { get; set; }
    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.Local;

    public ValueRange StartLifetime { get; set; } = new(0.6f, 1f);
    public ValueRange StartSpeed { get; set; } = new(1f, 3f);
    public ValueRange StartSize { get; set; } = new(0.1f, 0.2f);
    public Color StartColor { get; set; } = Color.White;
    /// <summary>When set, each particle's colour is a random entry, multiplied by <see cref="StartColor"/>.</summary>
    public Color[]? Palette { get; set; }
    /// <summary>Colour multiplier reached at the end of a particle's life (from white at its birth).</summary>
    public Color EndTint { get; set; } = Color.White.WithAlpha(0f);
    /// <summary>Size multiplier reached at the end of a particle's life.</summary>
    public float EndSize { get; set; } = 1f;
    /// <summary>Multiple of the standard downward gravity.</summary>
    public float GravityModifier { get; set; }
    /// <summary>Share of the velocity lost per second.</summary>
    public float Drag { get; set; }
    /// <summary>Degrees per second the particles circle the system's vertical axis (stun stars).</summary>
    public float Orbit { get; set; }

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; }
    /// <summary>Particles per unit the system's origin travels while emitting (trails), laid along the path.</summary>
    public float EmissionPerUnit { get; set; }
    public IList<ParticleBurst> Bursts => _bursts;

    public ParticleShape Shape { get; set; } = ParticleShape.Sphere;
    public float ShapeRadius { get; set; } = 0.1f;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ConeAngle { get; set; } = 25f;
    /// <summary>Axis of the cone in the system's own space.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;

    /// <summary>Most particles alive at once; further emissions are dropped.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            if (value < 1 || value > 100_000) throw new ArgumentOutOfRangeException(nameof(value), value, $"Particle system '{Name}': capacity must be 1..100000.");
            _maxParticles = value;
            if (_particles.Length > value) { Array.Resize(ref _particles, value); _count = Math.Min(_count, value); }
        }
    }

    /// <summary>Seed of this system's own random sequence (distinct per system, repeatable for the same creation order).</summary>
    public uint Seed
    {
        get => _rng;
        set => _rng = value == 0 ? 0x9E3779B9u : value;
    }

    /// <summary>Played and not stopped: emitting, or (one-shot) its cycle is over but particles still live.</summary>
    public bool IsPlaying => _played && (_emitting || _count > 0);
    public bool IsEmitting => _emitting;
    public int ParticleCount => _count;
    /// <summary>Seconds into the current cycle.</summary>
    public float CycleTime => _cycleTime;

    private static uint _created;

    // Seeds come from a creation counter, not the engine's generator, so adding an effect never shifts the
    // random sequence the game itself draws from.
    public ParticleSystem() => Seed = Mix(++_created);

    /// <summary>
    /// Readies a finished effect to be shown again as if it were newly made: no live particles, and the seed a new
    /// system would take next (so pooling effects leaves every other system's sequence as it was).
    /// </summary>
    public void Renew()
    {
        _count = 0;
        _emitting = false;
        _played = false;
        Seed = Mix(++_created);
    }

    internal static uint Mix(uint x)
    {
        x ^= x >> 16; x *= 0x7FEB352Du; x ^= x >> 15; x *= 0x846CA68Bu; x ^= x >> 16;
        return x;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Play(false);
    }

    /// <summary>Starts emitting from the beginning of a cycle (keeps live particles).</summary>
    public void Play(bool withChildren = true)
    {
        if (withChildren) { ForChildren(static s => s.Play(false)); return; }
        EnsureStorage();
        _played = true;
        _emitting = true;
        _cycleTime = 0f;
        _lastOrigin = Transform.Position;
        _distanceCarry = 0f;
        EmitBursts(-1f, 0f);
    }

    /// <summary>Stops emitting; live particles run out unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        if (withChildren) { ForChildren(clear ? static s => s.Stop(false, true) : static s => s.Stop(false, false)); return; }
        _emitting = false;
        _played = false;
        if (clear) _count = 0;
    }

    /// <summary>Removes every live particle (emission goes on if playing).</summary>
    public void Clear(bool withChildren = true)
    {
        if (withChildren) { ForChildren(static s => s.Clear(false)); return; }
        _count = 0;
    }

    /// <summary>Emits <paramref name="count"/> particles now.</summary>
    public void Emit(int count)
    {
        EnsureStorage();
        for (int i = 0; i < count && _count < _particles.Length; i++) Spawn();
    }

    // Lists for walking the children, reused so that playing or stopping an effect allocates nothing.
    [ThreadStatic] private static Stack<List<ParticleSystem>>? _childLists;

    private void ForChildren(Action<ParticleSystem> action)
    {
        var lists = _childLists ??= new Stack<List<ParticleSystem>>();
        var list = lists.Count > 0 ? lists.Pop() : new List<ParticleSystem>();
        try
        {
            GetComponentsInChildren(list, true);
            foreach (var s in list) action(s);
        }
        finally
        {
            list.Clear();
            lists.Push(list);
        }
    }

    // Storage of destroyed systems, by capacity: effects come and go with every level.
    [ThreadStatic] private static Dictionary<int, Stack<Particle[]>>? _spareStorage;

    private void EnsureStorage()
    {
        if (_particles.Length == _maxParticles) return;
        if (_particles.Length == 0 && _spareStorage is { } spare && spare.TryGetValue(_maxParticles, out var stack) && stack.Count > 0)
        {
            _particles = stack.Pop();
            return;
        }
        Array.Resize(ref _particles, _maxParticles);
    }

    protected internal override void OnDestroy()
    {
        if (_particles.Length == 0) return;
        var spare = _spareStorage ??= new Dictionary<int, Stack<Particle[]>>();
        if (!spare.TryGetValue(_particles.Length, out var stack)) spare[_particles.Length] = stack = new Stack<Particle[]>();
        if (stack.Count < 64) stack.Push(_particles);
        _particles = Array.Empty<Particle>();
        _count = 0;
    }

    protected internal override void Update() => Simulate(UseRealTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    /// <summary>Advances emission and particles by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f || (_count == 0 && !_emitting)) return;
        Step(dt);
        if (_emitting)
        {
            EmitAlongPath();
            Advance(dt);
        }
    }

    private void EmitAlongPath()
    {
        var origin = Transform.Position;
        if (EmissionPerUnit <= 0f) { _lastOrigin = origin; return; }
        var travel = origin - _lastOrigin;
        float dist = travel.Length();
        float spacing = 1f / EmissionPerUnit;
        float at = spacing - _distanceCarry;
        // World particles start where the origin was when it passed each spacing mark, not in a clump.
        while (at <= dist && _count < _particles.Length)
        {
            _spawnOffset = SimulationSpace == ParticleSpace.World ? travel * (at / dist - 1f) : Vector3.Zero;
            Spawn();
            at += spacing;
        }
        _spawnOffset = Vector3.Zero;
        _distanceCarry = dist - (at - spacing);
        if (_distanceCarry >= spacing) _distanceCarry = 0f; // capacity ran out: drop the backlog
        _lastOrigin = origin;
    }

    private void Advance(float dt)
    {
        float duration = MathF.Max(Duration, 1e-3f);
        float remaining = dt;
        while (remaining > 0f && _emitting)
        {
            float slice = MathF.Min(remaining, duration - _cycleTime);
            float from = _cycleTime, to = _cycleTime + slice;
            EmitBursts(from, to);
            if (EmissionRate > 0f)
            {
                // Counted from the cycle clock, so rounding in the frame steps never loses a particle.
                int n = (int)MathF.Floor(EmissionRate * to + 1e-4f) - (int)MathF.Floor(EmissionRate * from + 1e-4f);
                for (int i = 0; i < n && _count < _particles.Length; i++) Spawn();
            }
            _cycleTime = to;
            remaining -= slice;
            if (_cycleTime >= duration - 1e-6f)
            {
                if (!Looping) { _emitting = false; _cycleTime = duration; break; }
                _cycleTime = 0f;
                EmitBursts(-1f, 0f);
            }
        }
    }

    /// <summary>Fires the bursts whose time lies in (from, to].</summary>
    private void EmitBursts(float from, float to)
    {
        for (int b = 0; b < _bursts.Count; b++)
        {
            var burst = _bursts[b];
            float at = MathF.Max(burst.Time, 0f);
            if (at > from && at <= to)
                for (int i = 0; i < burst.Count && _count < _particles.Length; i++) Spawn();
        }
    }

    private void Spawn()
    {
        Vector3 pos, dir;
        switch (Shape)
        {
            case ParticleShape.Point:
                pos = Vector3.Zero;
                dir = RandomDirection();
                break;
            case ParticleShape.Sphere:
                dir = RandomDirection();
                pos = dir * (ShapeRadius * MathF.Cbrt(NextFloat(ref _rng)));
                break;
            case ParticleShape.Cone:
            {
                var axis = Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(Direction) : Vector3.UnitY;
                var u = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
                var v = Vector3.Cross(axis, u);
                float phi = NextFloat(ref _rng) * MathF.Tau;
                float r = MathF.Sqrt(NextFloat(ref _rng));
                float cosMax = MathF.Cos(Mathf.Clamp(ConeAngle, 0f, 180f) * Mathf.Deg2Rad);
                float cos = 1f - NextFloat(ref _rng) * (1f - cosMax);
                float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
                var radial = u * MathF.Cos(phi) + v * MathF.Sin(phi);
                pos = radial * (ShapeRadius * r);
                dir = axis * cos + radial * sin;
                break;
            }
            default:
            {
                float phi = NextFloat(ref _rng) * MathF.Tau;
                dir = new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
                pos = dir * ShapeRadius;
                break;
            }
        }
        var vel = dir * StartSpeed.Sample(ref _rng);
        if (SimulationSpace == ParticleSpace.World)
        {
            var t = Transform;
            pos = t.TransformPoint(pos) + _spawnOffset;
            vel = t.TransformDirection(vel);
        }
        var colour = StartColor;
        if (Palette is { Length: > 0 } palette)
        {
            var pick = palette[(int)(NextFloat(ref _rng) * palette.Length) % palette.Length];
            colour = new Color(colour.R * pick.R, colour.G * pick.G, colour.B * pick.B, colour.A * pick.A);
        }
        _particles[_count++] = new Particle
        {
            Position = pos,
            Velocity = vel,
            Lifetime = MathF.Max(StartLifetime.Sample(ref _rng), 1e-3f),
            Size = StartSize.Sample(ref _rng),
            Color = colour,
        };
    }

    private Vector3 RandomDirection()
    {
        float z = NextFloat(ref _rng) * 2f - 1f;
        float phi = NextFloat(ref _rng) * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(phi), z, r * MathF.Sin(phi));
    }

    private void Step(float dt)
    {
        var gravity = -Vector3.UnitY * (GravityAcceleration * GravityModifier);
        Vector3 centre = Vector3.Zero;
        if (SimulationSpace == ParticleSpace.Local)
        {
            if (GravityModifier != 0f) gravity = Transform.InverseTransformDirection(gravity);
        }
        else centre = Transform.Position;
        float damp = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        float orbit = Orbit * Mathf.Deg2Rad * dt;
        float oc = MathF.Cos(orbit), os = MathF.Sin(orbit);
        // component by component, the same operations in the same order as the vector expressions would do them: the
        // precompiled code made a call for every vector operation until the loop was compiled again
        float gx = gravity.X * dt, gy = gravity.Y * dt, gz = gravity.Z * dt;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i--] = _particles[--_count];
                continue;
            }
            float vx = p.Velocity.X * damp + gx, vy = p.Velocity.Y * damp + gy, vz = p.Velocity.Z * damp + gz;
            p.Velocity = new Vector3(vx, vy, vz);
            float px = p.Position.X + vx * dt, py = p.Position.Y + vy * dt, pz = p.Position.Z + vz * dt;
            if (orbit != 0f)
            {
                float rx = px - centre.X, ry = py - centre.Y, rz = pz - centre.Z;
                px = centre.X + (rx * oc - rz * os);
                py = centre.Y + ry;
                pz = centre.Z + (rx * os + rz * oc);
            }
            p.Position = new Vector3(px, py, pz);
        }
    }

    public void Collect(DrawList list)
    {
        if (_count == 0) return;
        bool local = SimulationSpace == ParticleSpace.Local;
        var m = local ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        var end = EndTint;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            float t = p.Age / p.Lifetime;
            var c = p.Color;
            var colour = new Color(c.R * (1f + (end.R - 1f) * t), c.G * (1f + (end.G - 1f) * t), c.B * (1f + (end.B - 1f) * t), c.A * (1f + (end.A - 1f) * t));
            if (colour.A <= 0.004f) continue;
            float size = p.Size * (1f + (EndSize - 1f) * t);
            list.Particles.Add(new ParticleDraw
            {
                Position = local ? Vector3.Transform(p.Position, m) : p.Position,
                Size = size,
                Color = colour,
            });
        }
    }

    /// <summary>Xorshift step: a per-system sequence, so effects repeat exactly for the same seed.</summary>
    internal static float NextFloat(ref uint state)
    {
        uint x = state;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        state = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
