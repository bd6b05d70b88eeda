using System.Collections;
using Engine;
using Quorrix.Economy;
using Quorrix.Screens;
using ZorvekNavigation;
using ZorvekCoroutine;
using ZorvekUtils;

namespace Quorrix.Game;

/// <summary>Owns the current level: picks it by the player's level, starts it, ends it and disposes of it.</summary>
public sealed class InGameController : SingletonBehaviour<InGameController>
{
    public const string LevelResourcePrefix = "Levels/Level_";

    private List<string> _levelList = new();

    /// <summary>A level has been loaded and started.</summary>
    public static event Action? GameStarted;

    /// <summary>The game-over panel has finished; the level is over.</summary>
    public static event Action<bool>? GameEnded;

    /// <summary>Level names in play order.</summary>
    public List<string> Levels { get => _levelList; set => _levelList = value ?? new List<string>(); }

    public LevelBehaviour? CurrentLevel { get; private set; }

    protected override void OnAwake() { }

    /// <summary>Index in <see cref="Levels"/> for a player level; levels repeat once the list has been played through.</summary>
    public static int LevelIndex(int playerLevel, int levelCount) =>
        levelCount <= 0 ? -1 : (((playerLevel - 1) % levelCount) + levelCount) % levelCount;

    public void Initialize(Action? callback)
    {
        int index = LevelIndex(PlayerData.Instance.PlayerLevel, _levelList.Count);
        if (index < 0)
        {
            Log.Error("No level can be loaded: the level list is empty.");
            return;
        }
        string path = LevelResourcePrefix + _levelList[index];
        var template = Resources.Load(path);
        if (template is null)
        {
            Log.Error($"Level '{_levelList[index]}' (list entry {index + 1}) cannot be loaded from '{path}'.");
            return;
        }
        var root = EngineObject.Instantiate(template);
        // a level built without its own level component still gets one, so the loop can run it
        CurrentLevel = root.GetComponent<LevelBehaviour>() ?? root.AddComponent<QrxLevelBehaviour>();
        CurrentLevel.Initialize(() =>
        {
            Nav.Panel.ChangePanel(GameContentTypes.InGamePanel);
            StartGame();
            callback?.Invoke();
        });
    }

    private void StartGame()
    {
        LevelBehaviour.Completed += OnLevelCompleted;
        InGamePanel.LevelRestarted += OnLevelRestarted;
        GameStarted?.Invoke();
    }

    private void OnLevelCompleted(bool isSuccess)
    {
        LevelBehaviour.Completed -= OnLevelCompleted;
        InGamePanel.LevelRestarted -= OnLevelRestarted;
        CoroutineController.StartCoroutine(EndRoutine(isSuccess));
        TutorialController.Instance?.StopActiveTutorial();
    }

    private void OnLevelRestarted(bool _)
    {
        LevelBehaviour.Completed -= OnLevelCompleted;
        InGamePanel.LevelRestarted -= OnLevelRestarted;
        // a hint of the level left behind ends with it, as at a level's end: still running, it kept the reloaded
        // level from showing its own ("Swipe To Start" stood frozen, its pulse killed with every tween)
        if (TutorialController.Instance is { ActiveTutorial: not null } tutorials) tutorials.StopActiveTutorial();
    }

    private IEnumerator EndRoutine(bool isSuccess)
    {
        yield return new WaitForSeconds(1f);
        Log.Info("GameoverPanel");
        HideLevelBadges();
        int earnedCoin = Engine.Random.Range(100, 200);
        Nav.Panel.ChangePanel(new GameOverPanelParams(isSuccess, earnedCoin, () => GameEnded?.Invoke(isSuccess)));
    }

    /// <summary>The level's badges are drawn over the scene and would show through the game-over panel's texts.</summary>
    private void HideLevelBadges()
    {
        if (!EngineObject.Exists(CurrentLevel)) return;
        foreach (var badge in CurrentLevel.GetComponentsInChildren<WorldLabel>()) badge.Enabled = false;
    }

    public void Dispose()
    {
        var level = CurrentLevel;
        CurrentLevel = null;
        // the bar is scene-wide: a dash cut short by a restart must not carry into the next level
        FinalDashBehaviour.Current?.ResetDash();
        if (!EngineObject.Exists(level)) return;
        level.Dispose();
        EngineObject.Destroy(level.GameObject);
    }

    protected override void OnDestroy()
    {
        LevelBehaviour.Completed -= OnLevelCompleted;
        InGamePanel.LevelRestarted -= OnLevelRestarted;
    }
}
