/*
 * Checks ray casts and overlap queries against a small fixed scene whose distances can be worked
 * out by hand. BuildScene lays out the shapes and gives them layers, so that a mask can single out
 * a group; the rows of Cases then name a ray, the collider it should meet and the distance. The
 * theory runs each row with the grid on and off. The remaining tests cover normals, hit order,
 * overlaps, and colliders that move, resize, switch off or are destroyed.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using PhysicsApi = Engine.Physics;

namespace Engine.Tests.Physics;

public class RaycastTests
{
    private static readonly float Inf = float.PositiveInfinity;

    // A row of shapes along +X, plus a few off the axis.
    private static void BuildScene()
    {
        // Unit boxes have their near face half a unit before the centre, so from the origin T is
        // met at 2.5, A at 4.5 and B at 9.5.
        Make.Box("T", new Vector3(3, 0, 0), Vector3.One, layer: 2, trigger: true);
        Make.Box("A", new Vector3(5, 0, 0), Vector3.One, layer: 0);
        // D shares layer 0 with A and stands between A and B, so only its disabled state, not a
        // mask, can keep it out of the results.
        Make.Box("D", new Vector3(7, 0, 0), Vector3.One, layer: 0).Enabled = false;
        Make.Box("B", new Vector3(10, 0, 0), Vector3.One, layer: 1);
        Make.Sphere("S", new Vector3(0, 0, 10), 1f, layer: 3);
        // Stands along Y with cap centres at y = 1 and y = -1; a ray at height 0 meets the
        // straight side, one at 1.2 the upper cap.
        Make.Capsule("C", new Vector3(0, 0, -10), 0.5f, 3f, layer: 3);
        // The 4-unit side is turned onto Z, so the box covers z from 3 to 7 but x only from 19.5
        // to 20.5. The ray at x = 20.6 must therefore miss, though it would hit the unturned box.
        Make.Box("Long", new Vector3(20, 0, 5), new Vector3(4, 1, 1), layer: 4, rotation: Mathf.Euler(0, 90, 0));
        // Turned 45 degrees, a corner points at the ray. It lies half a diagonal, sqrt(0.5),
        // before the centre, at z of about 4.29.
        Make.Box("Diamond", new Vector3(-20, 0, 5), Vector3.One, layer: 4, rotation: Mathf.Euler(0, 45, 0));
        // Left covers x from 39 to 41 and Right from 41 to 43, both with their top at y = 0, so a
        // ray down x = 41 meets both at distance 1 and the table expects Left.
        Make.Box("Left", new Vector3(40, -0.5f, 0), new Vector3(2, 1, 2), layer: 5);
        Make.Box("Right", new Vector3(42, -0.5f, 0), new Vector3(2, 1, 2), layer: 5);
    }

    /// <summary>
    /// Columns are the reason, origin, direction, max distance, layer mask, expected name and
    /// expected distance. A null name means a miss, and its distance is not read. In the capsule
    /// cap row the ray passes 0.2 above the cap centre, so the surface is sqrt(0.5² - 0.2²), about
    /// 0.458, before z = -10, which gives a distance of about 9.542.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, int, string?, float> Cases => new()
    {
        { "nearest hit, a trigger counts", Vector3.Zero, Vector3.UnitX, Inf, ~0, "T", 2.5f },
        { "mask skips the trigger's layer", Vector3.Zero, Vector3.UnitX, Inf, ~(1 << 2), "A", 4.5f },
        { "mask with one far layer", Vector3.Zero, Vector3.UnitX, Inf, 1 << 1, "B", 9.5f },
        { "max distance short of everything", Vector3.Zero, Vector3.UnitX, 2f, ~0, null, 0f },
        { "max distance reaching the face exactly", Vector3.Zero, Vector3.UnitX, 2.5f, ~0, "T", 2.5f },
        { "origin inside A: A skipped, disabled D skipped", new Vector3(5, 0, 0), Vector3.UnitX, Inf, 0b11, "B", 4.5f },
        { "disabled collider is not hit", new Vector3(8, 0, 0), -Vector3.UnitX, Inf, 1, "A", 2.5f },
        { "passes above everything", new Vector3(0, 5, 0), Vector3.UnitX, Inf, ~0, null, 0f },
        { "unnormalised direction still measures units", Vector3.Zero, new Vector3(5, 0, 0), Inf, 1, "A", 4.5f },
        { "sphere", Vector3.Zero, Vector3.UnitZ, Inf, 1 << 3, "S", 9f },
        { "capsule side", Vector3.Zero, -Vector3.UnitZ, Inf, 1 << 3, "C", 9.5f },
        { "capsule cap", new Vector3(0, 1.2f, 0), -Vector3.UnitZ, Inf, 1 << 3, "C", 10f - MathF.Sqrt(0.25f - 0.04f) },
        { "quarter-turned box is exact", new Vector3(20, 0, 0), Vector3.UnitZ, Inf, 1 << 4, "Long", 3f },
        { "quarter-turned box is narrow across", new Vector3(20.6f, 0, 0), Vector3.UnitZ, Inf, 1 << 4, null, 0f },
        { "box turned 45 degrees meets its corner", new Vector3(-20, 0, 0), Vector3.UnitZ, Inf, 1 << 4, "Diamond", 5f - MathF.Sqrt(0.5f) },
        { "ray down a shared face hits one of the two", new Vector3(41, 1, 0), -Vector3.UnitY, 10f, 1 << 5, "Left", 1f },
        { "zero direction hits nothing", Vector3.Zero, Vector3.Zero, Inf, ~0, null, 0f },
        { "negative max distance hits nothing", Vector3.Zero, Vector3.UnitX, -1f, ~0, null, 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Raycast_finds_the_nearest_enabled_collider_of_the_mask(string why, Vector3 origin, Vector3 dir, float max, int mask, string? expected, float distance)
    {
        using var host = new HeadlessHost();
        BuildScene();
        foreach (bool grid in new[] { true, false })
        {
            host.Context.Physics.UseBroadphase = grid;
            bool hit = PhysicsApi.Raycast(origin, dir, out var h, max, mask);
            Assert.True(expected is not null == hit, $"{why} (grid {grid}): hit {(hit ? h.GameObject.Name : "nothing")}");
            // Expected misses stop here, which also keeps the zero direction away from Normalize
            // below, where it would give NaN.
            if (!hit) continue;
            Assert.Equal(expected, h.GameObject.Name);
            Assert.Equal(distance, h.Distance, 4);
            // The distance counts world units, so the direction is normalised first: with (5, 0,
            // 0) and 4.5 the point is x = 4.5, not 22.5.
            Assert.True(Vector3.Distance(origin + Vector3.Normalize(dir) * distance, h.Point) < 1e-4f, why);
        }
    }

    [Fact]
    public void Hit_reports_point_and_outward_normal()
    {
        using var host = new HeadlessHost();
        BuildScene();
        // Mask 1 is layer 0 alone, so the ray passes through trigger T on layer 2 and meets A.
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX, out var h, Inf, 1));
        Assert.Equal(new Vector3(4.5f, 0, 0), h.Point);
        Assert.Equal(-Vector3.UnitX, h.Normal);
        // Drops onto A's top face from above, so the normal must be that of the face hit and not
        // simply the one facing the origin.
        Assert.True(PhysicsApi.Raycast(new Vector3(5, 5, 0), -Vector3.UnitY, out h, Inf, 1));
        Assert.Equal(Vector3.UnitY, h.Normal);
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out h, Inf, 1 << 3));
        Assert.Equal(-Vector3.UnitZ, h.Normal);
    }

    [Fact]
    public void RaycastAll_lists_every_hit_nearest_first()
    {
        using var host = new HeadlessHost();
        BuildScene();
        // The mask admits layers 0 to 2. D is on layer 0 as well but disabled, so three names
        // remain, at 2.5, 4.5 and 9.5.
        var hits = PhysicsApi.RaycastAll(Vector3.Zero, Vector3.UnitX, 100f, 0b111);
        Assert.Equal(["T", "A", "B"], hits.Select(h => h.GameObject.Name));
    }

    [Fact]
    public void Colliders_follow_their_objects_and_leave_when_switched_off()
    {
        using var host = new HeadlessHost();
        var box = Make.Box("box", new Vector3(5, 0, 0), Vector3.One);
        var parent = new GameObject("parent");
        // The parent is still at the origin, so attaching does not move the box; moving the parent
        // afterwards does, without touching the box's own transform.
        box.Transform.SetParent(parent.Transform);
        parent.Transform.Position = new Vector3(0, 0, 10); // box now at (5, 0, 10)
        // The old place along +X must be empty now, or a stale position would still be answering.
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX));
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 0, 10), Vector3.UnitX, out var h));
        Assert.Equal(4.5f, h.Distance, 5);
        Assert.Equal(new Vector3(4.5f, -0.5f, 9.5f), box.Bounds.Min);

        // A width of 3 puts the near face at 5 - 1.5 = 3.5, and the next query must see it
        // although no frame has run in between.
        box.Size = new Vector3(3, 1, 1);
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 0, 10), Vector3.UnitX, out h));
        Assert.Equal(3.5f, h.Distance, 5);

        // Switching off the parent must take the child's collider out of the world, and switching
        // it on must bring it back.
        parent.SetActive(false);
        Assert.Equal(0, host.Context.Physics.ColliderCount);
        Assert.False(PhysicsApi.Raycast(new Vector3(0, 0, 10), Vector3.UnitX));
        parent.SetActive(true);
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 0, 10), Vector3.UnitX));

        // Destroys just the collider component, not its object, and the count has to drop at once,
        // before any frame.
        EngineObject.DestroyImmediate(box);
        Assert.Equal(0, host.Context.Physics.ColliderCount);
        Assert.False(PhysicsApi.Raycast(new Vector3(0, 0, 10), Vector3.UnitX));
    }

    [Fact]
    public void Overlap_queries_find_touching_shapes()
    {
        using var host = new HeadlessHost();
        BuildScene();
        // With radius 0.6 the sphere reaches from 3.4 to 4.6 and touches T's face at 3.5 and A's
        // at 4.5. With 0.4 it spans 3.6 to 4.4 and falls into the gap.
        var names = PhysicsApi.OverlapSphere(new Vector3(4, 0, 0), 0.6f).Select(c => c.GameObject.Name);
        Assert.Equal(["T", "A"], names);
        Assert.Empty(PhysicsApi.OverlapSphere(new Vector3(4, 0, 0), 0.4f));
        var inBox = PhysicsApi.OverlapBox(new Vector3(0, 0, 10), new Vector3(0.1f, 0.1f, 1.05f), Quaternion.Identity);
        Assert.Equal(["S"], inBox.Select(c => c.GameObject.Name));
    }
}
