/*
 * Plays short clips through the sound player in a headless world and checks what arrives at a
 * recording output. A headless world starts without an output, so each test that expects sound
 * first assigns the recorder to the host's audio context. The last test needs no output: it builds
 * a clip with the synthesiser and inspects the samples themselves.
 */
using Engine;
using Engine.Hosting;

namespace Engine.Tests.Audio;

/// <summary>The sound seam: what reaches the output, scaled by the master volume, and the synthesiser's clips.</summary>
public sealed class SoundPlayerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly RecordingAudioOutput _out = new();

    public void Dispose() => _host.Dispose();

    private static SoundClip Beep() => new("Beep", [0f, 0.5f, -0.5f, 0f]);

    [Fact]
    public void A_headless_world_has_no_output_and_playing_is_silently_nothing()
    {
        Assert.Null(_host.Context.Audio.Output);
        Assert.False(SoundPlayer.IsAudible);
        SoundPlayer.Play(Beep()); // no output: nothing to do, nothing reported
    }

    /// <summary>
    /// A master volume of 0.5 times a volume of 0.5 is heard as 0.25. A volume of 3 is limited to
    /// 1, a pitch of 10 to 4, and a NaN pitch becomes 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 1f, 0.5f, 1f)]
    [InlineData(0.5f, 0.5f, 2f, 0.25f, 2f)]
    [InlineData(1f, 3f, 10f, 1f, 4f)]       // volume and pitch are kept in range
    [InlineData(1f, 1f, float.NaN, 1f, 1f)]
    public void The_output_gets_the_volume_times_the_master_volume_and_a_pitch_in_range(float master, float volume, float pitch, float heardVolume, float heardPitch)
    {
        _host.Context.Audio.Output = _out;
        AudioListener.Volume = master;
        SoundPlayer.Play(Beep(), volume, pitch);
        var played = Assert.Single(_out.Played);
        Assert.Equal("Beep", played.Clip.Name);
        Assert.Equal(heardVolume, played.Volume, 5);
        Assert.Equal(heardPitch, played.Pitch, 5);
    }

    [Fact]
    public void Master_volume_0_mutes_everything()
    {
        _host.Context.Audio.Output = _out;
        AudioListener.Volume = 0f;
        // An output is attached here, so the master volume alone makes the player inaudible.
        Assert.False(SoundPlayer.IsAudible);
        SoundPlayer.Play(Beep());
        SoundPlayer.Play(Beep(), 1f, 2f);
        Assert.Empty(_out.Played);
        AudioListener.Volume = 1f;
        // Raising the volume again lets only this new sound through; the two muted ones were
        // dropped, not queued.
        SoundPlayer.Play(Beep());
        Assert.Single(_out.Played);
    }

    [Fact]
    public void Synthesised_clips_reach_their_peak_end_silent_and_are_the_same_every_time()
    {
        // Each call fills a fresh buffer and passes the same noise seed, so the two clips must
        // match sample for sample.
        SoundClip Make()
        {
            var b = Synth.Buffer(0.2f);
            Synth.Tone(b, Waveform.Sine, 440f, 880f, 0f, 0.2f, 1f);
            Synth.Noise(b, 500f, 4000f, 0.05f, 0.1f, 0.5f, seed: 3);
            return Synth.Clip("Sweep", b, peak: 0.8f);
        }
        var a = Make();
        var b2 = Make();
        Assert.Equal(a.Samples.ToArray(), b2.Samples.ToArray());
        Assert.Equal(0.2f, a.Length, 2);
        float max = 0f;
        // The peak is the largest absolute sample, because the loudest point may be negative.
        foreach (float s in a.Samples) max = MathF.Max(max, MathF.Abs(s));
        Assert.Equal(0.8f, max, 3);
        Assert.Equal(0f, a.Samples[^1], 3);
        short[] pcm = a.ToPcm16();
        Assert.Equal(a.Samples.Length, pcm.Length);
        // A peak of 0.8 is about 26213 in 16-bit samples; the range allows one hundredth of full
        // scale either way.
        Assert.InRange(pcm.Max(), (short)(0.79f * short.MaxValue), (short)(0.81f * short.MaxValue));
    }
}

/// <summary>An output that keeps what it was asked to play.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    /// <summary>
    /// Kept in call order, with the values as the output received them, after scaling and limiting.
    /// </summary>
    public readonly List<(SoundClip Clip, float Volume, float Pitch)> Played = new();

    public void Play(SoundClip clip, float volume, float pitch) => Played.Add((clip, volume, pitch));
}
