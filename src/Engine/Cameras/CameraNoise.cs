using System.Numerics;

namespace Engine.Cameras;

/// <summary>
/// A smooth, repeatable shake for a virtual camera. <see cref="FrequencyGain"/> scales how fast the shake
/// moves and, up to 1, how strong it is; <see cref="AmplitudeGain"/> scales its size. At a frequency gain of
/// 0 the shake settles back to rest within a few frames instead of freezing off-centre.
/// </summary>
public sealed class CameraNoise : Behaviour
{
    private float _phase;
    private float _envelope;

    /// <summary>0 = calm. The game sets 1 for a hit and the tap fill for the final dash.</summary>
    public float FrequencyGain { get; set; }
    public float AmplitudeGain { get; set; } = 1f;
    /// <summary>Shake cycles per second at a frequency gain of 1.</summary>
    public float Frequency { get; set; } = 9f;
    /// <summary>Largest offset in units along the camera's right, up and forward axes.</summary>
    public Vector3 PositionAmplitude { get; set; } = new(0.12f, 0.12f, 0.05f);
    /// <summary>Largest turn in degrees about the camera's X, Y and Z axes.</summary>
    public Vector3 RotationAmplitude { get; set; } = new(1.2f, 1.2f, 2f);
    /// <summary>How fast (per second) the strength follows the frequency gain.</summary>
    public float Response { get; set; } = 14f;
    public int Seed { get; set; } = 1;

    /// <summary>The offset applied last: position in camera space and Euler angles in degrees.</summary>
    public (Vector3 Position, Vector3 Rotation) Current { get; private set; }

    /// <summary>Advances the shake by <paramref name="dt"/> seconds and returns the new offset.</summary>
    public (Vector3 Position, Vector3 Rotation) Sample(float dt)
    {
        float gain = float.IsFinite(FrequencyGain) ? MathF.Max(FrequencyGain, 0f) : 0f;
        _phase += dt * Frequency * gain;
        float target = MathF.Min(gain, 1f);
        _envelope += (target - _envelope) * (1f - MathF.Exp(-Response * MathF.Max(dt, 0f)));
        if (_envelope < 1e-3f && target == 0f) _envelope = 0f;
        float k = _envelope * (float.IsFinite(AmplitudeGain) ? AmplitudeGain : 0f);
        if (k == 0f) return Current = (Vector3.Zero, Vector3.Zero);
        var pos = new Vector3(Noise(_phase, 0), Noise(_phase, 1), Noise(_phase, 2)) * PositionAmplitude * k;
        var rot = new Vector3(Noise(_phase, 3), Noise(_phase, 4), Noise(_phase, 5)) * RotationAmplitude * k;
        return Current = (pos, rot);
    }

    /// <summary>One-dimensional gradient noise in about [-1, 1], one independent track per channel.</summary>
    internal float Noise(float x, int channel)
    {
        x += channel * 17.31f;
        float f = MathF.Floor(x);
        int i = (int)f;
        float t = x - f;
        float g0 = Gradient(i, channel), g1 = Gradient(i + 1, channel);
        float a = g0 * t, b = g1 * (t - 1f);
        float fade = t * t * t * (t * (t * 6f - 15f) + 10f);
        return (a + (b - a) * fade) * 2f;
    }

    private float Gradient(int i, int channel)
    {
        uint h = (uint)i * 0x9E3779B1u ^ (uint)(Seed * 0x85EBCA77) ^ (uint)(channel * 0xC2B2AE3D);
        h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
        return (h & 0xFFFF) / 32767.5f - 1f;
    }
}
