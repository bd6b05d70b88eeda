/*
 * Checks when trigger enter and exit callbacks fire, in what order and on which objects. A typical
 * test makes a host, places colliders, attaches ContactLogs that share one journal, runs frames
 * and compares the journal with the expected lines. Contacts are found along the path a body
 * covers between frames, not just where it stops, so several tests use long frames and high speeds
 * to jump over thin triggers. A pair needs a trigger on at least one side and a Rigidbody behind
 * at least one collider.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;

namespace Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// Seconds per frame; the long frame turns moderate speeds into jumps bigger than the triggers.
    /// </summary>
    private const double TenFps = 0.1;

    [Fact]
    public void Fast_mover_gets_the_enter_of_a_thin_trigger_it_jumps_over_between_frames()
    {
        using var host = new HeadlessHost(TenFps);
        var journal = new List<string>();
        // The mover advances 2 units a frame and has a radius of 0.25, so at x = 4 and x = 6 it
        // touches nothing of a gate 0.05 thick at x = 5. Only the sweep between those stops can
        // find it.
        var gate = Make.Box("gate", new Vector3(5, 0, 0), new Vector3(0.05f, 2, 2), trigger: true);
        Make.Log(gate, journal);
        var mover = Make.Mover("mover", Vector3.Zero, new Vector3(20, 0, 0), journal: journal); // 2 units a frame

        host.RunFrames(6);

        Assert.True(mover.Transform.Position.X > 6f);
        // Both sides have a log, so each event gives two lines, the mover's first, and both enters
        // come before any exit.
        Assert.Equal(["mover enter gate", "gate enter mover", "mover exit gate", "gate exit mover"], journal);
    }

    [Fact]
    public void Triggers_along_one_sweep_are_entered_in_path_order()
    {
        using var host = new HeadlessHost(TenFps);
        var journal = new List<string>();
        // registered far to near, so registration order cannot produce path order by accident
        foreach (var (name, x) in new[] { ("third", 8f), ("second", 5.5f), ("first", 3f) })
            Make.Box(name, new Vector3(x, 0, 0), new Vector3(0.1f, 1, 1), trigger: true);
        Make.Mover("mover", Vector3.Zero, new Vector3(100, 0, 0), journal: journal); // 10 units in one frame

        host.RunFrames(2);

        // Exits are filtered out because only the order of entry is compared here.
        Assert.Equal(["mover enter first", "mover enter second", "mover enter third"], journal.Where(j => j.Contains("enter")).ToArray());
    }

    [Fact]
    public void Paths_going_the_other_way_are_ordered_from_their_own_start()
    {
        using var host = new HeadlessHost(TenFps);
        var journal = new List<string>();
        // Going towards -X, near is met first although its x is the larger. Sorting contacts by
        // coordinate instead of by distance along the path would swap the two.
        Make.Box("near", new Vector3(-2, 0, 0), new Vector3(0.1f, 1, 1), trigger: true);
        Make.Box("far", new Vector3(-7, 0, 0), new Vector3(0.1f, 1, 1), trigger: true);
        Make.Mover("mover", Vector3.Zero, new Vector3(-100, 0, 0), journal: journal);
        host.RunFrames(2);
        Assert.Equal(["mover enter near", "mover enter far"], journal.Where(j => j.Contains("enter")).ToArray());
    }

    [Fact]
    public void Staying_inside_reports_one_enter_and_leaving_one_exit()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var zone = Make.Box("zone", new Vector3(3, 0, 0), new Vector3(2, 2, 2), trigger: true);
        Make.Log(zone, journal);
        // Has no velocity and no journal: the test moves it by hand, and only the zone's lines are
        // recorded.
        var mover = Make.Mover("mover", Vector3.Zero, Vector3.Zero);

        mover.Transform.Position = new Vector3(3, 0, 0);
        host.RunFrames(30);
        // Thirty frames of overlap must still give a single enter, so contacts have to be
        // remembered from step to step.
        Assert.Equal(["zone enter mover"], journal);

        mover.Transform.Position = new Vector3(10, 0, 0);
        host.RunFrames(3);
        Assert.Equal(["zone enter mover", "zone exit mover"], journal);
    }

    [Fact]
    public void Static_colliders_never_test_against_each_other()
    {
        using var host = new HeadlessHost(TenFps);
        var journal = new List<string>();
        var zone = Make.Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        Make.Log(zone, journal);
        var wall = Make.Box("wall", Vector3.Zero, Vector3.One); // overlapping from the start
        Make.Log(wall, journal);
        var slider = Make.Sphere("slider", new Vector3(-5, 0, 0), 0.3f); // moved by code, no body
        Make.Log(slider, journal);
        // The slider gets a Mover but no Rigidbody, so it counts as static however much its
        // transform moves.
        slider.GameObject.AddComponent<Mover>().Velocity = new Vector3(10, 0, 0);

        host.RunFrames(15);

        // Proves the slider went right through the zone, which ends at x = 1, so the empty journal
        // is not for want of an overlap.
        Assert.True(slider.Transform.Position.X > 5f);
        Assert.Empty(journal);
        // Not only are callbacks absent, no pair may be kept as a contact either.
        Assert.Equal(0, host.Context.Physics.ContactCount);
    }

    [Fact]
    public void Solid_pairs_without_a_trigger_report_nothing()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        // Both sides have a log and neither is a trigger, so a callback on either object would
        // show up in the journal.
        Make.Log(Make.Box("wall", new Vector3(3, 0, 0), Vector3.One), journal);
        Make.Mover("mover", Vector3.Zero, new Vector3(10, 0, 0), journal: journal);
        host.RunFrames(60);
        Assert.Empty(journal);
    }

    [Fact]
    public void The_body_that_owns_a_child_collider_hears_its_contacts_too()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var root = new GameObject("player");
        root.AddComponent<Rigidbody>().IsKinematic = true;
        root.AddComponent<ContactLog>().Journal = journal;
        // The blade has a trigger collider but no body of its own, so it belongs to the Rigidbody
        // on its parent.
        var blade = new GameObject("blade", root.Transform);
        blade.Transform.LocalPosition = new Vector3(0, 1, 0);
        blade.AddComponent<BoxCollider>().IsTrigger = true;
        blade.AddComponent<ContactLog>().Journal = journal;
        var enemy = Make.Box("enemy", new Vector3(0, 1, 0), Vector3.One);
        Make.Log(enemy, journal);

        host.RunFrames(2);

        // The collider's own object hears the contact first, then the object with the body, then
        // the other side. The enemy is told of the blade, the collider it touched, and not of the
        // player.
        Assert.Equal(["blade enter enemy", "player enter enemy", "enemy enter blade"], journal);
    }

    [Fact]
    public void Teleporting_does_not_sweep_across_the_jump_but_the_legs_around_it_count()
    {
        using var host = new HeadlessHost(TenFps);
        var journal = new List<string>();
        Make.Box("before", new Vector3(1, 0, 0), new Vector3(0.1f, 1, 1), trigger: true);
        Make.Box("between", new Vector3(10, 0, 0), new Vector3(0.1f, 1, 1), trigger: true);
        Make.Box("after", new Vector3(21, 0, 0), new Vector3(0.1f, 1, 1), trigger: true);
        var go = new GameObject("mover");
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        go.AddComponent<SphereCollider>().Radius = 0.2f;
        go.AddComponent<ContactLog>().Journal = journal;
        // Runs a frame while the body is at x = 0, so that the first leg below has a start to be
        // measured from.
        host.Frame();

        go.Transform.Position = new Vector3(2, 0, 0); // crosses "before"
        // No frame runs between the three moves, so one step has to handle a sweep from 0 to 2, a
        // jump to 20 and a sweep from 20 to 22. Treating them as one path from 0 to 22 would also
        // enter "between".
        rb.Teleport(new Vector3(20, 0, 0));          // jumps over "between"
        go.Transform.Position = new Vector3(22, 0, 0); // crosses "after"
        host.Frame();

        Assert.Equal(["mover enter before", "mover enter after"], journal.Where(j => j.Contains("enter")).ToArray());
    }

    [Fact]
    public void Teleporting_carries_a_child_body_across_the_jump_without_a_sweep()
    {
        // the character's blade is a body of its own below the character: it must jump too, not sweep
        using var host = new HeadlessHost(TenFps);
        var journal = new List<string>();
        Make.Box("between", new Vector3(10, 0, 0), new Vector3(0.1f, 1, 1), trigger: true);
        var go = new GameObject("mover");
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        go.AddComponent<SphereCollider>().Radius = 0.2f;
        var blade = new GameObject("blade");
        blade.Transform.SetParent(go.Transform, false);
        blade.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
        // With its own Rigidbody the blade has a path of its own, from 0.5 to 20.5. Teleport is
        // called on the parent's body alone, so it must carry the blade's path along, or the blade
        // would sweep through the box at x = 10.
        blade.AddComponent<Rigidbody>().IsKinematic = true;
        blade.AddComponent<SphereCollider>().Radius = 0.2f;
        blade.AddComponent<ContactLog>().Journal = journal;
        host.Frame();

        rb.Teleport(new Vector3(20, 0, 0));
        host.Frame();

        Assert.DoesNotContain(journal, j => j.Contains("enter"));
    }

    [Fact]
    public void Two_moving_bodies_that_cross_within_a_step_meet()
    {
        using var host = new HeadlessHost(TenFps);
        var journal = new List<string>();
        // In one frame a runs from x = -5 to 5 and b from z = -5 to 5, passing the origin together
        // halfway. At the start and the end they are about 7 units apart, so the meeting is found
        // only if both motions are followed at once.
        var a = Make.Mover("a", new Vector3(-5, 0, 0), new Vector3(100, 0, 0), journal: journal);
        var b = Make.Mover("b", new Vector3(0, 0, -5), new Vector3(0, 0, 100), journal: journal);
        // One trigger of the two is enough for both objects to get the callback.
        a.GetComponent<SphereCollider>()!.IsTrigger = true;
        // both reach the origin at the same moment of the first frame's sweep
        host.RunFrames(2);
        Assert.Contains("a enter b", journal);
        Assert.Contains("b enter a", journal);
    }

    [Fact]
    public void Disabled_triggers_report_nothing_and_destroying_one_in_contact_is_quiet()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var off = Make.Box("off", new Vector3(2, 0, 0), Vector3.One, trigger: true);
        off.Enabled = false;
        var doomed = Make.Box("doomed", new Vector3(0, 0, 0), Vector3.One, trigger: true);
        Make.Mover("mover", Vector3.Zero, Vector3.Zero, journal: journal);
        host.RunFrames(2);
        Assert.Equal(["mover enter doomed"], journal);

        // The pair is in contact when its trigger goes away. The contact must be dropped without
        // an exit line, which is why the journal below is unchanged and the contact count is zero.
        EngineObject.Destroy(doomed.GameObject);
        host.RunFrames(2);
        Assert.Equal(["mover enter doomed"], journal);
        Assert.Equal(0, host.Context.Physics.ContactCount);
    }

    [Fact]
    public void A_callback_that_destroys_the_other_object_does_not_break_the_step()
    {
        using var host = new HeadlessHost(TenFps);
        var journal = new List<string>();
        // Coins at x = 2, 4 and 6 all lie in the mover's first 10-unit sweep, so each one destroys
        // itself while the step may still have others to report.
        for (int i = 1; i <= 3; i++)
            Make.Box($"coin{i}", new Vector3(i * 2, 0, 0), new Vector3(0.5f, 1, 1), trigger: true).GameObject.AddComponent<SelfDestruct>();
        Make.Mover("mover", Vector3.Zero, new Vector3(100, 0, 0), journal: journal);
        host.RunFrames(3);
        Assert.Equal(["mover enter coin1", "mover enter coin2", "mover enter coin3"], journal.Where(j => j.Contains("enter")).ToArray());
        // The mover's sphere is the one collider left.
        Assert.Equal(1, host.Context.Physics.ColliderCount);
    }

    /// <summary>
    /// The strings choose the branch in the test below, so a new row needs matching cases there.
    /// </summary>
    public static TheoryData<string> StillBodyCases => ["static trigger moved", "newer body moved", "older body moved", "trigger resized"];

    // Bodies that stand still for a while are not looked at again until something near them changes.
    [Theory]
    [MemberData(nameof(StillBodyCases))]
    public void A_body_that_stood_still_still_gets_what_comes_to_it(string how)
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        // Created before "still" in this case and after it in the "newer" case, so that the pair
        // is covered in both orders of creation.
        var older = how == "older body moved" ? Body("other", new Vector3(0, 0, 6)) : null;
        var still = Body("still", Vector3.Zero);
        Make.Log(still, journal);
        var zone = Make.Box("zone", new Vector3(0, 0, 3), new Vector3(1, 1, 1), trigger: true);
        Component other = how switch
        {
            "newer body moved" => Body("other", new Vector3(0, 0, 6)),
            "older body moved" => older!,
            _ => zone,
        };
        // Body makes solid spheres, and two solids report nothing, so the other body becomes the
        // trigger. The zone is a box and already one.
        if (other is SphereCollider sphere) sphere.IsTrigger = true;
        // Gives "still" a long quiet spell first. Nothing touches it: the zone begins at z = 2.5
        // and the other body is at 6.
        host.RunFrames(30);
        Assert.Empty(journal);

        // A depth of 7 around z = 3 covers -0.5 to 6.5 and so reaches "still" without any
        // transform moving. Otherwise the other object itself is put at 0.2, overlapping the
        // sphere of radius 0.25.
        if (how == "trigger resized") zone.Size = new Vector3(1, 1, 7);
        else other.Transform.Position = new Vector3(0, 0, 0.2f);
        host.RunFrames(3);
        string name = other.GameObject.Name;
        Assert.Equal([$"still enter {name}"], journal);

        if (how == "trigger resized") zone.Size = new Vector3(1, 1, 1);
        else other.Transform.Position = new Vector3(0, 0, 6);
        // After the object has gone again the exit must come exactly once, however many quiet
        // frames follow.
        host.RunFrames(30);
        Assert.Equal([$"still enter {name}", $"still exit {name}"], journal);
    }

    // a kinematic body nothing moves (a mover touches its transform every frame)
    private static SphereCollider Body(string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<Rigidbody>().IsKinematic = true;
        var sphere = go.AddComponent<SphereCollider>();
        sphere.Radius = 0.25f;
        return sphere;
    }

    /// <summary>
    /// Removes its own object at once from inside the callback, so the collider disappears while
    /// the physics step is still reporting contacts.
    /// </summary>
    private sealed class SelfDestruct : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other) => DestroyImmediate(GameObject);
    }
}
