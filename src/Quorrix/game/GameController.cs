using System.Collections;
using Engine;
using Quorrix.Economy;
using Quorrix.Screens;
using ZorvekNavigation;
using ZorvekGM;
using ZorvekUtils;

namespace Quorrix.Game;

/// <summary>
/// Lives for the whole run: loads the stats, waits for the SDK, then runs the level loop — load a level behind a
/// crossfade, play it, and after the game-over panel load the next one (or the same one after a loss).
/// Saves the changed stats when the application pauses or quits.
/// </summary>
public sealed class GameController : SingletonBehaviour<GameController>
{
    private bool _isInitialized;
    private BaseStat? _coins;
    private bool _saveAtEndOfFrame;
    private bool _won, _advanced; // the level on screen was won; the player level already moved on for it

    /// <summary>Raised when <see cref="IsInitialized"/> changes, with the new value.</summary>
    public static event Action<bool>? Initialized;

    /// <summary>Raised by <see cref="InsufficientFunds"/>; the coin counter shakes.</summary>
    public static event Action? InsufficientFundOccured;

    public bool IsInitialized
    {
        get => _isInitialized;
        set
        {
            if (_isInitialized == value) return;
            _isInitialized = value;
            Initialized?.Invoke(value);
        }
    }

    public void DoAfterInitialized(Action action)
    {
        if (IsInitialized)
        {
            action();
            return;
        }
        void Handler(bool _)
        {
            if (!IsInitialized) return;
            Initialized -= Handler;
            action();
        }
        Initialized += Handler;
    }

    public void InsufficientFunds() => InsufficientFundOccured?.Invoke();

    protected override void OnAwake()
    {
        PlayerStats.Initialize(PlayerData.Stats);
        // besides the 15 s batches: a finished level and the coins it paid must survive a kill right after
        _coins = PlayerStats.GetStat(StatKeys.CurrencyAmount);
        _coins.Changed += OnCoinsCredited;
        QrxLevelBehaviour.LevelCompleted += OnLevelCompleted;
        CoinLedger.Moved += OnCoinsMoved;
        AudioListener.Volume = PlayerData.Instance.SoundEnabled ? 1f : 0f;
        Input.MultiTouchEnabled = false;
        Nav.Panel.Open(GameContentTypes.LoadingPanel);
        ZorGmControllerBase.DoAfterInitialized(InitializeGame);
    }

    private void InitializeGame()
    {
        IsInitialized = true;
        LoadLevel();
    }

    private void LoadLevel()
    {
        // made before the level loads, on both paths: they run before anything subscribed during the level, and
        // without a cover the level starts inside this call
        InGameController.GameStarted += OnLevelStarted;
        InGameController.GameEnded += OnLevelEnded;
        InGamePanel.LevelRestarted += OnLevelEnded;
        var fade = CrossfadeBehaviour.Instance;
        if (EngineObject.Exists(fade))
            fade.BeginTransition(() => InGameController.Instance?.Initialize(() => CrossfadeBehaviour.Instance?.EndTransition(null)));
        else
            InGameController.Instance?.Initialize(null);
    }

    private void OnLevelStarted()
    {
        InGameController.GameStarted -= OnLevelStarted;
        ZorGm.PlayerProgress.StartProgress();
    }

    private void OnLevelEnded(bool success)
    {
        InGameController.GameEnded -= OnLevelEnded;
        InGamePanel.LevelRestarted -= OnLevelEnded;
        var player = PlayerData.Instance;
        if (!player.FirstLevelCompleted)
        {
            ZorAnalyticsController.ReportFirstLevelCompleted();
            player.FirstLevelCompleted = true;
        }
        ZorGm.PlayerProgress.StopProgress(success ? 1 : 0);
        if (success && !_advanced) Advance();
        _won = _advanced = false;
        PlayerStats.SaveDirtyStats();
        InGameController.Instance?.Dispose();
        Nav.Panel.Close();
        LoadLevel();
    }

    private void OnLevelCompleted(bool success)
    {
        _won = success;
        _advanced = false;
        PlayerStats.SaveDirtyStats(checkpoint: false); // the level's end, soon after, folds the journal in
    }

    // A won level's payout and the next level are saved together: a kill between the coins landing and the panel
    // handing back would otherwise keep the coins but replay the level, and pay it again.
    private void OnCoinsMoved(CoinMovement kind, long _)
    {
        if (kind == CoinMovement.Payout && _won && !_advanced) Advance();
    }

    private void Advance()
    {
        _advanced = true;
        // saturates: the stat clamps a wrapped sum up to 1, which would start the game over
        var player = PlayerData.Instance;
        if (player.PlayerLevel < int.MaxValue) player.PlayerLevel += 1;
    }

    /// <summary>One save at the end of the frame, however many enemies paid coins in it.</summary>
    private void OnCoinsCredited()
    {
        if (_saveAtEndOfFrame) return;
        _saveAtEndOfFrame = true;
        StartCoroutine(SaveAtEndOfFrame());
    }

    private IEnumerator SaveAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        _saveAtEndOfFrame = false;
        PlayerStats.SaveDirtyStats(checkpoint: false); // the level's end folds the journal in
    }

    protected override void OnDestroy()
    {
        if (_coins is not null) _coins.Changed -= OnCoinsCredited;
        QrxLevelBehaviour.LevelCompleted -= OnLevelCompleted;
        CoinLedger.Moved -= OnCoinsMoved;
        InGameController.GameStarted -= OnLevelStarted;
        InGameController.GameEnded -= OnLevelEnded;
        InGamePanel.LevelRestarted -= OnLevelEnded;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) PlayerStats.SaveDirtyStats();
    }

    protected override void OnApplicationQuit() => PlayerStats.SaveDirtyStats();
}
