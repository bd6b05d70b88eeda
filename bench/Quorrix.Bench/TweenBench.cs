using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Tweening;

namespace Quorrix.Bench;

/// <summary>Cost of a headless frame with many running tweens, and what it allocates.</summary>
public static class TweenBench
{
    private const int Objects = 10_000;
    private const int WarmupFrames = 120;
    private const int MeasuredFrames = 600;

    public static IEnumerable<(string Name, double Value, string Unit)> Run()
    {
        var results = new List<(string, double, string)>();
        using (var host = new HeadlessHost())
        {
            // a scene has a camera; without one every frame searches the whole scene for it
            new GameObject("camera").AddComponent<Camera>();
            var transforms = new Transform[Objects];
            for (int i = 0; i < Objects; i++) transforms[i] = new GameObject($"mover{i}").Transform;

            var (baseline, baselineBytes) = Measure(host);
            results.Add(("tween.frame_without_tweens", baseline, "us/frame"));
            results.Add(("tween.frame_without_tweens_alloc", baselineBytes, "bytes/frame"));

            for (int i = 0; i < Objects; i++)
            {
                var t = transforms[i];
                t.Position = new Vector3(i % 100, 0, i / 100);
                t.DOMove(t.Position + new Vector3(0, 2, 0), 0.5f + i % 10 * 0.05f).SetLoops(-1, LoopType.Yoyo);
            }
            var (frame, bytes) = Measure(host);
            results.Add(("tween.frame_10000_looping_moves", frame, "us/frame"));
            results.Add(("tween.frame_10000_looping_moves_alloc", bytes, "bytes/frame"));

            // the same frame without tweens is the baseline, so this is what the tween phase adds per tween
            results.Add(("tween.cost_per_running_tween", (frame - baseline) * 1000.0 / Objects, "ns"));
        }
        return results;
    }

    /// <summary>Median frame time after warm-up, and managed bytes allocated per frame in that steady state.</summary>
    private static (double Micros, double Bytes) Measure(HeadlessHost host)
    {
        host.RunFrames(WarmupFrames);
        var samples = new double[MeasuredFrames];
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            host.Frame();
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        return (Median(samples), (double)allocated / MeasuredFrames);
    }

    private static double Median(double[] samples)
    {
        var sorted = (double[])samples.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
