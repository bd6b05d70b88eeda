/*
 * Listens to the game through an audio output that records instead of playing, and compares clip
 * names, pitches and counts with what happened in play. Most tests build a small combat arena,
 * swap in the recorder, add the audio component, and then cause slices, deaths, taps or coin
 * gains. The fall test uses a dash level instead, and a second class plays a whole level from
 * scene load to reward claim. Clips are recognised by name, which equals the name of the sound's
 * enum value, so the recorder needs no knowledge of the game.
 */
using System.Numerics;
using Engine;
using Engine.Platform;
using Engine.UI;
using Quorrix.Content;
using Quorrix.Economy;
using Quorrix.Game;
using Quorrix.Levels;
using Quorrix.Screens;
using Quorrix.Tests.Combat;
using ZorvekNavigation;

namespace Quorrix.Tests.Game;

/// <summary>Which game moments play which sound, pitches that climb with the combo and the bar, and the mute.</summary>
public sealed class GameAudioTests : IDisposable
{
    private readonly RecordingAudioOutput _out = new();
    /// <summary>
    /// Stays null in tests that build no arena, which is why Dispose allows for it.
    /// </summary>
    private CombatWorld? _combat;

    public void Dispose() => _combat?.Dispose();

    private CombatWorld Arena(int sword = 1)
    {
        _combat = new CombatWorld(sword: sword);
        // The recorder goes in after the world, which sets up the current context, and before the
        // audio component, so that nothing the component plays or prepares is missed.
        EngineContext.Current.Audio.Output = _out;
        new GameObject("GameAudio").AddComponent<GameAudio>();
        return _combat;
    }

    /// <summary>
    /// The query is lazy and reads the recorder's list when it is enumerated. Each call therefore
    /// reflects everything played so far, and a test that wants a fixed snapshot copies it to an
    /// array.
    /// </summary>
    private IEnumerable<(string Name, float Pitch)> Heard(GameSound sound) =>
        _out.Played.Where(p => p.Clip.Name == sound.ToString()).Select(p => (p.Clip.Name, p.Pitch));

    [Fact]
    public void Every_slice_plays_the_slice_sound_higher_with_each_step_of_the_combo()
    {
        var w = Arena(sword: 3);
        // The enemies stand at z = 4, 7, 10 and 13, all on the way to 18, so a single dash slices
        // four in a row.
        for (int i = 0; i < 4; i++) w.SpawnEnemy(new Vector3(0, 0, 4 + 3 * i), level: 1);
        w.SpawnPlayer();
        w.StartPlay();
        w.DashTo(new Vector3(0, 0, 18), 0.6f);
        var pitches = Heard(GameSound.Slice).Select(h => h.Pitch).ToArray();
        Assert.Equal(4, pitches.Length);
        for (int i = 1; i < pitches.Length; i++) Assert.True(pitches[i] > pitches[i - 1], string.Join(", ", pitches));
        Assert.Equal(GameAudio.SlicePitch(1), pitches[0], 4);
    }

    /// <summary>
    /// The pitch is 2 to the power of 2 x (combo - 1) / 12. Combo 2 gives 1.1225 and combo 7 gives
    /// twelve semitones, exactly 2. Larger combos stay at 2, and a combo of 0 is treated like 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1f)]
    [InlineData(2, 1.1225f)]
    [InlineData(7, 2f)]
    [InlineData(40, 2f)]  // an octave at most
    [InlineData(0, 1f)]
    public void The_slice_pitch_climbs_two_semitones_a_combo_step(int combo, float pitch) =>
        Assert.Equal(pitch, GameAudio.SlicePitch(combo), 3);

    [Fact]
    public void Final_dash_taps_play_higher_as_the_bar_fills()
    {
        var w = Arena();
        w.Dash.Initialize();
        w.World.Tap(); // starts the phase, counts nothing
        Assert.Empty(Heard(GameSound.FinalDashTap));
        for (int i = 0; i < 6; i++) w.World.Tap();
        var pitches = Heard(GameSound.FinalDashTap).Select(h => h.Pitch).ToArray();
        Assert.Equal(6, pitches.Length);
        for (int i = 1; i < pitches.Length; i++) Assert.True(pitches[i] > pitches[i - 1]);
        // The first counted tap sounds at the pitch for a fill of 0.05, so the fill is raised
        // before the pitch is chosen.
        Assert.Equal(GameAudio.TapPitch(0.05f), pitches[0], 4);
        Assert.Equal(1.6f, GameAudio.TapPitch(1f), 4);
    }

    [Fact]
    public void A_death_plays_once_however_many_blows_land_and_the_lost_stinger_follows_when_the_level_ends()
    {
        var w = Arena(sword: 2);
        w.SpawnEnemy(new Vector3(0, 0, 6), level: 9);
        var player = w.SpawnPlayer();
        w.StartPlay();
        // The level 9 enemy is too strong for a sword of 2, so this dash already kills the player.
        // The direct call below is a second death for the same player and must stay silent.
        w.DashTo(new Vector3(0, 0, 12));
        player.KillPlayer(); // a second part of the same enemy
        Assert.Single(Heard(GameSound.Death));
        Assert.Empty(Heard(GameSound.LevelLost));
        // The lost sound is tied to the end of the level and not to the blow, so the test waits
        // out the delay plus a small margin.
        w.Run(PlayerBehaviour.DeathLevelCompleteDelay + 0.1);
        Assert.Single(Heard(GameSound.LevelLost));
        Assert.Empty(Heard(GameSound.LevelWon));
    }

    [Fact]
    public void Button_clicks_click_and_a_rise_of_the_coins_ticks_the_counter_for_a_moment()
    {
        var w = Arena();
        var button = new GameObject("Button").AddComponent<Button>();
        w.Frame();
        button.Click();
        Assert.Single(Heard(GameSound.Click));

        PlayerData.Instance.CurrencyAmount += 500;
        w.Run(2);
        int ticks = Heard(GameSound.CoinTick).Count();
        // A rise of 500 gives a handful of ticks, not one for each coin. The range leaves room for
        // frame timing, and the second wait shows that the ticking stops by itself.
        Assert.InRange(ticks, 8, 16);
        w.Run(2);
        Assert.Equal(ticks, Heard(GameSound.CoinTick).Count()); // the run is over
        GameAudio.CoinLanded();
        Assert.Single(Heard(GameSound.CoinLand));
    }

    [Fact]
    public void A_fall_plays_the_dash_whoosh_slowed_right_down()
    {
        using var world = new GameWorld();
        var level = new TestLevel();
        EngineContext.Current.Audio.Output = _out;
        new GameObject("GameAudio").AddComponent<GameAudio>();
        level.GroundRow(0, 3); // no ground where the dash ends
        level.Hero();
        world.SwipeRight();
        world.Host.Step(1);
        // Compares the complete sequence: the dash at normal speed, then the same clip again at
        // the fall pitch, and no third one.
        Assert.Equal(new[] { 1f, GameAudio.FallPitch }, Heard(GameSound.Dash).Select(h => h.Pitch));
    }

    [Fact]
    public void With_the_master_volume_at_0_nothing_plays()
    {
        var w = Arena(sword: 3);
        w.SpawnEnemy(new Vector3(0, 0, 6), level: 1);
        w.SpawnPlayer();
        // Silenced before play starts, then each kind of trigger is used in turn: a slice, a coin
        // gain and final-dash taps. None of them may even reach the output.
        AudioListener.Volume = 0f;
        w.StartPlay();
        w.DashTo(new Vector3(0, 0, 12));
        PlayerData.Instance.CurrencyAmount += 100;
        w.Run(1);
        w.Dash.Initialize();
        w.World.Tap();
        w.World.Tap();
        Assert.Empty(_out.Played);
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    public void The_stored_sound_switch_sets_the_master_volume_at_start_and_a_heard_game_prepares_its_sounds(bool soundOn, float volume)
    {
        var w = Arena();
        w.Frame();
        // The arena's own audio component has already started and may have prepared its clips.
        // Clearing the list leaves only what the second component does.
        _out.Prepared.Clear();
        // A volume of 0.5 matches neither expected result, so the test fails if the stored switch
        // is not applied.
        AudioListener.Volume = 0.5f;
        PlayerData.Instance.SoundEnabled = soundOn;
        new GameObject("MoreAudio").AddComponent<GameAudio>();
        w.Frame();
        Assert.Equal(volume, AudioListener.Volume);
        // Order counts too: the clips are prepared in the order of the enum. With sound off
        // nothing is prepared, and the checks below pass over an empty list.
        Assert.Equal(soundOn ? Enum.GetNames<GameSound>() : [], _out.Prepared.Select(c => c.Name).ToArray());
        Assert.All(_out.Prepared, c =>
        {
            // short, audible, and free of values a sound device would turn into clicks
            Assert.InRange(c.Length, 0.03f, 1.5f);
            float peak = 0f;
            foreach (float v in c.Samples) { Assert.True(float.IsFinite(v)); peak = MathF.Max(peak, MathF.Abs(v)); }
            Assert.InRange(peak, 0.3f, 1f);
        });
    }
}

/// <summary>A whole level in the game scene, heard through a recorder.</summary>
public sealed class GameAudioLevelTests : IDisposable
{
    private readonly GameWorld _world = new(withInput: false);
    private readonly RecordingAudioOutput _out = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Grand_tour_sounds_its_dashes_slices_spring_portal_taps_the_boss_shattering_the_win_and_the_claim()
    {
        var library = LevelLibrary.Load();
        int index = library.Names.ToList().IndexOf("grand_tour");
        var plan = LevelSolver.Solve(library.Levels[index]).Plan;
        Preferences.SetInt(StatKeys.PlayerLevel, index + 1);
        // Set before the scene loads, so sounds from the first moment on are recorded.
        _world.Host.Context.Audio.Output = _out;
        EngineContext.Current.LoadScene("game", () => GameScene.Build());
        Assert.True(_world.RunUntil(() => Nav.Panel.CompareActiveContentType(GameContentTypes.InGamePanel)
                                          && InputController.Instance!.IsActive
                                          && !CrossfadeBehaviour.Instance!.GameObject.ActiveSelf, 5));

        Assert.True(_world.PlayToFinish(plan));
        // The first press starts the tapping phase and counts nothing. The other twenty, at 0.05
        // of the bar each, come to 1.
        for (int i = 0; i < 21; i++) _world.KeyPress(Engine.Key.Space);
        Assert.True(_world.RunUntil(() => Nav.Panel.CompareActiveContentType(GameContentTypes.GameOverPanel), 15));
        var claim = EngineObject.FindFirstObjectByType<GameOverPanel>()!.ClaimButton;
        // The button can exist before it may be pressed, so the test waits until it is both active
        // and interactable. The pattern is also false for null.
        Assert.True(_world.RunUntil(() => claim is { Interactable: true, IsActiveAndEnabled: true }, 10));
        claim!.Click();
        _world.Host.Step(2.5); // the coin burst lands on the counter, which counts up

        // A set answers whether a sound was heard at all; how often and in what order is left to
        // the smaller tests.
        var heard = _out.Played.Select(p => p.Clip.Name).ToHashSet();
        foreach (var sound in new[] { GameSound.Dash, GameSound.Slice, GameSound.Spring, GameSound.Portal, GameSound.FinalDashTap,
                     GameSound.BossShatter, GameSound.LevelWon, GameSound.Click, GameSound.CoinTick, GameSound.CoinLand })
            Assert.Contains(sound.ToString(), heard);
        Assert.DoesNotContain(GameSound.Death.ToString(), heard);
        Assert.DoesNotContain(GameSound.LevelLost.ToString(), heard);
    }
}

/// <summary>An output that keeps what it was asked to play.</summary>
internal sealed class RecordingAudioOutput : IAudioOutput
{
    /// <summary>
    /// Kept in the order of the calls, on which the pitch comparisons and the fall's exact sequence
    /// depend.
    /// </summary>
    public readonly List<(SoundClip Clip, float Volume, float Pitch)> Played = new();

    /// <summary>
    /// Clips announced ahead of playing, kept apart so that preparing a sound does not count as
    /// hearing it.
    /// </summary>
    public readonly List<SoundClip> Prepared = new();

    public void Play(SoundClip clip, float volume, float pitch) => Played.Add((clip, volume, pitch));

    public void Prepare(SoundClip clip) => Prepared.Add(clip);
}
