using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;

namespace Quorrix.Game;

/// <summary>
/// The player's level badge: small and tucked aside before play, it grows into place when play starts; each
/// level change flashes it green and swells it. Black at rest on a light rim, so it reads on walls and white tiles.
/// </summary>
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
    public Color tempColor = TempColor;
    public Vector3 tempScale = Vector3.One;

    public WorldLabel? PlayerLevelText { get => _playerLevelText; set => _playerLevelText = value; }
    public Transform? ImageTransform { get => _imageTransform; set => _imageTransform = value; }

    /// <summary>The level text of both badges: "Lv." smaller than the number.</summary>
    public static string FormatLevel(int level)
    {
        // every kill and every badge asks again for the same few levels
        var texts = _levelTexts ??= new Dictionary<int, string>();
        if (texts.TryGetValue(level, out var text)) return text;
        if (texts.Count >= 1024) texts.Clear();
        return texts[level] = string.Format(CultureInfo.InvariantCulture, LevelFormat, level);
    }

    [ThreadStatic] private static Dictionary<int, string>? _levelTexts;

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
        Tweens.To(label, static l => l.Color, static (l, c) => l.Color = c, FlashColor, FlashTime).SetLoops(2, LoopType.Yoyo);
        var t = label.Transform;
        t.DOKill();
        t.LocalScale = tempScale;
        t.DOScale(tempScale * 1.5f, FlashTime).SetLoops(2, LoopType.Yoyo);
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
