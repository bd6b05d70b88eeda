namespace Engine;

/// <summary>
/// A short mono sound held as samples in [-1, 1]. Made in code (see <see cref="Synth"/>), so the game ships no
/// recorded assets; an output uploads each clip once and reuses it.
/// </summary>
public sealed class SoundClip
{
    public const int DefaultSampleRate = 22050;

    private readonly float[] _samples;

    public SoundClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Sample rate must be positive.");
        Name = name;
        _samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public ReadOnlySpan<float> Samples => _samples;
    public float Length => _samples.Length / (float)SampleRate;

    /// <summary>Samples as signed 16-bit values, clipped to the range.</summary>
    public short[] ToPcm16()
    {
        var pcm = new short[_samples.Length];
        for (int i = 0; i < pcm.Length; i++)
        {
            float s = float.IsFinite(_samples[i]) ? Math.Clamp(_samples[i], -1f, 1f) : 0f;
            pcm[i] = (short)MathF.Round(s * short.MaxValue);
        }
        return pcm;
    }

    public override string ToString() => Name;
}
