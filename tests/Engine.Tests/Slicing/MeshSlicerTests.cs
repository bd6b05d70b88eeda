/*
 * Tests MeshSlicer on closed meshes: cutting by a plane, fracturing into chunks and recentring a
 * piece. Most checks are geometric and rest on MeshChecks: a right cut leaves no open edges, and
 * the volumes of the two pieces add up to the whole. Shape turns a name into a mesh so that theory
 * data can stay plain text. Caps are told from the surface by the Cap colour that Options passes
 * to the slicer.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Slicing;

namespace Engine.Tests.Slicing;

public class MeshSlicerTests
{
    /// <summary>
    /// Meshes without vertex colours get a white surface, so this red marks cap triangles beyond
    /// doubt.
    /// </summary>
    private static readonly Color Cap = new(1, 0, 0);
    private static readonly SliceOptions Options = new() { CapColor = Cap };

    public static Mesh Shape(string name) => name switch
    {
        "cube" => PrimitiveMeshes.Cube,
        "sphere" => PrimitiveMeshes.Sphere,
        "fine sphere" => MeshChecks.Sphere(24, 12),
        "dense sphere" => MeshChecks.Sphere(96, 24),
        "cylinder" => PrimitiveMeshes.Cylinder,
        "cone" => PrimitiveMeshes.Cone,
        "L" => MeshChecks.LShape(),
        "ring" => MeshChecks.Ring(),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Each row is a shape, a normal of any length and the plane's D for the normalised normal.
    /// Points on the plane satisfy dot(n, p) + D = 0, so the L row with UnitX and -1.5 cuts at x =
    /// 1.5.
    /// </summary>
    public static TheoryData<string, Vector3, float> Cuts => new()
    {
        { "cube", Vector3.UnitY, 0.1f },
        { "cube", new Vector3(1, 1, 0), 0.2f },
        { "cube", new Vector3(0.3f, -0.8f, 0.5f), -0.05f },
        { "cube", new Vector3(1, 1, 1), 0f },        // through two corners
        { "sphere", Vector3.UnitY, 0f },
        { "sphere", new Vector3(0.2f, 0.9f, -0.4f), 0.13f },
        { "fine sphere", new Vector3(1, 0.3f, 0.1f), -0.2f },
        { "dense sphere", new Vector3(0.1f, 1, 0.05f), 0.03f }, // caps of about a hundred points
        { "cylinder", Vector3.UnitX, 0.05f },
        { "cylinder", new Vector3(0.4f, 1, 0), 0f },
        { "cone", new Vector3(0, 1, 0.3f), -0.1f },
        { "L", Vector3.UnitX, -1.5f },               // cuts one arm only
        { "L", new Vector3(1, 0, 1), -1.5f },        // diagonal across the inner corner: concave cap
        { "ring", Vector3.UnitY, 0.1f },             // horizontal: a cap with a hole
        { "ring", Vector3.UnitX, 0.1f },             // vertical: two separate caps
        { "ring", new Vector3(1, 0, 0.35f), 0.2f },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void ClosedInputGivesTwoClosedPiecesThatKeepTheVolume(string shape, Vector3 normal, float distance)
    {
        var mesh = Shape(shape);
        Assert.Empty(MeshChecks.OpenEdges(mesh)); // the input itself is closed
        var plane = new Plane(Vector3.Normalize(normal), distance);

        var result = MeshSlicer.Slice(mesh, plane, Options);

        Assert.NotNull(result);
        Assert.Empty(MeshChecks.OpenEdges(result.Positive));
        Assert.Empty(MeshChecks.OpenEdges(result.Negative));
        // Volume is signed and turns negative for inward winding, so the check for positive values
        // below also proves that both pieces face outwards.
        float whole = MeshChecks.Volume(mesh), a = MeshChecks.Volume(result.Positive), b = MeshChecks.Volume(result.Negative);
        Assert.True(a > 0 && b > 0, $"piece volumes {a}, {b}");
        // The tolerance grows with the mesh, since rounding in the sum does too.
        Assert.Equal(whole, a + b, whole * 1e-4f);
        // every vertex of a piece lies on its side of the plane
        var n = Vector3.Normalize(normal);
        Assert.All(result.Positive.Vertices, v => Assert.True(Vector3.Dot(n, v) + distance >= -1e-4f));
        Assert.All(result.Negative.Vertices, v => Assert.True(Vector3.Dot(n, v) + distance <= 1e-4f));
    }

    [Theory]
    [InlineData("cube")]
    [InlineData("sphere")]
    [InlineData("cylinder")]
    [InlineData("cone")]
    [InlineData("L")]
    [InlineData("ring")]
    public void ManySeededPlanesAllGiveClosedPiecesOrAMiss(string shape)
    {
        var mesh = Shape(shape);
        var rng = new System.Random(1234);
        float whole = MeshChecks.Volume(mesh);
        // Corners shared by several faces are stored more than once; without Distinct they would
        // be drawn more often than others.
        var verts = mesh.Vertices.Distinct().ToArray();
        for (int i = 0; i < 150; i++)
        {
            // The components lie in [-0.5, 0.5), so normals point to all sides. Planes not put
            // through a vertex get a distance in [-1, 1), and some of them pass the shape by.
            var n = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
            // every third plane runs exactly through a vertex, the hard case for rounding
            float d = i % 3 == 0 ? -Vector3.Dot(n, verts[rng.Next(verts.Length)]) : (rng.NextSingle() - 0.5f) * 2f;
            var result = MeshSlicer.Slice(mesh, new Plane(n, d));
            // Null means the plane missed or only touched the mesh, which is a valid answer here.
            if (result is null) continue;
            Assert.Empty(MeshChecks.OpenEdges(result.Positive));
            Assert.Empty(MeshChecks.OpenEdges(result.Negative));
            Assert.Equal(whole, MeshChecks.Volume(result.Positive) + MeshChecks.Volume(result.Negative), whole * 1e-3f);
        }
    }

    [Theory]
    [InlineData("cube", 0.3f, 1f)]
    [InlineData("ring", 0f, 3f)]  // 2x2 outline minus the 1x1 hole
    [InlineData("L", 0f, 3f)]
    public void CapsCoverTheCrossSection_InTheCapColour_FacingOutOfEachPiece(string shape, float y, float expectedArea)
    {
        // D is the negated height: y = 0.3 gives D = -0.3, which is the plane at height 0.3.
        var result = MeshSlicer.Slice(Shape(shape), new Plane(Vector3.UnitY, -y), Options)!;

        // The positive piece lies above the plane, so its cap must look down, and the cap of the
        // negative piece must look up.
        foreach (var (piece, outward) in new[] { (result.Positive, -Vector3.UnitY), (result.Negative, Vector3.UnitY) })
        {
            // A triangle counts as cap when its first vertex has the cap colour.
            var capTris = Enumerable.Range(0, piece.TriangleCount)
                .Where(t => piece.Colors![piece.Indices[t * 3]] == Cap).ToHashSet();
            Assert.NotEmpty(capTris);
            // The area catches a hole that was filled in: the ring's cap would then measure 4
            // instead of 3.
            Assert.Equal(expectedArea, MeshChecks.Area(piece, capTris.Contains), 1e-4f);
            foreach (int t in capTris)
            {
                Assert.Equal(outward, piece.Normals[piece.Indices[t * 3]]);
                Assert.All(new[] { 0, 1, 2 }, k => Assert.Equal(y, piece.Vertices[piece.Indices[t * 3 + k]].Y, 1e-5f));
            }
            // surface triangles keep their colour (white without vertex colours) and unit flat normals
            Assert.All(Enumerable.Range(0, piece.TriangleCount).Where(t => !capTris.Contains(t)),
                t => Assert.Equal(Color.White, piece.Colors![piece.Indices[t * 3]]));
            Assert.All(piece.Normals, nn => Assert.Equal(1f, nn.Length(), 1e-4f));
        }
    }

    // the corners of one face moved by less than the welding tolerance: its cut points still join its neighbours'
    [Theory]
    [InlineData(1e-7f)]
    [InlineData(-2e-7f)]
    public void CutPointsOfSeamsThatMissByRoundingAreJoined(float offset)
    {
        var cube = PrimitiveMeshes.Cube;
        // Vertices whose normal points along +x belong to one face. They shift by offset in y and
        // -offset in z while the neighbouring faces keep their corners, so the seams no longer
        // match bit for bit.
        var moved = cube.Vertices.Select((v, i) => cube.Normals[i].X > 0.5f ? v + new Vector3(0, offset, -offset) : v).ToArray();
        var mesh = new Mesh("seams", moved, cube.Normals, cube.Indices);
        // D = -0.1 puts the plane at y = 0.1, across the shifted face and its neighbours.
        var result = MeshSlicer.Slice(mesh, new Plane(Vector3.UnitY, -0.1f), Options)!;
        foreach (var piece in new[] { result.Positive, result.Negative })
        {
            var capTris = Enumerable.Range(0, piece.TriangleCount).Where(t => piece.Colors![piece.Indices[t * 3]] == Cap).ToHashSet();
            // The cross-section is 1 by 1, so a full area of 1 shows that the cut points closed
            // into one outline despite the shifted seam.
            Assert.Equal(1f, MeshChecks.Area(piece, capTris.Contains), 1e-4f);
        }
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 0.5f)]    // touches the top face only
    [InlineData(0f, 1f, 0f, 3f)]      // far above
    [InlineData(1f, 0f, 0f, -0.5f)]   // touches a side face
    [InlineData(0f, -1f, 0f, -2f)]
    public void PlaneThatMissesOrOnlyTouchesGivesNull(float nx, float ny, float nz, float offset)
    {
        // The normals have length 1, so D comes out as -offset. The last row has normal -y and
        // offset -2, which puts the plane at y = 2, above the cube.
        var n = new Vector3(nx, ny, nz);
        // plane through n * offset
        Assert.Null(MeshSlicer.Slice(PrimitiveMeshes.Cube, new Plane(n, -offset * Vector3.Dot(n, n) / n.Length())));
    }

    [Fact]
    public void PlaneThroughAFaceOfAConcaveShapeStillCutsTheRest()
    {
        // The L's inner step face x = 1 (z in 1..2) lies in the plane; the plane also crosses the lower arm.
        var mesh = MeshChecks.LShape();
        // D = -1 is the plane x = 1, so the vertices of the step face have distance zero while the
        // lower arm has vertices on both sides.
        var result = MeshSlicer.Slice(mesh, new Plane(Vector3.UnitX, -1f))!;
        Assert.Empty(MeshChecks.OpenEdges(result.Positive));
        Assert.Empty(MeshChecks.OpenEdges(result.Negative));
        // The L has volume 3: the arm beyond x = 1 is a unit block, and the rest is 2.
        Assert.Equal(1f, MeshChecks.Volume(result.Positive), 1e-4f);
        Assert.Equal(2f, MeshChecks.Volume(result.Negative), 1e-4f);
    }

    [Fact]
    public void VertexColoursAreInterpolatedAndTintedOnTheSurface()
    {
        var cube = PrimitiveMeshes.Cube;
        // The top corners are blue and the bottom ones green, so the colour along a side edge
        // depends on height alone.
        var colours = cube.Vertices.Select(v => v.Y > 0 ? new Color(0, 0, 1) : new Color(0, 1, 0)).ToArray();
        var coloured = new Mesh("c", cube.Vertices, cube.Normals, cube.Indices, colours);
        // The tint leaves red, green and blue unchanged and halves alpha.
        var result = MeshSlicer.Slice(coloured, new Plane(Vector3.UnitY, 0f), new SliceOptions { CapColor = Cap, SurfaceTint = new Color(1, 1, 1, 0.5f) })!;
        // a vertex on the cut of a side face sits half-way: half green, half blue, tinted alpha
        int i = Array.FindIndex(result.Positive.Vertices, v => MathF.Abs(v.Y) < 1e-6f && MathF.Abs(v.X) == 0.5f && result.Positive.Colors![Array.IndexOf(result.Positive.Vertices, v)] != Cap);
        Assert.True(i >= 0);
        // The cut at y = 0 is half-way between corners at 0.5 and -0.5, so green and blue are each
        // 0.5, and alpha is 1 * 0.5.
        var c = result.Positive.Colors![i];
        Assert.Equal(0.5f, c.G, 1e-4f);
        Assert.Equal(0.5f, c.B, 1e-4f);
        Assert.Equal(0.5f, c.A, 1e-4f);
    }

    [Fact]
    public void InsideOutInputGetsCapsWoundTheSameWay()
    {
        var cube = PrimitiveMeshes.Cube;
        // Swapping the second and third index of each triangle reverses its winding, and the
        // normals are negated to match.
        var flipped = new Mesh("flipped", cube.Vertices, cube.Normals.Select(n => -n).ToArray(),
            Enumerable.Range(0, cube.TriangleCount).SelectMany(t => new[] { cube.Indices[t * 3], cube.Indices[t * 3 + 2], cube.Indices[t * 3 + 1] }).ToArray());
        var result = MeshSlicer.Slice(flipped, new Plane(Vector3.UnitY, 0.1f))!;
        Assert.Empty(MeshChecks.OpenEdges(result.Positive));
        Assert.Empty(MeshChecks.OpenEdges(result.Negative));
        // Signed volume is negative for an inside-out mesh. Caps wound the usual way would leave
        // edges that do not pair up with the surface.
        Assert.True(MeshChecks.Volume(result.Positive) < 0 && MeshChecks.Volume(result.Negative) < 0);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(float.NaN, 1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, float.PositiveInfinity)]
    public void BadPlaneIsRejectedWithTheMeshNamed(float nx, float ny, float nz, float d)
    {
        // The rows are a zero normal, a NaN component and an infinite distance. The message must
        // carry the mesh name, so a failure can be traced to its mesh.
        var ex = Assert.Throws<ArgumentException>(() => MeshSlicer.Slice(PrimitiveMeshes.Cube, new Plane(new Vector3(nx, ny, nz), d)));
        Assert.Contains("'cube'", ex.Message);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(9)]
    public void FractureGivesThatManyClosedChunksOfTheWholeVolume(int pieces)
    {
        var mesh = MeshChecks.Sphere(16, 10);
        var chunks = MeshSlicer.Fracture(mesh, pieces, seed: 5);
        // One piece is a valid request and gives a single chunk with the whole volume.
        Assert.Equal(pieces, chunks.Count);
        Assert.All(chunks, c => Assert.Empty(MeshChecks.OpenEdges(c)));
        Assert.Equal(MeshChecks.Volume(mesh), chunks.Sum(MeshChecks.Volume), 1e-3f);
        // the same seed gives the same chunks
        var again = MeshSlicer.Fracture(mesh, pieces, seed: 5);
        // Repeatability is compared by the vertex count of each chunk, in order.
        Assert.Equal(chunks.Select(c => c.Vertices.Length), again.Select(c => c.Vertices.Length));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshSlicer.Fracture(mesh, 0, 1));
    }

    [Fact]
    public void RecenteredMovesTheBoundsCentreToTheOrigin()
    {
        var piece = MeshSlicer.Slice(PrimitiveMeshes.Cube, new Plane(Vector3.UnitY, 0f))!.Positive;
        var moved = MeshSlicer.Recentered(piece, out var centre);
        // The upper half spans y from 0 to 0.5, so its centre is at 0.25, and that offset is
        // handed back so that a caller can place the moved mesh where it was.
        Assert.Equal(new Vector3(0, 0.25f, 0), centre);
        var (min, max) = moved.Bounds();
        Assert.Equal(Vector3.Zero, (min + max) / 2);
    }
}
