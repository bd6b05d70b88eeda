/*
 * Flips an on/off state with each pointer click, then updates the view and raises events.
 * Initialize and OnPointerClick both store the state and hand it to SetState. That calls IsOpened
 * to swap the knobs and notify listeners, then moves knobs and fill, either at once or with
 * tweens.
 */
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace ZorvekNavigation;

/// <summary>An on/off switch: a knob that slides between two markers (siblings of the knobs) over a fill that shows the on state.</summary>
public class SliderButton : Behaviour, IPointerClickHandler
{
    public const float KnobDuration = 0.5f;
    public const float FillDuration = 0.58f;

    public Image? _activeImage;
    public RectTransform? _enabledPosition;
    public GameObject? _enabledKnob;
    public RectTransform? _disabledPosition;
    public GameObject? _disabledKnob;
    private bool _isEnabled = true;

    public UiEvent OnClick { get; } = new();
    public UiEvent OnSwitchedOn { get; } = new();
    public UiEvent OnSwitchedOff { get; } = new();

    public bool IsEnabled => _isEnabled;

    /// <summary>
    /// Takes the same path as a click but without tweens, so listeners already attached get OnClick
    /// and the on or off event here too.
    /// </summary>
    public void Initialize(bool isEnabled)
    {
        _isEnabled = isEnabled;
        SetState(isEnabled, animated: false);
    }

    public void OnPointerClick(PointerEventData e)
    {
        _isEnabled = !_isEnabled;
        SetState(_isEnabled, animated: true);
    }

    public void IsOpened(bool status)
    {
        _enabledKnob?.SetActive(status);
        _disabledKnob?.SetActive(!status);
        OnClick.Invoke();
        if (status) OnSwitchedOn.Invoke();
        else OnSwitchedOff.Invoke();
    }

    private void SetState(bool on, bool animated)
    {
        // Listeners run inside this call and see the new IsEnabled before this method moves the
        // knobs or fill.
        IsOpened(on);
        var marker = on ? _enabledPosition : _disabledPosition;
        float fill = on ? 1f : 0f;
        // The hidden knob moves too, so the one shown at the next switch starts where the other
        // stood.
        foreach (var knob in new[] { _enabledKnob, _disabledKnob })
        {
            // knobs and markers share a parent, so the marker's anchored x is where the knob goes
            if (knob?.GetComponent<RectTransform>() is not { } rect || marker is null) continue;
            float x = marker.AnchoredPosition.X;
            if (animated) rect.DOAnchorPosX(x, KnobDuration).SetUpdate(true);
            else rect.AnchoredPosition = rect.AnchoredPosition with { X = x };
        }
        if (_activeImage is null) return;
        if (animated) _activeImage.DOFillAmount(fill, FillDuration).SetUpdate(true);
        else _activeImage.FillAmount = fill;
    }
}
