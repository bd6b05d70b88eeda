using System.Numerics;
using Engine;
using Engine.UI;
using Quorrix.Screens;
using ZorvekUtils;

namespace Quorrix.Game;

/// <summary>
/// The tapping phase at the finish: the first tap starts it, every later tap fills the bar, pauses drain it, and
/// when the time is up the fill gives the multiplier (1 … 4) for the final dash.
/// </summary>
public sealed class FinalDashBehaviour : SingletonBehaviour<FinalDashBehaviour>
{
    public const float FillPerTap = 0.05f;
    public const float DrainPerFrame = 0.01f;
    /// <summary>Draining starts once the last tap is more than this long ago.</summary>
    public const float DrainPause = 0.25f;
    public const float DefaultMaxTime = 5f;
    public const string TapText = "Tap to Dash";

    private static FinalDashBehaviour? _live;
    // made once: a method group turned into a delegate is a new object at every subscribe
    private readonly Action<Vector2> _onFirstTap, _onTap;

    public FinalDashBehaviour()
    {
        _onFirstTap = OnFirstTap;
        _onTap = OnTap;
    }

    private Image? _fillImage;
    private GameObject? _container;
    private bool _isActive;
    private float _maxTime = DefaultMaxTime;
    private float _startTime;
    private int _multiplyValue = 1;
    private float _value;
    private float _pointerDownTime;

    /// <summary>After every change of the fill, with the multiplier.</summary>
    public static event Action<int>? BarUpdated;

    /// <summary>Once, when the tapping phase ends, with the multiplier.</summary>
    public static event Action<int>? TimeExpired;
    /// <summary>A tap of the timed phase counted, with the fill (0 to 1) it left.</summary>
    public static event Action<float>? Tapped;

    /// <summary>The bar; its fill shows the fill level.</summary>
    public Image? FillImage { get => _fillImage; set => _fillImage = value; }
    /// <summary>The whole bar display.</summary>
    public GameObject? Container { get => _container; set => _container = value; }
    /// <summary>Length of the tapping phase in seconds of game time.</summary>
    public float MaxTime { get => _maxTime; set => _maxTime = value; }
    /// <summary>The current multiplier, 1 … 4.</summary>
    public int Multiply => _multiplyValue;
    /// <summary>Fill level, 0 … 1.</summary>
    public float Fill => _value;
    /// <summary>The timed tapping phase is running.</summary>
    public bool IsActive => _isActive;
    /// <summary>Waiting for the first tap after <see cref="Initialize"/>.</summary>
    public bool IsWaitingForFirstTap { get; private set; }

    /// <summary>The bar of the running scene, or null; unlike <c>Instance</c> it never logs.</summary>
    public static FinalDashBehaviour? Current => Exists(_live) && _live.IsActiveAndEnabled ? _live : null;

    /// <summary>
    /// Multiplier for a fill level: below 0.5 → 1, below 0.75 → 2, below 1 → 3, full → 4. The fill is rounded to
    /// four decimals first, so fifteen taps of 0.05 read as 0.75 even when the float sum lands a hair below it.
    /// </summary>
    public static int MultiplierFor(float fill)
    {
        double rounded = Math.Round(fill, 4, MidpointRounding.AwayFromZero);
        return Math.Clamp((int)Math.Floor(rounded * 4.0), 1, 4);
    }

    protected override void OnAwake() => HideContainer();

    protected override void OnEnable()
    {
        _live = this;
        HideContainer();
        SetFill(0f);
    }

    protected override void OnDisable()
    {
        if (_live == this) _live = null;
        InputController.PointerDown -= _onFirstTap;
        InputController.PointerDown -= _onTap;
        IsWaitingForFirstTap = false;
    }

    /// <summary>
    /// Drops a final dash the level did not finish (a restart, or any other end of the level): the bar lets go of
    /// the input and hides, and no <see cref="TimeExpired"/> from it can reach the next level.
    /// </summary>
    public void ResetDash()
    {
        bool running = _isActive || IsWaitingForFirstTap;
        InputController.PointerDown -= _onFirstTap;
        InputController.PointerDown -= _onTap;
        IsWaitingForFirstTap = false;
        _isActive = false;
        _multiplyValue = 1;
        _value = 0f;
        SetFill(0f);
        HideContainer();
        // the "Tap to Dash" hint would otherwise block the next level's hint
        if (running && TutorialController.Instance is { ActiveTutorial: not null } tutorials) tutorials.StopActiveTutorial();
    }

    /// <summary>The character has arrived at the finish: wait for the first tap.</summary>
    public void Initialize()
    {
        TutorialController.Instance?.Play(TutorialType.Tap, null, TapText, 1f);
        InputController.PointerDown += _onFirstTap;
        IsWaitingForFirstTap = true;
        CameraController.Instance?.CamChange(CamType.FinishCam);
    }

    private void OnFirstTap(Vector2 _)
    {
        _multiplyValue = 1;
        _value = 0f;
        if (Exists(_container)) _container.SetActive(true);
        SetFill(0f);
        if (_fillImage is not null)
        {
            // restarts the bar's display
            _fillImage.GameObject.SetActive(false);
            _fillImage.GameObject.SetActive(true);
        }
        InputController.PointerDown -= _onFirstTap;
        IsWaitingForFirstTap = false;
        _isActive = true;
        _startTime = Time.TimeSinceStart;
        // subscribed during this press, so the first tap only starts the phase
        InputController.PointerDown += _onTap;
    }

    private void OnTap(Vector2 _)
    {
        _pointerDownTime = Time.TimeSinceStart;
        _value += FillPerTap;
        BarUpdate();
        CameraController.Instance?.ShakeCamWithValue(_value);
        Tapped?.Invoke(_value);
    }

    protected override void Update()
    {
        // a paused frame is no frame of play: the drain counts frames, and would empty the bar under the pause
        if (!_isActive || Time.DeltaTime <= 0f) return;
        float now = Time.TimeSinceStart;
        if (now - _startTime >= _maxTime)
        {
            HideContainer();
            TimeExpired?.Invoke(_multiplyValue);
            _isActive = false;
            InputController.PointerDown -= _onTap;
            return;
        }
        if (now - _pointerDownTime > DrainPause)
        {
            _value = Math.Clamp(_value - DrainPerFrame, 0f, 1f);
            BarUpdate();
        }
    }

    private void BarUpdate()
    {
        _value = Math.Clamp(_value, 0f, 1f);
        SetFill(_value);
        _multiplyValue = MultiplierFor(_value);
        BarUpdated?.Invoke(_multiplyValue);
    }

    private void SetFill(float fill)
    {
        if (_fillImage is not null) _fillImage.FillAmount = fill;
    }

    private void HideContainer()
    {
        if (Exists(_container)) _container.SetActive(false);
    }
}
