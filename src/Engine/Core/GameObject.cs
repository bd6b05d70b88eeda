namespace Engine;

/// <summary>A scene object: a name, tag, layer, active switch, one transform and a list of components.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// The constructor puts the transform in first, so it precedes all added components.
    /// </summary>
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private int _layer;

    public Transform Transform { get; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer 0..31, used by physics masks.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = value is >= 0 and <= 31 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Layer must be 0..31.");
    }

    public bool ActiveSelf => _activeSelf;
    /// <summary>
    /// Walks up through the parents on each read; one inactive ancestor makes the result false.
    /// </summary>
    public bool ActiveInHierarchy => _activeSelf && (Transform.Parent is null || Transform.Parent.GameObject.ActiveInHierarchy);

    internal bool SurvivesSceneLoad;
    /// <summary>For the root of an instance of a reusable template: the template and the pose it was built with.</summary>
    internal ReusableOrigin? ReusableFrom;
    internal readonly EngineContext Context;

    public GameObject(string name = "GameObject") : this(name, null) { }

    /// <summary>How many objects this process has constructed: lets a measurement tell the frames that build from those that only play.</summary>
    public static long ConstructedCount { get; private set; }

    public GameObject(string name, Transform? parent)
    {
        ConstructedCount++;
        Name = name;
        Context = EngineContext.Current;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        Transform.Awoken = true;
        Context.RegisterRoot(this);
        if (parent is not null) Transform.SetParent(parent, false);
    }

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches an already constructed component; Awake/OnEnable run before this returns (unless inside a build).</summary>
    public Component AddComponent(Component component)
    {
        ThrowIfDead();
        if (component is Transform) throw new InvalidOperationException("An object has exactly one transform.");
        // The owner must be set and the component listed before the context is told, because Awake
        // may run inside that call and look up its object or siblings.
        component.Attach(this);
        _components.Add(component);
        Context.OnComponentAdded(component);
        return component;
    }

    /// <summary>
    /// Only drops the list entry; DestroyNow has already run the hooks and marked the component
    /// dead.
    /// </summary>
    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        ThrowIfDead();
        foreach (var c in _components)
            if (c is T t && c.IsAlive) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>
    /// Appends without clearing, which CollectInChildren relies on to gather a whole tree into one
    /// list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && c.IsAlive) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        ThrowIfDead();
        return FindInChildren<T>(this, includeInactive);
    }

    /// <summary>
    /// Depth first: an object's own match wins, then each child's full subtree in order.
    /// ActiveInHierarchy is tested because the starting object may sit under an inactive parent.
    /// </summary>
    private static T? FindInChildren<T>(GameObject go, bool includeInactive) where T : class
    {
        if (!includeInactive && !go.ActiveInHierarchy) return null;
        var own = go.GetComponent<T>();
        if (own is not null) return own;
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindInChildren<T>(children[i].GameObject, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(this, includeInactive, list);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) instead of making an array.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        CollectInChildren(this, includeInactive, results);
    }

    internal static void CollectInChildren<T>(GameObject go, bool includeInactive, List<T> list) where T : class
    {
        if (!includeInactive && !go.ActiveInHierarchy) return;
        go.GetComponents(list);
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) CollectInChildren(children[i].GameObject, includeInactive, list);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        ThrowIfDead();
        // Starts with this object itself and does not check whether it or its ancestors are
        // active.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Shows or hides this object; components get OnEnable/OnDisable as their hierarchy state changes.</summary>
    public void SetActive(bool value)
    {
        ThrowIfDead();
        if (_activeSelf == value) return;
        // Hooks depend on the effective state, not the switch. Under an inactive parent, switching
        // from false to true leaves both was and now false, so only the flag is stored and takes
        // effect when the parent is activated.
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        bool now = ActiveInHierarchy;
        if (was != now) Context.OnHierarchyActiveChanged(this, now);
    }
}

/// <summary>Where a reusable instance came from, so handing it out again starts it from the pose it was built with.</summary>
internal sealed record ReusableOrigin(Template Template, System.Numerics.Vector3 LocalPosition, System.Numerics.Quaternion LocalRotation, System.Numerics.Vector3 LocalScale);
