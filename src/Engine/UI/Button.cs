namespace Engine.UI;

/// <summary>
/// A clickable element: click listeners run when a press and release land on it while it is interactable.
/// Its target graphic is tinted while pressed (and dimmed while not interactable).
/// </summary>
public class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;
    private bool _pressed, _inside;
    private Graphic? _target;

    public UiEvent OnClick { get; } = new();

    /// <summary>Any button of the world was clicked (before its listeners run); for the click sound.</summary>
    public static event Action<Button>? AnyClicked;

    /// <summary>The graphic that shows the button's state (the object's own graphic by default).</summary>
    public Graphic? TargetGraphic { get => _target; set { _target = value; ApplyTint(); } }

    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) _pressed = false;
            ApplyTint();
        }
    }

    /// <summary>True while a press that began on this button is held over it.</summary>
    public bool IsPressed => _pressed && _inside;

    protected internal override void Awake()
    {
        _target ??= GetComponent<Graphic>();
        ApplyTint();
    }

    protected internal override void OnDisable()
    {
        _pressed = false;
        _inside = false;
        ApplyTint();
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!_interactable) return;
        _pressed = true;
        _inside = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        _pressed = false;
        ApplyTint();
    }

    public virtual void OnPointerClick(PointerEventData e) => Click();

    public virtual void OnPointerEnter(PointerEventData e)
    {
        _inside = true;
        ApplyTint();
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        _inside = false;
        ApplyTint();
    }

    /// <summary>Clicks the button from code (same rules as a pointer click).</summary>
    public void Click()
    {
        if (!_interactable || !IsActiveAndEnabled) return;
        AnyClicked?.Invoke(this);
        OnClick.Invoke();
    }

    private void ApplyTint()
    {
        if (_target is null || !_target.IsAlive) return;
        _target.Tint = !_interactable ? DisabledColor : IsPressed ? PressedColor : NormalColor;
    }
}
