namespace Engine;

public enum Waveform { Sine, Triangle, Square, Saw }

/// <summary>
/// Small additive synthesiser for sound effects: tones with a sliding pitch and noise with a sliding low-pass,
/// each shaped by a quick attack and a smooth decay, mixed into one buffer. Deterministic: noise has its own seed.
/// </summary>
public static class Synth
{
    public static float[] Buffer(float seconds, int rate = SoundClip.DefaultSampleRate) =>
        new float[Math.Max(1, (int)MathF.Ceiling(seconds * rate))];

    /// <summary>
    /// Adds a tone from <paramref name="start"/> for <paramref name="length"/> seconds whose frequency slides
    /// (exponentially) from <paramref name="from"/> to <paramref name="to"/> Hz; <paramref name="vibrato"/> wobbles it
    /// by that fraction six times a second.
    /// </summary>
    public static void Tone(float[] buffer, Waveform wave, float from, float to, float start, float length, float gain,
        float attack = 0.005f, float vibrato = 0f, int rate = SoundClip.DefaultSampleRate)
    {
        int first = Math.Max(0, (int)(start * rate)), count = (int)(length * rate);
        double phase = 0;
        for (int i = 0; i < count && first + i < buffer.Length; i++)
        {
            float t = i / (float)rate, u = t / length;
            float f = from * MathF.Pow(to / from, u);
            if (vibrato != 0f) f *= 1f + vibrato * MathF.Sin(t * 6f * MathF.Tau);
            phase += f / rate;
            buffer[first + i] += Shape(wave, (float)(phase - Math.Floor(phase))) * gain * Envelope(t, length, attack);
        }
    }

    /// <summary>Adds noise through a one-pole low-pass whose cutoff slides from <paramref name="cutoffFrom"/> to <paramref name="cutoffTo"/> Hz; <paramref name="highPass"/> keeps what the filter removes instead.</summary>
    public static void Noise(float[] buffer, float cutoffFrom, float cutoffTo, float start, float length, float gain,
        float attack = 0.005f, bool highPass = false, int seed = 1, int rate = SoundClip.DefaultSampleRate)
    {
        int first = Math.Max(0, (int)(start * rate)), count = (int)(length * rate);
        uint state = (uint)seed * 2654435761u | 1u;
        float low = 0f;
        for (int i = 0; i < count && first + i < buffer.Length; i++)
        {
            float t = i / (float)rate, u = t / length;
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            float white = state / (float)uint.MaxValue * 2f - 1f;
            float cutoff = cutoffFrom * MathF.Pow(cutoffTo / cutoffFrom, u);
            low += (1f - MathF.Exp(-MathF.Tau * cutoff / rate)) * (white - low);
            buffer[first + i] += (highPass ? white - low : low) * gain * Envelope(t, length, attack);
        }
    }

    /// <summary>The finished clip: peak scaled to <paramref name="peak"/>, with the last few milliseconds faded so it ends without a click.</summary>
    public static SoundClip Clip(string name, float[] buffer, float peak = 0.85f, int rate = SoundClip.DefaultSampleRate)
    {
        float max = 0f;
        foreach (float s in buffer) max = MathF.Max(max, MathF.Abs(s));
        float k = max > 0f ? peak / max : 0f;
        int fade = Math.Min(buffer.Length, rate / 200);
        for (int i = 0; i < buffer.Length; i++)
        {
            float edge = i >= buffer.Length - fade ? (buffer.Length - i) / (float)fade : 1f;
            buffer[i] *= k * edge;
        }
        return new SoundClip(name, buffer, rate);
    }

    /// <summary>Linear attack, then a decay that falls smoothly to silence at the end.</summary>
    private static float Envelope(float t, float length, float attack)
    {
        if (attack > 0f && t < attack) return t / attack;
        float d = 1f - (t - attack) / MathF.Max(length - attack, 1e-4f);
        return d <= 0f ? 0f : d * d;
    }

    private static float Shape(Waveform wave, float phase) => wave switch
    {
        Waveform.Sine => MathF.Sin(phase * MathF.Tau),
        Waveform.Triangle => 1f - 4f * MathF.Abs(phase - 0.5f),
        Waveform.Square => phase < 0.5f ? 0.6f : -0.6f,
        _ => (2f * phase - 1f) * 0.7f,
    };
}
