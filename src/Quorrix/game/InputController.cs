using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using ZorvekCoroutine;
using ZorvekUtils;

namespace Quorrix.Game;

/// <summary>
/// Turns the pointer callbacks of the full-screen input surface it sits on into the game's input events. Positions in the events are screen
/// pixels with the origin at the bottom-left (y up), so an upward swipe has a positive y delta.
/// Input can be switched off (between levels); <see cref="Pressed"/> is still reported then.
/// </summary>
public sealed class InputController : SingletonBehaviour<InputController>,
    IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Inches a drag must leave the press point before it counts.</summary>
    public const float InitialInputTreshold = 0.005f;
    public const string WaitJoystickCoroutineKey = "WaitForJoystick";

    public InputType InputType = InputType.LocalJoystick;

    private GameObject? _raycastCatcher;
    private bool _multiTouchEnabled;
    private Camera? _mainCamera;
    private bool _active = true;
    private Vector2 _halfScreen;
    private bool _joystickEnabled;
    private bool _idle;
    private PointerEventData? _cachedEvent;
    private PointerEventData? _lastBeginEvent;
    private readonly ZorLog _log = new("InputController", DebugLevels.Info);

    /// <summary>A pointer is down on the surface.</summary>
    public static bool IsPressed;

    /// <summary>Press (true) and release (false); raised also while input is off.</summary>
    public static event Action<bool>? Pressed;
    /// <summary>Press position, while input is on.</summary>
    public static event Action<Vector2>? PointerDown;
    /// <summary>(press x, press y, 0) once a drag has been confirmed, while input is on.</summary>
    public static event Action<Vector3>? DragBegin;
    /// <summary>Position and delta since the previous drag update, while input is on.</summary>
    public static event Action<Vector2, Vector2>? Dragging;
    /// <summary>World direction and (direction x, y, 0), right after <see cref="Dragging"/>.</summary>
    public static event Action<Vector3, Vector3>? DragInProgress;
    /// <summary>Position over screen size, in the scaled mode, whether input is on or not.</summary>
    public static event Action<Vector3>? ScaledDragging;
    public static event Action<PointerEventData>? DragEnd;
    public static event Action? PointerUp;

    /// <summary>The image that receives touches; shown while input is on.</summary>
    public GameObject? RaycastCatcher { get => _raycastCatcher; set => _raycastCatcher = value; }

    public bool MultiTouchEnabled { get => _multiTouchEnabled; set => _multiTouchEnabled = value; }

    /// <summary>True from the end of a drag until the next drag is confirmed.</summary>
    public bool Idle => _idle;

    /// <summary>Whether input is on.</summary>
    public bool IsActive => _active;

    protected override void OnAwake()
    {
        IsPressed = false;
        Input.MultiTouchEnabled = _multiTouchEnabled;
    }

    protected override void Start()
    {
        _joystickEnabled = false;
        _idle = false;
        _halfScreen = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
    }

    public void Toggle(bool on)
    {
        _joystickEnabled = false;
        _active = on;
        if (EngineObject.Exists(_raycastCatcher)) _raycastCatcher.SetActive(on);
        if (on && IsPressed)
        {
            if (_lastBeginEvent is not null) DragUpdate(_lastBeginEvent);
            _cachedEvent = new PointerEventData();
        }
        StopWaitIfRunning();
    }

    public void Reset()
    {
        IsPressed = false;
        Pressed?.Invoke(false);
        Toggle(false);
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (_active) PointerDown?.Invoke(ToScreen(e.PressPosition));
        IsPressed = true;
        Pressed?.Invoke(true);
    }

    public void OnPointerUp(PointerEventData e)
    {
        // a flick can pass the threshold and lift within one frame, before the wait has looked: its drag was
        // confirmed all the same (it dashed), so it begins now instead of never ("Swipe To Start" stayed up)
        if (_joystickEnabled && CoroutineController.IsCoroutineRunning(WaitJoystickCoroutineKey))
        {
            StopWaitIfRunning();
            OnJoystickReady(stopped: false);
        }
        if (_active) PointerUp?.Invoke();
        StopWaitIfRunning();
        IsPressed = false;
        Pressed?.Invoke(false);
        _cachedEvent = null;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        // a new drag replaces the wait of the previous one, whose callback then returns at once: one pending event will do
        _beginning = e;
        CoroutineController.StartCoroutine(WaitForJoystick(), WaitJoystickCoroutineKey, true, _joystickReady ??= OnJoystickReady);
    }

    private PointerEventData? _beginning;
    private Action<bool>? _joystickReady;

    private void OnJoystickReady(bool stopped)
    {
        if (stopped || _beginning is not { } e) return;
        _idle = false;
        if (_active)
        {
            DragBegin?.Invoke(PressVector(e));
            _lastBeginEvent = e;
        }
        else
        {
            _cachedEvent = e;
        }
    }

    public void OnDrag(PointerEventData e) => DragUpdate(e);

    public void OnEndDrag(PointerEventData e)
    {
        _joystickEnabled = false;
        _idle = true;
        if (_active) DragEnd?.Invoke(e);
        else _cachedEvent = null;
    }

    private IEnumerator WaitForJoystick()
    {
        while (!_joystickEnabled) yield return null;
    }

    private void DragUpdate(PointerEventData e)
    {
        if (!_joystickEnabled && Vector2.Distance(e.Position, e.PressPosition) > Screen.Dpi * InitialInputTreshold)
            _joystickEnabled = true;

        if (InputType == InputType.ScaledScreenSpace)
        {
            var scaled = CalculateInputDirection(e);
            ScaledDragging?.Invoke(new Vector3(scaled.X, scaled.Y, 0f));
            return;
        }
        if (InputType == InputType.LocalJoystick && !_joystickEnabled) return;

        var d = CalculateInputDirection(e);
        var world = Vector3.Transform(new Vector3(d.X, 0f, d.Y), Mathf.Euler(0f, CameraYaw(), 0f));
        if (!_active) return;
        if (_cachedEvent is not null)
        {
            DragBegin?.Invoke(PressVector(e));
            _cachedEvent = null;
        }
        Dragging?.Invoke(ToScreen(e.Position), ToScreenDelta(e.Delta));
        DragInProgress?.Invoke(world, new Vector3(d.X, d.Y, 0f));
    }

    /// <summary>The drag's direction for the current <see cref="InputType"/>.</summary>
    public Vector2 CalculateInputDirection(PointerEventData e)
    {
        var position = ToScreen(e.Position);
        return InputType switch
        {
            InputType.ScreenSpace => position - _halfScreen,
            InputType.ScaledScreenSpace => new Vector2(position.X / Screen.Width, position.Y / Screen.Height),
            _ => position - ToScreen(e.PressPosition),
        };
    }

    private float CameraYaw()
    {
        if (!EngineObject.Exists(_mainCamera)) _mainCamera = Camera.Main;
        return _mainCamera is null ? 0f : _mainCamera.Transform.EulerAngles.Y;
    }

    private void StopWaitIfRunning()
    {
        if (CoroutineController.IsCoroutineRunning(WaitJoystickCoroutineKey))
            CoroutineController.StopCoroutine(WaitJoystickCoroutineKey);
    }

    private static Vector3 PressVector(PointerEventData e)
    {
        var p = ToScreen(e.PressPosition);
        return new Vector3(p.X, p.Y, 0f);
    }

    // Window pixels have y down; the game's input speaks y up.
    private static Vector2 ToScreen(Vector2 window) => new(window.X, Screen.Height - window.Y);

    private static Vector2 ToScreenDelta(Vector2 delta) => new(delta.X, -delta.Y);
}
