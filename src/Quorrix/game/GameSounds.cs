/*
 * Builds sound effects in code instead of loading them: a Lazy field per sound holds a recipe that
 * layers Synth noise and tones into one sample buffer. Get turns the enum value into an index into
 * the clip table, and reading Value there runs the recipe through Make the first time and returns
 * the same clip afterwards. The enum's order and the table's order must therefore match, so a new
 * sound needs an enum member, a recipe and a table entry at the same position.
 */
using Engine;

namespace Quorrix.Game;

/// <summary>The game's sound effects, in the order of <see cref="GameSounds"/>' table.</summary>
public enum GameSound { Dash, Slice, Death, Spring, Portal, CoinTick, CoinLand, FinalDashTap, BossShatter, Click, LevelWon, LevelLost }

/// <summary>
/// The game's sound effects, synthesised on first use: short, bright and quiet enough to repeat many times a level.
/// </summary>
public static class GameSounds
{
    private static readonly Lazy<SoundClip> _dash = new(() => Make(nameof(GameSound.Dash), 0.26f, b =>
    {
        Synth.Noise(b, 500f, 2600f, 0f, 0.26f, 0.9f, attack: 0.07f, seed: 11);
        Synth.Tone(b, Waveform.Sine, 180f, 420f, 0f, 0.2f, 0.15f, attack: 0.05f);
    }));

    /// <summary>
    /// The sine runs an octave above the triangle at both ends of the sweep (2200 over 1100, 3300
    /// over 1650) but lasts 0.12 s against 0.2 s, so the end of the slice is the triangle alone.
    /// </summary>
    private static readonly Lazy<SoundClip> _slice = new(() => Make(nameof(GameSound.Slice), 0.22f, b =>
    {
        Synth.Noise(b, 2500f, 6000f, 0f, 0.06f, 0.8f, highPass: true, seed: 5);
        Synth.Tone(b, Waveform.Triangle, 1100f, 1650f, 0.01f, 0.2f, 0.45f, attack: 0.003f);
        Synth.Tone(b, Waveform.Sine, 2200f, 3300f, 0.01f, 0.12f, 0.2f, attack: 0.003f);
    }));

    /// <summary>
    /// The saw enters at 0.08 s and ends at 0.63 s, inside the 0.65 s buffer, so it carries on
    /// after the noise (0.25 s) and the low sine (0.3 s) have stopped.
    /// </summary>
    private static readonly Lazy<SoundClip> _death = new(() => Make(nameof(GameSound.Death), 0.65f, b =>
    {
        Synth.Noise(b, 900f, 120f, 0f, 0.25f, 1f, attack: 0.002f, seed: 3);
        Synth.Tone(b, Waveform.Sine, 140f, 45f, 0f, 0.3f, 0.9f, attack: 0.002f);
        Synth.Tone(b, Waveform.Saw, 330f, 70f, 0.08f, 0.55f, 0.35f, attack: 0.01f, vibrato: 0.04f);
    }));

    private static readonly Lazy<SoundClip> _spring = new(() => Make(nameof(GameSound.Spring), 0.38f, b =>
    {
        Synth.Tone(b, Waveform.Sine, 170f, 620f, 0f, 0.38f, 0.8f, attack: 0.004f, vibrato: 0.12f);
        Synth.Tone(b, Waveform.Triangle, 340f, 1240f, 0f, 0.2f, 0.2f, attack: 0.004f);
    }));

    /// <summary>
    /// Both sines climb by a factor of five and keep a 3:2 ratio at their ends: 390 to 260 and 1950
    /// to 1300.
    /// </summary>
    private static readonly Lazy<SoundClip> _portal = new(() => Make(nameof(GameSound.Portal), 0.45f, b =>
    {
        Synth.Tone(b, Waveform.Sine, 260f, 1300f, 0f, 0.45f, 0.6f, attack: 0.03f, vibrato: 0.08f);
        Synth.Tone(b, Waveform.Sine, 390f, 1950f, 0.03f, 0.4f, 0.3f, attack: 0.03f, vibrato: 0.08f);
        Synth.Noise(b, 1500f, 5000f, 0f, 0.3f, 0.2f, attack: 0.05f, highPass: true, seed: 9);
    }));

    /// <summary>
    /// Passes a peak of 0.5 in place of Make's default 0.85.
    /// </summary>
    private static readonly Lazy<SoundClip> _coinTick = new(() => Make(nameof(GameSound.CoinTick), 0.05f, b =>
    {
        Synth.Tone(b, Waveform.Sine, 2100f, 2100f, 0f, 0.05f, 0.7f, attack: 0.001f);
        Synth.Tone(b, Waveform.Sine, 3150f, 3150f, 0f, 0.03f, 0.3f, attack: 0.001f);
    }, peak: 0.5f));

    private static readonly Lazy<SoundClip> _coinLand = new(() => Make(nameof(GameSound.CoinLand), 0.2f, b =>
    {
        Synth.Tone(b, Waveform.Sine, 1320f, 1320f, 0f, 0.2f, 0.6f, attack: 0.001f);
        Synth.Tone(b, Waveform.Sine, 1980f, 1980f, 0.03f, 0.17f, 0.45f, attack: 0.001f);
        Synth.Noise(b, 4000f, 4000f, 0f, 0.015f, 0.3f, highPass: true, seed: 21);
    }, peak: 0.6f));

    private static readonly Lazy<SoundClip> _tap = new(() => Make(nameof(GameSound.FinalDashTap), 0.08f, b =>
    {
        Synth.Tone(b, Waveform.Square, 520f, 480f, 0f, 0.08f, 0.6f, attack: 0.001f);
        Synth.Noise(b, 3000f, 3000f, 0f, 0.02f, 0.3f, highPass: true, seed: 17);
    }, peak: 0.55f));

    private static readonly Lazy<SoundClip> _shatter = new(() => Make(nameof(GameSound.BossShatter), 0.9f, b =>
    {
        Synth.Noise(b, 7000f, 300f, 0f, 0.9f, 1f, attack: 0.002f, seed: 2);
        Synth.Noise(b, 3000f, 8000f, 0.02f, 0.5f, 0.5f, attack: 0.002f, highPass: true, seed: 8);
        Synth.Tone(b, Waveform.Sine, 110f, 38f, 0f, 0.5f, 0.9f, attack: 0.002f);
        // Each bit starts 0.07 s after the last and higher: the first falls from 2400 to 2200 at
        // 0.04 s, the fifth from 4520 to 4120 at 0.32 s.
        for (int i = 0; i < 5; i++) // glassy bits flying off
            Synth.Tone(b, Waveform.Sine, 2400f + 530f * i, 2200f + 480f * i, 0.04f + 0.07f * i, 0.12f, 0.18f, attack: 0.001f);
    }));

    private static readonly Lazy<SoundClip> _click = new(() => Make(nameof(GameSound.Click), 0.04f, b =>
    {
        Synth.Tone(b, Waveform.Sine, 1200f, 700f, 0f, 0.04f, 0.8f, attack: 0.001f);
        Synth.Noise(b, 5000f, 5000f, 0f, 0.01f, 0.3f, highPass: true, seed: 4);
    }, peak: 0.5f));

    private static readonly Lazy<SoundClip> _won = new(() => Make(nameof(GameSound.LevelWon), 1.1f, b =>
    {
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        // Notes start 0.11 s apart but last 0.2 s, so neighbours overlap; the last one starts at
        // 0.33 s and is held for 0.6 s, ending at 0.93 s of the 1.1 s buffer.
        for (int i = 0; i < notes.Length; i++)
        {
            float len = i == notes.Length - 1 ? 0.6f : 0.2f;
            Synth.Tone(b, Waveform.Triangle, notes[i], notes[i], 0.11f * i, len, 0.6f, attack: 0.005f);
            Synth.Tone(b, Waveform.Sine, notes[i] * 2f, notes[i] * 2f, 0.11f * i, len * 0.8f, 0.15f, attack: 0.005f);
        }
        Synth.Tone(b, Waveform.Sine, 1318.5f, 1318.5f, 0.44f, 0.6f, 0.25f, attack: 0.01f, vibrato: 0.01f);
    }));

    private static readonly Lazy<SoundClip> _lost = new(() => Make(nameof(GameSound.LevelLost), 1.2f, b =>
    {
        float[] notes = [392f, 369.99f, 349.23f, 293.66f];
        for (int i = 0; i < notes.Length; i++)
        {
            float len = i == notes.Length - 1 ? 0.7f : 0.26f;
            // Only the last note bends and wavers: it sinks 3 percent, from 293.66 to about 284.9,
            // while the others hold their pitch.
            Synth.Tone(b, Waveform.Triangle, notes[i], notes[i] * (i == notes.Length - 1 ? 0.97f : 1f), 0.18f * i, len, 0.6f, attack: 0.01f, vibrato: i == notes.Length - 1 ? 0.02f : 0f);
        }
    }));

    /// <summary>
    /// Must stay below the recipe fields: static initialisers run in textual order, so a table
    /// placed above them would capture nulls.
    /// </summary>
    private static readonly Lazy<SoundClip>[] _clips =
        [_dash, _slice, _death, _spring, _portal, _coinTick, _coinLand, _tap, _shatter, _click, _won, _lost];

    /// <summary>The clip of <paramref name="sound"/>, made the first time it is asked for.</summary>
    public static SoundClip Get(GameSound sound) => _clips[(int)sound].Value;

    private static SoundClip Make(string name, float seconds, Action<float[]> compose, float peak = 0.85f)
    {
        var buffer = Synth.Buffer(seconds);
        // The recipe returns nothing; it writes into this same array, which is why it has to run
        // before the clip is made from it.
        compose(buffer);
        return Synth.Clip(name, buffer, peak);
    }
}
