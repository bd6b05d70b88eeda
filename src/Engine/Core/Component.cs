/*
 * Gives attached parts of an object their shared base: a link to the owner, shortcuts that forward
 * to it, and overridable lifecycle hooks. GameObject.AddComponent calls Attach first, and until
 * then everything that goes through GameObject throws. EngineContext then calls the hooks and uses
 * the internal flags to remember which have run.
 */
namespace Engine;

/// <summary>A piece of an object. Created with <see cref="GameObject.AddComponent{T}"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached to an object.");
    public Transform Transform => GameObject.Transform;
    public string Tag => GameObject.Tag;
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>
    /// Copies the owner's name once, so renaming the object later leaves this component's Name as
    /// it was.
    /// </summary>
    internal void Attach(GameObject owner)
    {
        _gameObject = owner;
        Name = owner.Name;
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren(results, includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    // Lifecycle bookkeeping, driven by EngineContext.
    internal bool Awoken;
    /// <summary>
    /// True from just before OnEnable until just before OnDisable, which keeps the two hooks
    /// paired.
    /// </summary>
    internal bool EnableDelivered;
    internal bool Started;
    /// <summary>
    /// Position in EngineContext's behaviour list, rewritten when that list is compacted; -1 while
    /// not registered there.
    /// </summary>
    internal int BehaviourIndex = -1;

    /// <summary>Whether this component counts as enabled (plain components always do).</summary>
    internal virtual bool EnabledFlag => true;

    // Hooks. Plain components may react to the same lifecycle as behaviours.
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
}
