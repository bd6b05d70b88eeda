namespace Engine;

/// <summary>Where sounds go: a sound device on the desktop, nothing in headless runs, a recorder in tests.</summary>
public interface IAudioOutput
{
    /// <summary>Starts <paramref name="clip"/> at once, over whatever is playing. Volume is final (master applied), pitch 1 = as made.</summary>
    void Play(SoundClip clip, float volume, float pitch);

    /// <summary>Gets <paramref name="clip"/> ready ahead of its first play, so that play does not stall a frame.</summary>
    void Prepare(SoundClip clip) { }
}
