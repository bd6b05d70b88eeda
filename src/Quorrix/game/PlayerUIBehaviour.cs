using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;

namespace Quorrix.Game;

/// <summary>The player's level badge.</summary>
public sealed class PlayerUIBehaviour : Behaviour
{
    public const string LevelFormat = "<size=70%>Lv.<size=100%>{0}";

    private WorldLabel? _playerLevelText;
    private Transform? _imageTransform;

    public WorldLabel? PlayerLevelText { get => _playerLevelText; set => _playerLevelText = value; }
    public Transform? ImageTransform { get => _imageTransform; set => _imageTransform = value; }

    public void UpdateLevel(int level)
    {
        // the badge label draws plain text; the markup comes with the rich-text labels
        if (_playerLevelText is not null) _playerLevelText.Text = "Lv." + level.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Shrinks the badge away and hides it.</summary>
    public void DisableUI()
    {
        var parent = _imageTransform?.Parent;
        if (parent is null) return;
        parent.DOScale(Vector3.Zero, 1f).OnComplete(() =>
        {
            if (EngineObject.Exists(parent)) parent.GameObject.SetActive(false);
        });
    }
}
