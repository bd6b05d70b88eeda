using Engine;
using Quorrix.Economy;
using Quorrix.Game;
using ZorvekNavigation;

namespace Quorrix.Screens;

/// <summary>The settings card: the sound switch, the same stored switch the pause popup flips.</summary>
public sealed class SettingsPopup : PopupView
{
    public SliderButton? _audioButton;

    public override void Open(PopupParams popupParams)
    {
        base.Open(popupParams);
        _audioButton?.Initialize(PlayerData.Instance.SoundEnabled);
    }

    public void ToggleVolume() => SetVolume(!PlayerData.Instance.SoundEnabled);

    public void SetVolume(bool enabled)
    {
        var player = PlayerData.Instance;
        AudioListener.Volume = enabled ? 1f : 0f;
        if (player.SoundEnabled == enabled) return;
        player.SoundEnabled = enabled;
        // the player's choice: saved at once
        PlayerStats.SaveDirtyStats();
    }
}
