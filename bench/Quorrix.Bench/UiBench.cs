using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.UI;

namespace Quorrix.Bench;

/// <summary>
/// One interface frame for a screen of 300 elements (panels, buttons with rich-text labels, a masked list):
/// layout, hit testing and draw-list building, with the layout cached and with everything re-laid out.
/// </summary>
public static class UiBench
{
    public static IEnumerable<(string Name, double Value, string Unit)> Run()
    {
        using var host = new HeadlessHost();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var events = new GameObject("EventSystem").AddComponent<EventSystem>();
        var root = RectTransform.Create("Screen", canvas.RectTransform).Stretch();
        int count = Build(root);
        host.RunFrames(3);

        var points = new Vector2[16];
        for (int i = 0; i < points.Length; i++) points[i] = new Vector2(20 + i * 31 % 500, 30 + i * 71 % 1100);
        int p = 0;
        var render = host.Context.Render;
        void Steady()
        {
            events.Raycast(points[p++ & 15]);
            render.Build();
        }
        float x = 0;
        void Relayout()
        {
            root.AnchoredPosition = new Vector2(x = 1 - x, 0); // moves every element
            events.Raycast(points[p++ & 15]);
            render.Build();
        }

        // long enough for the tiered JIT to promote the hot paths before anything is timed
        var warm = System.Diagnostics.Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1000) { Steady(); Relayout(); }

        yield return ($"{count} elements, cached layout: hit test + draw list", Measure.MedianMicroseconds(Steady), "us/frame");
        yield return ($"{count} elements, cached layout: allocated", Measure.BytesPerCall(Steady), "bytes/frame");
        yield return ($"{count} elements, full re-layout: hit test + draw list", Measure.MedianMicroseconds(Relayout), "us/frame");
        yield return ($"{count} elements, full re-layout: allocated", Measure.BytesPerCall(Relayout), "bytes/frame");
        yield return ($"{count} elements: draw items per frame", render.DrawList.Ui.Count, "items");
    }

    /// <summary>Ten cards, each with a title, a button with a caption and a masked list of 25 rows: 300 elements on the screen.</summary>
    private static int Build(RectTransform screen)
    {
        int n = 0;
        var bg = screen.GameObject.AddComponent<Image>();
        bg.Color = new Color(0.1f, 0.1f, 0.2f);
        for (int c = 0; c < 10; c++)
        {
            var card = RectTransform.Create("card" + c, screen).Place(new Vector2(0.5f, 1f), new Vector2(1000, 220), new Vector2(0, -20 - c * 235));
            card.GameObject.AddComponent<Image>().Shape = ImageShape.RoundedRect;
            var title = RectTransform.Create("title", card).Place(new Vector2(0f, 1f), new Vector2(600, 60), new Vector2(20, -10));
            title.GameObject.AddComponent<Label>().Text = $"<b>League</b> <color=#FFCC00>#{c + 1}</color>";
            var button = RectTransform.Create("button", card).Place(new Vector2(1f, 0.5f), new Vector2(200, 100), new Vector2(-20, 0));
            button.GameObject.AddComponent<Image>().Color = new Color(0.2f, 0.8f, 0.3f);
            button.GameObject.AddComponent<Button>();
            var caption = RectTransform.Create("caption", button).Stretch();
            caption.GameObject.AddComponent<Label>().Text = "Play";
            var list = RectTransform.Create("list", card).Place(new Vector2(0f, 0f), new Vector2(700, 140), new Vector2(20, 10));
            list.GameObject.AddComponent<RectMask>();
            n += 5;
            for (int r = 0; r < 25; r++, n++)
            {
                var row = RectTransform.Create("row" + r, list).Place(new Vector2(0f, 1f), new Vector2(700, 30), new Vector2(0, -r * 32));
                row.GameObject.AddComponent<Image>().Color = r % 2 == 0 ? Color.White : Color.Gray;
            }
        }
        return n;
    }
}
