namespace Engine.Animation;

/// <summary>A named state: a procedural clip with a name and a length in seconds.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, string clipName, float length, PoseFunction pose, bool loop)
    {
        Name = name; ClipName = clipName; Length = length; Pose = pose; Loop = loop;
    }

    public string Name { get; }
    public string ClipName { get; }
    public float Length { get; }
    public bool Loop { get; }
    public PoseFunction Pose { get; }
    /// <summary>Extra speed factor for this state only.</summary>
    public float Speed { get; set; } = 1f;

    public override string ToString() => $"{Name} ({ClipName}, {Length:0.##} s)";
}

/// <summary>What a layer is playing: state and clip names, clip length and normalised time (past 1 once looped).</summary>
public readonly record struct AnimatorStateInfo(string Name, string ClipName, float Length, float NormalizedTime, bool Loop)
{
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}

public enum AnimatorComparison { Greater, Less, Equals, NotEquals }

/// <summary>A move from one state (or any state) to another, taken when all its conditions hold.</summary>
public sealed class AnimatorTransition
{
    internal readonly List<string> Triggers = new(1);
    internal readonly List<(string Name, AnimatorComparison Op, float Value)> Floats = new();
    internal readonly List<(string Name, bool Value)> Bools = new();

    internal AnimatorTransition(AnimatorState? from, AnimatorState to, float blendTime)
    {
        From = from; To = to; BlendTime = blendTime;
    }

    /// <summary>Source state; null for a transition from any state.</summary>
    public AnimatorState? From { get; }
    public AnimatorState To { get; }
    /// <summary>Seconds over which the two poses cross-fade.</summary>
    public float BlendTime { get; set; }
    /// <summary>When set, waits until the source state's normalised time reaches this value.</summary>
    public float? ExitTime { get; set; }
    /// <summary>Whether a from-any-state transition may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorTransition WhenTrigger(string trigger)
    {
        ArgumentException.ThrowIfNullOrEmpty(trigger);
        Triggers.Add(trigger);
        return this;
    }

    public AnimatorTransition WhenFloat(string parameter, AnimatorComparison op, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        Floats.Add((parameter, op, value));
        return this;
    }

    public AnimatorTransition WhenBool(string parameter, bool value = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        Bools.Add((parameter, value));
        return this;
    }

    public AnimatorTransition AfterExitTime(float normalizedTime)
    {
        if (!float.IsFinite(normalizedTime) || normalizedTime < 0f)
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "Exit time must be a non-negative normalised time.");
        ExitTime = normalizedTime;
        return this;
    }

    public override string ToString() => $"{From?.Name ?? "any"} -> {To.Name}";
}

public enum RigBlend
{
    /// <summary>Parts the layer poses move toward the layer's pose by its weight.</summary>
    Override,
    /// <summary>The layer's offsets are added on top, scaled by its weight.</summary>
    Additive,
}

/// <summary>A pose layer blended over the state machine's pose by <see cref="Weight"/> (tween it to fade the layer in and out).</summary>
public sealed class RigLayer
{
    private float _weight;

    internal RigLayer(string name, PoseFunction pose, float length, RigBlend blend)
    {
        Name = name; Pose = pose; Length = length; Blend = blend;
    }

    public string Name { get; }
    public PoseFunction Pose { get; }
    /// <summary>Seconds of one cycle of the layer's pose.</summary>
    public float Length { get; }
    public RigBlend Blend { get; }
    /// <summary>Seconds into the current cycle.</summary>
    public float Time { get; internal set; }

    /// <summary>0 (no effect) to 1 (full); values outside are clamped, since eased tweens may overshoot.</summary>
    public float Weight
    {
        get => _weight;
        set
        {
            if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"Rig layer '{Name}': weight must be a number.");
            _weight = Mathf.Clamp01(value);
        }
    }
}
