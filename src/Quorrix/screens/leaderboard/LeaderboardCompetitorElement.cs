using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Quorrix.Screens;

/// <summary>
/// One row of the league strip: name, flag and place. Other rows scroll down while the player's row counts its
/// place; a row that runs off the bottom wraps to the top and announces it through <see cref="SentToTop"/>.
/// </summary>
public sealed class LeaderboardCompetitorElement : Behaviour
{
    public event Action<LeaderboardCompetitorElement>? SentToTop;

    private Label? _playerNameText, _playerPositionText;
    private Image? _background, _outerFrame;
    private FlagView? _countryFlag;
    private RectTransform? _selfRectTransform;
    private Color _outerFrameForFirstPosition = new(1f, 0.78f, 0.2f);
    private Color _outerFrameForNonFirstPosition = new(0.35f, 0.75f, 1f);
    private Color _playerBackground = new(1f, 0.95f, 0.7f);
    private Color _competitorBackground = Color.White;
    private Vector2 _initialAnchorPosition;
    private bool _isMoving;
    private float _lowerBoundYAxisPosition, _upperBoundYAxisPosition;
    private float _moveSpeed;
    private float _targetedMoveTime, _totalMoveTime;

    /// <summary>Clipped container (rows are masked) and the unclipped one the player's row uses while it pops out.</summary>
    public RectTransform? MaskedParent { get; set; }
    public RectTransform? UnmaskedParent { get; set; }

    public Label? PlayerNameText { get => _playerNameText; set => _playerNameText = value; }
    public Label? PlayerPositionText { get => _playerPositionText; set => _playerPositionText = value; }
    public Image? Background { get => _background; set => _background = value; }
    public Image? OuterFrame { get => _outerFrame; set => _outerFrame = value; }
    public FlagView? CountryFlag { get => _countryFlag; set => _countryFlag = value; }
    public Color OuterFrameForFirstPosition { get => _outerFrameForFirstPosition; set => _outerFrameForFirstPosition = value; }
    public Color OuterFrameForNonFirstPosition { get => _outerFrameForNonFirstPosition; set => _outerFrameForNonFirstPosition = value; }

    public RectTransform SelfRectTransform => _selfRectTransform ??= RectTransform.GetOrAdd(GameObject);
    public int Position { get; internal set; }
    public bool IsPlayer { get; private set; }
    public bool IsMoving => _isMoving;
    public string CompetitorName => _playerNameText?.Text ?? "";
    /// <summary>Where <see cref="Reset"/> puts the row; the authored position, taken when the row wakes.</summary>
    public Vector2 InitialAnchorPosition { get => _initialAnchorPosition; set => _initialAnchorPosition = value; }

    protected override void Awake() => _initialAnchorPosition = SelfRectTransform.AnchoredPosition;

    public void SetData(string competitorName, int competitorPosition, FlagDesign competitorFlag)
    {
        if (_playerNameText is not null) _playerNameText.Text = competitorName;
        Position = competitorPosition;
        WritePosition(competitorPosition);
        _countryFlag?.SetFlag(competitorFlag);
    }

    public void SetIsPlayer(bool isPlayer)
    {
        IsPlayer = isPlayer;
        if (_background is not null) _background.Color = isPlayer ? _playerBackground : _competitorBackground;
        if (_outerFrame is not null) _outerFrame.GameObject.SetActive(isPlayer);
    }

    public void SetOuterFrame(bool isFirstPosition)
    {
        if (_outerFrame is not null) _outerFrame.Color = isFirstPosition ? _outerFrameForFirstPosition : _outerFrameForNonFirstPosition;
    }

    /// <summary>On: the row is clipped to the strip. Off: it is drawn above everything, unclipped.</summary>
    public void SetElementMask(bool isOpen)
    {
        var parent = isOpen ? MaskedParent : UnmaskedParent;
        if (parent is null) return;
        var rt = SelfRectTransform;
        if (!ReferenceEquals(rt.ParentRect, parent)) rt.SetParent(parent, false);
    }

    /// <summary>Counts the shown place to <paramref name="newPosition"/> over <paramref name="duration"/>, linearly.</summary>
    public Tween UpdatePosition(int newPosition, float duration)
    {
        int from = Position;
        Position = newPosition;
        return Tweens.To(this, static e => e._shownPosition, static (e, v) => e.WritePosition(v), newPosition, duration)
            .From(from).SetEase(Ease.Linear);
    }

    private int _shownPosition;

    // the strip scrolls through the same places every frame of its tween: each "#N" is made once
    [ThreadStatic] private static Dictionary<int, string>? _placeTexts;

    private static string PlaceText(int place)
    {
        var texts = _placeTexts ??= new Dictionary<int, string>();
        if (texts.TryGetValue(place, out var text)) return text;
        if (texts.Count >= 4096) texts.Clear();
        return texts[place] = "#" + place.ToString(CultureInfo.InvariantCulture);
    }

    internal void WritePosition(int place)
    {
        _shownPosition = place;
        if (_playerPositionText is not null) _playerPositionText.Text = PlaceText(place);
        // near the top of a league the strip runs past first place: there is nobody there to show
        bool someone = place >= 1;
        _background?.GameObject.SetActive(someone);
        _playerNameText?.GameObject.SetActive(someone);
        _playerPositionText?.GameObject.SetActive(someone);
        _countryFlag?.GameObject.SetActive(someone);
        if (_outerFrame is not null) _outerFrame.GameObject.SetActive(someone && IsPlayer);
    }

    /// <summary>Whether the row stands for a real place (places below 1 are left empty).</summary>
    public bool IsShown => _shownPosition >= 1;

    /// <summary>Starts a scroll down by <paramref name="moveAmount"/> over <paramref name="duration"/>, wrapping between the bounds.</summary>
    public void StartMoving(float moveAmount, float duration, float lowerBoundYAxisPosition, float upperBoundYAxisPosition)
    {
        _lowerBoundYAxisPosition = lowerBoundYAxisPosition;
        _upperBoundYAxisPosition = upperBoundYAxisPosition;
        _targetedMoveTime = duration;
        _totalMoveTime = 0f;
        _moveSpeed = duration > 0f ? moveAmount / duration : 0f;
        if (duration <= 0f)
        {
            // no time to scroll: jump the whole way at once
            Step(moveAmount);
            CheckBound();
            WritePosition(Position);
            return;
        }
        _isMoving = true;
    }

    protected override void Update()
    {
        if (!_isMoving) return;
        if (_totalMoveTime < _targetedMoveTime)
        {
            float dt = Time.DeltaTime;
            _totalMoveTime += dt;
            float overshoot = MathF.Max(0f, _totalMoveTime - _targetedMoveTime);
            Step((dt - overshoot) * _moveSpeed);
            CheckBound();
        }
        if (_totalMoveTime >= _targetedMoveTime)
        {
            _isMoving = false;
            _totalMoveTime = 0f;
            SetElementMask(true);
            // rows that did not wrap still stand for a new place: show it now that they have settled
            WritePosition(Position);
        }
    }

    private void Step(float amount)
    {
        var rt = SelfRectTransform;
        rt.AnchoredPosition = new Vector2(0f, rt.AnchoredPosition.Y - amount);
    }

    private void CheckBound()
    {
        var rt = SelfRectTransform;
        // a single frame may carry a row across the span more than once
        while (rt.AnchoredPosition.Y <= _lowerBoundYAxisPosition && _upperBoundYAxisPosition > _lowerBoundYAxisPosition)
        {
            float d = _lowerBoundYAxisPosition - rt.AnchoredPosition.Y;
            rt.AnchoredPosition = new Vector2(0f, _upperBoundYAxisPosition - d);
            SentToTop?.Invoke(this);
        }
    }

    public void Reset()
    {
        _isMoving = false;
        _totalMoveTime = 0f;
        Tweens.Kill(this);
        SelfRectTransform.DOKill();
        Transform.DOKill();
        SetElementMask(true);
        SelfRectTransform.AnchoredPosition = _initialAnchorPosition;
        Transform.LocalScale = Vector3.One;
    }
}
