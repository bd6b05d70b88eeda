namespace Engine;

/// <summary>
/// Plays sounds on the running world's output, scaled by the master volume. With no output (headless runs, a
/// machine without a sound device) or at volume 0 nothing is played and nothing is reported.
/// </summary>
public static class SoundPlayer
{
    /// <summary>A sound played now would be heard: there is an output and the master volume is above 0.</summary>
    public static bool IsAudible =>
        EngineContext.HasCurrent && EngineContext.Current.Audio is { Output: not null, MasterVolume: > 0f };

    /// <summary>Uploads <paramref name="clip"/> to the output now (while loading, say) rather than on its first play.</summary>
    public static void Prepare(SoundClip? clip)
    {
        if (clip is not null && EngineContext.HasCurrent && EngineContext.Current.Audio.Output is { } output) output.Prepare(clip);
    }

    public static void Play(SoundClip? clip, float volume = 1f, float pitch = 1f)
    {
        if (clip is null || !EngineContext.HasCurrent) return;
        var audio = EngineContext.Current.Audio;
        if (audio.Output is not { } output) return;
        float v = audio.MasterVolume * (float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f);
        if (v <= 0f) return;
        float p = float.IsFinite(pitch) ? Math.Clamp(pitch, 0.25f, 4f) : 1f;
        output.Play(clip, v, p);
    }
}
