namespace Engine;

/// <summary>The world's audio state: the output sounds go to and the master volume every sound is scaled by.</summary>
public sealed class AudioState
{
    private float _masterVolume = 1f;

    /// <summary>Where <see cref="SoundPlayer"/> sends sounds; none (silent) unless the host opened a device.</summary>
    public IAudioOutput? Output { get; set; }

    /// <summary>Master volume, 0 (silent) to 1; values outside are clamped, NaN is ignored.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            if (float.IsNaN(value)) return;
            _masterVolume = Math.Clamp(value, 0f, 1f);
        }
    }
}

/// <summary>Static view of the running world's master volume (the sound switch sets it to 0 or 1).</summary>
public static class AudioListener
{
    public static float Volume
    {
        get => EngineContext.Current.Audio.MasterVolume;
        set => EngineContext.Current.Audio.MasterVolume = value;
    }
}
