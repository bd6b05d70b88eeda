/*
 * Tests the spring template on a running headless host: who may set it off, when SpringTouch is
 * raised, and how the bounce moves coil and plate. Visitors are kinematic spheres that start out
 * of reach and are put onto the spring by setting their position, after which frames must pass
 * before the contact is seen. Touches are collected with their time through the static event,
 * which is why the class subscribes on construction and unsubscribes in Dispose.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Quorrix.Content;

namespace Quorrix.Tests.Levels;

public sealed class SpringBehaviourTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<(SpringBehaviour Spring, double At)> _touches = new();

    public SpringBehaviourTests() => SpringBehaviour.SpringTouch += OnTouch;

    public void Dispose()
    {
        // Unsubscribing comes first, because the handler reads the clock of the host that is
        // disposed next.
        SpringBehaviour.SpringTouch -= OnTouch;
        _host.Dispose();
    }

    private void OnTouch(SpringBehaviour s) => _touches.Add((s, _host.Context.Time.UnscaledTimeAsDouble));

    private static GameObject Visitor(string tag, Vector3 at)
    {
        var go = new GameObject("visitor") { Tag = tag };
        go.Transform.Position = at;
        go.AddComponent<Rigidbody>().IsKinematic = true;
        go.AddComponent<SphereCollider>().Radius = 0.3f;
        return go;
    }

    private double Now => _host.Context.Time.UnscaledTimeAsDouble;

    [Fact]
    public void Each_touch_by_the_player_raises_SpringTouch_after_a_short_delay_and_restarts_the_bounce()
    {
        var root = EngineObject.Instantiate(LevelTemplates.Spring, new Vector3(0, 0, 0), Quaternion.Identity);
        var spring = root.GetComponentInChildren<SpringBehaviour>()!;
        var coil = spring._spring!;
        var plate = spring._plate!;
        // The rest pose is read before any touch; the bounce must return to exactly these values.
        var coilScale = coil.LocalScale;
        var platePos = plate.LocalPosition;
        var player = Visitor("Player", new Vector3(6, 0, 0));
        _host.Frame();

        player.Transform.Position = Vector3.Zero;
        _host.Frame(); // the physics step of the next frame sees the contact
        _host.Frame();
        double touched = Now;
        // After 0.1 s the bounce is visible but the event is still due; the next 0.1 s must bring
        // it.
        _host.Step(0.1);
        Assert.Empty(_touches);
        Assert.True(coil.LocalScale.Y > coilScale.Y); // bouncing
        _host.Step(0.1);
        var first = Assert.Single(_touches);
        Assert.Same(spring, first.Spring);
        Assert.InRange(first.At - touched, 0.1, 0.2);

        // mid-bounce, leave and come back: the bounce starts again from the remembered pose
        player.Transform.Position = new Vector3(6, 0, 0);
        _host.Frame();
        _host.Frame();
        // Moves the plate far from its rest pose, so that a restart from the current position
        // would show up as a height near 5.
        plate.LocalPosition = new Vector3(0, 5, 0);
        player.Transform.Position = Vector3.Zero;
        _host.Frame();
        _host.Frame();
        Assert.InRange(plate.LocalPosition.Y, platePos.Y, platePos.Y * 2f);
        _host.Step(0.3);
        Assert.Equal(2, _touches.Count);

        // Together with the 0.3 s above this outlasts the 1 s bounce.
        _host.Step(1.2); // two yoyo loops of 0.5 s: up, then back down
        Assert.Equal(coilScale, coil.LocalScale);
        Assert.Equal(platePos, plate.LocalPosition);
    }

    [Fact]
    public void Other_objects_do_not_set_a_spring_off()
    {
        EngineObject.Instantiate(LevelTemplates.Spring, Vector3.Zero, Quaternion.Identity);
        var crate = Visitor("Untagged", new Vector3(6, 0, 0));
        _host.Frame();
        crate.Transform.Position = Vector3.Zero;
        // Well beyond the delay of at most 0.2 s, so a wrongly accepted touch would have been
        // recorded by now.
        _host.Step(1);
        Assert.Empty(_touches);
    }
}
