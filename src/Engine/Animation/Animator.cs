using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// A small state machine over procedural poses. States pose the registered parts (body, head, arms, legs,
/// weapon) relative to their rest transforms; transitions fire on triggers, float and bool parameters or exit
/// time and cross-fade over their blend time; rig layers blend on top by weight. Evaluated after the frame's
/// tweens (late update), so tweened layer weights apply in the same frame.
/// </summary>
/// <remarks>
/// Triggers stay set until a transition uses them or they are reset. Transitions are checked every frame,
/// also during a blend (a new one then starts from the blended pose). A from-any-state transition into the
/// state already playing uses up its trigger without restarting the state, unless it may transition to self.
/// </remarks>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, int> _partIndex = new(StringComparer.Ordinal);
    private readonly List<(Transform Part, Vector3 Position, Quaternion Rotation, Vector3 Scale)> _parts = new();
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private readonly List<AnimatorTransition> _anyTransitions = new();
    private readonly Dictionary<AnimatorState, List<AnimatorTransition>> _transitions = new();
    private readonly List<RigLayer> _layers = new();
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    private readonly Pose _a, _b, _layer;
    private PartPose[] _base = Array.Empty<PartPose>();
    private PartPose[] _snapshot = Array.Empty<PartPose>();

    private AnimatorState? _current;
    private float _currentTime;
    private AnimatorState? _next;
    private float _nextTime;
    private float _blendElapsed, _blendDuration;
    private bool _fromSnapshot;
    private float _speed = 1f;

    public Animator()
    {
        // sized at the first pose: a crowd's animators mostly rest and never pose, and a layer pose needs layers
        _a = new Pose(_partIndex, 0);
        _b = new Pose(_partIndex, 0);
        _layer = new Pose(_partIndex, 0);
    }

    /// <summary>Playback speed of the whole animator (1 = normal, 0 = frozen).</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Animator '{Name}': speed must be a finite number of at least 0.");
            _speed = value;
        }
    }

    /// <summary>The state played first; the first state added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    public IReadOnlyList<RigLayer> RigLayers => _layers;

    // ---- building ----------------------------------------------------------

    /// <summary>Lets poses move <paramref name="part"/>; its current local transform becomes its rest pose.</summary>
    public void RegisterPart(string name, Transform part)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(part);
        var entry = (part, part.LocalPosition, part.LocalRotation, part.LocalScale);
        if (_partIndex.TryGetValue(name, out int i)) { _parts[i] = entry; return; }
        _partIndex[name] = _parts.Count;
        _parts.Add(entry);
    }

    public Transform? GetPart(string name) => _partIndex.TryGetValue(name, out int i) ? _parts[i].Part : null;

    public AnimatorState AddState(string name, string clipName, float length, PoseFunction pose, bool loop = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(pose);
        if (_states.ContainsKey(name)) throw new ArgumentException($"Animator '{Name}' already has a state '{name}'.", nameof(name));
        if (!float.IsFinite(length) || length <= 0f)
            throw new ArgumentOutOfRangeException(nameof(length), length, $"Animator '{Name}': state '{name}' needs a positive clip length.");
        var s = new AnimatorState(name, string.IsNullOrEmpty(clipName) ? name : clipName, length, pose, loop);
        _states.Add(name, s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorState? GetState(string name) => _states.GetValueOrDefault(name);

    private AnimatorState State(string name) =>
        _states.TryGetValue(name, out var s) ? s : throw new ArgumentException($"Animator '{Name}' has no state '{name}' (states: {string.Join(", ", _states.Keys)}).", nameof(name));

    /// <summary>A transition from <paramref name="from"/> to <paramref name="to"/>; add its conditions on the result.</summary>
    public AnimatorTransition AddTransition(string from, string to, float blendTime = 0.15f)
    {
        var t = new AnimatorTransition(State(from), State(to), CheckBlend(blendTime));
        if (!_transitions.TryGetValue(t.From!, out var list)) _transitions[t.From!] = list = new List<AnimatorTransition>();
        list.Add(t);
        return t;
    }

    /// <summary>A transition that can fire from whichever state is playing.</summary>
    public AnimatorTransition AddAnyStateTransition(string to, float blendTime = 0.15f)
    {
        var t = new AnimatorTransition(null, State(to), CheckBlend(blendTime));
        _anyTransitions.Add(t);
        return t;
    }

    private float CheckBlend(float blendTime) =>
        float.IsFinite(blendTime) && blendTime >= 0f ? blendTime
            : throw new ArgumentOutOfRangeException(nameof(blendTime), blendTime, $"Animator '{Name}': blend time must be at least 0 seconds.");

    /// <summary>A pose layer over the state machine; its weight starts at <paramref name="weight"/>.</summary>
    public RigLayer AddRigLayer(string name, PoseFunction pose, float length = 1f, float weight = 0f, RigBlend blend = RigBlend.Override)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(pose);
        if (GetRigLayer(name) is not null) throw new ArgumentException($"Animator '{Name}' already has a rig layer '{name}'.", nameof(name));
        if (!float.IsFinite(length) || length <= 0f)
            throw new ArgumentOutOfRangeException(nameof(length), length, $"Animator '{Name}': rig layer '{name}' needs a positive cycle length.");
        var layer = new RigLayer(name, pose, length, blend) { Weight = weight };
        _layers.Add(layer);
        return layer;
    }

    public RigLayer? GetRigLayer(string name)
    {
        foreach (var l in _layers) if (l.Name == name) return l;
        return null;
    }

    // ---- parameters --------------------------------------------------------

    public void SetTrigger(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!IsListened(name) && _warned.Add(name))
            Log.Warning($"Animator '{Name}': no transition listens to trigger '{name}'.");
        _triggers.Add(name);
    }

    public void ResetTrigger(string name) => _triggers.Remove(name);
    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    public void SetFloat(string name, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"Animator '{Name}': float '{name}' must be a number.");
        _floats[name] = value;
    }

    /// <summary>The float's value; 0 when it was never set.</summary>
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public void SetBool(string name, bool value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _bools[name] = value;
    }

    public bool GetBool(string name) => _bools.GetValueOrDefault(name);

    // Conditions are added to transitions after creation, so look them up when a trigger is set.
    private bool IsListened(string trigger)
    {
        foreach (var t in _anyTransitions) if (t.Triggers.Contains(trigger)) return true;
        foreach (var list in _transitions.Values)
            foreach (var t in list) if (t.Triggers.Contains(trigger)) return true;
        return false;
    }

    // ---- playing -----------------------------------------------------------

    /// <summary>Jumps to a state at once (no blend).</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        _current = State(state);
        _currentTime = normalizedTime;
        _next = null;
        _fromSnapshot = false;
    }

    /// <summary>Cross-fades to a state over <paramref name="blendTime"/> seconds.</summary>
    public void CrossFade(string state, float blendTime)
    {
        EnsureStarted();
        StartBlend(State(state), CheckBlend(blendTime));
    }

    private void CheckLayer(int layer)
    {
        if (layer != 0) throw new ArgumentOutOfRangeException(nameof(layer), layer, $"Animator '{Name}' has one state layer (0).");
    }

    /// <summary>The state playing on layer 0; during a blend, the one being left.</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        CheckLayer(layer);
        EnsureStarted();
        return Info(_current, _currentTime);
    }

    /// <summary>The state being blended to on layer 0 (empty when not blending).</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer)
    {
        CheckLayer(layer);
        return Info(_next, _nextTime);
    }

    public bool IsInTransition(int layer)
    {
        CheckLayer(layer);
        return _next is not null;
    }

    private static AnimatorStateInfo Info(AnimatorState? s, float time) =>
        s is null ? new AnimatorStateInfo("", "", 0f, 0f, false) : new AnimatorStateInfo(s.Name, s.ClipName, s.Length, time, s.Loop);

    private void EnsureStarted()
    {
        if (_current is null && DefaultState is { } d) { _current = d; _currentTime = 0f; }
    }

    protected internal override void LateUpdate() => Advance(Time.DeltaTime);

    /// <summary>Checks transitions, moves time on by <paramref name="dt"/> seconds (times <see cref="Speed"/>) and poses the parts.</summary>
    public void Advance(float dt)
    {
        EnsureStarted();
        if (_current is null) return;
        CheckTransitions();
        float step = MathF.Max(dt, 0f) * _speed;
        _currentTime += step * _current.Speed / _current.Length;
        if (_next is not null)
        {
            _nextTime += step * _next.Speed / _next.Length;
            _blendElapsed += step;
            if (_blendElapsed >= _blendDuration)
            {
                _current = _next; _currentTime = _nextTime;
                _next = null; _fromSnapshot = false;
            }
        }
        foreach (var l in _layers) l.Time = (l.Time + step) % l.Length;
        ApplyPose();
    }

    private void CheckTransitions()
    {
        var active = _next ?? _current!;
        float time = _next is not null ? _nextTime : _currentTime;
        foreach (var t in _anyTransitions)
        {
            if (!Holds(t, time)) continue;
            if (t.To == active && !t.CanTransitionToSelf)
            {
                Consume(t); // already there
                continue;
            }
            Consume(t);
            StartBlend(t.To, t.BlendTime);
            return;
        }
        if (_transitions.TryGetValue(active, out var list))
            foreach (var t in list)
            {
                if (!Holds(t, time)) continue;
                Consume(t);
                StartBlend(t.To, t.BlendTime);
                return;
            }
    }

    private bool Holds(AnimatorTransition t, float time)
    {
        foreach (var trig in t.Triggers) if (!_triggers.Contains(trig)) return false;
        foreach (var (name, op, value) in t.Floats)
        {
            float v = _floats.GetValueOrDefault(name);
            bool ok = op switch
            {
                AnimatorComparison.Greater => v > value,
                AnimatorComparison.Less => v < value,
                AnimatorComparison.Equals => v == value,
                _ => v != value,
            };
            if (!ok) return false;
        }
        foreach (var (name, value) in t.Bools) if (_bools.GetValueOrDefault(name) != value) return false;
        // A transition without conditions waits for the end of the clip instead of firing every frame.
        float? exit = t.ExitTime ?? (t.Triggers.Count == 0 && t.Floats.Count == 0 && t.Bools.Count == 0 ? 1f : null);
        return exit is not { } e || time >= e;
    }

    private void Consume(AnimatorTransition t)
    {
        foreach (var trig in t.Triggers) _triggers.Remove(trig);
    }

    private void StartBlend(AnimatorState to, float blendTime)
    {
        if (blendTime <= 0f)
        {
            _current = to; _currentTime = 0f; _next = null; _fromSnapshot = false;
            return;
        }
        if (_next is not null)
        {
            // Interrupted blend: continue from the pose shown right now.
            EnsureSize(ref _snapshot);
            _base.AsSpan(0, _parts.Count).CopyTo(_snapshot);
            _fromSnapshot = true;
            _current = _next; _currentTime = _nextTime;
        }
        else _fromSnapshot = false;
        _next = to;
        _nextTime = 0f;
        _blendElapsed = 0f;
        _blendDuration = blendTime;
    }

    private void EnsureSize(ref PartPose[] buffer)
    {
        if (buffer.Length < _parts.Count) Array.Resize(ref buffer, Math.Max(_parts.Count, 8));
    }

    private static float ClipTime(AnimatorState s, float normalized) =>
        s.Loop ? normalized - MathF.Floor(normalized) : Mathf.Clamp01(normalized);

    private void ApplyPose()
    {
        int n = _parts.Count;
        if (n == 0) return;
        EnsureSize(ref _base);
        _a.Reset(n);
        if (!_fromSnapshot) _current!.Pose(_a, ClipTime(_current, _currentTime));
        else _snapshot.AsSpan(0, n).CopyTo(_a.Parts);
        if (_next is not null)
        {
            _b.Reset(n);
            _next.Pose(_b, ClipTime(_next, _nextTime));
            float w = Ease(_blendDuration > 0f ? _blendElapsed / _blendDuration : 1f);
            for (int i = 0; i < n; i++) _base[i] = PartPose.Lerp(_a.Parts[i], _b.Parts[i], w);
        }
        else _a.Parts.AsSpan(0, n).CopyTo(_base);

        // Layers go on a copy, so an interrupted blend restarts from the state pose alone.
        _b.Reset(n);
        var result = _b.Parts;
        _base.AsSpan(0, n).CopyTo(result);
        foreach (var layer in _layers)
        {
            float w = layer.Weight;
            if (w <= 0f) continue;
            _layer.Reset(n);
            layer.Pose(_layer, layer.Time / layer.Length);
            var lp = _layer.Parts;
            for (int i = 0; i < n; i++)
            {
                if (!lp[i].Touched) continue;
                if (layer.Blend == RigBlend.Override) result[i] = PartPose.Lerp(result[i], lp[i], w);
                else
                {
                    ref var r = ref result[i];
                    r.Offset += lp[i].Offset * w;
                    r.Rotation = Quaternion.Normalize(r.Rotation * Quaternion.Slerp(Quaternion.Identity, lp[i].Rotation, w));
                    r.Scale *= Vector3.Lerp(Vector3.One, lp[i].Scale, w);
                }
            }
        }

        for (int i = 0; i < n; i++)
        {
            var (part, pos, rot, scale) = _parts[i];
            if (!part.IsAlive) continue;
            ref var p = ref result[i];
            part.LocalPosition = pos + p.Offset;
            part.LocalRotation = rot * p.Rotation;
            part.LocalScale = scale * p.Scale;
        }
    }

    /// <summary>Ease in-out (smoothstep) for cross-fades.</summary>
    private static float Ease(float t)
    {
        t = Mathf.Clamp01(t);
        return t * t * (3f - 2f * t);
    }
}
