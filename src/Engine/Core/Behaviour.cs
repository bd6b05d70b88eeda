using System.Collections;

namespace Engine;

/// <summary>A component with an enabled switch and the per-frame lifecycle hooks.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAlive) EngineContext.Current.OnEnabledChanged(this);
        }
    }

    internal override bool EnabledFlag => _enabled;

    /// <summary>Enabled, on an object active in the hierarchy, and alive.</summary>
    public bool IsActiveAndEnabled => IsAlive && EnableDelivered;

    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>Runs <paramref name="routine"/> now up to its first yield, then on the scheduler while this object lives and is active.</summary>
    public Coroutine? StartCoroutine(IEnumerator routine) => EngineContext.Current.Routines.Start(routine, this);

    /// <summary>
    /// Like <see cref="StartCoroutine"/> for a caller that keeps no handle, so the scheduler can reuse one: for the
    /// delays that come with every tap or kill. False when this object is inactive or destroyed.
    /// </summary>
    public bool RunCoroutine(IEnumerator routine) => EngineContext.Current.Routines.StartUnheld(routine, this);

    public void StopCoroutine(Coroutine? routine) => EngineContext.Current.Routines.Stop(routine);

    public void StopAllCoroutines() => EngineContext.Current.Routines.StopAll(this);
}
