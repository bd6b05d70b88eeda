using Engine;
using Engine.UI;

namespace Quorrix.Game;

/// <summary>
/// An on-screen cursor image that follows the mouse in place of the system cursor (for recordings): K and L
/// step through the images, Space switches between the image and the system cursor.
/// </summary>
public sealed class FakeCursor : Behaviour
{
    public GameObject[] _cursors = [];
    public int currentCursor;
    private bool _enabled;

    public bool IsShowingImage => _enabled;

    protected override void OnEnable()
    {
        Input.CursorVisible = false;
        HideAll();
        ShowCurrent();
        _enabled = true;
    }

    protected override void OnDisable() => Input.CursorVisible = true;

    protected override void Update()
    {
        FollowMouse();
        if (_cursors.Length > 0 && Input.GetKeyDown(Key.K))
        {
            currentCursor = currentCursor <= 0 ? _cursors.Length - 1 : currentCursor - 1;
            HideAll();
            ShowCurrent();
        }
        if (_cursors.Length > 0 && Input.GetKeyDown(Key.L))
        {
            currentCursor = currentCursor >= _cursors.Length - 1 ? 0 : currentCursor + 1;
            HideAll();
            ShowCurrent();
        }
        if (Input.GetKeyDown(Key.Space))
        {
            if (_enabled)
            {
                Input.CursorVisible = true;
                if (Current() is { } image) image.SetActive(false);
            }
            else
            {
                Input.CursorVisible = false;
                ShowCurrent();
            }
            _enabled = !_enabled;
        }
    }

    /// <summary>Puts the object at the mouse: its rectangle's pivot on the mouse point.</summary>
    private void FollowMouse()
    {
        if (GetComponent<RectTransform>() is not { ParentRect: { } parent } rect) return;
        if (!parent.ScreenToLocal(Input.MousePosition, out var local)) return;
        // the pivot sits at the anchor reference point plus the anchored position; anchors are kept at the parent's pivot
        rect.AnchorMin = rect.AnchorMax = parent.Pivot;
        rect.AnchoredPosition = local;
    }

    private GameObject? Current() =>
        currentCursor >= 0 && currentCursor < _cursors.Length && Exists(_cursors[currentCursor]) ? _cursors[currentCursor] : null;

    private void ShowCurrent() => Current()?.SetActive(true);

    private void HideAll()
    {
        foreach (var c in _cursors)
            if (Exists(c)) c.SetActive(false);
    }
}
