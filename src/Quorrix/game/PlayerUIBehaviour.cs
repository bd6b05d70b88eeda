using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;

namespace Quorrix.Game;

/// <summary>
/// The player's level badge: small and tucked aside before play, it grows into place when play starts; each
/// level change flashes it green and swells it.
/// </summary>
public sealed class PlayerUIBehaviour : Behaviour
{
    public const string LevelFormat = "<size=70%>Lv.<size=100%>{0}";
    /// <summary>A dark green, still over 4.5:1 against the light outline.</summary>
    public static readonly Color Flash = new(0.02f, 0.5f, 0.16f);
    /// <summary>A light rim, so the dark text reads on white tiles as well as on dark walls.</summary>
    public static readonly Color LabelOutline = new(1f, 1f, 1f, 0.95f);

    private WorldLabel? _playerLevelText;
    private Transform? _imageTransform;
    public Color tempColor = Color.Black;
    public Vector3 tempScale = Vector3.One;

    public WorldLabel? PlayerLevelText { get => _playerLevelText; set => _playerLevelText = value; }
    public Transform? ImageTransform { get => _imageTransform; set => _imageTransform = value; }

    /// <summary>The level text of both badges: "Lv." smaller than the number.</summary>
    public static string FormatLevel(int level) => string.Format(CultureInfo.InvariantCulture, LevelFormat, level);

    protected override void Awake()
    {
        if (_imageTransform is null) return;
        _imageTransform.LocalScale = 0.3f * Vector3.One;
        _imageTransform.LocalPosition = new Vector3(-0.46f, -0.3f, 0f);
        _imageTransform.LocalRotation = Quaternion.Identity;
    }

    protected override void OnEnable() => PlayerMovementController.GameStarted += OnGameStarted;

    protected override void OnDisable() => PlayerMovementController.GameStarted -= OnGameStarted;

    private void OnGameStarted()
    {
        PlayerMovementController.GameStarted -= OnGameStarted;
        if (_imageTransform is not { } image) return;
        image.DOScale(Vector3.One, 1f).SetEase(Ease.InOutSine);
        image.DOLocalMove(Vector3.Zero, 1f).SetEase(Ease.InOutSine);
        image.DOLocalRotate(new Vector3(80f, 0f, 0f), 1f).SetEase(Ease.InOutSine);
    }

    public void UpdateLevel(int level)
    {
        if (_playerLevelText is not { } label) return;
        Tweens.Kill(label);
        label.Color = tempColor;
        label.Outline = LabelOutline;
        Tweens.To(label, static l => l.Color, static (l, c) => l.Color = c, Flash, 0.5f).SetLoops(2, LoopType.Yoyo);
        var t = label.Transform;
        t.DOKill();
        t.LocalScale = tempScale;
        t.DOScale(tempScale * 1.5f, 0.5f).SetLoops(2, LoopType.Yoyo);
        label.Text = FormatLevel(level);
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
