using System.Numerics;
using Engine;
using Engine.UI;
using Quorrix.Screens;
using ZorvekUtils;

namespace Quorrix.Game;

/// <summary>
/// The tapping phase at the finish: every tap fills the bar, pauses drain it, and when the time is up the fill
/// gives the multiplier (1 … 4) for the final dash.
/// </summary>
public sealed class FinalDashBehaviour : SingletonBehaviour<FinalDashBehaviour>
{
    public const float FillPerTap = 0.05f;
    public const float DrainPerFrame = 0.01f;
    public const float DrainPause = 0.25f;

    private Image? _fillImage;
    private GameObject? _container;
    private bool _isActive;
    private float _maxTime = 5f;
    private float _startTime;
    private int _multiplyValue = 1;
    private float _value;
    private float _pointerDownTime;

    /// <summary>After every change of the fill, with the multiplier.</summary>
    public static event Action<int>? BarUpdated;

    /// <summary>Once, when the tapping phase ends, with the multiplier.</summary>
    public static event Action<int>? TimeExpired;

    public Image? FillImage { get => _fillImage; set => _fillImage = value; }
    public GameObject? Container { get => _container; set => _container = value; }
    public float MaxTime { get => _maxTime; set => _maxTime = value; }
    public int Multiply => _multiplyValue;
    public float Fill { get; private set; }
    public bool IsActive => _isActive;

    protected override void OnAwake() => HideContainer();

    protected override void OnEnable()
    {
        HideContainer();
        SetFill(0f);
    }

    protected override void OnDisable()
    {
        InputController.PointerDown -= OnFirstTap;
        InputController.PointerDown -= OnTap;
    }

    public void Initialize()
    {
        TutorialController.Instance?.Play(TutorialType.Tap, null, "Tap to Dash", 1f);
        InputController.PointerDown += OnFirstTap;
        CameraController.Instance?.CamChange(CamType.FinishCam);
    }

    private void OnFirstTap(Vector2 _)
    {
        _multiplyValue = 1;
        _value = 0f;
        if (EngineObject.Exists(_container)) _container.SetActive(true);
        SetFill(0f);
        if (_fillImage is not null)
        {
            // restarts the bar's display
            _fillImage.GameObject.SetActive(false);
            _fillImage.GameObject.SetActive(true);
        }
        InputController.PointerDown -= OnFirstTap;
        _isActive = true;
        _startTime = Time.TimeSinceStart;
        InputController.PointerDown += OnTap;
    }

    private void OnTap(Vector2 _)
    {
        _pointerDownTime = Time.TimeSinceStart;
        _value += FillPerTap;
        BarUpdate();
        CameraController.Instance?.ShakeCamWithValue(_value);
    }

    protected override void Update()
    {
        if (!_isActive) return;
        float now = Time.TimeSinceStart;
        if (now - _startTime >= _maxTime)
        {
            HideContainer();
            TimeExpired?.Invoke(_multiplyValue);
            _isActive = false;
            InputController.PointerDown -= OnTap;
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
        _multiplyValue = Math.Clamp((int)(_value * 4f), 1, 4);
        BarUpdated?.Invoke(_multiplyValue);
    }

    private void SetFill(float fill)
    {
        Fill = fill;
        if (_fillImage is not null) _fillImage.FillAmount = fill;
    }

    private void HideContainer()
    {
        if (EngineObject.Exists(_container)) _container.SetActive(false);
    }
}
