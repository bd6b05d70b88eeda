using System.Collections.Concurrent;

namespace Engine;

/// <summary>Which per-frame hooks a behaviour class overrides, found once per class.</summary>
[Flags]
internal enum BehaviourHooks
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
}

internal static class BehaviourHookCache
{
    // boxed values: a dictionary of reference types runs on precompiled shared code instead of being compiled at start
    private static readonly ConcurrentDictionary<Type, object> Cache = new();
    private static readonly object[] Boxed = Box();

    private static object[] Box()
    {
        var boxed = new object[8];
        for (int i = 0; i < boxed.Length; i++) boxed[i] = (BehaviourHooks)i;
        return boxed;
    }

    public static BehaviourHooks Of(Behaviour behaviour) =>
        (BehaviourHooks)(Cache.TryGetValue(behaviour.GetType(), out var hooks) ? hooks : Cache.GetOrAdd(behaviour.GetType(), Boxed[(int)Find(behaviour)]));

    // a hook bound to the object resolves to the class's override; looking the methods up by name cost far more at start
    private static BehaviourHooks Find(Behaviour b)
    {
        var hooks = BehaviourHooks.None;
        if (Overridden(b.Update)) hooks |= BehaviourHooks.Update;
        if (Overridden(b.LateUpdate)) hooks |= BehaviourHooks.LateUpdate;
        if (Overridden(b.FixedUpdate)) hooks |= BehaviourHooks.FixedUpdate;
        return hooks;
    }

    private static bool Overridden(Action hook) => hook.Method.DeclaringType != typeof(Behaviour);
}
