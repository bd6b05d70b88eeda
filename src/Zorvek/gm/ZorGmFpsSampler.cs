using System.Collections;
using Engine;
using ZorvekCoroutine;
using ZorvekUtils;

namespace ZorvekGM;

/// <summary>Measures the frame rate from spaced samples, dropping outliers.</summary>
public sealed class ZorGmFpsSampler
{
    private readonly List<float> _snapshots = new();

    public ZorLog Log { get; } = new("ZorGmFpsSampler", DebugLevels.Info);

    /// <summary>Clears the samples and measures <paramref name="sampleCount"/> of them, <paramref name="sampleRate"/> a second.</summary>
    public void TakeSample(int sampleCount, int sampleRate, Action<float> onComplete)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleCount, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        _snapshots.Clear();
        CoroutineWorker.Instance.StartCoroutine(Measure(sampleCount, sampleRate, onComplete));
    }

    private IEnumerator Measure(int count, int rate, Action<float> onComplete)
    {
        var wait = new WaitForSecondsRealtime(1f / rate);
        while (_snapshots.Count < count)
        {
            yield return wait;
            float dt = Time.UnscaledDeltaTime;
            if (dt > 0f) _snapshots.Add(1f / dt);
        }
        float average = AverageWithoutOutliers(_snapshots);
        Log.Debug("Average FPS: " + average);
        onComplete?.Invoke(average);
    }

    /// <summary>
    /// The mean of the samples within one deviation of their mean (0 for none): what <see cref="SkipOutliers"/> and an
    /// average give, summed in the same order, in plain loops (the first sample set no longer compiles the general path).
    /// </summary>
    internal static float AverageWithoutOutliers(List<float> samples)
    {
        int n = samples.Count;
        if (n == 0) return 0f;
        double sum = 0;
        for (int i = 0; i < n; i++) sum += samples[i];
        double mean = sum / n;
        double squares = 0;
        for (int i = 0; i < n; i++) squares += (samples[i] - mean) * (samples[i] - mean);
        double deviation = Math.Sqrt(squares / n);
        double kept = 0;
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            if (Math.Abs(samples[i] - mean) > deviation + 1e-9) continue;
            kept += samples[i];
            count++;
        }
        return count > 0 ? (float)(kept / count) : 0f;
    }

    /// <summary>Population standard deviation; 0 for an empty sequence.</summary>
    public static double StandardDeviation<T>(IEnumerable<T> sequence, Func<T, double> selector)
    {
        var values = sequence.Select(selector).ToList();
        if (values.Count == 0) return 0;
        double mean = values.Average();
        return Math.Sqrt(values.Sum(v => (v - mean) * (v - mean)) / values.Count);
    }

    /// <summary>The elements within <paramref name="k"/> deviations of the mean, in order.</summary>
    public static IEnumerable<T> SkipOutliers<T>(IEnumerable<T> sequence, float k, Func<T, double> selector)
    {
        var items = sequence.ToList();
        if (items.Count == 0) return items;
        double mean = items.Average(selector);
        double deviation = StandardDeviation(items, selector);
        // a small tolerance keeps equal samples (deviation 0) and rounding at the edge
        return items.Where(i => Math.Abs(selector(i) - mean) <= k * deviation + 1e-9).ToList();
    }
}
