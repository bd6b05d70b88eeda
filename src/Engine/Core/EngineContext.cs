using System.Numerics;
using Engine.Rendering;
using Engine.Tweening;

namespace Engine;

/// <summary>
/// One running world: its objects, lifecycle bookkeeping, time, routines, tweens and physics.
/// Hosts create one and make it <see cref="Current"/>; everything runs on the thread that drives the host.
/// </summary>
public sealed class EngineContext
{
    private static EngineContext? _current;

    /// <summary>The world the static facades (Time, Application, Input, ...) talk to.</summary>
    public static EngineContext Current
    {
        get => _current ?? throw new InvalidOperationException("No engine is running: create a host first.");
        internal set => _current = value;
    }

    /// <summary>
    /// Lets callers test for a world without triggering the exception that Current throws.
    /// </summary>
    public static bool HasCurrent => _current is not null;

    /// <summary>Raised when a world shuts down, so static registries holding its objects can let go.</summary>
    public static event Action<EngineContext>? Ended;

    private readonly List<GameObject> _roots = new();
    private readonly List<Behaviour> _behaviours = new();
    // Per-hook lists hold only behaviours whose class overrides that hook, so a frame never
    // walks the many renderers and data components that have nothing to do each frame.
    private readonly List<Behaviour> _updaters = new();
    private readonly List<Behaviour> _lateUpdaters = new();
    private readonly List<Behaviour> _fixedUpdaters = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Component> _pendingAwake = new();
    private readonly List<(EngineObject Obj, double At)> _destroyQueue = new();
    private int _buildDepth;
    private bool _behavioursDirty;
    private int _firstDeadBehaviour = int.MaxValue; // lowest behaviour-list index that died since the last compaction

    public TimeState Time { get; }
    public RoutineScheduler Routines { get; }
    public TweenManager Tweens { get; }
    public PhysicsWorld Physics { get; }
    public InputState Input { get; } = new();
    public ApplicationState Application { get; } = new();
    public AudioState Audio { get; } = new();
    public ResourceRegistry Resources { get; } = new();
    public RenderWorld Render { get; }
    public string SceneName { get; private set; } = "";

    /// <summary>
    /// Order matters: the scheduler, physics and render worlds receive this context while it is
    /// still being filled in. Time is ready for all three, but Render is still null while Physics
    /// is being constructed. The new context does not become Current here.
    /// </summary>
    public EngineContext(TimeProvider clock)
    {
        Time = new TimeState(clock);
        Routines = new RoutineScheduler(this);
        Tweens = new TweenManager();
        Physics = new PhysicsWorld(this);
        Render = new RenderWorld(this);
    }

    internal IReadOnlyList<GameObject> Roots => _roots;
    internal List<Behaviour> Behaviours => _behaviours;
    internal List<Behaviour> Updaters => _updaters;
    internal List<Behaviour> LateUpdaters => _lateUpdaters;
    internal List<Behaviour> FixedUpdaters => _fixedUpdaters;
    /// <summary>Enabled behaviours that have not had their Start yet, in the order they were enabled.</summary>
    internal List<Behaviour> PendingStart => _pendingStart;

    // ---- roots -------------------------------------------------------------

    internal void RegisterRoot(GameObject go) => _roots.Add(go);
    internal void UnregisterRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndex(GameObject go) => _roots.IndexOf(go);

    /// <summary>
    /// Expects an object that is already a root, since the insert happens either way. The index
    /// counts positions after the removal: with three roots and index 5, two remain, the clamp
    /// gives 2 and the object lands last.
    /// </summary>
    internal void SetRootIndex(GameObject go, int index)
    {
        _roots.Remove(go);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    // ---- building ----------------------------------------------------------

    /// <summary>
    /// Within a build, components wait for their Awake/OnEnable until the build ends, so builders can set
    /// authored fields first. Builds nest; the outermost end runs the deferred hooks.
    /// </summary>
    public BuildScope BeginBuild()
    {
        _buildDepth++;
        return new BuildScope(this);
    }

    internal void EndBuild()
    {
        // Only the outermost end goes on: closing an inner scope takes the depth from 2 to 1 and
        // returns, closing the outer one takes it to 0 and runs the hooks.
        if (--_buildDepth > 0) return;
        // Hooks may add components of their own; those are handled at once since the build is over.
        for (int i = 0; i < _pendingAwake.Count; i++)
        {
            // Components run in the order they were added, each getting Awake and OnEnable before
            // the next one's Awake. One on an inactive object is skipped here and gets its Awake
            // when the object is first activated.
            var c = _pendingAwake[i];
            if (c.IsAlive && c.GameObject.ActiveInHierarchy) Activate(c);
        }
        _pendingAwake.Clear();
    }

    /// <summary>
    /// Dispose each scope exactly once, because every call lowers the build depth by one.
    /// </summary>
    public readonly struct BuildScope(EngineContext ctx) : IDisposable
    {
        public void Dispose() => ctx.EndBuild();
    }

    internal GameObject Instantiate(Template template, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.Reusable && ReusesInstances && TakeSpare(template) is { } spare)
        {
            var built = spare.ReusableFrom!;
            spare.Transform.LocalPosition = built.LocalPosition;
            spare.Transform.LocalRotation = built.LocalRotation;
            spare.Transform.LocalScale = built.LocalScale;
            if (parent is not null) spare.Transform.SetParent(parent, false);
            if (position is { } sp) spare.Transform.Position = sp;
            if (rotation is { } sr) spare.Transform.Rotation = sr;
            spare.SetActive(true);
            return spare;
        }
        GameObject root;
        using (BeginBuild())
        {
            root = template.Build();
            if (template.Reusable) root.ReusableFrom = new ReusableOrigin(template, root.Transform.LocalPosition, root.Transform.LocalRotation, root.Transform.LocalScale);
            if (parent is not null) root.Transform.SetParent(parent, false);
            if (position is { } p) root.Transform.Position = p;
            if (rotation is { } r) root.Transform.Rotation = r;
        }
        return root;
    }

    // ---- lifecycle ---------------------------------------------------------

    internal void OnComponentAdded(Component c)
    {
        if (c is Behaviour b)
        {
            b.BehaviourIndex = _behaviours.Count;
            _behaviours.Add(b);
            var hooks = BehaviourHookCache.Of(b);
            if ((hooks & BehaviourHooks.Update) != 0) _updaters.Add(b);
            if ((hooks & BehaviourHooks.LateUpdate) != 0) _lateUpdaters.Add(b);
            if ((hooks & BehaviourHooks.FixedUpdate) != 0) _fixedUpdaters.Add(b);
        }
        if (_buildDepth > 0) { _pendingAwake.Add(c); return; }
        if (c.GameObject.ActiveInHierarchy) Activate(c);
    }

    /// <summary>
    /// Brings a component up as far as its state allows; calling it again is harmless because both
    /// steps check their flag. Awake does not depend on EnabledFlag, so a disabled behaviour on an
    /// active object is still awoken.
    /// </summary>
    private void Activate(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            Invoke(c, static x => x.Awake());
            // Awake may have destroyed the component or switched its object off, in which case
            // OnEnable must not follow now.
            if (!c.IsAlive || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c.EnabledFlag && !c.EnableDelivered)
        {
            // Set before the hook runs, so a hook that toggles the component finds the state
            // already up to date.
            c.EnableDelivered = true;
            if (c is Behaviour { Started: false } pending) _pendingStart.Add(pending);
            OnBecameEnabled(c);
            Invoke(c, static x => x.OnEnable());
        }
    }

    /// <summary>
    /// Mirror of Activate: the renderer hears of an enable before OnEnable, and of a disable only
    /// after OnDisable. A component that never received OnEnable gets no OnDisable.
    /// </summary>
    private void Deactivate(Component c)
    {
        if (!c.EnableDelivered) return;
        c.EnableDelivered = false;
        Invoke(c, static x => x.OnDisable());
        OnBecameDisabled(c);
    }

    private void OnBecameEnabled(Component c) => Render.OnEnabled(c);

    private void OnBecameDisabled(Component c) => Render.OnDisabled(c);

    internal void OnEnabledChanged(Behaviour b)
    {
        // Under an inactive object a changed switch has no immediate effect; Activate reads
        // EnabledFlag once the object becomes active.
        if (!b.GameObject.ActiveInHierarchy) return;
        if (_buildDepth > 0 && !b.Awoken) return; // the build's end will see the final flag
        if (b.Enabled) Activate(b);
        else Deactivate(b);
    }

    /// <summary>
    /// Call only when the object's hierarchy state has really changed, with active as the new
    /// state.
    /// </summary>
    internal void OnHierarchyActiveChanged(GameObject go, bool active)
    {
        // Walk the subtree; children switched off themselves keep their state.
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsAlive) continue;
            if (active)
            {
                // Still waiting in the pending list; the end of the build will wake it once its
                // fields are set.
                if (_buildDepth > 0 && !c.Awoken) continue;
                Activate(c);
            }
            else
            {
                Deactivate(c);
                // Routines live with the object, not the enabled switch: a disabled behaviour's routines stop here too.
                if (c is Behaviour b) Routines.StopAll(b);
            }
            // A hook may have destroyed the object or flipped it back. The nested call has then
            // already handled the subtree, and going on would deliver hooks for an outdated state.
            if (!go.IsAlive || go.ActiveInHierarchy != active) return;
        }
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child.ActiveSelf) OnHierarchyActiveChanged(child, active);
        }
    }

    /// <summary>
    /// An exception in a hook is logged and goes no further, so one failing component cannot halt
    /// the walk. Its flags stay set: after a failed Awake, OnEnable still follows and Awake is not
    /// retried.
    /// </summary>
    private static void Invoke(Component c, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    // ---- reusable instances ------------------------------------------------

    // Parked instances of reusable templates: inactive roots, handed out again by the next instantiation.
    private readonly Dictionary<Template, Stack<GameObject>> _spares = new();
    private bool _parkingSuspended;

    /// <summary>Whether instances of reusable templates are kept for reuse (on unless a comparison turns it off).</summary>
    public bool ReusesInstances { get; set; } = true;

    private GameObject? TakeSpare(Template template)
    {
        if (!_spares.TryGetValue(template, out var stack)) return null;
        while (stack.Count > 0)
        {
            var go = stack.Pop();
            if (go.IsAlive && !go.DestroyPending) return go;
        }
        return null;
    }

    /// <summary>Parks the reusable instances under <paramref name="go"/>, which is about to be destroyed.</summary>
    private void ParkReusable(GameObject go)
    {
        var children = go.Transform.ChildList;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            if (i >= children.Count) continue;
            var child = children[i].GameObject;
            if (!child.IsAlive) continue;
            if (child.ReusableFrom is { Template: var template } && !child.DestroyPending && !QueuedForDestroy(child))
            {
                child.SetActive(false);
                child.Transform.SetParent(null, false);
                if (!_spares.TryGetValue(template, out var stack)) _spares[template] = stack = new Stack<GameObject>();
                stack.Push(child);
            }
            else ParkReusable(child);
        }
    }

    private bool QueuedForDestroy(GameObject go)
    {
        foreach (var (obj, _) in _destroyQueue)
            if (ReferenceEquals(obj, go)) return true;
        return false;
    }

    // ---- destroy -----------------------------------------------------------

    internal void ScheduleDestroy(EngineObject? obj, float delaySeconds)
    {
        if (obj is null || !obj.IsAlive) return;
        if (obj is Transform) throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its object.");
        // Only immediate requests are deduplicated. An object may hold several delayed entries,
        // and those coming due after its death do nothing because DestroyNow ignores dead objects.
        if (delaySeconds <= 0f)
        {
            if (obj.DestroyPending) return;
            obj.DestroyPending = true;
        }
        // A delay of 2 requested at game time 10 is stored as 12 and carried out by the first
        // ProcessDestroys that sees a time of 12 or more.
        _destroyQueue.Add((obj, Time.TimeAsDouble + Math.Max(0f, delaySeconds)));
    }

    internal void ProcessDestroys()
    {
        if (_destroyQueue.Count == 0) return;
        double now = Time.TimeAsDouble;
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var (obj, at) = _destroyQueue[i];
            if (at > now) continue;
            // Removed before destroying, with the index stepped back so the next entry is not
            // skipped. Requests queued by the hooks land at the end and are handled in this same
            // pass if already due.
            _destroyQueue.RemoveAt(i--);
            DestroyNow(obj);
        }
    }

    internal void DestroyNow(EngineObject? obj)
    {
        if (obj is null || !obj.IsAlive) return;
        switch (obj)
        {
            case GameObject go:
                if (!_parkingSuspended && ReusesInstances) ParkReusable(go);
                if (go.ActiveInHierarchy) DeactivateTree(go);
                DestroyTree(go);
                if (go.Transform.Parent is { } p) p.ChildList.Remove(go.Transform);
                else _roots.Remove(go);
                break;
            case Transform:
                throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its object.");
            case Component c:
                Deactivate(c);
                if (c.Awoken) Invoke(c, static x => x.OnDestroy());
                KillComponent(c);
                c.GameObject.RemoveComponentInternal(c);
                break;
        }
    }

    /// <summary>
    /// Needs no check for switched-off children, since Deactivate skips components without a
    /// delivered OnEnable.
    /// </summary>
    private void DeactivateTree(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].IsAlive) Deactivate(comps[i]);
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) DeactivateTree(children[i].GameObject);
    }

    /// <summary>
    /// OnDestroy runs from parent to children while this object's own components are still alive,
    /// so they can use each other. They are killed only after the child trees are gone.
    /// </summary>
    private void DestroyTree(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsAlive && c.Awoken && c is not Transform) Invoke(c, static x => x.OnDestroy());
        }
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) DestroyTree(children[i].GameObject);
        for (int i = 0; i < comps.Count; i++) KillComponent(comps[i]);
        go.IsAlive = false;
        Tweens.OnTargetDestroyed(go);
    }

    private void KillComponent(Component c)
    {
        if (!c.IsAlive) return;
        c.IsAlive = false;
        Render.OnDisabled(c);
        Physics.OnComponentDestroyed(c);
        if (c is Behaviour b)
        {
            Routines.StopAll(b);
            _behavioursDirty = true;
            if (b.BehaviourIndex < _firstDeadBehaviour) _firstDeadBehaviour = b.BehaviourIndex;
        }
        Tweens.OnTargetDestroyed(c);
    }

    /// <summary>Drops dead behaviours from the update list (keeps creation order).</summary>
    internal void CompactBehaviours()
    {
        if (!_behavioursDirty) return;
        _behavioursDirty = false;
        // everything before the first dead behaviour stays where it is: a crowd is not walked for one death.
        // The hook lists keep creation order, so they are sorted by the indices that hold until the rewrite below.
        int from = Math.Clamp(_firstDeadBehaviour, 0, _behaviours.Count);
        _firstDeadBehaviour = int.MaxValue;
        RemoveDead(_updaters, from);
        RemoveDead(_lateUpdaters, from);
        RemoveDead(_fixedUpdaters, from);
        int w = from;
        for (int r = from; r < _behaviours.Count; r++)
        {
            var b = _behaviours[r];
            if (!b.IsAlive) continue;
            b.BehaviourIndex = w;
            _behaviours[w++] = b;
        }
        _behaviours.RemoveRange(w, _behaviours.Count - w);
    }

    /// <summary>Drops the dead from a hook list, starting at its first behaviour at or after <paramref name="from"/> in the behaviour list.</summary>
    private static void RemoveDead(List<Behaviour> list, int from)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (list[mid].BehaviourIndex < from) lo = mid + 1;
            else hi = mid;
        }
        int w = lo;
        for (int r = lo; r < list.Count; r++)
            if (list[r].IsAlive) list[w++] = list[r];
        list.RemoveRange(w, list.Count - w);
    }

    // ---- scenes ------------------------------------------------------------

    /// <summary>Destroys every object not marked to survive, then builds the new scene.</summary>
    public void LoadScene(string name, Action build)
    {
        _parkingSuspended = true; // nothing of the old scene is kept for the new one
        try
        {
            for (int i = _roots.Count - 1; i >= 0; i--)
            {
                if (i >= _roots.Count) continue;
                var go = _roots[i];
                if (!go.SurvivesSceneLoad) DestroyNow(go);
            }
        }
        finally { _parkingSuspended = false; }
        _spares.Clear();
        SceneName = name;
        using (BeginBuild()) build();
    }

    // ---- lookups -----------------------------------------------------------

    internal T? FindFirst<T>(bool includeInactive) where T : class
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var found = FindIn<T>(_roots[i], includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    private static T? FindIn<T>(GameObject go, bool includeInactive) where T : class
    {
        // Checking ActiveSelf is enough because the search starts at a root and has already passed
        // every ancestor.
        if (!go.IsAlive || (!includeInactive && !go.ActiveSelf)) return null;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t && comps[i].IsAlive) return t;
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var f = FindIn<T>(children[i].GameObject, includeInactive);
            if (f is not null) return f;
        }
        return null;
    }

    internal List<T> FindAll<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < _roots.Count; i++) GameObject.CollectInChildren(_roots[i], includeInactive, list);
        return list;
    }

    // ---- shutdown ----------------------------------------------------------

    internal void Shutdown()
    {
        _parkingSuspended = true; // everything goes, the parked instances too
        for (int i = _roots.Count - 1; i >= 0; i--)
            if (i < _roots.Count) DestroyNow(_roots[i]);
        _spares.Clear();
        Tweens.KillAll(false);
        if (ReferenceEquals(_current, this)) _current = null;
        Ended?.Invoke(this);
    }
}
