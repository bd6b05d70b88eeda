/*
 * Compares the physics queries with the grid switched on and off, over random scenes of mixed
 * colliders. Ray casts and overlaps ask the same question twice in one world, flipping
 * UseBroadphase in between; trigger contacts build up over frames, so that test runs the whole
 * simulation twice. The random numbers come from fixed seeds, which makes a failure repeatable and
 * gives both trigger runs the same scene. Adding, removing or reordering a random draw changes
 * everything drawn after it.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using PhysicsApi = Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>The grid must give exactly the answers of testing every collider.</summary>
public class BroadphaseTests
{
    /// <summary>
    /// Mixes no turn, quarter turns and free angles, so boxes come both lined up with the axes and
    /// tilted.
    /// </summary>
    private static Quaternion RandomRotation(System.Random rng) => rng.Next(3) switch
    {
        0 => Quaternion.Identity,
        1 => Mathf.Euler(90 * rng.Next(4), 90 * rng.Next(4), 90 * rng.Next(4)),
        _ => Mathf.Euler(rng.NextSingle() * 360, rng.NextSingle() * 360, rng.NextSingle() * 360),
    };

    /// <summary>
    /// The height stays within 3 units whatever the extent, which keeps the scene a wide, flat
    /// layer.
    /// </summary>
    private static Vector3 RandomPoint(System.Random rng, float extent) =>
        new((rng.NextSingle() * 2 - 1) * extent, (rng.NextSingle() * 2 - 1) * 3, (rng.NextSingle() * 2 - 1) * extent);

    private static void RandomScene(System.Random rng, int count, float extent)
    {
        for (int i = 0; i < count; i++)
        {
            var at = RandomPoint(rng, extent);
            int layer = rng.Next(4);
            bool trigger = rng.Next(4) == 0;
            Collider c = rng.Next(4) switch
            {
                0 => Make.Sphere($"s{i}", at, 0.2f + rng.NextSingle(), layer, trigger),
                1 => Make.Capsule($"c{i}", at, 0.2f + rng.NextSingle() * 0.5f, 1f + rng.NextSingle() * 3, (CapsuleDirection)rng.Next(3), layer, trigger),
                _ => Make.Box($"b{i}", at, new Vector3(0.1f + rng.NextSingle() * 3, 0.1f + rng.NextSingle() * 2, 0.1f + rng.NextSingle() * 3), layer, trigger, RandomRotation(rng)),
            };
            // Turns one in ten after it was made, so spheres and capsules get rotated too and the
            // change has to reach a collider that already exists.
            if (rng.Next(10) == 0) c.Transform.Rotation = RandomRotation(rng);
        }
        // one collider far bigger than the grid's per-axis limit
        Make.Box("huge", new Vector3(0, -10, 0), new Vector3(1000, 1, 1000));
    }

    [Theory]
    [InlineData(1, 2f)]
    [InlineData(2, 2f)]
    [InlineData(3, 0.5f)]
    [InlineData(4, 7f)]
    public void Ray_casts_match_a_scan_of_every_collider(int seed, float cellSize)
    {
        using var host = new HeadlessHost();
        var physics = host.Context.Physics;
        physics.CellSize = cellSize;
        var rng = new System.Random(seed);
        RandomScene(rng, 300, 40);

        for (int i = 0; i < 600; i++)
        {
            var origin = RandomPoint(rng, 45);
            // Two in five rays run along an axis, where two components of the direction are zero.
            // The others are not normalised and can be longer or shorter than 1.
            var dir = i % 5 == 0 ? new Vector3(0, -1, 0) : i % 5 == 1 ? (rng.Next(2) == 0 ? Vector3.UnitX : -Vector3.UnitZ) : RandomPoint(rng, 1);
            float max = rng.Next(3) == 0 ? float.PositiveInfinity : rng.NextSingle() * 60;
            // Either all layers or just one of the four that the scene uses.
            int mask = rng.Next(3) == 0 ? ~0 : 1 << rng.Next(4);

            physics.UseBroadphase = true;
            bool a = PhysicsApi.Raycast(origin, dir, out var ha, max, mask);
            physics.UseBroadphase = false;
            bool b = PhysicsApi.Raycast(origin, dir, out var hb, max, mask);

            Assert.Equal(b, a);
            if (!a) continue;
            // The same collider at exactly the same distance: the grid may only choose which
            // colliders are tested, not change the result.
            Assert.Same(hb.Collider, ha.Collider);
            Assert.Equal(hb.Distance, ha.Distance);
        }
    }

    // the grid leaves out the stretches of a ray that run above or below every collider
    [Fact]
    public void Rays_from_above_and_below_the_colliders_and_along_their_top_faces_match_a_scan()
    {
        using var host = new HeadlessHost();
        var physics = host.Context.Physics;
        var rng = new System.Random(9);
        RandomScene(rng, 200, 20);
        var top = Make.Box("top", new Vector3(5, 20, 5), new Vector3(2, 2, 2));
        float faceY = top.Bounds.Max.Y;
        for (int i = 0; i < 600; i++)
        {
            // Starts up to 40 above or below, while the scattered colliders have their centres
            // within 3 of zero, so many rays cross a long empty stretch or miss everything.
            var origin = RandomPoint(rng, 25) with { Y = (rng.NextSingle() * 2 - 1) * 40 };
            var dir = RandomPoint(rng, 1);
            if (i % 4 == 0) // along the top face, just inside and just outside its slack
            {
                // Starts half a slack below the face, on it or half a slack above it, at a depth
                // within the box's own 4 to 6. The small sideways slope below makes some of these
                // rays leave that range before they reach the box.
                origin = new Vector3(-10, faceY + (rng.Next(3) - 1) * WorldShape.FaceSlack * 0.5f, 4 + rng.NextSingle() * 2);
                dir = Vector3.Normalize(new Vector3(1, 0, rng.NextSingle() * 0.2f - 0.1f));
            }
            physics.UseBroadphase = true;
            bool a = PhysicsApi.Raycast(origin, dir, out var ha, 200f);
            physics.UseBroadphase = false;
            bool b = PhysicsApi.Raycast(origin, dir, out var hb, 200f);
            Assert.Equal(b, a);
            if (!a) continue;
            Assert.Same(hb.Collider, ha.Collider);
            Assert.Equal(hb.Distance, ha.Distance);
        }
    }

    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    public void Overlap_queries_match_a_scan_of_every_collider(int seed)
    {
        using var host = new HeadlessHost();
        var physics = host.Context.Physics;
        var rng = new System.Random(seed);
        RandomScene(rng, 300, 30);
        for (int i = 0; i < 300; i++)
        {
            var at = RandomPoint(rng, 32);
            float r = rng.NextSingle() * 4;
            var half = new Vector3(rng.NextSingle() * 3, rng.NextSingle() * 3, rng.NextSingle() * 3);
            var rot = RandomRotation(rng);
            physics.UseBroadphase = true;
            var sa = PhysicsApi.OverlapSphere(at, r);
            var ba = PhysicsApi.OverlapBox(at, half, rot);
            physics.UseBroadphase = false;
            // The results are compared as sequences, so the grid must also return the colliders in
            // the same order as the scan.
            Assert.Equal(PhysicsApi.OverlapSphere(at, r), sa);
            Assert.Equal(PhysicsApi.OverlapBox(at, half, rot), ba);
        }
    }

    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    public void Trigger_contacts_match_a_scan_of_every_collider(int seed)
    {
        static List<string> Run(int seed, bool grid)
        {
            using var host = new HeadlessHost(0.1);
            host.Context.Physics.UseBroadphase = grid;
            var rng = new System.Random(seed);
            var journal = new List<string>();
            // Everything sits at height 0 so that the movers meet it, and about two in three boxes
            // are triggers.
            for (int i = 0; i < 200; i++)
                Make.Box($"t{i}", RandomPoint(rng, 30) with { Y = 0 }, new Vector3(0.2f + rng.NextSingle() * 2, 1, 0.2f + rng.NextSingle() * 2), trigger: rng.Next(3) != 0);
            for (int i = 0; i < 12; i++)
            {
                // Up to 120 units a second on each axis is 12 units in a 0.1 s frame, so a mover
                // can pass many boxes in one step.
                var v = new Vector3(rng.NextSingle() * 2 - 1, 0, rng.NextSingle() * 2 - 1) * 120;
                Make.Mover($"m{i}", RandomPoint(rng, 30) with { Y = 0 }, v, 0.3f, journal);
            }
            host.RunFrames(8);
            return journal;
        }

        var withGrid = Run(seed, true);
        // Two empty journals would also be equal, so this makes sure that contacts really
        // happened.
        Assert.NotEmpty(withGrid);
        Assert.Equal(Run(seed, false), withGrid);
    }
}
