using System.Diagnostics;

namespace Quorrix.Bench;

/// <summary>Timing helpers: warm up, then the median of many samples.</summary>
public static class Measure
{
    /// <summary>Median microseconds per call of <paramref name="action"/>, each sample averaging <paramref name="batch"/> calls.</summary>
    public static double MedianMicroseconds(Action action, int samples = 51, int batch = 10, int warmup = 300)
    {
        for (int i = 0; i < warmup; i++) action();
        var times = new double[samples];
        for (int s = 0; s < samples; s++)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < batch; i++) action();
            times[s] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / batch;
        }
        Array.Sort(times);
        return times[samples / 2];
    }

    /// <summary>Managed bytes this thread allocates per call, averaged over <paramref name="calls"/> calls after a warm-up.</summary>
    public static double BytesPerCall(Action action, int calls = 600, int warmup = 100)
    {
        for (int i = 0; i < warmup; i++) action();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < calls; i++) action();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)calls;
    }
}
