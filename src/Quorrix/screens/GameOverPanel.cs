using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Quorrix.Economy;
using ZorvekCoroutine;
using ZorvekNavigation;
using ZorvekUtils;

namespace Quorrix.Screens;

/// <summary>
/// The panel after every level, won or lost. It drops in, shows the outcome, the coins earned and either an emoji
/// or the league table, and pays out through a coin burst: the coins are credited when the first coin reaches the
/// counter, and a second after the last one the opening's callback hands control back to the game flow. Two
/// authored layouts: with ads (a moving multiplier gauge and a decline button) and without (one claim button).
/// </summary>
public sealed class GameOverPanel : PanelView
{
    public const float TopPanelDropTime = 0.35f;
    public const float ShrinkElementsExpansionTime = 0.2f;
    public const float TopAreaHiddenY = 225f;
    public const float GaugeSweepTime = 0.6f;
    public const float RejectButtonDelay = 2f;
    public const float RejectButtonGrowTime = 0.25f;
    public const float CountDownTime = 1f;
    public const float RaysTurnTime = 5f;

    private readonly ZorLog _log = new("GameOverPanel", DebugLevels.Debug);
    private GameObject? _victoryEmoji, _defeatEmoji;
    private MultiplierField[] _multiplierFields = [];
    private RectTransform? _topArea;
    private RectTransform? _currencyElement;
    private RectTransform? _emojiArea;
    private Label? _levelCompleteMessage;
    private GameObject? _emojiBackground;
    private MovingCoinAnimator? _movingCoin;
    private Button? _rejectButton;
    private Label? _multipliedAmountText;
    private AdGroup _uiGroupWithAd = new();
    private NonAdGroup _uiGroupWithNoAd = new();
    private LeaderboardTableElement? _leaderboardTableElement;
    private bool _isLeaderboardActive = true;
    private bool _adsAvailable;
    private readonly List<Transform> _shrinkedElements = new();
    private GameOverPanelParams? _params;
    private Label? _earnedAmountText;
    private Button? _claimButton;
    private Tween _emojiBackgroundTweener;
    private bool _isFirstOpen = true;
    private int _resultEarnedAmount;
    private bool _exiting;

    public GameObject? VictoryEmoji { get => _victoryEmoji; set => _victoryEmoji = value; }
    public GameObject? DefeatEmoji { get => _defeatEmoji; set => _defeatEmoji = value; }
    public MultiplierField[] MultiplierFields { get => _multiplierFields; set => _multiplierFields = value ?? []; }
    public RectTransform? TopArea { get => _topArea; set => _topArea = value; }
    public RectTransform? CurrencyElement { get => _currencyElement; set => _currencyElement = value; }
    public RectTransform? EmojiArea { get => _emojiArea; set => _emojiArea = value; }
    public Label? LevelCompleteMessage { get => _levelCompleteMessage; set => _levelCompleteMessage = value; }
    public GameObject? EmojiBackground { get => _emojiBackground; set => _emojiBackground = value; }
    public MovingCoinAnimator? MovingCoin { get => _movingCoin; set => _movingCoin = value; }
    public Button? RejectButton { get => _rejectButton; set => _rejectButton = value; }
    public Label? MultipliedAmountText { get => _multipliedAmountText; set => _multipliedAmountText = value; }
    public AdGroup UiGroupWithAd { get => _uiGroupWithAd; set => _uiGroupWithAd = value ?? new(); }
    public NonAdGroup UiGroupWithNoAd { get => _uiGroupWithNoAd; set => _uiGroupWithNoAd = value ?? new(); }
    public LeaderboardTableElement? LeaderboardTableElement { get => _leaderboardTableElement; set => _leaderboardTableElement = value; }
    public bool IsLeaderboardActive { get => _isLeaderboardActive; set => _isLeaderboardActive = value; }
    public bool AdsAvailable { get => _adsAvailable; set => _adsAvailable = value; }

    /// <summary>The layout's claim button (set at the first opening).</summary>
    public Button? ClaimButton => _claimButton;
    /// <summary>The layout's earned-amount label (set at the first opening).</summary>
    public Label? EarnedAmountText => _earnedAmountText;
    public IReadOnlyList<Transform> ShrinkedElements => _shrinkedElements;

    /// <summary>What claiming credits: the earned coins, times the gauge's factor while it moves.</summary>
    public int ResultEarnedAmount
    {
        get => _resultEarnedAmount;
        private set
        {
            _resultEarnedAmount = value;
            if (_multipliedAmountText is not null) _multipliedAmountText.Text = KiloFormatter.KiloFormat(value);
        }
    }

    public override void Open(PanelParams panelParams)
    {
        if (panelParams is not GameOverPanelParams p)
        {
            _log.Debug("Panel params required for opening the GameOverPanel.");
            return;
        }
        _params = p;
        _exiting = false;
        if (p.EarnedCoin == -1) p.EarnedCoin = 10 * Engine.Random.Range(100, 200);
        if (_isFirstOpen)
        {
            _isFirstOpen = false;
            InitializePanel();
        }
        UpdatePanel();
        base.Open(panelParams);
    }

    public override void Close()
    {
        base.Close();
        OnClosed();
    }

    public override void OnClosed()
    {
        base.OnClosed();
        if (_isLeaderboardActive) _leaderboardTableElement?.Reset();
        foreach (var element in _shrinkedElements) element.LocalScale = Vector3.Zero;
        // the coin counter is the scene's own and stays on screen after the panel; it pops in again at the next opening
        if (_currencyElement is not null) _currencyElement.Transform.LocalScale = Vector3.One;
        if (_topArea is not null) _topArea.AnchoredPosition = new Vector2(0f, TopAreaHiddenY);
    }

    private void Shrink(Transform? element)
    {
        if (element is null) return;
        element.LocalScale = Vector3.Zero;
        _shrinkedElements.Add(element);
    }

    private void InitializePanel()
    {
        _claimButton = _adsAvailable ? _uiGroupWithAd.ClaimButton : _uiGroupWithNoAd.ClaimButton;
        if (_claimButton is not null)
        {
            _claimButton.OnClick.AddListener(_adsAvailable ? RequestRewardedVideo : OnClaimButtonClicked);
            Shrink(_claimButton.Transform);
        }

        if (_rejectButton is not null)
        {
            _rejectButton.GameObject.SetActive(_adsAvailable);
            if (_adsAvailable)
            {
                _rejectButton.OnClick.AddListener(OnRejectButtonClicked);
                _rejectButton.Transform.LocalScale = Vector3.Zero;
                if (!_isLeaderboardActive) GrowRejectButton();
            }
        }

        if (_adsAvailable)
        {
            Shrink(_uiGroupWithAd.MultiplierArea?.Transform);
            Shrink(_uiGroupWithAd.EarnedAmountArea?.Transform);
            _uiGroupWithAd.GroupMainObject?.SetActive(true);
            _uiGroupWithNoAd.GroupMainObject?.SetActive(false);
        }
        else
        {
            Shrink(_uiGroupWithNoAd.EarnedAmountArea?.Transform);
            _uiGroupWithNoAd.GroupMainObject?.SetActive(true);
            _uiGroupWithAd.GroupMainObject?.SetActive(false);
        }

        Shrink(_currencyElement?.Transform);
        _earnedAmountText = _adsAvailable ? _uiGroupWithAd.EarnedAmountText : _uiGroupWithNoAd.EarnedAmountText;

        if (_adsAvailable)
            foreach (var field in _multiplierFields)
                if (field.FieldText is not null) field.FieldText.Text = "x" + field.MultiplierValue.ToString(CultureInfo.InvariantCulture);

        Shrink(_levelCompleteMessage?.Transform);

        if (_isLeaderboardActive && _leaderboardTableElement is not null)
        {
            var rt = RectTransform.GetOrAdd(_leaderboardTableElement.GameObject);
            rt.AnchoredPosition = new Vector2(0f, _adsAvailable ? 165f : 50f);
            _leaderboardTableElement.GameObject.SetActive(true);
            _emojiArea?.GameObject.SetActive(false);
            _leaderboardTableElement.Initialize();
        }
        else
        {
            _leaderboardTableElement?.GameObject.SetActive(false);
            if (_emojiArea is not null)
            {
                _emojiArea.AnchoredPosition = new Vector2(0f, _adsAvailable ? 150f : 50f);
                _emojiArea.GameObject.SetActive(true);
                Shrink(_emojiArea.Transform);
            }
        }

        var start = _adsAvailable ? _uiGroupWithAd.InitialCoinTransform : _uiGroupWithNoAd.InitialCoinTransform;
        if (_movingCoin is not null && start is not null) _movingCoin.SetInitialTransform(start);
    }

    private void GrowRejectButton()
    {
        if (_rejectButton is null) return;
        _rejectButton.Transform.DOScale(1f, RejectButtonGrowTime).SetDelay(RejectButtonDelay);
    }

    private void UpdatePanel()
    {
        var p = _params!;
        TogglePlayerInteraction(false);
        if (_currencyElement is not null && _shrinkedElements.Contains(_currencyElement.Transform)) _currencyElement.Transform.LocalScale = Vector3.Zero;

        if (_earnedAmountText is not null) _earnedAmountText.Text = "+" + p.EarnedCoin.ToString(CultureInfo.InvariantCulture);
        ResultEarnedAmount = p.EarnedCoin;

        if (_levelCompleteMessage is not null)
            _levelCompleteMessage.Text = p.IsSuccess
                ? string.Format(CultureInfo.InvariantCulture, "LEVEL {0}\nCOMPLETED!", PlayerData.Instance.PlayerLevel)
                : "TRY\nAGAIN";

        if (_adsAvailable) ToggleGaugeMovement(true);

        if (_isLeaderboardActive && _leaderboardTableElement is not null) _leaderboardTableElement.UpdateLeaderboard();
        else
        {
            _emojiBackground?.SetActive(p.IsSuccess);
            _victoryEmoji?.SetActive(p.IsSuccess);
            _defeatEmoji?.SetActive(!p.IsSuccess);
            if (p.IsSuccess && _emojiBackground is not null)
            {
                _emojiBackgroundTweener.Kill();
                var rays = _emojiBackground.Transform;
                rays.LocalEulerAngles = Vector3.Zero;
                _emojiBackgroundTweener = rays.DOLocalRotate(new Vector3(0f, 0f, 360f), RaysTurnTime, RotateMode.Beyond360)
                    .SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
            }
        }

        _uiGroupWithAd.MultiplierArea?.GameObject.SetActive(true);
        _claimButton?.GameObject.SetActive(true);
        _rejectButton?.GameObject.SetActive(true);

        if (_topArea is null) { Dropped(); return; }
        _topArea.DOKill();
        _topArea.DOAnchorPosY(0f, TopPanelDropTime).SetEase(Ease.InExpo).OnComplete(Dropped);
    }

    private void Dropped()
    {
        if (!_isLeaderboardActive || _leaderboardTableElement is null)
        {
            ExpandShrinkedElements();
            return;
        }
        _leaderboardTableElement.PlayUpdateAnimation(() =>
        {
            GrowRejectButton();
            ExpandShrinkedElements();
        });
    }

    private void ExpandShrinkedElements()
    {
        var interactive = _interactionOn ??= () => TogglePlayerInteraction(true);
        for (int i = 0; i < _shrinkedElements.Count; i++)
            _shrinkedElements[i].DOScale(1f, ShrinkElementsExpansionTime).SetEase(Ease.OutExpo).OnComplete(interactive);
    }

    private Action? _interactionOn;

    private void TogglePlayerInteraction(bool on)
    {
        if (_exiting) on = false;
        if (_adsAvailable) ToggleGaugeMovement(on);
        if (_claimButton is not null) _claimButton.Interactable = on;
        if (_rejectButton is not null) _rejectButton.Interactable = on;
    }

    private void ToggleGaugeMovement(bool on)
    {
        var gauge = _uiGroupWithAd.MultiplierGauge;
        if (gauge is null) return;
        gauge.DOKill();
        if (!on) return;
        var from = _uiGroupWithAd.MultiplierGaugeStartPos is { } s ? UiSpace.AnchoredPositionFor(gauge, UiSpace.WorldPosition(s)) : gauge.AnchoredPosition;
        var to = _uiGroupWithAd.MultiplierGaugeEndPos is { } e ? UiSpace.AnchoredPositionFor(gauge, UiSpace.WorldPosition(e)) : gauge.AnchoredPosition;
        gauge.AnchoredPosition = from;
        gauge.DOAnchorPos(to, GaugeSweepTime).SetEase(Ease.Linear).SetSnapping().SetLoops(-1, LoopType.Yoyo).SetUpdate(true)
            .OnUpdate(OnGaugeMoved);
    }

    /// <summary>The factor under the gauge: the first field, in authored order, to the right of it; else the last.</summary>
    public static int SelectMultiplier(IReadOnlyList<MultiplierField> fields, float gaugeX)
    {
        if (fields.Count == 0) return 1;
        foreach (var field in fields)
            if (UiSpace.WorldPosition(field.Field).X > gaugeX) return field.MultiplierValue;
        return fields[^1].MultiplierValue;
    }

    private void OnGaugeMoved()
    {
        if (_params is null || _uiGroupWithAd.MultiplierGauge is not { } gauge) return;
        ResultEarnedAmount = SelectMultiplier(_multiplierFields, UiSpace.WorldPosition(gauge).X) * _params.EarnedCoin;
    }

    /// <summary>The claim of the plain layout: count the earned label down and pay out.</summary>
    public void OnClaimButtonClicked()
    {
        if (_exiting || _params is null) return;
        TogglePlayerInteraction(false);
        CountDown();
        OnPopupExit();
    }

    /// <summary>The decline of the ad layout: the multiplier is dropped and only the earned coins are paid.</summary>
    public void OnRejectButtonClicked()
    {
        if (_exiting || _params is null) return;
        TogglePlayerInteraction(false);
        ResultEarnedAmount = _params.EarnedCoin;
        CountDown();
        OnPopupExit();
    }

    /// <summary>The claim of the ad layout; there is no ad to show, so it does nothing.</summary>
    public void RequestRewardedVideo() { }

    public void OnAdResulted(bool isRewardedWatched) { }

    private void CountDown()
    {
        if (_earnedAmountText is not { } label) return;
        Tweens.To(label, static _ => 0, static (l, v) => l.Text = KiloFormatter.KiloFormat(v), 0, CountDownTime)
            .From(_resultEarnedAmount).SetEase(Ease.OutCubic).SetUpdate(true);
    }

    /// <summary>
    /// Enter or Space presses the way on, as a click would, once it is shown and takes clicks: claim, or in the layout
    /// with the gauge the "No, thanks" that is its only way on. Someone playing with the keys need not reach for the mouse.
    /// </summary>
    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Enter) && !Input.GetKeyDown(Key.Space)) return;
        // a popup, an overlay or the debug panel in front takes the clicks, so it takes the keys too
        if (KeyFocus.IsCovered(this)) return;
        var way = _adsAvailable ? _rejectButton : _claimButton;
        // as a click: only once it has grown in and takes clicks (Click refuses the rest)
        if (way is not null && way.Transform.LocalScale.X >= 0.99f) way.Click();
    }

    // the payout of a claim whose coins are still in the air; paid when the first one lands
    private Action? _pendingCredit;

    /// <summary>Closed with the claimed coins still flying: the claim was made, so they are paid and kept.</summary>
    protected override void OnApplicationQuit()
    {
        if (_pendingCredit is not { } credit) return;
        credit();
        PlayerStats.SaveDirtyStats();
    }

    private void OnPopupExit()
    {
        _exiting = true;
        TogglePlayerInteraction(false);
        _uiGroupWithAd.MultiplierArea?.GameObject.SetActive(false);
        _claimButton?.GameObject.SetActive(false);
        _rejectButton?.GameObject.SetActive(false);

        int amount = _resultEarnedAmount;
        var done = _params?.OnCompleted;
        void Credit()
        {
            if (_pendingCredit is null) return;
            _pendingCredit = null;
            CoinLedger.Move(CoinMovement.Payout, amount);
        }
        void Finish() => CoroutineController.DoAfterGivenTime(1f, () => done?.Invoke());
        _pendingCredit = Credit;
        if (_movingCoin is null || _movingCoin.Coins.Count == 0)
        {
            // no burst authored: pay and hand back all the same
            Credit();
            Finish();
            return;
        }
        _movingCoin.Move(Credit, Finish);
    }
}
