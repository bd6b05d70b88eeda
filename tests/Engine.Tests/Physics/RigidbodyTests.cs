/*
 * Drops box bodies in a headless host and checks where the simulation leaves them and when it
 * stops touching them. Each test creates the host first, builds static boxes with Make.Box and
 * moving bodies with Crate, then advances time with host.Step and reads position, velocity or
 * IsResting. The expected heights are those of box centres, so a body on a floor sits half its
 * size above the floor's top.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;

namespace Engine.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// Size is the full edge length, so the default crate reaches 0.25 from its centre and rests at
    /// about y = 0.25 on a floor whose top is at 0.
    /// </summary>
    private static Rigidbody Crate(Vector3 at, float size = 0.5f)
    {
        var go = new GameObject("crate");
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = new Vector3(size);
        return go.AddComponent<Rigidbody>();
    }

    [Theory]
    [InlineData(1.0 / 60, 1f, "thick floor")]
    [InlineData(0.1, 0.05f, "thin floor at 10 fps")]
    public void Simulated_bodies_fall_and_come_to_rest_on_static_colliders(double frame, float floorThickness, string why)
    {
        using var host = new HeadlessHost(frame);
        // The centre sits half a thickness below zero, so the top is at y = 0 for either floor and
        // both cases can share one expected height.
        Make.Box("floor", new Vector3(0, -floorThickness / 2, 0), new Vector3(10, floorThickness, 10));
        // From 20 up the crate lands at nearly 20 m/s, about 0.39 per 0.02 s step. That is far
        // more than the 0.05 of the thin floor, so a check for overlap only at the end of a step
        // could miss it.
        var crate = Crate(new Vector3(0, 20, 0));

        host.Step(4);

        Assert.True(crate.IsResting, why);
        Assert.Equal(Vector3.Zero, crate.Velocity);
        Assert.InRange(crate.Transform.Position.Y, 0.25f, 0.27f);
    }

    [Fact]
    public void Falling_follows_gravity_until_it_lands()
    {
        using var host = new HeadlessHost();
        var crate = Crate(new Vector3(0, 100, 0));
        host.Step(1); // 50 physics steps of 0.02 s
        // explicit Euler with velocity first: y = 100 - g * dt^2 * n(n+1)/2
        float expected = 100f - 9.81f * 0.02f * 0.02f * 50 * 51 / 2f;
        // The sum gives 100 - 9.81 * 0.0004 * 1275, about 94.997. The continuous formula would
        // give 95.095, so two decimals are enough to tell the two apart.
        Assert.Equal(expected, crate.Transform.Position.Y, 2);
        Assert.Equal(-9.81f, crate.Velocity.Y, 2);
    }

    [Fact]
    public void Kinematic_bodies_and_bodies_without_gravity_stay_put()
    {
        using var host = new HeadlessHost();
        var held = Crate(new Vector3(0, 5, 0));
        held.IsKinematic = true;
        var floating = Crate(new Vector3(3, 5, 0));
        floating.UseGravity = false;
        host.Step(1);
        Assert.Equal(5f, held.Transform.Position.Y);
        Assert.Equal(5f, floating.Transform.Position.Y);

        held.IsKinematic = false; // dropped gear starts falling
        // 25 steps from rest fall about 1.28, from 5 to roughly 3.72. Speed gathered while the
        // body was held would take it further.
        host.Step(0.5);
        Assert.True(held.Transform.Position.Y < 4f);

        held.IsKinematic = true; // caught again: it stays where it is
        float caught = held.Transform.Position.Y;
        host.Step(0.5);
        Assert.Equal(caught, held.Transform.Position.Y);
    }

    [Fact]
    public void An_impulse_throws_a_body_and_spin_turns_it()
    {
        using var host = new HeadlessHost();
        var piece = Crate(new Vector3(0, 10, 0));
        piece.Mass = 2f;
        // The mass has to be set before the push: an impulse of 4 on a mass of 2 gives 2 m/s, and
        // the velocity is read before any step has run.
        piece.AddForce(new Vector3(4, 0, 0), ForceMode.Impulse);
        piece.AngularVelocity = new Vector3(0, MathF.PI, 0);
        Assert.Equal(new Vector3(2, 0, 0), piece.Velocity);
        host.Step(0.5);
        // Nothing slows the sideways motion noticeably, so 2 m/s for 0.5 s moves it by 1.
        Assert.Equal(1f, piece.Transform.Position.X, 1);
        Assert.NotEqual(Quaternion.Identity, piece.Transform.Rotation);
    }

    [Fact]
    public void A_body_at_rest_is_left_alone_until_something_changes()
    {
        using var host = new HeadlessHost();
        Make.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var crate = Crate(new Vector3(0, 3, 0));
        // The fall of 2.75 takes about 0.75 s, which leaves ample time to settle before the
        // version is taken.
        host.Step(3);
        Assert.True(crate.IsResting);
        var at = crate.Transform.Position;
        int version = crate.Transform.Version;
        host.Step(1);
        // not even written back: nothing downstream sees it move
        Assert.Equal(version, crate.Transform.Version);
        Assert.Equal(at, crate.Transform.Position);
    }

    // each change a resting body must notice, and where the body ends up after it
    [Theory]
    [InlineData("floor switched off", -2.25f)]
    [InlineData("floor lowered", -0.5f)]
    [InlineData("floor shrunk", -2.25f)]
    [InlineData("floor made a trigger", -2.25f)]
    [InlineData("thrown up", 0.25f)]
    [InlineData("pushed", 0.25f)]
    [InlineData("lifted", 0.25f)]
    [InlineData("grown", 0.5f)]
    [InlineData("gravity reversed", 5.25f)]
    public void A_body_at_rest_wakes_when_what_it_rests_on_or_itself_changes(string change, float expectedY)
    {
        using var host = new HeadlessHost();
        var floor = Make.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        Make.Box("low floor", new Vector3(0, -3f, 0), new Vector3(10, 1, 10)); // top at -2.5
        var crate = Crate(new Vector3(0, 3, 0));
        host.Step(3);
        Assert.True(crate.IsResting);
        // The body has been at rest for a while when the change comes, so it has to notice the
        // change from its resting state and not in the course of landing.
        host.Step(0.5);

        bool thrown = false;
        switch (change)
        {
            case "floor switched off": floor.Enabled = false; break;
            case "floor lowered": floor.Transform.Position = new Vector3(0, -1.25f, 0); break; // top at -0.75
            // The floor is moved to x = 3 as well as shrunk. It then lies clear of the crate,
            // which spans -0.25 to 0.25, and the crate drops to the low floor at -2.5 + 0.25 =
            // -2.25.
            case "floor shrunk": floor.Size = new Vector3(0.1f, 1, 0.1f); floor.Transform.Position = new Vector3(3, -0.5f, 0); break;
            case "floor made a trigger": floor.IsTrigger = true; break;
            case "thrown up": crate.Velocity = new Vector3(0, 4, 0); thrown = true; break;
            case "pushed": crate.AddForce(new Vector3(0, 4, 0), ForceMode.VelocityChange); thrown = true; break;
            case "lifted": crate.Transform.Position = new Vector3(0, 2, 0); break;
            // With an edge of 1 the crate rests at 0.5. It is lifted to 1 in the same change so
            // that the larger box does not start inside the floor.
            case "grown": crate.GetComponent<BoxCollider>()!.Size = new Vector3(1f); crate.Transform.Position = new Vector3(0, 1, 0); break;
            // The ceiling's underside is at 5.75 - 0.25 = 5.5, so the crate, falling upwards,
            // stops with its centre at 5.25 less the gap.
            case "gravity reversed": host.Context.Physics.Gravity = new Vector3(0, 9.81f, 0); Make.Box("ceiling", new Vector3(0, 5.75f, 0), new Vector3(10, 0.5f, 10)); break;
        }
        if (thrown)
        {
            // A thrown crate ends where it began, so the final height alone could not show that it
            // woke. After 0.2 s at 4 m/s it should be near 0.83.
            host.Step(0.2);
            Assert.True(crate.Transform.Position.Y > 0.5f, "it left the floor");
        }
        host.Step(3);
        // the 0.005 gap bodies keep to what they rest on; pressed against a ceiling a body does not count as resting
        bool up = change == "gravity reversed";
        Assert.True(crate.IsResting != up, change);
        Assert.Equal(expectedY + (up ? -0.005f : 0.005f), crate.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_body_dropped_on_a_trigger_reports_the_contact_and_falls_through()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var zone = Make.Box("zone", new Vector3(0, 2, 0), new Vector3(4, 0.1f, 4), trigger: true);
        Make.Log(zone, journal);
        var crate = Crate(new Vector3(0, 5, 0));
        // The crate passes the zone at about 7.7 m/s, 0.15 per step, and is 0.5 tall, so it
        // overlaps the 0.1 thick zone for several steps. After 2 s it is near y = -15, well past
        // it, so the exit has been reported too.
        host.Step(2);
        Assert.True(crate.Transform.Position.Y < 0f);
        Assert.Equal(["zone enter crate", "zone exit crate"], journal);
    }
}
