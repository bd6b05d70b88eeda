using RL = Raylib_cs.Raylib;
using Sound = Raylib_cs.Sound;
using TraceLogLevel = Raylib_cs.TraceLogLevel;
using Wave = Raylib_cs.Wave;

namespace Engine.Raylib;

/// <summary>
/// Plays sounds on the machine's sound device. Each clip is uploaded once, with a few aliases sharing its samples
/// so quick repeats (slices, taps, coin ticks) overlap instead of cutting each other off.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private const int VoicesPerClip = 4;

    private readonly Dictionary<SoundClip, Voices?> _loaded = new(ReferenceEqualityComparer.Instance);
    private bool _open = true;

    // Closing the device waits on the sound server (about 1.7 s with PulseAudio), so it runs on a thread of its own:
    // a closed window goes at once and the process is not held up. A device opened later waits for it first.
    private static Thread? _closing;

    private sealed class Voices(Sound main, Sound[] aliases)
    {
        public readonly Sound Main = main;
        public readonly Sound[] All = aliases;
        public int Next;
    }

    private RaylibAudioOutput() { }

    /// <summary>
    /// Opens the sound device, or returns null (after one informational line) when the machine has none; the game
    /// then runs silent. Device start-up chatter is kept out of the log: only the outcome is reported.
    /// </summary>
    public static RaylibAudioOutput? TryOpen()
    {
        _closing?.Join();
        _closing = null;
        AlsaMessages.Silence();
        RL.SetTraceLogLevel(TraceLogLevel.None);
        try { RL.InitAudioDevice(); }
        finally { RL.SetTraceLogLevel(TraceLogLevel.Warning); }
        if (!RL.IsAudioDeviceReady())
        {
            Log.Info("No sound device found: the game runs without sound.");
            return null;
        }
        RL.SetMasterVolume(1f); // the world's master volume is applied per sound
        return new RaylibAudioOutput();
    }

    public void Play(SoundClip clip, float volume, float pitch)
    {
        if (!_open) return;
        var voices = Load(clip);
        if (voices is null) return;
        // a free voice if there is one, else the one that started longest ago
        int n = voices.All.Length, pick = voices.Next;
        for (int i = 0; i < n; i++)
        {
            int k = (voices.Next + i) % n;
            if (!RL.IsSoundPlaying(voices.All[k])) { pick = k; break; }
        }
        voices.Next = (pick + 1) % n;
        var sound = voices.All[pick];
        RL.StopSound(sound);
        RL.SetSoundVolume(sound, volume);
        RL.SetSoundPitch(sound, pitch);
        RL.PlaySound(sound);
    }

    public void Prepare(SoundClip clip)
    {
        if (_open) Load(clip);
    }

    private Voices? Load(SoundClip clip)
    {
        if (_loaded.TryGetValue(clip, out var voices)) return voices;
        short[] pcm = clip.ToPcm16();
        Sound main;
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            main = RL.LoadSoundFromWave(wave); // copies the samples
        }
        if (!RL.IsSoundValid(main))
        {
            // remembered as silent, so a clip that cannot be loaded is reported once, not on every play
            Log.Info($"Sound '{clip.Name}' could not be loaded; it stays silent.");
            _loaded[clip] = null;
            return null;
        }
        var all = new Sound[VoicesPerClip];
        all[0] = main;
        for (int i = 1; i < all.Length; i++) all[i] = RL.LoadSoundAlias(main);
        voices = new Voices(main, all);
        _loaded[clip] = voices;
        return voices;
    }

    /// <summary>Stops every sound at once; the device itself is closed in the background (see <see cref="_closing"/>).</summary>
    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        var loaded = new List<Voices>();
        foreach (var voices in _loaded.Values)
        {
            if (voices is null) continue;
            foreach (var s in voices.All) RL.StopSound(s);
            loaded.Add(voices);
        }
        _loaded.Clear();
        // nothing plays through this output any more: the thread below is the device's only user
        _closing = new Thread(() =>
        {
            foreach (var voices in loaded)
            {
                for (int i = 1; i < voices.All.Length; i++) RL.UnloadSoundAlias(voices.All[i]);
                RL.UnloadSound(voices.Main);
            }
            RL.CloseAudioDevice();
        }) { IsBackground = true, Name = "Sound device close" };
        _closing.Start();
    }
}
