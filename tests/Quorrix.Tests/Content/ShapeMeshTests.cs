using System.Numerics;
using Engine;
using Engine.Rendering;
using Quorrix.Content;

namespace Quorrix.Tests.Content;

public sealed class ShapeMeshTests
{
    private static readonly Color Red = new(1f, 0f, 0f), Blue = new(0f, 0f, 1f), Grey = new(0.5f, 0.5f, 0.5f);

    // a flat (degenerate) cube is left out triangle by triangle, so the part list decides the vertex count
    private static ShapeMesh Figure(Color skin, bool withHat = false)
    {
        var m = new ShapeMesh()
            .Add(PrimitiveMeshes.Cube, new Vector3(0, 0.5f, 0), new Vector3(1f), skin)
            .Add(PrimitiveMeshes.Sphere, new Vector3(0, 1.3f, 0), new Vector3(0.6f), Grey)
            .Add(PrimitiveMeshes.Cube, new Vector3(0, 2f, 0), new Vector3(1f, 0f, 1f), skin);
        return withHat ? m.Add(PrimitiveMeshes.Cone, new Vector3(0, 1.8f, 0), new Vector3(0.4f), Red) : m;
    }

    [Theory]
    [InlineData(false)] // same parts: shares the shape, makes only the colours
    [InlineData(true)]  // a part more: the shape cannot be shared, so it is baked whole
    public void A_figure_baked_after_another_reads_exactly_as_if_baked_alone(bool otherParts)
    {
        var first = Figure(Red).Build("first");
        var alone = Figure(Blue, otherParts).Build("alone");
        var after = Figure(Blue, otherParts).Build("after", sameShape: first);

        Assert.Equal(alone.Vertices, after.Vertices);
        Assert.Equal(alone.Normals, after.Normals);
        Assert.Equal(alone.Indices, after.Indices);
        Assert.Equal(alone.Colors, after.Colors);
        Assert.Equal(!otherParts, ReferenceEquals(first.Vertices, after.Vertices));
        Assert.NotSame(first.Colors, after.Colors);
        Assert.Contains(Blue, after.Colors!);
        Assert.DoesNotContain(Blue, first.Colors!);
    }
}
