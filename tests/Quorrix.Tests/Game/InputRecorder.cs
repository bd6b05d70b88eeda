/*
 * Collects the static events of InputController as text lines and value lists, so a test can
 * compare a whole sequence at once. The constructor subscribes and Dispose unsubscribes; without
 * Dispose a recorder would stay attached and go on recording during later tests.
 */
using System.Globalization;
using System.Numerics;
using Quorrix.Game;

namespace Quorrix.Tests.Game;

/// <summary>Writes every input event as a short line while alive.</summary>
internal sealed class InputRecorder : IDisposable
{
    /// <summary>
    /// Holds all the events in one list, so the order between different events can be checked.
    /// </summary>
    public readonly List<string> Lines = new();
    public readonly List<(Vector2 Position, Vector2 Delta)> Drags = new();
    /// <summary>
    /// Filled together with Directions by OnDragInProgress, so equal indexes in the two lists
    /// belong to the same event.
    /// </summary>
    public readonly List<Vector3> WorldDirections = new();
    public readonly List<Vector3> Directions = new();

    public InputRecorder()
    {
        InputController.Pressed += OnPressed;
        InputController.PointerDown += OnPointerDown;
        InputController.DragBegin += OnDragBegin;
        InputController.Dragging += OnDragging;
        InputController.DragInProgress += OnDragInProgress;
        InputController.ScaledDragging += OnScaled;
        InputController.DragEnd += OnDragEnd;
        InputController.PointerUp += OnPointerUp;
    }

    public void Dispose()
    {
        InputController.Pressed -= OnPressed;
        InputController.PointerDown -= OnPointerDown;
        InputController.DragBegin -= OnDragBegin;
        InputController.Dragging -= OnDragging;
        InputController.DragInProgress -= OnDragInProgress;
        InputController.ScaledDragging -= OnScaled;
        InputController.DragEnd -= OnDragEnd;
        InputController.PointerUp -= OnPointerUp;
    }

    /// <summary>
    /// Empties the records but keeps the subscriptions, so a test can drop its setup events and go
    /// on recording.
    /// </summary>
    public void Clear()
    {
        Lines.Clear();
        Drags.Clear();
        WorldDirections.Clear();
        Directions.Clear();
    }

    /// <summary>
    /// At most two decimals and no trailing zeros: 170 gives "170", 0.5 gives "0.5". The invariant
    /// culture keeps the decimal point the same on every machine.
    /// </summary>
    private static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    private void OnPressed(bool down) => Lines.Add($"Pressed {down}");
    private void OnPointerDown(Vector2 p) => Lines.Add($"PointerDown {F(p.X)},{F(p.Y)}");
    private void OnDragBegin(Vector3 p) => Lines.Add($"DragBegin {F(p.X)},{F(p.Y)}");

    private void OnDragging(Vector2 p, Vector2 d)
    {
        Lines.Add("Dragging");
        Drags.Add((p, d));
    }

    private void OnDragInProgress(Vector3 world, Vector3 dir)
    {
        Lines.Add("DragInProgress");
        WorldDirections.Add(world);
        Directions.Add(dir);
    }

    /// <summary>
    /// Kept as text only; scaled positions do not go into Drags.
    /// </summary>
    private void OnScaled(Vector3 v) => Lines.Add($"ScaledDragging {F(v.X)},{F(v.Y)}");
    private void OnDragEnd(Engine.UI.PointerEventData e) => Lines.Add("DragEnd");
    private void OnPointerUp() => Lines.Add("PointerUp");
}
