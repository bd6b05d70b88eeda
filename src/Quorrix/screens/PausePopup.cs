using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Quorrix.Economy;
using Quorrix.Game;
using ZorvekNavigation;

namespace Quorrix.Screens;

/// <summary>
/// The desktop's pause: resume (also Enter or Space), the sound switch and quit. While it is open the game stands
/// still (time scale 0, no keyboard swipes; its full-screen backing takes every click), so it grows and shrinks on
/// real time.
/// </summary>
public sealed class PausePopup : PopupView
{
    public const string SoundOnText = "<b>SOUND: ON</b>";
    public const string SoundOffText = "<b>SOUND: OFF</b>";

    private Label? _soundLabel;
    private bool _paused;
    private float _timeScaleBefore = 1f;
    private KeyboardSwipes? _swipes;

    /// <summary>The sound button's caption, showing the switch.</summary>
    public Label? SoundLabel { get => _soundLabel; set => _soundLabel = value; }

    /// <summary>The game is held by this popup.</summary>
    public bool IsPaused => _paused;

    /// <summary>Shrinking away after a close; the game runs again once it has gone.</summary>
    public bool IsClosing { get; private set; }

    public override void Open(PopupParams popupParams)
    {
        base.Open(popupParams);
        IsClosing = false;
        ShowSound();
        Pause();
    }

    public void Resume() => Nav.Popup.Close(GameContentTypes.PausePopup);

    /// <summary>Enter or Space plays on, as RESUME does: someone playing with the keys need not reach for the mouse.</summary>
    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Enter) && !Input.GetKeyDown(Key.Space)) return;
        if (!_paused || IsClosing || !ReferenceEquals(Nav.FindPopup()?.ActivePopupView, this) || KeyFocus.IsCovered(this)) return;
        Resume();
    }

    /// <summary>Flips the stored sound switch and the master volume with it; saved at once, it is the player's choice.</summary>
    public void ToggleSound()
    {
        var player = PlayerData.Instance;
        player.SoundEnabled = !player.SoundEnabled;
        AudioListener.Volume = player.SoundEnabled ? 1f : 0f;
        PlayerStats.SaveDirtyStats();
        ShowSound();
    }

    public void Quit() => Application.Quit();

    public override void OpeningAnimation()
    {
        Tweens.Kill(Transform);
        Transform.DOScale(Vector3.One, 0.3f).SetEase(Ease.OutBack).SetUpdate(true).OnComplete(() =>
        {
            OnOpened();
            SetCloseButtonVisibility(true);
        });
    }

    public override void ClosingAnimation()
    {
        IsClosing = true;
        Tweens.Kill(Transform);
        Transform.DOScale(new Vector3(0.3f), 0.2f).SetEase(Ease.InBack).SetUpdate(true).OnComplete(() =>
        {
            GameObject.SetActive(false);
            OnClosed();
        });
    }

    public override void OnClosed()
    {
        IsClosing = false;
        Unpause();
        base.OnClosed();
    }

    protected override void OnDestroy() => Unpause();

    private void ShowSound()
    {
        if (_soundLabel is not null) _soundLabel.Text = PlayerData.Instance.SoundEnabled ? SoundOnText : SoundOffText;
    }

    private void Pause()
    {
        if (_paused) return;
        _paused = true;
        _timeScaleBefore = Time.TimeScale;
        Time.TimeScale = 0f;
        _swipes = EngineObject.FindFirstObjectByType<KeyboardSwipes>();
        if (_swipes is not null) _swipes.Enabled = false;
    }

    private void Unpause()
    {
        if (!_paused) return;
        _paused = false;
        if (EngineContext.HasCurrent) Time.TimeScale = _timeScaleBefore;
        if (EngineObject.Exists(_swipes)) _swipes.Enabled = true;
        _swipes = null;
    }
}
