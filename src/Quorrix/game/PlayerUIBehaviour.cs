using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;

namespace Quorrix.Game;

/// <summary>The player's level badge: black at rest, flashing green when the level changes.</summary>
public sealed class PlayerUIBehaviour : Behaviour
{
    public const string LevelFormat = "<size=70%>Lv.<size=100%>{0}";
    public const float FlashTime = 0.5f;

    /// <summary>The label's resting colour.</summary>
    public static readonly Color TempColor = Color.Black;
    /// <summary>A dark green, still over 4.5:1 against the light outline.</summary>
    public static readonly Color FlashColor = new(0.02f, 0.5f, 0.16f);
    /// <summary>A light rim, so the dark text reads on dark walls as well as on white tiles.</summary>
    public static readonly Color LabelOutline = new(1f, 1f, 1f, 0.95f);

    private WorldLabel? _playerLevelText;
    private Transform? _imageTransform;

    public WorldLabel? PlayerLevelText { get => _playerLevelText; set => _playerLevelText = value; }
    public Transform? ImageTransform { get => _imageTransform; set => _imageTransform = value; }

    public void UpdateLevel(int level)
    {
        if (_playerLevelText is not { } label) return;
        Tweens.Kill(label);
        label.Color = TempColor;
        label.Outline = LabelOutline;
        Tweens.To(label, static l => l.Color, static (l, c) => l.Color = c, FlashColor, FlashTime).SetLoops(2, LoopType.Yoyo);
        // the badge label draws plain text; the markup comes with the rich-text labels
        label.Text = "Lv." + level.ToString(CultureInfo.InvariantCulture);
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
