using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A headless world with one root canvas and an event system. At 1125 × 2436 one canvas unit is one pixel.</summary>
public class UiFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly Canvas Canvas;
    public readonly EventSystem Events;

    public UiFixture(int width = 1125, int height = 2436)
    {
        TextMetrics.ResetToEstimate();
        Host = new HeadlessHost(screenWidth: width, screenHeight: height);
        Canvas = new GameObject("Canvas").AddComponent<Canvas>();
        Events = new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    public virtual void Dispose() => Host.Dispose();

    public RectTransform Root => Canvas.RectTransform;

    public static RectTransform Element(string name, RectTransform parent, Vector2 anchor, Vector2 size, Vector2 pos = default, Vector2? pivot = null) =>
        RectTransform.Create(name, parent).Place(anchor, size, pos, pivot);

    public static T Add<T>(RectTransform rt) where T : Component, new() => rt.GameObject.AddComponent<T>();

    public static Image Image(string name, RectTransform parent, Vector2 anchor, Vector2 size, Vector2 pos = default, Color? color = null)
    {
        var img = Add<Image>(Element(name, parent, anchor, size, pos));
        if (color is { } c) img.Color = c;
        return img;
    }

    public List<UiDraw> Draw()
    {
        Host.Frame();
        return Host.LastFrame.Ui.ToList();
    }

    public void Click(Vector2 p)
    {
        // queued together: the press is handled in the first frame, the latched release in the second
        Host.PointerDown(p);
        Host.PointerUp(p);
        Host.RunFrames(2);
    }
}
