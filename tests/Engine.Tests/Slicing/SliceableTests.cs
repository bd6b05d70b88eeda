/*
 * Tests cutting scene objects: Sliceable.Slice replaces a part by two pieces, and a body factory
 * then sets them moving. MakePart builds a cube part under a root, a test slices it in world
 * space, and Pieces collects the results from the root's children. A HeadlessHost lives as long as
 * each test and advances frames and physics where motion, drawing or destruction matters. Logged
 * warnings are gathered through a static event that Dispose must leave again. KnifeTests covers
 * the blade that supplies slice ids and cutting planes.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Slicing;

namespace Engine.Tests.Slicing;

public class SliceableTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _warnings = new();

    public SliceableTests()
    {
        // Seeds the engine's shared random numbers, so that anything a cut draws from them repeats
        // from run to run.
        Engine.Random.InitState(7);
        Log.MessageLogged += OnLog;
    }

    public void Dispose()
    {
        // The event is static: a handler left on it would keep this instance alive and collect
        // messages from later tests.
        Log.MessageLogged -= OnLog;
        _host.Dispose();
    }

    private void OnLog(LogType level, string text)
    {
        // Anything above Info is kept, so an unexpected error also upsets a test that counts
        // warnings.
        if (level != LogType.Info) _warnings.Add(text);
    }

    /// <summary>
    /// The part hangs under a root because the pieces become children of the part's parent. Layer 7
    /// lets tests see whether a piece took the part's layer or the factory's.
    /// </summary>
    private static (GameObject Root, Sliceable Part) MakePart(Vector3 position, Vector3? scale = null)
    {
        var root = new GameObject("enemy");
        var part = new GameObject("body", root.Transform) { Layer = 7 };
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = scale ?? Vector3.One;
        var r = part.AddComponent<MeshRenderer>();
        r.Mesh = PrimitiveMeshes.Cube;
        r.Color = new Color(0.2f, 0.4f, 1f);
        return (root, part.AddComponent<Sliceable>());
    }

    /// <summary>
    /// The space in the prefix matters: it leaves out the part itself, which is named just "body"
    /// and stays under the root after a cut.
    /// </summary>
    private static List<GameObject> Pieces(GameObject root) =>
        root.Transform.Children.Select(c => c.GameObject).Where(g => g.Name.StartsWith("body ", StringComparison.Ordinal)).ToList();

    [Fact]
    public void CutReplacesThePartByTwoPiecesUnderTheSameParent()
    {
        var (root, part) = MakePart(new Vector3(0, 1, 0));
        SliceOutcome? seen = null;

        // The callback has run by the time Slice returns, so seen can be read straight away.
        Assert.True(part.Slice(new Vector3(0, 1, 0), Vector3.UnitX, 1, o => seen = o));

        Assert.True(part.IsSliced);
        // The part is hidden, not destroyed, so its state can still be queried after the cut.
        Assert.False(part.GetComponent<MeshRenderer>()!.Enabled);
        var pieces = Pieces(root);
        Assert.Equal(2, pieces.Count);
        Assert.NotNull(seen);
        Assert.True(seen!.Positive.Transform.Position.X > 0); // positive side along +x
        Assert.True(seen.Negative.Transform.Position.X < 0);
        foreach (var p in pieces)
        {
            var r = p.GetComponent<MeshRenderer>()!;
            // The part's colour now sits in the vertices, so the renderer's own colour must be
            // white or the piece would be coloured twice.
            Assert.Equal(Color.White, r.Color);
            // surface vertices carry the part's colour, the cap its own
            Assert.Contains(new Color(0.2f, 0.4f, 1f), r.Mesh!.Colors!);
            Assert.Contains(part.CapColor, r.Mesh.Colors!);
            // physics bodies by default, on the part's own layer
            Assert.False(p.GetComponent<Rigidbody>()!.IsKinematic);
            Assert.NotNull(p.GetComponent<BoxCollider>());
            Assert.Equal(part.GameObject.Layer, p.Layer);
        }
        // pieces start where the halves were: world bounds centres at x = ±0.25
        Assert.Equal(0.25f, seen.Positive.Transform.Position.X, 1e-4f);
        Assert.Equal(-0.25f, seen.Negative.Transform.Position.X, 1e-4f);
        // what the frame would draw: the two pieces, not the part
        _host.Frame();
        Assert.Equal(2, _host.LastFrame.Meshes.Count);
    }

    [Fact]
    public void EachPartIsCutAtMostOncePerSliceId()
    {
        var (root, part) = MakePart(Vector3.Zero);
        Assert.True(part.Slice(Vector3.Zero, Vector3.UnitX, 5));
        // Refused although the plane differs: the id decides, not the cut.
        Assert.False(part.Slice(Vector3.Zero, Vector3.UnitZ, 5));
        Assert.False(part.Slice(Vector3.Zero, Vector3.UnitZ, 6)); // the part itself is gone; its pieces remain
        var pieces = Pieces(root);
        Assert.Equal(2, pieces.Count);

        // A piece inherits the ids already used: the same swing does not cut it again, a later one does.
        var piece = pieces[0].GetComponent<Sliceable>()!;
        // Piece and part share the id history. Without it, one swing lasting several frames would
        // go on cutting the pieces it had just made.
        Assert.True(piece.HasSlice(5));
        Assert.False(piece.Slice(piece.Transform.Position, Vector3.UnitZ, 5));
        Assert.True(piece.Slice(piece.Transform.Position, Vector3.UnitZ, 6));
    }

    [Fact]
    public void PlaneMissingThePartCutsNothingAndDoesNotUseTheId()
    {
        var (root, part) = MakePart(Vector3.Zero);
        // The plane x = 3 lies far outside the cube, which reaches only to 0.5.
        Assert.False(part.Slice(new Vector3(3, 0, 0), Vector3.UnitX, 1));
        Assert.False(part.IsSliced);
        Assert.Empty(Pieces(root));
        // The same id works now, because a miss does not mark it as used.
        Assert.True(part.Slice(Vector3.Zero, Vector3.UnitX, 1));
    }

    [Fact]
    public void HiddenOrSwitchedOffPartsAreNotCut()
    {
        var (root, part) = MakePart(Vector3.Zero);
        part.GameObject.SetActive(false);
        Assert.False(part.Slice(Vector3.Zero, Vector3.UnitX, 1));
        part.GameObject.SetActive(true);
        part.Enabled = false;
        Assert.False(part.Slice(Vector3.Zero, Vector3.UnitX, 1));
        Assert.Empty(Pieces(root));
        part.Enabled = true;
        // Id 1 still cuts here, so neither refusal above used it up.
        Assert.True(part.Slice(Vector3.Zero, Vector3.UnitX, 1));
    }

    [Fact]
    public void ScaledAndRotatedPartIsCutInWorldSpace()
    {
        var (root, part) = MakePart(new Vector3(0, 2, 0), new Vector3(2, 1, 1));
        part.Transform.LocalRotation = Mathf.Euler(0, 90, 0); // local x now runs along world -z
        // world plane z = 0.5 cuts the 2-unit long box a quarter from one end
        SliceOutcome? o = null;
        // The box spans z from -1 to 1. Cutting at 0.5 leaves 0.5 to 1 on the positive side,
        // length 0.5 and centre 0.75, and -1 to 0.5 on the other, length 1.5 and centre -0.25.
        Assert.True(part.Slice(new Vector3(0, 2, 0.5f), Vector3.UnitZ, 1, x => o = x));
        // The mesh is in local space, so its x size is multiplied by the world scale to give the
        // length along the box.
        float Extent(GameObject g)
        {
            var m = g.GetComponent<MeshRenderer>()!.Mesh!;
            var (min, max) = m.Bounds();
            return (max - min).X * g.Transform.LossyScale.X;
        }
        Assert.Equal(0.5f, Extent(o!.Positive), 1e-4f);
        Assert.Equal(1.5f, Extent(o.Negative), 1e-4f);
        Assert.Equal(0.75f, o.Positive.Transform.Position.Z, 1e-4f);
        Assert.Equal(-0.25f, o.Negative.Transform.Position.Z, 1e-4f);
    }

    [Fact]
    public void ChildrenFollowThePieceOnTheirSide()
    {
        var (_, part) = MakePart(Vector3.Zero);
        var weapon = new GameObject("weapon", part.Transform);
        // At z = -0.4 the weapon lies on the negative side of the plane z = 0.
        weapon.Transform.LocalPosition = new Vector3(0, 0, -0.4f);
        SliceOutcome? o = null;
        part.Slice(Vector3.Zero, Vector3.UnitZ, 1, x => o = x);
        Assert.Same(o!.Negative.Transform, weapon.Transform.Parent);
        // The world position must survive the change of parent. The piece's origin is at its own
        // centre, z = -0.25, so the local position has to change to make up for it.
        Assert.Equal(new Vector3(0, 0, -0.4f), weapon.Transform.Position);
    }

    [Fact]
    public void PiecesFallApartAndComeToRestOnTheGround()
    {
        var (root, part) = MakePart(new Vector3(0, 1.5f, 0));
        // No GroundLayers are set and the scene has no colliders, so the pieces come to rest on
        // the plane y = 0.
        part.BodyFactory = new FallApartBodyFactory();
        // The normal need not have unit length. Its tilt gives the pieces slanted caps, so they
        // have to settle from an uneven shape.
        part.Slice(new Vector3(0, 1.5f, 0), new Vector3(1, 0.2f, 0), 1);
        var pieces = Pieces(root);
        var start = pieces.Select(p => p.Transform.Position).ToList();

        Assert.True(_host.RunUntil(() => pieces.All(p => p.GetComponent<FallApartBody>()!.IsResting), 10));

        for (int i = 0; i < 2; i++)
        {
            var p = pieces[i];
            var mesh = p.GetComponent<MeshRenderer>()!.Mesh!;
            // The lowest vertex in world space is measured rather than the position, because the
            // pieces turn while falling.
            float lowest = mesh.Vertices.Min(v => p.Transform.TransformPoint(v).Y);
            Assert.InRange(lowest, -0.02f, 0.02f);          // lying on the ground, not in it
            Assert.True(MathF.Abs(p.Transform.Position.X) > MathF.Abs(start[i].X)); // moved apart
        }
        // The comparisons bind tighter than !=, so this demands that exactly one piece ends at
        // positive x.
        Assert.True(pieces[0].Transform.Position.X > 0 != pieces[1].Transform.Position.X > 0);
    }

    /// <summary>
    /// The block has a collider but no Rigidbody, so it stays put. The default layer 3 matches the
    /// 1 &lt;&lt; 3 masks used by the tests.
    /// </summary>
    private static void GroundBlock(Vector3 centre, Vector3 size, int layer = 3)
    {
        var g = new GameObject("ground") { Layer = layer };
        g.Transform.Position = centre;
        g.AddComponent<BoxCollider>().Size = size;
    }

    [Fact]
    public void WithGroundLayersPiecesRestOnTheLevelsCollidersAndFallThroughHoles()
    {
        GroundBlock(new Vector3(-2, 0, 0), new Vector3(3, 1, 3));   // top at y = 0.5, under x < -0.5
        GroundBlock(new Vector3(5, 4, 0), new Vector3(1, 1, 1), layer: 4); // another layer: ignored
        var trigger = new GameObject("trigger") { Layer = 3 };           // triggers are not ground
        trigger.AddComponent<BoxCollider>().IsTrigger = true;
        trigger.GetComponent<BoxCollider>()!.Size = new Vector3(10, 0.2f, 10);
        // The part is 3 wide, from x = -1.5 to 1.5. After the cut at x = 0 the negative half has
        // its centre at -0.75, over the block, and nothing solid lies under the other half.
        var (root, part) = MakePart(new Vector3(0, 1.5f, 0), new Vector3(3, 1, 1));
        part.BodyFactory = new FallApartBodyFactory { GroundLayers = 1 << 3 };
        // With no starting speeds the halves drop straight down; any drift could carry one over
        // the edge of the block.
        part.SeparationSpeed = 0f; part.SpinSpeed = 0f; part.UpwardSpeed = 0f;
        SliceOutcome? o = null;
        part.Slice(new Vector3(0, 1.5f, 0), Vector3.UnitX, 1, x => o = x);
        var onGround = o!.Negative; // x < 0: over the block
        var overHole = o.Positive;
        _host.Step(4);
        var body = onGround.GetComponent<FallApartBody>()!;
        Assert.True(body.IsResting);
        float lowest = onGround.GetComponent<MeshRenderer>()!.Mesh!.Vertices.Min(v => onGround.Transform.TransformPoint(v).Y);
        Assert.Equal(0.5f, lowest, 0.02f);
        // The trigger reaches from x = -5 to 5 at a height of 0.1, so this piece would have
        // stopped there if triggers counted as ground. It also shows that the plane y = 0 no
        // longer holds pieces once GroundLayers is set.
        Assert.True(overHole.Transform.Position.Y < -5f);
    }

    [Fact]
    public void RigidbodyFactoryMakesPhysicsBodiesThatLandOnStaticColliders()
    {
        // Centre -0.5 and height 1 put the top of the block at y = 0.
        GroundBlock(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var (root, part) = MakePart(new Vector3(0, 2, 0));
        part.BodyFactory = new RigidbodySliceBodyFactory { Layer = 5 };
        part.Slice(new Vector3(0, 2, 0), Vector3.UnitX, 1);
        var pieces = Pieces(root);
        Assert.All(pieces, p =>
        {
            // The factory's layer wins over the part's layer 7.
            Assert.Equal(5, p.Layer);
            Assert.NotNull(p.GetComponent<BoxCollider>());
            Assert.False(p.GetComponent<Rigidbody>()!.IsKinematic);
        });
        Assert.True(_host.RunUntil(() => pieces.All(p => p.GetComponent<Rigidbody>()!.IsResting), 10));
        // A half cube measures 0.5 by 1 by 1, so its centre rests at 0.25 when lying flat and at
        // 0.5 when standing.
        Assert.All(pieces, p => Assert.InRange(p.Transform.Position.Y, 0f, 1f));
    }

    [Fact]
    public void FallingPiecesAllocateNothingPerStep()
    {
        GroundBlock(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var (root, part) = MakePart(new Vector3(0, 3, 0));
        part.BodyFactory = new FallApartBodyFactory { GroundLayers = 1 << 3 }; // probing the level each step
        part.Slice(new Vector3(0, 3, 0), Vector3.UnitX, 1);
        var bodies = Pieces(root).Select(p => p.GetComponent<FallApartBody>()!).ToArray();
        // One step runs before measuring, so that work done only on first use is not counted.
        foreach (var b in bodies) b.Step(0.02f);
        // The counter covers this thread alone, so allocations on other threads do not disturb the
        // result. The measured loop walks an array, which allocates nothing itself.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) foreach (var b in bodies) b.Step(0.02f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static Mesh MeshOf(GameObject piece) => piece.GetComponent<MeshRenderer>()!.Mesh!;

    // a destroyed piece's vertex arrays go to a later piece of the same size; nobody else's are touched
    [Fact]
    public void ArraysOfDestroyedPiecesAreReusedWithoutTouchingLivePieces()
    {
        var (root1, part1) = MakePart(new Vector3(0, 1, 0));
        part1.Slice(new Vector3(0, 1, 0), Vector3.UnitX, 1);
        var (gone, kept) = (Pieces(root1)[0], Pieces(root1)[1]);
        // Only the reference is kept, to recognise this very array if it turns up in a later
        // piece.
        var goneVertices = MeshOf(gone).Vertices;
        var keptMesh = MeshOf(kept);
        // These are copies of the contents. If a later cut wrote into the kept arrays, keptMesh
        // would change along with them and a comparison with itself would show nothing.
        var keptCopy = (keptMesh.Vertices.ToArray(), keptMesh.Normals.ToArray(), keptMesh.Colors!.ToArray());
        EngineObject.Destroy(gone);
        // a piece that only loses its sliceable lives on and keeps its arrays
        EngineObject.Destroy(kept.GetComponent<Sliceable>()!);
        // A frame has to pass so that the destruction takes effect before the next cuts ask for
        // arrays.
        _host.RunFrames(1);

        var (root2, part2) = MakePart(new Vector3(0, 1, 0));
        part2.Slice(new Vector3(0, 1, 0), Vector3.UnitX, 2);
        var (root3, part3) = MakePart(new Vector3(0, 1, 0));
        part3.Slice(new Vector3(0, 1, 0), Vector3.UnitX, 3);

        var fresh = Pieces(root2).Concat(Pieces(root3)).Select(MeshOf).ToList();
        // Vertices and normals are both Vector3 arrays, so a returned array may come back in
        // either role.
        Assert.Contains(fresh, m => ReferenceEquals(m.Vertices, goneVertices) || ReferenceEquals(m.Normals, goneVertices));
        Assert.All(fresh, m =>
        {
            Assert.False(ReferenceEquals(m.Vertices, keptMesh.Vertices));
            Assert.False(ReferenceEquals(m.Normals, keptMesh.Normals));
            Assert.False(ReferenceEquals(m.Colors, keptMesh.Colors));
        });
        Assert.Equal(keptCopy.Item1, keptMesh.Vertices);
        Assert.Equal(keptCopy.Item2, keptMesh.Normals);
        Assert.Equal(keptCopy.Item3, keptMesh.Colors!);
        // the same cut gives the same piece, reused arrays or not
        var twins = Pieces(root2).Select(MeshOf).ToList();
        // Part 2 has the same pose and cut as part 1, so its second piece must equal the kept one,
        // whichever arrays it was built in.
        Assert.Equal(twins[1].Vertices, keptMesh.Vertices);
        Assert.Equal(twins[0].Vertices, Pieces(root3).Select(MeshOf).First().Vertices);
    }

    // arrays come in size classes, so a piece of another size takes them too; what lies past its own vertices changes nothing
    [Fact]
    public void ArraysOfDestroyedPiecesServePiecesOfAnotherSize()
    {
        var sphere = MeshChecks.Sphere(24, 12);
        var (root1, part1) = MakePart(Vector3.Zero);
        part1.GetComponent<MeshRenderer>()!.Mesh = sphere;
        part1.Slice(Vector3.Zero, Vector3.UnitX, 1);
        // The meshes are collected before the root is destroyed, since the pieces can no longer be
        // reached through it afterwards.
        var gone = Pieces(root1).Select(MeshOf).ToList();
        EngineObject.Destroy(root1);
        _host.RunFrames(1);

        var (root2, part2) = MakePart(Vector3.Zero);
        part2.GetComponent<MeshRenderer>()!.Mesh = sphere;
        // The first cut ran through the centre at x = 0. Moving the plane to 0.15 makes two
        // unequal pieces, so neither matches the earlier halves in size.
        part2.Slice(new Vector3(0.15f, 0, 0), Vector3.UnitX, 2); // one piece a little smaller than those gone
        var pieces = Pieces(root2).Select(MeshOf).ToList();
        Assert.Contains(pieces, m => gone.Any(g => ReferenceEquals(m.Vertices, g.Vertices) || ReferenceEquals(m.Normals, g.Vertices)));
        // Differing index counts prove that the reuse just found really crossed sizes.
        Assert.DoesNotContain(pieces, m => gone.Any(g => g.Indices.Length == m.Indices.Length));
        var plane = new Plane(Vector3.Normalize(new Vector3(0.2f, 1f, 0.1f)), 0.05f);
        foreach (var m in pieces)
        {
            // Each index has a vertex of its own in a piece, so the index count is also the number
            // of vertices in use; the arrays may be longer than that.
            int n = m.Indices.Length;
            var own = m.Vertices.AsSpan(0, n).ToArray();
            // This is the same piece with arrays cut to exactly n entries and indices 0 to n - 1.
            // It shows what the slicer does when there is no spare room.
            var exact = new Mesh("exact", own, m.Normals.AsSpan(0, n).ToArray(), Enumerable.Range(0, n).ToArray(), m.Colors!.AsSpan(0, n).ToArray());
            Assert.Empty(MeshChecks.OpenEdges(m));
            // Leftover vertices past n would widen the bounds if they were counted.
            Assert.Equal(exact.Bounds(), m.Bounds());
            Assert.All(m.Normals, nn => Assert.Equal(1f, nn.Length(), 1e-4f));
            // cut again, it gives what the piece without spare room gives
            var again = MeshSlicer.Slice(m, plane)!;
            var reference = MeshSlicer.Slice(exact, plane)!;
            // Vertices are compared through the indices, in order, because the arrays themselves
            // may differ in length while describing the same triangles.
            foreach (var (a, b) in new[] { (again.Positive, reference.Positive), (again.Negative, reference.Negative) })
                Assert.Equal(b.Indices.Select(i => (b.Vertices[i], b.Normals[i], b.Colors![i])), a.Indices.Select(i => (a.Vertices[i], a.Normals[i], a.Colors![i])));
        }
    }

    [Fact]
    public void BadRequestsAreRefusedWithAWarning()
    {
        var (_, part) = MakePart(Vector3.Zero);
        // Three refusals follow: a zero normal, a NaN point and an object without a renderer. They
        // return false rather than throw, and each logs one warning.
        Assert.False(part.Slice(Vector3.Zero, Vector3.Zero, 1));
        Assert.False(part.Slice(new Vector3(float.NaN, 0, 0), Vector3.UnitX, 1));
        var bare = new GameObject("bare").AddComponent<Sliceable>();
        Assert.False(bare.Slice(Vector3.Zero, Vector3.UnitX, 1));
        Assert.Equal(3, _warnings.Count);
        Assert.Contains("'bare' has no mesh renderer", _warnings[2]);
        Assert.False(part.IsSliced);
    }

    /// <summary>
    /// Only records the calls and adds no component, so a body found on a piece would have to come
    /// from elsewhere.
    /// </summary>
    private sealed class RecordingFactory : ISliceBodyFactory
    {
        public readonly List<(GameObject, Vector3)> Calls = new();
        public void Attach(GameObject piece, Mesh mesh, Vector3 velocity, Vector3 angularVelocity) => Calls.Add((piece, velocity));
    }

    [Fact]
    public void BodyFactoryCanBeSwapped()
    {
        var (_, part) = MakePart(Vector3.Zero);
        var factory = new RecordingFactory();
        part.BodyFactory = factory;
        part.Slice(Vector3.Zero, Vector3.UnitX, 1);
        Assert.Equal(2, factory.Calls.Count);
        // The positive piece is attached first, and the velocities drive the pieces apart along
        // the normal.
        Assert.True(factory.Calls[0].Item2.X > 0 && factory.Calls[1].Item2.X < 0);
        // A swapped factory replaces the default one; the pieces must not get a Rigidbody as well.
        Assert.All(factory.Calls, c => Assert.Null(c.Item1.GetComponent<Rigidbody>()));
    }
}

public class KnifeTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void NewSliceIdEachTimeTheKnifeSetsOff()
    {
        var knife = new GameObject("sword").AddComponent<Knife>();
        // The first frame lets the knife take in its starting position, from which the next move
        // is measured.
        _host.Frame();
        int first = knife.SliceId;
        knife.Transform.Position = new Vector3(1, 0, 0);
        _host.Frame();
        int swing = knife.SliceId;
        // Moving after standing still starts a new swing, so the id must change, and MoveDirection
        // is the unit direction of that move.
        Assert.NotEqual(first, swing);
        Assert.Equal(Vector3.UnitX, knife.MoveDirection);
        knife.Transform.Position = new Vector3(2, 0, 0);
        _host.Frame();
        Assert.Equal(swing, knife.SliceId); // still the same swing
        _host.Frame();                       // stands still
        // The still frame before this ended the swing. The next move therefore gets a new id, and
        // parts already cut by the last swing can be cut again.
        knife.Transform.Position = new Vector3(2, 0, 1);
        _host.Frame();
        Assert.NotEqual(swing, knife.SliceId);
        Assert.Equal(Vector3.UnitZ, knife.MoveDirection);
    }

    [Fact]
    public void PlaneRunsThroughThePartsProjectionOntoTheBlade()
    {
        var knife = new GameObject("sword").AddComponent<Knife>();
        knife.Transform.Position = new Vector3(0, 1, 0);
        _host.Frame();
        knife.Transform.Position = new Vector3(1, 1, 0);
        _host.Frame(); // moving along +x, blade up
        // The knife is at (1, 1, 0) with its blade along y. The target is 1.5 higher, and only
        // that part of the offset counts, so the point is (1, 1 + 1.5, 0); the target's x and z
        // drop out.
        var (point, normal) = knife.PlaneFor(new Vector3(3, 2.5f, 4));
        Assert.Equal(new Vector3(1, 2.5f, 0), point);
        // The plane holds both the move direction and the blade, so its normal is their cross
        // product: x cross y gives +z.
        Assert.Equal(Vector3.Normalize(Vector3.Cross(Vector3.UnitX, Vector3.UnitY)), normal);
    }
}
