/*
 * Checks when a reusable template hands out an earlier instance again instead of building a new
 * one. The tests instantiate blocks under level objects, destroy those levels in different ways,
 * and read the build counter to tell reuse from a fresh build. An instance is parked when the
 * level above it is destroyed; destroying the instance itself, a destroy still pending on it, a
 * scene load or the end of the world makes it die for good.
 */
using System.Numerics;
using Engine.Hosting;

namespace Engine.Tests.Core;

/// <summary>Instances of reusable templates outlive the hierarchy they were in and are handed out again.</summary>
public class ReusableTemplateTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private int _built;
    private readonly Template _block;

    public ReusableTemplateTests()
    {
        // Created in the constructor because the builder changes _built, and a field initializer
        // cannot refer to the instance.
        _block = new Template("Block", () =>
        {
            _built++;
            var go = new GameObject("Block");
            // Not 1 on every axis, so that going back to the built scale can be told from a reset
            // to one.
            go.Transform.LocalScale = new Vector3(2, 1, 2);
            go.AddComponent<BoxCollider>().Size = Vector3.One;
            var cap = new GameObject("Cap", go.Transform);
            cap.Transform.LocalPosition = new Vector3(0, 1, 0);
            return go;
        }) { Reusable = true };
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Casts a 20-unit ray straight down from 10 above the point, so it covers heights from +10 to
    /// -10 around it.
    /// </summary>
    private static bool Hits(Vector3 at) => Engine.Physics.Raycast(at + new Vector3(0, 10, 0), -Vector3.UnitY, 20f);

    [Fact]
    public void An_instance_in_a_destroyed_level_is_handed_out_again_at_its_new_place_as_built()
    {
        var level = new GameObject("Level");
        var first = EngineObject.Instantiate(_block, new Vector3(4, 0, 0), Quaternion.CreateFromYawPitchRoll(1, 0, 0), level.Transform);
        first.Transform.LocalScale = new Vector3(5); // whatever play did to the root, the next one starts as built
        EngineObject.Destroy(level);
        _host.Frame();
        Assert.False(level.IsAlive);
        Assert.True(first.IsAlive);
        Assert.False(first.ActiveSelf);
        Assert.False(Hits(new Vector3(4, 0, 0))); // parked: out of the physics

        var next = new GameObject("Next level");
        var again = EngineObject.Instantiate(_block, new Vector3(-6, 0, 2), Quaternion.Identity, next.Transform);
        Assert.Same(first, again);
        Assert.Equal(1, _built);
        Assert.True(again.ActiveInHierarchy);
        Assert.Same(next.Transform, again.Transform.Parent);
        Assert.Equal(new Vector3(-6, 0, 2), again.Transform.Position);
        Assert.Equal(Quaternion.Identity, again.Transform.Rotation);
        Assert.Equal(new Vector3(2, 1, 2), again.Transform.LocalScale);
        Assert.Equal(new Vector3(0, 1, 0), again.Transform.GetChild(0).LocalPosition);
        Assert.True(Hits(new Vector3(-6, 0, 2)));
        Assert.False(Hits(new Vector3(4, 0, 0)));

        // a second one at the same time is built anew
        var other = EngineObject.Instantiate(_block, Vector3.Zero, Quaternion.Identity, next.Transform);
        Assert.NotSame(first, other);
        Assert.Equal(2, _built);
    }

    [Fact]
    public void Instances_destroyed_on_their_own_or_queued_for_destroy_and_those_of_a_loaded_scene_are_not_kept()
    {
        var level = new GameObject("Level");
        var alone = EngineObject.Instantiate(_block, Vector3.Zero, Quaternion.Identity, level.Transform);
        var doomed = EngineObject.Instantiate(_block, Vector3.One, Quaternion.Identity, level.Transform);
        EngineObject.Destroy(alone);
        _host.Frame();
        EngineObject.Destroy(doomed, 5f); // a later destroy is still owed
        EngineObject.Destroy(level);
        _host.Frame();
        Assert.False(alone.IsAlive);
        Assert.False(doomed.IsAlive);

        var kept = EngineObject.Instantiate(_block, Vector3.Zero, Quaternion.Identity, new GameObject("Level 2").Transform);
        // alone and doomed were builds one and two. A count of three shows that neither was parked
        // for reuse.
        Assert.Equal(3, _built);
        EngineContext.Current.LoadScene("other", () => { });
        Assert.False(kept.IsAlive);
        var parked = EngineObject.Instantiate(_block, Vector3.Zero, Quaternion.Identity, new GameObject("Level 3").Transform);
        var level4 = new GameObject("Level 4");
        // Taken before the other instance is parked; afterwards this call would return that same
        // object, and the test would no longer cover an instance in use.
        var inUse = EngineObject.Instantiate(_block, Vector3.Zero, Quaternion.Identity, level4.Transform);
        EngineObject.DestroyImmediate(parked.Transform.Parent!.GameObject);
        Assert.True(parked.IsAlive);
        // xUnit disposes the test class afterwards as well, so the host has to accept a second
        // Dispose.
        _host.Dispose(); // a world that ends takes every instance along, parked or in a level
        Assert.False(parked.IsAlive);
        Assert.False(inUse.IsAlive);
    }
}
