using System.Numerics;

namespace Engine.Rendering;

/// <summary>Anything that puts items into the frame's draw list while it is enabled.</summary>
public interface IRenderable
{
    /// <summary>Lower orders are collected first (interface canvases sort by it).</summary>
    int RenderOrder => 0;
    void Collect(DrawList list);
}

/// <summary>Per-world rendering state: the enabled renderables, the sky and light, and the screen size.</summary>
public sealed class RenderWorld
{
    private readonly List<IRenderable> _renderables = new(256);
    private bool _orderDirty;

    internal RenderWorld(EngineContext ctx) { _ = ctx; }

    public DrawList DrawList { get; } = new();
    public int ScreenWidth { get; internal set; } = 540;
    public int ScreenHeight { get; internal set; } = 1170;
    public float Dpi { get; internal set; } = 96f;
    public (int Width, int Height)? RequestedResolution { get; internal set; }
    public (int Width, int Height)? RenderResolution { get; internal set; }

    public Color SkyTop { get; set; } = new(0.45f, 0.7f, 1f);
    public Color SkyBottom { get; set; } = new(0.9f, 0.95f, 1f);
    public Color Ambient { get; set; } = new(0.45f, 0.45f, 0.5f);

    public int RenderableCount => _renderables.Count;

    private DirectionalLight? _light;
    private readonly List<Camera> _cameras = new(2);

    /// <summary>The most recently enabled camera that is still enabled, or null.</summary>
    public Camera? MainCamera => _cameras.Count > 0 ? _cameras[^1] : null;

    internal void OnEnabled(Component c)
    {
        if (c is IRenderable r) { _renderables.Add(r); _orderDirty = true; }
        else if (c is DirectionalLight l) _light = l;
        else if (c is Camera cam) { _cameras.Remove(cam); _cameras.Add(cam); }
    }

    internal void OnDisabled(Component c)
    {
        if (c is IRenderable r) RemoveFirst(r);
        else if (c == _light) _light = null;
        else if (c is Camera cam) _cameras.Remove(cam);
    }

    // components compare by reference: a plain scan instead of the list's equality comparer, which asked each entry
    // through a virtual call (a level's teardown removes every renderer of the level)
    private void RemoveFirst(IRenderable r)
    {
        for (int i = 0; i < _renderables.Count; i++)
        {
            if (!ReferenceEquals(_renderables[i], r)) continue;
            _renderables.RemoveAt(i);
            return;
        }
    }

    /// <summary>Re-sorts the renderables before the next build (a render order changed).</summary>
    internal void InvalidateOrder() => _orderDirty = true;

    internal void SetScreen(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    /// <summary>Builds this frame's draw list. Allocation-free in steady state.</summary>
    public DrawList Build()
    {
        var list = DrawList;
        list.Clear();
        list.ScreenWidth = ScreenWidth;
        list.ScreenHeight = ScreenHeight;
        list.SkyTop = SkyTop;
        list.SkyBottom = SkyBottom;
        list.Ambient = Ambient;
        var cam = Camera.Main;
        if (cam is not null)
        {
            var t = cam.Transform;
            list.Camera = new CameraView { Position = t.Position, Rotation = t.Rotation, FieldOfView = cam.FieldOfView, Near = cam.NearClip, Far = cam.FarClip };
        }
        var light = _light;
        if (light is not null)
        {
            list.LightDirection = light.Transform.Forward;
            list.LightColor = light.Color * light.Intensity;
        }
        if (_orderDirty)
        {
            _orderDirty = false;
            // stable insertion sort in place: equal orders keep enable order, and the list is nearly sorted
            // (new renderables join the end), so this is one pass without allocating
            for (int i = 1; i < _renderables.Count; i++)
            {
                var item = _renderables[i];
                int order = item.RenderOrder;
                int j = i - 1;
                while (j >= 0 && _renderables[j].RenderOrder > order)
                {
                    _renderables[j + 1] = _renderables[j];
                    j--;
                }
                _renderables[j + 1] = item;
            }
        }
        for (int i = 0; i < _renderables.Count; i++)
        {
            try { _renderables[i].Collect(list); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        return list;
    }

    /// <summary>Projects a world point to window pixels with the main camera; false when behind it.</summary>
    public bool WorldToScreen(Vector3 world, out Vector2 screen)
    {
        screen = default;
        var cam = Camera.Main;
        if (cam is null) return false;
        return cam.WorldToScreenPoint(world, ScreenWidth, ScreenHeight, out screen);
    }
}
