using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Quorrix.Economy;
using Quorrix.Game;
using ZorvekCoroutine;

namespace Quorrix.Screens;

/// <summary>Which way the coin frame last slid.</summary>
public enum CoinBarPos { None = 0, CoinBarLeft = 1, CoinBarRight = 2 }

/// <summary>
/// The coin counter: counts up or down to the stored amount over a second, shakes when a purchase is refused and
/// can slide its frame aside. The coin burst of the game-over panel flies to <see cref="CoinIconScreenPosition"/>.
/// </summary>
public sealed class CurrencyElement : Behaviour
{
    public const float CountDuration = 1f;
    public const float SlideDistance = 300f;
    public const float SlideDuration = 0.75f;

    private Label? _currencyText;
    private GameObject? _coinContainer;
    private GameObject? _tweenLeftParent;
    private GameObject? _tweenRightParent;
    private RectTransform? _coinIcon;
    private CoinBarPos _coinBarPos = CoinBarPos.None;
    private int _currentCoin;
    private BaseStat? _currencyStat;

    public Label? CurrencyText { get => _currencyText; set => _currencyText = value; }
    public GameObject? CoinContainer { get => _coinContainer; set => _coinContainer = value; }
    public GameObject? TweenLeftParent { get => _tweenLeftParent; set => _tweenLeftParent = value; }
    public GameObject? TweenRightParent { get => _tweenRightParent; set => _tweenRightParent = value; }

    /// <summary>The coin drawn beside the count: where flying coins land.</summary>
    public RectTransform? CoinIcon { get => _coinIcon; set => _coinIcon = value; }

    public CoinBarPos CoinBarPos => _coinBarPos;

    /// <summary>The count the label last settled on.</summary>
    public int CurrentCoin => _currentCoin;

    /// <summary>The centre of the coin icon in window pixels (origin top-left); the frame's centre without an icon.</summary>
    public Vector2 CoinIconScreenPosition
    {
        get
        {
            var rect = _coinIcon ?? (_coinContainer is { } c ? c.GetComponent<RectTransform>() : null) ?? GetComponent<RectTransform>();
            return rect?.ScreenRect.Center ?? Vector2.Zero;
        }
    }

    protected override void Start()
    {
        _currentCoin = PlayerData.Instance.CurrencyAmount;
        if (_currencyText is not null) _currencyText.Text = KiloFormatter.KiloFormat(_currentCoin);
        _currencyStat = PlayerStats.GetStat(StatKeys.CurrencyAmount);
        _currencyStat.Changed += OnCoinChanged;
        // stays for the life of the process, like the counter itself
        GameController.InsufficientFundOccured += ShakeElement;
    }

    protected override void OnDestroy()
    {
        if (_currencyStat is not null) _currencyStat.Changed -= OnCoinChanged;
    }

    private void OnCoinChanged() => UpdateCoin();

    private void UpdateCoin()
    {
        int target = PlayerData.Instance.CurrencyAmount;
        Tweens.To(_readCoin ??= () => _currentCoin, ShowCoinOn(_currencyText), target, CountDuration).SetTarget(this);
        CoroutineController.DoAfterGivenTime(CountDuration, static e => ((CurrencyElement)e)._currentCoin = PlayerData.Instance.CurrencyAmount, this);
    }

    // made once: every coin credited counts the label up again
    private Func<int>? _readCoin;
    // the setter for the label of the last count, made again only for another label
    private Action<int>? _showCoin;
    private Label? _showCoinLabel;

    private Action<int> ShowCoinOn(Label? label)
    {
        if (_showCoin is null || !ReferenceEquals(_showCoinLabel, label))
        {
            _showCoinLabel = label;
            _showCoin = MakeShowCoin(label);
        }
        return _showCoin;
    }

    private static Action<int> MakeShowCoin(Label? label) => v =>
    {
        if (label is not null && Exists(label)) label.Text = KiloFormatter.KiloFormat(v);
    };

    /// <summary>A short wobble of the frame: a purchase could not be paid.</summary>
    public void ShakeElement()
    {
        if (!Exists(_coinContainer)) return;
        var frame = _coinContainer.Transform;
        frame.DOKill(true);
        frame.LocalRotation = Quaternion.Identity;
        frame.LocalEulerAngles = new Vector3(0, 0, 5);
        frame.DOLocalRotate(new Vector3(0, 0, -5), 0.1f).SetEase(Ease.Linear).SetLoops(3, LoopType.Restart)
            .OnComplete(() =>
            {
                if (Exists(frame)) frame.LocalRotation = Quaternion.Identity;
            });
    }

    public void TweenLeftCoinView() => Slide(CoinBarPos.CoinBarLeft, -SlideDistance, Ease.OutBack, _tweenLeftParent);

    public void TweenRightCoinView() => Slide(CoinBarPos.CoinBarRight, SlideDistance, Ease.InBack, _tweenRightParent);

    private void Slide(CoinBarPos side, float by, Ease ease, GameObject? anchor)
    {
        if (_coinBarPos == side || !Exists(_coinContainer)) return;
        _coinBarPos = side;
        var frame = _coinContainer.GetComponent<RectTransform>();
        if (frame is null) return;
        frame.DOAnchorPosX(frame.AnchoredPosition.X + by, SlideDuration).SetSnapping().SetEase(ease).OnComplete(() =>
            CoroutineController.DoAfterGivenTime(0.1f, () => ParkAt(frame, anchor)));
    }

    private static Vector2 PivotOnScreen(RectTransform rect) => Vector2.Transform(Vector2.Zero, rect.LocalToScreen);

    /// <summary>Puts the frame's pivot on the anchor object's pivot.</summary>
    private static void ParkAt(RectTransform frame, GameObject? anchor)
    {
        if (!Exists(frame) || !Exists(anchor) || anchor.GetComponent<RectTransform>() is not { } target) return;
        if (frame.ParentRect is not { } parent) return;
        if (!parent.ScreenToLocal(PivotOnScreen(target), out var to) || !parent.ScreenToLocal(PivotOnScreen(frame), out var from)) return;
        frame.AnchoredPosition += to - from;
    }
}
