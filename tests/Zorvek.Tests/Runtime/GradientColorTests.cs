/*
 * Checks that DOGradientColor turns a gradient into consecutive colour tweens, each key's position
 * being scaled by the total duration.
 */
using Engine;
using Engine.Hosting;
using Engine.UI;
using ZorvekUtils;

namespace Zorvek.Tests.Runtime;

public class GradientColorTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameStep: 0.05);
    public void Dispose() => _host.Dispose();

    [Fact]
    public void StepsThroughTheKeysInTime_FirstKeyAtZeroAppliedAtOnce()
    {
        var label = RectTransform.Create("label", null).GameObject.AddComponent<Label>();
        // White is not in the gradient, so red right after the call proves that the key at zero
        // was applied without a frame.
        label.Color = Color.White;
        var gradient = new Gradient
        {
            ColorKeys = [new(Color.Red, 0f), new(Color.Green, 0.25f), new(Color.Blue, 1f)],
        };
        label.DOGradientColor(gradient, 2f);
        Assert.Equal(Color.Red, label.Color);
        _host.Step(0.25);
        Near(new Color(0.5f, 0.5f, 0f), label.Color); // halfway through the first step (0.25 x 2 = 0.5 s)
        _host.Step(0.25);
        Near(Color.Green, label.Color);
        _host.Step(0.75);
        Near(new Color(0f, 0.5f, 0.5f), label.Color); // the last key takes the remaining 1.5 s
        // The steps now add up to 2.25 s, past the 2 s duration, so the final colour must be
        // exact.
        _host.Step(1.0);
        Assert.Equal(Color.Blue, label.Color);
    }

    /// <summary>
    /// Allows a summed difference of 0.02 over red, green and blue for mid-tween values; alpha is
    /// not compared.
    /// </summary>
    private static void Near(Color expected, Color actual)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) + MathF.Abs(expected.G - actual.G) + MathF.Abs(expected.B - actual.B) < 0.02f,
            $"expected {expected}, got {actual}");
    }
}
