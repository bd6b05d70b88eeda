using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Engine;

/// <summary>Base of everything that lives in a scene and can be destroyed.</summary>
public abstract class EngineObject
{
    private string _name = "";

    public string Name { get => _name; set => _name = value ?? ""; }

    /// <summary>False once destroyed. Dead objects must not be used.</summary>
    public bool IsAlive { get; internal set; } = true;

    internal bool DestroyPending;

    /// <summary>The one liveness check: null and destroyed objects both count as absent.</summary>
    public static bool Exists([NotNullWhen(true)] EngineObject? obj) => obj is not null && obj.IsAlive;

    /// <summary>Destroys after this frame's late update, before rendering.</summary>
    public static void Destroy(EngineObject? obj) => EngineContext.Current.ScheduleDestroy(obj, 0f);

    /// <summary>Destroys after <paramref name="delaySeconds"/> of game time.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds) => EngineContext.Current.ScheduleDestroy(obj, delaySeconds);

    public static void DestroyImmediate(EngineObject? obj) => EngineContext.Current.DestroyNow(obj);

    public static GameObject Instantiate(Template template) =>
        EngineContext.Current.Instantiate(template, null, null, null);

    public static GameObject Instantiate(Template template, Transform? parent) =>
        EngineContext.Current.Instantiate(template, null, null, parent);

    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        EngineContext.Current.Instantiate(template, position, rotation, parent);

    /// <summary>Keeps a root object (and its tree) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.GameObject;
        if (go is null) return;
        go.Transform.Root.GameObject.SurvivesSceneLoad = true;
    }

    /// <summary>First component of type T on an object active in the hierarchy, in scene order.</summary>
    public static T? FindFirstObjectByType<T>(bool includeInactive = false) where T : class =>
        EngineContext.Current.FindFirst<T>(includeInactive);

    public static List<T> FindObjectsByType<T>(bool includeInactive = false) where T : class =>
        EngineContext.Current.FindAll<T>(includeInactive);

    internal void ThrowIfDead()
    {
        if (!IsAlive) throw new InvalidOperationException($"'{Name}' ({GetType().Name}) was destroyed and can no longer be used.");
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
