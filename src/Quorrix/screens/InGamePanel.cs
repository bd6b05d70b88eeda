using System.Globalization;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Quorrix.Economy;
using Quorrix.Game;
using ZorvekNavigation;

namespace Quorrix.Screens;

/// <summary>
/// The panel shown while a level is played: the level caption, the upgrade buttons until the first move and a
/// restart button until the level ends. On the desktop, R presses the restart button.
/// </summary>
public sealed class InGamePanel : PanelView
{
    /// <summary>Raised by the restart button, always with false.</summary>
    public static event Action<bool>? LevelRestarted;

    private Label? _levelText;
    private GameObject? _upgradeContainer;
    private GameObject? _restartButton;

    public Label? LevelText { get => _levelText; set => _levelText = value; }
    public GameObject? UpgradeContainer { get => _upgradeContainer; set => _upgradeContainer = value; }
    public GameObject? RestartButton { get => _restartButton; set => _restartButton = value; }

    public override void Open(PanelParams panelParams)
    {
        if (_levelText is not null)
            _levelText.Text = string.Format(CultureInfo.InvariantCulture, "LEVEL {0}", PlayerData.Instance.PlayerLevel);
        PlayerMovementController.GameStarted += OnGameStarted;
        QrxLevelBehaviour.LevelCompleted += OnLevelCompleted;
        base.Open(panelParams);
        if (EngineObject.Exists(_upgradeContainer)) _upgradeContainer.SetActive(true);
        if (EngineObject.Exists(_restartButton)) _restartButton.SetActive(true);
    }

    public override void Close()
    {
        base.Close();
        OnClosed();
        Unsubscribe();
    }

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        PlayerMovementController.GameStarted -= OnGameStarted;
        QrxLevelBehaviour.LevelCompleted -= OnLevelCompleted;
    }

    /// <summary>Stops every running tween without completing it, then announces the restart.</summary>
    public void RestartButtonOnClick()
    {
        Tweens.KillAll(false);
        LevelRestarted?.Invoke(false);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.R) && EngineObject.Exists(_restartButton) && _restartButton.ActiveInHierarchy)
            RestartButtonOnClick();
    }

    private void OnGameStarted()
    {
        if (EngineObject.Exists(_upgradeContainer)) _upgradeContainer.SetActive(false);
    }

    private void OnLevelCompleted(bool success)
    {
        if (EngineObject.Exists(_restartButton)) _restartButton.SetActive(false);
    }
}
