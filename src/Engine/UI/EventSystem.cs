using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Routes pointer events to interface elements. Each event goes to the topmost raycast target under the pointer
/// (highest canvas sorting order, then the last drawn element) and from there to the nearest object up the
/// hierarchy that handles that kind of event. A click needs the press and the release on the same click handler;
/// a drag begins once the pointer has moved <see cref="DragThreshold"/> pixels from where it went down and then
/// cancels the click. Enter and exit go to every object whose subtree the pointer enters or leaves.
/// Events are handled as the frame's platform events are applied, before any update.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private sealed class PointerState
    {
        public readonly PointerEventData Data = new();
        public GameObject? Hovered;
        public GameObject? UpTarget, ClickTarget, BeginDragTarget, DragTarget, EndDragTarget;
    }

    private readonly List<PointerState> _pointers = new(2);
    private InputState? _input;

    /// <summary>The enabled event system of the running world.</summary>
    public static EventSystem? Current { get; private set; }

    /// <summary>Window pixels a pressed pointer must move before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    protected internal override void OnEnable()
    {
        Current = this;
        _input = GameObject.Context.Input;
        _input.Pointer += OnPointer;
    }

    protected internal override void OnDisable()
    {
        if (_input is not null) _input.Pointer -= OnPointer;
        _input = null;
        if (ReferenceEquals(Current, this)) Current = null;
        _pointers.Clear();
    }

    /// <summary>The topmost raycast target under a window-pixel point, or null.</summary>
    public GameObject? Raycast(Vector2 screenPoint)
    {
        var canvases = Canvas.ByOrderTopmostFirst();
        var ctx = GameObject.Context;
        for (int i = 0; i < canvases.Length; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled || c.GameObject.Context != ctx) continue;
            var hit = c.Raycast(screenPoint);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>Handles one pointer event now (the host's input delivers them; tests may call this directly).</summary>
    public void Process(PointerEvent e)
    {
        var st = StateFor(e.PointerId);
        var d = st.Data;
        d.Delta = e.Position - d.Position;
        d.Position = e.Position;
        var hit = Raycast(e.Position);
        d.CurrentTarget = hit;
        UpdateHover(st, hit);
        switch (e.Phase)
        {
            case PointerPhase.Down:
                if (d.IsPressed) Release(st, hit); // a lost release: finish the old press first
                Press(st, hit);
                break;
            case PointerPhase.Move:
                if (d.IsPressed) Move(st);
                break;
            case PointerPhase.Up:
                if (d.IsPressed) Release(st, hit);
                break;
        }
    }

    private void OnPointer(PointerEvent e)
    {
        try { Process(e); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    private PointerState StateFor(int id)
    {
        foreach (var p in _pointers)
            if (p.Data.PointerId == id) return p;
        var s = new PointerState();
        s.Data.PointerId = id;
        _pointers.Add(s);
        return s;
    }

    private static void Press(PointerState st, GameObject? hit)
    {
        var d = st.Data;
        d.IsPressed = true;
        d.Dragging = false;
        d.EligibleForClick = true;
        d.PressPosition = d.Position;
        d.PressTarget = hit;
        d.PointerDrag = null;
        d.PointerPress = FindHandler<IPointerDownHandler>(hit);
        st.UpTarget = FindHandler<IPointerUpHandler>(hit);
        st.ClickTarget = FindHandler<IPointerClickHandler>(hit);
        st.BeginDragTarget = FindHandler<IBeginDragHandler>(hit);
        st.DragTarget = FindHandler<IDragHandler>(hit);
        st.EndDragTarget = FindHandler<IEndDragHandler>(hit);
        Execute<IPointerDownHandler>(d.PointerPress, d, static (h, e) => h.OnPointerDown(e));
    }

    private void Move(PointerState st)
    {
        var d = st.Data;
        if (!d.Dragging)
        {
            bool canDrag = st.BeginDragTarget is not null || st.DragTarget is not null || st.EndDragTarget is not null;
            if (!canDrag || Vector2.Distance(d.Position, d.PressPosition) < DragThreshold) return;
            d.Dragging = true;
            d.EligibleForClick = false;
            d.PointerDrag = st.DragTarget ?? st.BeginDragTarget ?? st.EndDragTarget;
            Execute<IBeginDragHandler>(st.BeginDragTarget, d, static (h, e) => h.OnBeginDrag(e));
        }
        Execute<IDragHandler>(st.DragTarget, d, static (h, e) => h.OnDrag(e));
    }

    private static void Release(PointerState st, GameObject? hit)
    {
        var d = st.Data;
        d.IsPressed = false;
        Execute<IPointerUpHandler>(st.UpTarget, d, static (h, e) => h.OnPointerUp(e));
        if (d.EligibleForClick && st.ClickTarget is not null && ReferenceEquals(FindHandler<IPointerClickHandler>(hit), st.ClickTarget))
            Execute<IPointerClickHandler>(st.ClickTarget, d, static (h, e) => h.OnPointerClick(e));
        if (d.Dragging) Execute<IEndDragHandler>(st.EndDragTarget, d, static (h, e) => h.OnEndDrag(e));
        d.Dragging = false;
        d.EligibleForClick = false;
        d.PointerPress = null;
        d.PointerDrag = null;
        st.UpTarget = st.ClickTarget = st.BeginDragTarget = st.DragTarget = st.EndDragTarget = null;
    }

    private static void UpdateHover(PointerState st, GameObject? hit)
    {
        var old = st.Hovered;
        if (ReferenceEquals(old, hit)) return;
        st.Hovered = hit;
        var d = st.Data;
        if (old is not null && !old.IsAlive) old = null;
        var common = CommonAncestor(old, hit);
        for (var t = old?.Transform; t is not null && !ReferenceEquals(t, common); t = t.Parent)
            Execute<IPointerExitHandler>(t.GameObject, d, static (h, e) => h.OnPointerExit(e));
        for (var t = hit?.Transform; t is not null && !ReferenceEquals(t, common); t = t.Parent)
            Execute<IPointerEnterHandler>(t.GameObject, d, static (h, e) => h.OnPointerEnter(e));
    }

    private static Transform? CommonAncestor(GameObject? a, GameObject? b)
    {
        if (a is null || b is null) return null;
        for (var t = a.Transform; t is not null; t = t.Parent)
            if (b.Transform.IsChildOf(t)) return t;
        return null;
    }

    /// <summary>The object itself or its nearest ancestor with an enabled component handling <typeparamref name="T"/>.</summary>
    public static GameObject? FindHandler<T>(GameObject? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
            if (HasHandler<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    private static bool HasHandler<T>(GameObject go) where T : class
    {
        if (!go.IsAlive || !go.ActiveInHierarchy) return false;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && IsLive(comps[i])) return true;
        return false;
    }

    private static bool IsLive(Component c) => c.IsAlive && (c is not Behaviour b || b.IsActiveAndEnabled);

    private static void Execute<T>(GameObject? go, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (go is null || !go.IsAlive || !go.ActiveInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T handler || !IsLive(comps[i])) continue;
            try { call(handler, data); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}
