/*
 * Checks two promises of the fall-apart body. The theory compares FallApartBody.SmallHull with
 * FarthestPerDirection, a plain scan that serves as the reference, over the vertex sets built by
 * Points, which include ties, a flat sheet and a single point. The fact drives two bodies by hand
 * with the same push and the same steps, one shaped from a mesh and one from a FallApartShape
 * measured beforehand, and compares their final poses without any tolerance.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Slicing;

namespace Engine.Tests.Slicing;

public class FallApartBodyTests
{
    /// <summary>Every cube direction scanned on its own, the first of equally far vertices winning, repeats dropped.</summary>
    private static List<Vector3> FarthestPerDirection(Vector3[] vertices)
    {
        var hull = new List<Vector3>();
        for (int x = -1; x <= 1; x++)
        for (int y = -1; y <= 1; y++)
        for (int z = -1; z <= 1; z++)
        {
            // The zero direction gives every vertex the same dot product, so it is left out; 27 -
            // 1 = 26 directions remain, and the hull can hold no more than 26 points.
            if (x == 0 && y == 0 && z == 0) continue;
            var d = new Vector3(x, y, z);
            int best = 0;
            // The strict comparison keeps the lowest index on a tie. With >= the last equal vertex
            // would win and the expected points would change.
            for (int i = 1; i < vertices.Length; i++)
                if (Vector3.Dot(vertices[i], d) > Vector3.Dot(vertices[best], d)) best = i;
            // Contains compares by value, so a corner stored several times, or found along several
            // directions, is added once, at its first direction.
            if (!hull.Contains(vertices[best])) hull.Add(vertices[best]);
        }
        return hull;
    }

    public static TheoryData<string> Shapes => new() { "cube", "sphere", "cut sphere", "cloud", "one point", "flat" };

    private static Vector3[] Points(string shape)
    {
        // The fixed seed gives the cloud the same points on every run.
        var rng = new System.Random(3);
        return shape switch
        {
            "cube" => PrimitiveMeshes.Cube.Vertices, // many vertices tie along every direction
            "sphere" => PrimitiveMeshes.Sphere.Vertices,
            "cut sphere" => MeshSlicer.Slice(MeshChecks.Sphere(24, 12), new Plane(Vector3.Normalize(new Vector3(0.3f, 1, 0.2f)), 0.1f))!.Positive.Vertices,
            "cloud" => Enumerable.Range(0, 300).Select(_ => new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f)).ToArray(),
            "one point" => [new Vector3(1, 2, 3)],
            "flat" => Enumerable.Range(0, 40).Select(i => new Vector3(i % 7 - 3, 0, i / 7 - 3)).ToArray(),
            _ => throw new ArgumentException(shape),
        };
    }

    // the hull decides where a piece touches the ground, so it must stay the same points in the same order
    [Theory]
    [MemberData(nameof(Shapes))]
    public void HullHoldsTheFarthestVertexOfEachDirectionInDirectionOrder(string shape)
    {
        var points = Points(shape);
        Vector3[] hull = [];
        // The array starts empty, so SmallHull has to supply one through the ref parameter. Only
        // the first count entries are compared, as the array may be longer.
        int count = FallApartBody.SmallHull(points, ref hull);
        Assert.Equal(FarthestPerDirection(points), hull.Take(count));
    }

    // a shape measured once and handed to many bodies must move them exactly as their own mesh would
    [Fact]
    public void BodyGivenTheMeasuredShapeMovesAsOneShapedFromItsMesh()
    {
        using var host = new HeadlessHost();
        var mesh = MeshSlicer.Slice(MeshChecks.Sphere(24, 12), new Plane(Vector3.Normalize(new Vector3(0.3f, 1, 0.2f)), 0.1f))!.Positive;
        var shape = FallApartShape.Of(mesh);
        // Both bodies go through this one sequence, so the way the shape is set is the only
        // difference between them.
        FallApartBody Drop(Action<FallApartBody> setShape)
        {
            var body = new GameObject("piece").AddComponent<FallApartBody>();
            body.Transform.Position = new Vector3(0, 2, 0);
            setShape(body);
            body.Push(new Vector3(1.5f, 2f, -0.5f), new Vector3(3f, -1f, 2f));
            return body;
        }
        var own = Drop(b => b.SetShape(mesh));
        var given = Drop(b => b.SetShape(shape));
        // 300 steps of 0.02 make 6 seconds of motion.
        for (int i = 0; i < 300; i++)
        {
            own.Step(0.02f);
            given.Step(0.02f);
        }
        // Without this check the poses could agree while both bodies were still in the air, and
        // the landing would go uncompared.
        Assert.True(own.IsResting);
        Assert.Equal(own.Transform.Position, given.Transform.Position);
        Assert.Equal(own.Transform.Rotation, given.Transform.Rotation);
        Assert.Equal(own.IsResting, given.IsResting);
    }
}
