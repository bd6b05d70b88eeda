using System.Globalization;

namespace Engine.Raylib;

/// <summary>Frame rate and mean frame time over about the last second, as one line of text rebuilt once a second.</summary>
internal sealed class FrameStats
{
    private double _sum;
    private int _count;
    private double _worst;

    public string Text { get; private set; } = "-- fps";

    public void Add(float frameSeconds)
    {
        if (!(frameSeconds > 0f)) return;
        _sum += frameSeconds;
        _count++;
        _worst = Math.Max(_worst, frameSeconds);
        if (_sum < 1.0) return;
        double mean = _sum / _count;
        Text = string.Create(CultureInfo.InvariantCulture, $"{_count / _sum:0} fps  {mean * 1000:0.0} ms  (worst {_worst * 1000:0.0} ms)");
        _sum = 0; _count = 0; _worst = 0;
    }
}
