/*
 * Times a frame whose only work is calling Update on 10,000 objects, each nudging its own
 * transform, then counts the bytes such a frame allocates; both figures share one host, which
 * lives until the caller finishes enumerating.
 */
using Engine;
using Engine.Hosting;

namespace Quorrix.Bench;

/// <summary>The bare frame: lifecycle dispatch over many behaviours.</summary>
public static class CoreBench
{
    private sealed class Spin : Behaviour
    {
        protected override void Update() => Transform.LocalPosition += System.Numerics.Vector3.UnitX * Time.DeltaTime;
    }

    public static IEnumerable<(string Name, double Value, string Unit)> Run()
    {
        using var host = new HeadlessHost();
        for (int i = 0; i < 10_000; i++) new GameObject("b").AddComponent<Spin>();
        yield return ("headless frame, 10,000 updating behaviours", Measure.MedianMicroseconds(() => host.Frame()), "us/frame");
        yield return ("allocated per frame, 10,000 updating behaviours", Measure.BytesPerCall(() => host.Frame()), "bytes/frame");
    }
}
