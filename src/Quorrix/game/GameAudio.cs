using Engine;
using Engine.UI;
using Quorrix.Economy;

namespace Quorrix.Game;

/// <summary>
/// Plays the game's sound effects at the moments the game announces: dashes, slices (higher with every step of a
/// combo), the death and falls, springs, portals, the coin counter and the coins landing on it, final-dash taps
/// (higher as the bar fills), the boss shattering, button clicks and the level's outcome. Sets the master volume from the stored sound switch when it
/// starts. Presentation only: it reads the game and never changes it.
/// </summary>
public sealed class GameAudio : Behaviour
{
    /// <summary>Seconds the coin counter ticks after the coins went up (the counter's count-up time).</summary>
    public const float CoinTickRun = 0.9f;
    public const float CoinTickInterval = 0.07f;
    public const float FallPitch = 0.45f;

    private int _coins = -1;
    private float _tickUntil = -1f, _nextTick;
    private int _ticks;

    /// <summary>Slices climb two semitones per combo step, up to an octave above the first.</summary>
    public static float SlicePitch(int combo) => MathF.Pow(2f, Math.Clamp(2 * (combo - 1), 0, 12) / 12f);

    /// <summary>Final-dash taps go from 0.8 (empty bar) to 1.6 (full bar).</summary>
    public static float TapPitch(float fill) => 0.8f + 0.8f * Math.Clamp(float.IsFinite(fill) ? fill : 0f, 0f, 1f);

    /// <summary>One coin of a coin burst has landed on the counter.</summary>
    public static void CoinLanded() => Play(GameSound.CoinLand, 0.7f);

    protected override void OnEnable()
    {
        PlayerMovementController.MoveStarted += OnMoveStarted;
        PlayerMovementController.Teleported += OnTeleported;
        PlayerMovementController.Fell += OnFell;
        SpringBehaviour.SpringTouch += OnSpringTouch;
        EnemyBehaviour.EnemySliced += OnEnemySliced;
        EnemyBehaviour.BossShattered += OnBossShattered;
        PlayerBehaviour.PlayerKilled += OnPlayerKilled;
        FinalDashBehaviour.Tapped += OnTapped;
        Button.AnyClicked += OnButtonClicked;
        LevelBehaviour.Completed += OnLevelCompleted;
    }

    protected override void OnDisable()
    {
        PlayerMovementController.MoveStarted -= OnMoveStarted;
        PlayerMovementController.Teleported -= OnTeleported;
        PlayerMovementController.Fell -= OnFell;
        SpringBehaviour.SpringTouch -= OnSpringTouch;
        EnemyBehaviour.EnemySliced -= OnEnemySliced;
        EnemyBehaviour.BossShattered -= OnBossShattered;
        PlayerBehaviour.PlayerKilled -= OnPlayerKilled;
        FinalDashBehaviour.Tapped -= OnTapped;
        Button.AnyClicked -= OnButtonClicked;
        LevelBehaviour.Completed -= OnLevelCompleted;
    }

    protected override void Start()
    {
        if (PlayerStats.IsInitialized) AudioListener.Volume = PlayerData.Instance.SoundEnabled ? 1f : 0f;
        // made and uploaded behind the loading panel, not in the frame of the first dash
        if (SoundPlayer.IsAudible)
            foreach (var sound in Enum.GetValues<GameSound>()) SoundPlayer.Prepare(GameSounds.Get(sound));
    }

    protected override void Update()
    {
        if (!PlayerStats.IsInitialized) return;
        int coins = PlayerData.Instance.CurrencyAmount;
        float now = Time.UnscaledTime;
        if (_coins >= 0 && coins > _coins)
        {
            if (now >= _tickUntil) { _ticks = 0; _nextTick = now; }
            _tickUntil = now + CoinTickRun;
        }
        _coins = coins;
        if (now >= _tickUntil || now < _nextTick) return;
        _nextTick = now + CoinTickInterval;
        Play(GameSound.CoinTick, 0.45f, 1f + 0.03f * Math.Min(_ticks++, 12));
    }

    /// <summary>Plays <paramref name="sound"/> when it can be heard; only then is its clip made.</summary>
    public static void Play(GameSound sound, float volume = 1f, float pitch = 1f)
    {
        if (SoundPlayer.IsAudible) SoundPlayer.Play(GameSounds.Get(sound), volume, pitch);
    }

    private void OnMoveStarted() => Play(GameSound.Dash, 0.6f);

    private void OnTeleported() => Play(GameSound.Portal, 0.8f);

    // the whoosh slowed right down: the drop into the void
    private void OnFell() => Play(GameSound.Dash, 1f, FallPitch);

    private void OnSpringTouch(SpringBehaviour _) => Play(GameSound.Spring, 0.8f);

    private void OnEnemySliced(EnemyBehaviour _) => Play(GameSound.Slice, 0.8f, SlicePitch(PlayerBehaviour.Current?.ComboCount ?? 1));

    private void OnBossShattered(int multiply) => Play(GameSound.BossShatter, 0.7f + 0.075f * Math.Clamp(multiply, 1, 4));

    private void OnPlayerKilled() => Play(GameSound.Death);

    private void OnTapped(float fill) => Play(GameSound.FinalDashTap, 0.6f, TapPitch(fill));

    private void OnButtonClicked(Button _) => Play(GameSound.Click, 0.7f);

    private void OnLevelCompleted(bool success) => Play(success ? GameSound.LevelWon : GameSound.LevelLost, 0.8f);
}
