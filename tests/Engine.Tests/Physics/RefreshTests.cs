using System.Numerics;
using Engine;
using Engine.Hosting;
using PhysicsApi = Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>
/// In a world of many colliders only those whose objects changed are brought up to date; every way of changing
/// one must still reach the ray casts and contacts.
/// </summary>
public class RefreshTests
{
    // enough still colliders that a handful of changes takes the short path
    private static void Crowd()
    {
        for (int i = 0; i < 60; i++) Make.Box($"still{i}", new Vector3(i * 3, 0, -30), Vector3.One);
    }

    public static TheoryData<string> Changes => ["grandparent moved", "moved while disabled", "resized", "parent turned", "parent scaled", "older sibling switched off", "newer sibling switched off"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_in_a_crowd_reaches_the_ray_casts(string how)
    {
        using var host = new HeadlessHost();
        Crowd();
        var root = new GameObject("root");
        var mid = new GameObject("mid");
        mid.Transform.SetParent(root.Transform, false);
        var box = Make.Box("box", Vector3.Zero, Vector3.One);
        box.Transform.SetParent(mid.Transform, false);
        box.Transform.LocalPosition = new Vector3(0, 0, 5);
        host.RunFrames(2);
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out var before, 100f));
        Assert.Equal(4.5f, before.Distance, 4);

        float expected;
        switch (how)
        {
            case "grandparent moved":
                root.Transform.Position = new Vector3(0, 0, 3);
                expected = 7.5f;
                break;
            case "older sibling switched off" or "newer sibling switched off":
                // two more colliders on the box's object, well above the ray; one of them goes
                var older = box.GameObject.AddComponent<SphereCollider>();
                older.Center = new Vector3(0, 10, 0);
                var newer = box.GameObject.AddComponent<SphereCollider>();
                newer.Center = new Vector3(0, 20, 0);
                host.RunFrames(1);
                (how.StartsWith("older") ? older : newer).Enabled = false;
                root.Transform.Position = new Vector3(0, 0, 3);
                var kept = how.StartsWith("older") ? newer : older;
                Assert.True(PhysicsApi.Raycast(new Vector3(0, kept.Center.Y, 0), Vector3.UnitZ, out var up, 100f));
                Assert.Same(kept, up.Collider);
                Assert.Equal(7.5f, up.Distance, 4);
                expected = 7.5f;
                break;
            case "moved while disabled":
                box.Enabled = false;
                host.RunFrames(1);
                root.Transform.Position = new Vector3(0, 0, 3);
                host.RunFrames(1);
                box.Enabled = true;
                expected = 7.5f;
                break;
            case "resized":
                box.Size = new Vector3(1, 1, 3);
                expected = 3.5f;
                break;
            case "parent turned": // the box swings round to -Z
                mid.Transform.Rotation = Mathf.Euler(0, 180, 0);
                Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f));
                Assert.True(PhysicsApi.Raycast(Vector3.Zero, -Vector3.UnitZ, out var turned, 100f));
                Assert.Same(box, turned.Collider);
                Assert.Equal(4.5f, turned.Distance, 4);
                return;
            default: // "parent scaled"
                mid.Transform.LocalScale = new Vector3(2, 2, 2);
                expected = 9f;
                break;
        }
        foreach (bool grid in new[] { true, false })
        {
            host.Context.Physics.UseBroadphase = grid;
            Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out var after, 100f), $"{how} (grid {grid})");
            Assert.Same(box, after.Collider);
            Assert.Equal(expected, after.Distance, 4);
        }
    }

    [Fact]
    public void Refreshing_a_few_moved_colliders_in_a_crowd_allocates_nothing()
    {
        using var host = new HeadlessHost();
        Crowd();
        var moving = new List<BoxCollider>();
        for (int i = 0; i < 4; i++) moving.Add(Make.Box($"m{i}", new Vector3(i * 5, 0, 5), Vector3.One));
        // and a body sliding through a trigger it stays in, so the contact search has work each step
        Make.Mover("body", new Vector3(40, 0, 10), new Vector3(0.5f, 0, 0));
        Make.Box("zone", new Vector3(40, 0, 10), new Vector3(4, 1, 1), trigger: true);
        void Move(int frame)
        {
            // moved out of list order, so the refresh has to put them back in order
            for (int i = moving.Count - 1; i >= 0; i--) moving[i].Transform.Position = new Vector3(i * 5, 0, 5 + frame * 0.01f);
            PhysicsApi.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ, out _, 50f);
            host.Frame();
        }
        for (int f = 0; f < 10; f++) Move(f);
        // a steady allocation shows in every stretch; a one-off of the runtime's (code being recompiled while the
        // machine is busy) in one at most
        long fewest = long.MaxValue;
        for (int stretch = 0; stretch < 3 && fewest > 0; stretch++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 10 + stretch * 50; f < 60 + stretch * 50; f++) Move(f);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
    }

    [Fact]
    public void A_collider_put_under_a_moving_body_in_a_crowd_moves_with_it_and_meets_a_trigger()
    {
        using var host = new HeadlessHost();
        Crowd();
        var journal = new List<string>();
        var zone = Make.Box("zone", new Vector3(0, 0, 6), Vector3.One, trigger: true);
        Make.Log(zone, journal);
        var mover = Make.Mover("mover", Vector3.Zero, Vector3.Zero, radius: 0.1f);
        var blade = Make.Box("blade", new Vector3(0, 0, 0), new Vector3(0.2f, 0.2f, 0.2f));
        host.RunFrames(2);
        blade.Transform.SetParent(mover.Transform, true);
        Assert.Same(mover.GetComponent<Rigidbody>(), blade.AttachedRigidbody);
        mover.Velocity = new Vector3(0, 0, 8);
        host.RunFrames(60);
        Assert.Contains("zone enter blade", journal);
    }
}
