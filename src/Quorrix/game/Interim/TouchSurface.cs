using System.Numerics;
using Engine;

namespace Quorrix.Game;

/// <summary>
/// Full-screen input surface over the engine's raw pointer events: press, release, and a drag that begins once
/// the pointer has moved <see cref="DragThreshold"/> pixels from the press point. Delivers to the
/// <see cref="ITouchReceiver"/> on its own object. Stands in for the interface layer's event system.
/// </summary>
public sealed class TouchSurface : Behaviour
{
    /// <summary>Pixels of movement before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    private readonly TouchEvent _data = new();
    private ITouchReceiver? _receiver;
    private InputState? _input;
    private bool _pressed;
    private bool _dragging;

    protected override void OnEnable()
    {
        _receiver = GetComponent<ITouchReceiver>();
        _input = EngineContext.Current.Input;
        _input.Pointer += OnPointer;
    }

    protected override void OnDisable()
    {
        if (_input is not null) _input.Pointer -= OnPointer;
        _input = null;
        _pressed = _dragging = false;
    }

    private void OnPointer(PointerEvent e)
    {
        if (e.PointerId != 0 || _receiver is null) return;
        switch (e.Phase)
        {
            case PointerPhase.Down:
                if (_pressed) return;
                _pressed = true;
                _dragging = false;
                _data.Position = _data.PressPosition = e.Position;
                _data.Delta = Vector2.Zero;
                _receiver.OnPointerDown(_data);
                break;
            case PointerPhase.Move:
                if (!_pressed) return;
                _data.Delta = e.Position - _data.Position;
                _data.Position = e.Position;
                if (!_dragging && Vector2.Distance(e.Position, _data.PressPosition) >= DragThreshold)
                {
                    _dragging = true;
                    _receiver.OnBeginDrag(_data);
                }
                if (_dragging) _receiver.OnDrag(_data);
                break;
            case PointerPhase.Up:
                if (!_pressed) return;
                _pressed = false;
                _data.Delta = e.Position - _data.Position;
                _data.Position = e.Position;
                _receiver.OnPointerUp(_data);
                if (_dragging)
                {
                    _dragging = false;
                    _receiver.OnEndDrag(_data);
                }
                break;
        }
    }
}
