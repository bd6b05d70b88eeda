/*
 * Times a direct mesh cut and counts the managed bytes it allocates, then counts the bytes of a
 * cut made through a Sliceable component in a headless scene. Run builds one closed sphere that
 * all three figures share, and as an iterator it measures each figure only when the caller asks
 * for it. The first two go through Measure, while PartCutBytes has its own loop because each cut
 * needs a fresh part, built outside the counted span.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Slicing;

namespace Quorrix.Bench;

/// <summary>Cost of one cut: a closed 500-triangle mesh split through its middle, caps included.</summary>
public static class SlicingBench
{
    public static IEnumerable<(string Name, double Value, string Unit)> Run()
    {
        var mesh = Sphere(25, 11); // 25 * (9 * 2 + 2) = 500 triangles
        if (mesh.TriangleCount != 500) throw new InvalidOperationException($"bench mesh has {mesh.TriangleCount} triangles, expected 500");
        // The plane passes 0.05 from the centre of a sphere of radius 0.5, so it cuts through the
        // mesh.
        var plane = new Plane(Vector3.Normalize(new Vector3(0.3f, 1f, 0.2f)), 0.05f);
        // A long warm-up lets the JIT reach its optimised tier before the samples.
        yield return ("slice a 500-triangle mesh", Measure.MedianMicroseconds(() => MeshSlicer.Slice(mesh, plane), warmup: 3000), "us/slice");
        yield return ("allocated per 500-triangle slice", Measure.BytesPerCall(() => MeshSlicer.Slice(mesh, plane), calls: 200), "bytes/slice");
        yield return ("allocated per part cut, the last cut's pieces destroyed", PartCutBytes(mesh), "bytes/cut");
    }

    /// <summary>A part replaced by its pieces, again and again, its pieces destroyed with their level before the next cut.</summary>
    private static double PartCutBytes(Mesh mesh)
    {
        using var host = new HeadlessHost();
        GameObject? last = null;
        long total = 0;
        const int warmup = 50, cuts = 200;
        for (int i = 0; i < warmup + cuts; i++)
        {
            // Destroying the old level and running a frame happen before the first reading, so
            // their allocations are not counted.
            if (last is not null) EngineObject.Destroy(last);
            host.Frame();
            last = new GameObject("level");
            var part = new GameObject("part", last.Transform);
            part.AddComponent<MeshRenderer>().Mesh = mesh;
            var sliceable = part.AddComponent<Sliceable>();
            sliceable.BodyFactory = new FallApartBodyFactory();
            long before = GC.GetAllocatedBytesForCurrentThread();
            sliceable.Slice(new Vector3(0, 0.05f, 0), Vector3.Normalize(new Vector3(0.3f, 1f, 0.2f)), i + 1);
            // The first 50 passes are left out, so the total covers exactly the 200 cuts it is
            // divided by.
            if (i >= warmup) total += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return total / (double)cuts;
    }

    private static Mesh Sphere(int slices, int stacks)
    {
        var b = new PrimitiveMeshes.Builder();
        Vector3 P(int sl, int st)
        {
            if (st == 0) return new Vector3(0, 0.5f, 0);
            if (st == stacks) return new Vector3(0, -0.5f, 0);
            // The modulo makes column 25 reuse the angle of column 0, so the seam's points match
            // exactly and the mesh stays closed.
            float phi = MathF.PI * st / stacks, theta = 2f * MathF.PI * (sl % slices) / slices;
            return new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta)) * 0.5f;
        }
        for (int st = 0; st < stacks; st++)
        for (int sl = 0; sl < slices; sl++)
        {
            Vector3 a = P(sl, st), c = P(sl + 1, st), d = P(sl + 1, st + 1), e = P(sl, st + 1);
            // At a pole two corners coincide, so one triangle replaces the quad, which would
            // include a zero-area one.
            if (st == 0) b.Triangle(a, d, e);
            else if (st == stacks - 1) b.Triangle(a, c, d);
            else b.Quad(a, c, d, e);
        }
        return b.Build("bench sphere");
    }
}
