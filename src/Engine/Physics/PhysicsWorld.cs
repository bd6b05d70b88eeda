namespace Engine;

/// <summary>Colliders, bodies, ray casts and trigger contacts of one world.</summary>
public sealed class PhysicsWorld
{
    private readonly EngineContext _ctx;

    internal PhysicsWorld(EngineContext ctx) => _ctx = ctx;

    internal void Step(float dt) { _ = _ctx; }
    internal void OnComponentDestroyed(Component c) { }
}
