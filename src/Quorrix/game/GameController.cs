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
        var fade = CrossfadeBehaviour.Instance;
        if (EngineObject.Exists(fade))
            fade.BeginTransition(() => InGameController.Instance?.Initialize(() => CrossfadeBehaviour.Instance?.EndTransition(null)));
        else
            InGameController.Instance?.Initialize(null);
        // made before the fade completes, so these run before anything subscribed during the level
        InGameController.GameStarted += OnLevelStarted;
        InGameController.GameEnded += OnLevelEnded;
        InGamePanel.LevelRestarted += OnLevelEnded;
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
        if (success) player.PlayerLevel += 1;
        InGameController.Instance?.Dispose();
        Nav.Panel.Close();
        LoadLevel();
    }

    protected override void OnDestroy()
    {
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
