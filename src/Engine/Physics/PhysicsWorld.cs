using System.Numerics;

namespace Engine;

/// <summary>
/// Colliders, bodies, ray casts and trigger contacts of one world. Queries go through a uniform grid
/// (<see cref="CellSize"/>); moving colliders are swept from where they were at the previous step, so fast
/// movement never skips a contact, and the contacts of one sweep are reported in path order.
/// </summary>
public sealed class PhysicsWorld
{
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    /// <summary>Default grid cell: one level cell of 2 × 2 units.</summary>
    public const float DefaultCellSize = 2f;

    /// <summary>Gap that resting bodies keep to what they rest on.</summary>
    private const float RestSkin = 0.005f;

    /// <summary>Simulated bodies below this height are no longer moved (they fell out of the level).</summary>
    private const float FloorOfTheWorld = -500f;

    private readonly EngineContext _ctx;
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _dynamic = new();
    private readonly List<Rigidbody> _bodies = new();
    private SpatialGrid _grid = new(DefaultCellSize);
    private int _bodyEpoch;
    private int _staticEpoch; // bumped whenever a collider that bodies can land on may have changed
    private bool _anyDirty = true;
    private List<Collider> _moved = new(); // whose transform or settings changed since the last refresh
    private int _contactEpoch; // contact searches run so far
    private List<Collider> _changed = new();       // rebuilt since the last contact search began
    private List<Collider> _searchChanged = new(); // what the running search sees as changed
    /// <summary>Up to this many changed colliders, one that did not change skips its grid query when none is near it.</summary>
    private const int FewChanges = 64;

    private readonly List<Collider> _candidates = new();
    private readonly List<Collider> _queryResults = new();
    /// <summary>
    /// Pairs met by the running step, both those still overlapping at its end and those only passed
    /// through. FindContacts fills it and Dispatch empties it.
    /// </summary>
    private readonly List<Contact> _touched = new();
    private List<Contact> _contacts = new();
    private List<Contact> _nextContacts = new();
    /// <summary>
    /// Keys of the pairs in _contacts; the two must change together. During a search it still holds
    /// the previous step's pairs, which FindContacts relies on for unchanged shapes.
    /// </summary>
    private HashSet<long> _contactKeys = new();
    private HashSet<long> _nextContactKeys = new();
    private readonly HashSet<long> _touchedKeys = new();
    private readonly List<Contact> _exits = new();
    private readonly List<Behaviour> _receivers = new();
    private readonly List<(Collider C, Vector3 From)> _teleportFroms = new();
    private bool _stepping;

    private struct Contact
    {
        public Collider A, B;
        public long Key;
        /// <summary>
        /// Path position of the contact as segment index plus fraction: 1.25 is a quarter of the
        /// way along the second segment.
        /// </summary>
        public float Order;
        public int Sequence;
        public bool OverlapsNow;
    }

    internal PhysicsWorld(EngineContext ctx) => _ctx = ctx;

    public Vector3 Gravity { get; set; } = DefaultGravity;

    /// <summary>Edge length of the broadphase grid cells (the grid is rebuilt when it changes).</summary>
    public float CellSize
    {
        get => _grid.CellSize;
        set
        {
            if (value == _grid.CellSize) return;
            _staticEpoch++;
            var grid = new SpatialGrid(value);
            for (int i = 0; i < _colliders.Count; i++) _colliders[i].InGrid = false;
            _grid = grid;
            for (int i = 0; i < _colliders.Count; i++) UpdateGrid(_colliders[i]);
        }
    }

    /// <summary>Diagnostics switch: false makes every query test all colliders (for comparisons and benchmarks).</summary>
    public bool UseBroadphase
    {
        get => _useBroadphase;
        set { if (_useBroadphase != value) { _useBroadphase = value; _staticEpoch++; } } // queries meet colliders in another order
    }
    private bool _useBroadphase = true;

    public int ColliderCount => _colliders.Count;
    public int BodyCount => _bodies.Count;

    /// <summary>Trigger pairs in contact after the last step.</summary>
    public int ContactCount => _contacts.Count;

    // ---- registration ------------------------------------------------------------

    internal void Register(Collider c)
    {
        c.World = this;
        c.ListIndex = _colliders.Count;
        _colliders.Add(c);
        c.NextOnTransform = c.Transform.Colliders;
        c.Transform.Colliders = c;
        c.ShapeDirty = true;
        c.Breaks?.Clear();
        Rebuild(c);
        if (c.IsDynamic) ResetSweep(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.World != this) return;
        _grid.Remove(c);
        int i = c.ListIndex;
        int last = _colliders.Count - 1;
        _colliders[i] = _colliders[last];
        _colliders[i].ListIndex = i;
        _colliders.RemoveAt(last);
        c.ListIndex = -1;
        UnlinkFromTransform(c);
        if (c.IsDynamic) RemoveDynamic(c);
        else _staticEpoch++;
        if (c.Body is { } body) { body.Colliders.Remove(c); body.ShapeEpoch++; }
        c.Body = null;
        c.World = null;
        DropContacts(c);
    }

    private static void UnlinkFromTransform(Collider c)
    {
        var t = c.Transform;
        if (t.Colliders == c) t.Colliders = c.NextOnTransform;
        else
            for (var p = t.Colliders; p is not null; p = p.NextOnTransform)
                if (p.NextOnTransform == c) { p.NextOnTransform = c.NextOnTransform; break; }
        c.NextOnTransform = null;
    }

    internal void Register(Rigidbody rb)
    {
        rb.World = this;
        rb.ListIndex = _bodies.Count;
        _bodies.Add(rb);
        // Colliders cache their body, so the epoch forces a new lookup. The dirty flag is needed
        // too, because RefreshAll would otherwise return early when no transform has changed.
        _bodyEpoch++;
        _anyDirty = true;
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.World != this) return;
        int i = rb.ListIndex;
        int last = _bodies.Count - 1;
        _bodies[i] = _bodies[last];
        _bodies[i].ListIndex = i;
        _bodies.RemoveAt(last);
        rb.ListIndex = -1;
        rb.World = null;
        _bodyEpoch++;
        _anyDirty = true;
    }

    internal void OnComponentDestroyed(Component c)
    {
        if (c is Collider col) Unregister(col);
        else if (c is Rigidbody rb) Unregister(rb);
    }

    internal void MarkDirty(Collider c) => MarkMoved(c);

    internal void MarkMoved(Collider c)
    {
        if (c.InMovedList) return;
        c.InMovedList = true;
        _moved.Add(c);
    }

    private void AddDynamic(Collider c)
    {
        c.IsDynamic = true;
        c.DynamicIndex = _dynamic.Count;
        _dynamic.Add(c);
    }

    private void RemoveDynamic(Collider c)
    {
        int i = c.DynamicIndex;
        int last = _dynamic.Count - 1;
        _dynamic[i] = _dynamic[last];
        _dynamic[i].DynamicIndex = i;
        _dynamic.RemoveAt(last);
        c.DynamicIndex = -1;
        c.IsDynamic = false;
        c.Breaks?.Clear();
    }

    private void DropContacts(Collider c)
    {
        // Runs backwards so that RemoveAt does not shift entries still to be checked.
        for (int i = _contacts.Count - 1; i >= 0; i--)
        {
            var k = _contacts[i];
            if (k.A != c && k.B != c) continue;
            _contactKeys.Remove(k.Key);
            _contacts.RemoveAt(i);
        }
    }

    // ---- keeping shapes current --------------------------------------------------

    /// <summary>Brings every collider whose transform or settings changed up to date (cheap when nothing moved).</summary>
    internal void RefreshAll()
    {
        if (!_anyDirty && _moved.Count == 0) return;
        if (_anyDirty || _moved.Count > Math.Min(_colliders.Count / 8, ManyMoved))
        {
            _anyDirty = false;
            ClearMoved();
            for (int i = 0; i < _colliders.Count; i++) Refresh(_colliders[i]);
            return;
        }
        // in list order, as a full pass would take them (bodies and the dynamic list keep that order)
        (_moved, _refreshing) = (_refreshing, _moved);
        var list = _refreshing;
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            c.InMovedList = false;
            if (c.World == this) list[n++] = c;
        }
        list.RemoveRange(n, list.Count - n);
        // few at a time: an insertion sort, which allocates nothing
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int j = i - 1;
            for (; j >= 0 && list[j].ListIndex > c.ListIndex; j--) list[j + 1] = list[j];
            list[j + 1] = c;
        }
        for (int i = 0; i < list.Count; i++)
            if (list[i].World == this) Refresh(list[i]);
        list.Clear();
    }

    private List<Collider> _refreshing = new();
    /// <summary>Past this many moved colliders a pass over all of them is cheaper than sorting the moved ones.</summary>
    private const int ManyMoved = 64;

    private void ClearMoved()
    {
        for (int i = 0; i < _moved.Count; i++) _moved[i].InMovedList = false;
        _moved.Clear();
    }

    internal void Refresh(Collider c)
    {
        if (c.ShapeDirty || c.SeenVersion != c.Transform.Version || c.SeenBodyEpoch != _bodyEpoch) Rebuild(c);
    }

    private void Rebuild(Collider c)
    {
        c.ShapeDirty = false;
        if (!c.InChangedList)
        {
            c.InChangedList = true;
            _changed.Add(c);
        }
        c.ShapeContactEpoch = _contactEpoch;
        c.SeenVersion = c.Transform.Version;
        c.SeenBodyEpoch = _bodyEpoch;
        var body = c.FindBody();
        if (body != c.Body)
        {
            if (c.Body is { } old) { old.Colliders.Remove(c); old.ShapeEpoch++; }
            c.Body = body;
            body?.Colliders.Add(c);
        }
        c.Shape = c.BuildShape();
        bool dynamic = body is not null;
        if (body is not null) body.ShapeEpoch++;
        if (!dynamic || c.IsDynamic != dynamic) _staticEpoch++;
        if (dynamic != c.IsDynamic)
        {
            if (dynamic) { AddDynamic(c); ResetSweep(c); }
            else RemoveDynamic(c);
        }
        UpdateGrid(c);
    }

    private static void ResetSweep(Collider c)
    {
        c.StepStart = c.Shape.Center;
        c.Breaks?.Clear();
    }

    /// <summary>
    /// The entry covers the swept path, so this must run again whenever the shape, StepStart or
    /// Breaks change.
    /// </summary>
    private void UpdateGrid(Collider c) => _grid.Insert(c, SweptBounds(c));

    /// <summary>Bounds of everything a moving collider covered since the last step; a static one's own bounds.</summary>
    private static Bounds SweptBounds(Collider c)
    {
        var b = c.Shape.Bounds;
        if (!c.IsDynamic) return b;
        var cur = c.Shape.Center;
        // The current box is copied to each earlier position. A box 1 wide that went from x = 1 to
        // x = 5 gives 0.5..5.5.
        var swept = b.Union(b.Translated(c.StepStart - cur));
        // Both ends of each jump are added. The union also spans the gap between them, which only
        // admits more candidates; SweepPair tests the real segments.
        if (c.Breaks is { Count: > 0 } breaks)
            foreach (var (from, to) in breaks)
                swept = swept.Union(b.Translated(from - cur)).Union(b.Translated(to - cur));
        return swept;
    }

    internal void Teleport(Rigidbody rb, Vector3 position)
    {
        // Brings the shapes up to date first, so the recorded centres are the true positions just
        // before the jump.
        RefreshAll();
        _teleportFroms.Clear();
        // everything the jump carries along: the body's own colliders and those of bodies below it (a held blade)
        var root = rb.Transform;
        foreach (var c in _dynamic)
            if (c.Transform.IsChildOf(root)) _teleportFroms.Add((c, c.Shape.Center));
        rb.Transform.Position = position;
        RefreshAll();
        foreach (var (c, from) in _teleportFroms)
        {
            // The refresh may have changed what belongs to the moved body, so each entry is
            // checked again. The break then splits the path, and the sweep does not touch what
            // lies between the two ends.
            if (c.World != this || !c.IsDynamic || !c.Transform.IsChildOf(root)) continue;
            (c.Breaks ??= new()).Add((from, c.Shape.Center));
            // The refresh above filed the collider before this break was recorded, so its swept
            // bounds have to be worked out again.
            UpdateGrid(c);
        }
        _teleportFroms.Clear();
    }

    // ---- the physics step ---------------------------------------------------------

    /// <summary>One physics step: simulated bodies move, then trigger contacts are found and reported.</summary>
    internal void Step(float dt)
    {
        if (_stepping) return; // a trigger callback cannot start another step
        _stepping = true;
        try
        {
            RefreshAll();
            SimulateBodies(dt);
            RefreshAll();
            FindContacts();
            // the next sweep starts here; movement made by the callbacks below belongs to it
            for (int i = 0; i < _dynamic.Count; i++)
            {
                var c = _dynamic[i];
                // one that stayed put is already listed by its own bounds
                if (c.StepStart == c.Shape.Center && c.Breaks is not { Count: > 0 }) continue;
                ResetSweep(c);
                UpdateGrid(c);
            }
            Dispatch();
        }
        finally { _stepping = false; }
    }

    /// <summary>
    /// The smaller Id goes in the upper half, so both argument orders give one key: Ids 3 and 7
    /// yield (3 &lt;&lt; 32) | 7 either way. The uint cast keeps sign extension out of the upper
    /// half.
    /// </summary>
    private static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    /// <summary>True when the collider's shape was rebuilt (it moved, turned, resized, changed body...) since the last contact search.</summary>
    private bool ChangedSinceLastSearch(Collider c) => c.ShapeContactEpoch >= _contactEpoch - 1;

    private void FindContacts()
    {
        _touched.Clear();
        _touchedKeys.Clear();
        (_searchChanged, _changed) = (_changed, _searchChanged);
        _changed.Clear();
        foreach (var x in _searchChanged) x.InChangedList = false;
        _contactEpoch++;
        bool few = _searchChanged.Count <= FewChanges;
        if (few) NoteChangedArea();
        // with few changes only what changed, touched something or lies near a change can start a contact;
        // those are taken in the dynamic list's order, as the full pass takes them
        bool nearOnly = few && UseBroadphase;
        if (nearOnly) CollectNearChanges();
        int count = nearOnly ? _nearCount : _dynamic.Count;
        int sequence = 0;
        for (int i = 0; i < count; i++)
        {
            var c = nearOnly ? _nearItems[i] : _dynamic[i];
            // unchanged, touching nothing, and nothing that changed comes near: it cannot start a contact
            bool quiet = few && !ChangedSinceLastSearch(c) && c.TouchedEpoch != _contactEpoch - 1;
            if (quiet && _searchChanged.Count == 0) continue;
            var region = SweptBounds(c).Expanded(Gjk.ContactTolerance * 2f);
            if (quiet && !ChangedNear(c, region)) continue;
            _candidates.Clear();
            if (UseBroadphase) _grid.Query(region, _candidates);
            else _candidates.AddRange(_colliders);
            for (int j = 0; j < _candidates.Count; j++)
            {
                var o = _candidates[j];
                if (o == c || !(c.IsTrigger || o.IsTrigger)) continue;
                if (o.Body is not null && o.Body == c.Body) continue;
                if (o.IsDynamic && o.Id < c.Id) continue; // that pair is handled from o's side
                if (!region.Intersects(SweptBounds(o))) continue;
                long key = PairKey(c, o);
                if (_touchedKeys.Contains(key)) continue;
                // two shapes that did not change since the last search still touch exactly when they touched then
                bool changed = ChangedSinceLastSearch(c) || ChangedSinceLastSearch(o);
                bool overlaps = changed ? Gjk.Overlaps(c.Shape, o.Shape) : _contactKeys.Contains(key);
                float order = 0f;
                bool swept = changed && SweepPair(c, o, out order);
                if (!swept && !overlaps) continue;
                if (!swept) order = SegmentCount(c); // came into contact without moving into it: end of the path
                _touchedKeys.Add(key);
                _touched.Add(new Contact { A = c, B = o, Key = key, Order = order, Sequence = sequence++, OverlapsNow = overlaps });
            }
        }
        _candidates.Clear();
        if (nearOnly) Array.Clear(_nearItems, 0, _nearCount);
    }

    private Collider[] _nearItems = [];
    private int[] _nearKeys = [];
    private int _nearCount;
    private readonly List<Collider> _nearQuery = new();
    /// <summary>Extra reach of the search around a change, for rounding (the exact test comes after).</summary>
    private const float NearSlack = 1e-3f;

    /// <summary>The dynamic colliders that changed, touched something at the last search or are listed near a change, by list order.</summary>
    private void CollectNearChanges()
    {
        _nearCount = 0;
        int mark = _contactEpoch;
        for (int i = 0; i < _searchChanged.Count; i++)
        {
            var o = _searchChanged[i];
            if (o.World != this) continue;
            AddNear(o, mark);
            _nearQuery.Clear();
            _grid.Query(SweptBounds(o).Expanded(Gjk.ContactTolerance * 2f + NearSlack), _nearQuery);
            for (int j = 0; j < _nearQuery.Count; j++) AddNear(_nearQuery[j], mark);
        }
        _nearQuery.Clear();
        for (int i = 0; i < _contacts.Count; i++)
        {
            AddNear(_contacts[i].A, mark);
            AddNear(_contacts[i].B, mark);
        }
        Array.Sort(_nearKeys, _nearItems, 0, _nearCount);
    }

    private void AddNear(Collider c, int mark)
    {
        if (!c.IsDynamic || c.World != this || c.NearMark == mark) return;
        c.NearMark = mark;
        if (_nearCount == _nearItems.Length)
        {
            Array.Resize(ref _nearItems, Math.Max(16, _nearCount * 2));
            Array.Resize(ref _nearKeys, _nearItems.Length);
        }
        _nearItems[_nearCount] = c;
        _nearKeys[_nearCount++] = c.DynamicIndex;
    }

    /// <summary>Whether a changed collider whose pair with <paramref name="c"/> is looked at from c's side reaches into its region.</summary>
    private bool ChangedNear(Collider c, in Bounds region)
    {
        if (!_anyChangedHere || !region.Intersects(_changedArea)) return false;
        for (int i = 0; i < _searchChanged.Count; i++)
        {
            var o = _searchChanged[i];
            if (o == c || o.World != this || (o.IsDynamic && o.Id < c.Id)) continue;
            if (region.Intersects(SweptBounds(o))) return true;
        }
        return false;
    }

    private Bounds _changedArea; // around every changed collider of this world, for a quick miss
    private bool _anyChangedHere;

    private void NoteChangedArea()
    {
        _anyChangedHere = false;
        for (int i = 0; i < _searchChanged.Count; i++)
        {
            var o = _searchChanged[i];
            if (o.World != this) continue;
            var b = SweptBounds(o);
            _changedArea = _anyChangedHere ? _changedArea.Union(b) : b;
            _anyChangedHere = true;
        }
    }

    /// <summary>
    /// Each jump splits the path. Walking from 0 to 3, jumping to 50 and walking on to 52 gives two
    /// segments, 0 to 3 and 50 to 52.
    /// </summary>
    private static int SegmentCount(Collider c) => 1 + (c.Breaks?.Count ?? 0);

    private static Vector3 SegmentFrom(Collider c, int k) => k == 0 ? c.StepStart : c.Breaks![k - 1].To;

    private static Vector3 SegmentTo(Collider c, int k) =>
        c.Breaks is { } b && k < b.Count ? b[k].From : c.Shape.Center;

    /// <summary>Earliest contact of the pair along this step's movement, as segment index + fraction.</summary>
    private static bool SweepPair(Collider c, Collider o, out float order)
    {
        order = 0f;
        bool cBreaks = c.Breaks is { Count: > 0 };
        bool oBreaks = o.IsDynamic && o.Breaks is { Count: > 0 };
        if (o.IsDynamic && !cBreaks && !oBreaks)
        {
            var cur = c.Shape.Center;
            var oCur = o.Shape.Center;
            // Both colliders move, so o is held still and c gets the difference: if c moves 4
            // along x and o moves 1, c is swept by 3 from their start positions.
            var motion = (cur - c.StepStart) - (oCur - o.StepStart);
            var a = c.Shape.Translated(c.StepStart - cur);
            var b = o.Shape.Translated(o.StepStart - oCur);
            // Without relative movement there is nothing to sweep, and the caller's overlap test
            // alone decides.
            if (motion.LengthSquared() < 1e-14f) return false;
            if (!Gjk.TimeOfImpact(a, b, motion, 0f, out float t, out _)) return false;
            order = t;
            return true;
        }
        // With a static partner or a jump on either side, each mover's segments are swept against
        // the other's shape as it stands at the end of the step.
        bool found = SweepSegments(c, o.Shape, out order);
        // The second sweep runs o along its own path and the earlier contact wins. The found check
        // matters because order is 0 after a miss.
        if (o.IsDynamic && SweepSegments(o, c.Shape, out float other) && (!found || other < order))
        {
            order = other;
            found = true;
        }
        return found;
    }

    private static bool SweepSegments(Collider mover, in WorldShape target, out float order)
    {
        order = 0f;
        var cur = mover.Shape.Center;
        int n = SegmentCount(mover);
        for (int k = 0; k < n; k++)
        {
            var from = SegmentFrom(mover, k);
            var motion = SegmentTo(mover, k) - from;
            if (motion.LengthSquared() < 1e-14f) continue;
            // Uses the present rotation and size along the entire path; only the position is taken
            // back to the segment's start.
            var start = mover.Shape.Translated(from - cur);
            if (Gjk.TimeOfImpact(start, target, motion, 0f, out float t, out _))
            {
                // A contact halfway along the first segment gives 0.5, and one at the same place
                // in the second gives 1.5.
                order = k + t;
                return true;
            }
        }
        return false;
    }

    private void Dispatch()
    {
        _nextContacts.Clear();
        _nextContactKeys.Clear();
        _exits.Clear();
        for (int i = 0; i < _touched.Count; i++)
        {
            var t = _touched[i];
            // Only pairs overlapping at the end of the step are carried over. Marking both
            // colliders keeps FindContacts from skipping them next time, which would make the
            // lasting contact look like an exit.
            if (t.OverlapsNow)
            {
                _nextContacts.Add(t);
                _nextContactKeys.Add(t.Key);
                t.A.TouchedEpoch = _contactEpoch;
                t.B.TouchedEpoch = _contactEpoch;
            }
        }
        for (int i = 0; i < _contacts.Count; i++)
            if (!_nextContactKeys.Contains(_contacts[i].Key)) _exits.Add(_contacts[i]);

        // enters in path order; pairs only passed through this step leave again right after
        _touched.Sort(static (x, y) => x.Order != y.Order ? x.Order.CompareTo(y.Order) : x.Sequence.CompareTo(y.Sequence));
        for (int i = 0; i < _touched.Count; i++)
        {
            var t = _touched[i];
            // An old contact that no longer overlaps was already put among the exits by the loop
            // over _contacts; adding it here would report the exit twice.
            if (_contactKeys.Contains(t.Key)) continue;
            if (!t.OverlapsNow) _exits.Add(t);
        }

        (_contacts, _nextContacts) = (_nextContacts, _contacts);
        (_contactKeys, _nextContactKeys) = (_nextContactKeys, _contactKeys);
        var previousKeys = _nextContactKeys; // the keys before this step

        // The lists are swapped before the first callback, so a collider unregistered by one is
        // dropped from the set that the next step compares with.
        for (int i = 0; i < _touched.Count; i++)
        {
            var t = _touched[i];
            if (previousKeys.Contains(t.Key)) continue;
            Deliver(t.A, t.B, enter: true);
        }
        // Exits follow after the enters, so a pair that was only passed through gets its enter
        // first.
        for (int i = 0; i < _exits.Count; i++) Deliver(_exits[i].A, _exits[i].B, enter: false);
        _touched.Clear();
        _exits.Clear();
    }

    private void Deliver(Collider a, Collider b, bool enter)
    {
        // An earlier callback of the same step may have destroyed or unregistered either collider,
        // so this is checked per pair and again between the calls below.
        if (!a.IsAlive || !b.IsAlive || a.World != this || b.World != this) return;
        SendTo(a.GameObject, b, enter);
        // A body on another object, such as a parent, is told as well. When body and collider
        // share an object, the check avoids a second call.
        if (a.Body is { } ab && ab.GameObject != a.GameObject && a.IsAlive && b.IsAlive) SendTo(ab.GameObject, b, enter);
        if (!a.IsAlive || !b.IsAlive) return;
        SendTo(b.GameObject, a, enter);
        if (b.Body is { } bb && bb.GameObject != b.GameObject && a.IsAlive && b.IsAlive) SendTo(bb.GameObject, a, enter);
    }

    private void SendTo(GameObject go, Collider other, bool enter)
    {
        if (!go.IsAlive) return;
        // Behaviours are copied out first, so a callback that adds or removes components does not
        // disturb the loop. Entries from start onwards belong to this call and are removed at its
        // end.
        int start = _receivers.Count;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b) _receivers.Add(b);
        for (int i = start; i < _receivers.Count; i++)
        {
            var b = _receivers[i];
            // Checked just before the call, because an earlier receiver may have disabled or
            // destroyed this one.
            if (!b.IsActiveAndEnabled) continue;
            try
            {
                if (enter) b.OnTriggerEnter(other);
                else b.OnTriggerExit(other);
            }
            catch (Exception ex) { Log.Exception(ex); }
        }
        _receivers.RemoveRange(start, _receivers.Count - start);
    }

    // ---- simulated bodies -----------------------------------------------------------

    private readonly List<Rigidbody> _simulated = new(); // the bodies that are not kinematic, in the body list's order
    private int _simulatedEpoch = -1;
    private int _kinematicChanges;

    internal void KinematicChanged() => _kinematicChanges++;

    private void SimulateBodies(float dt)
    {
        if (dt <= 0f) return;
        // a crowd of kinematic bodies costs nothing here; the list is made again when a body comes, goes or switches
        if (_simulatedEpoch != _bodyEpoch + _kinematicChanges)
        {
            _simulatedEpoch = _bodyEpoch + _kinematicChanges;
            _simulated.Clear();
            for (int i = 0; i < _bodies.Count; i++)
                if (!_bodies[i].IsKinematic) _simulated.Add(_bodies[i]);
        }
        for (int i = 0; i < _simulated.Count; i++)
        {
            var rb = _simulated[i];
            if (rb.IsKinematic || !rb.IsAlive) continue;
            var t = rb.Transform;
            // its last step left it exactly where it was, at rest, and nothing it meets has changed since: it would again
            if (rb.IsResting && rb.Still && t.Version == rb.StillVersion && rb.ShapeEpoch == rb.StillShapes && _staticEpoch == rb.StillStatic
                && dt == rb.StillDt && rb.UseGravity == rb.StillGravityOn && Same(Gravity, rb.StillGravity)
                && Same(rb.Velocity, rb.StillVelocity) && Same(rb.AngularVelocity, rb.StillSpin))
                continue;
            rb.Still = false;
            var localBefore = t.LocalPosition;
            var turnBefore = t.LocalRotation;
            var velocityBefore = rb.Velocity;
            var spinBefore = rb.AngularVelocity;
            var pos = t.Position;
            if (pos.Y < FloorOfTheWorld) continue;
            var v = rb.Velocity;
            if (rb.UseGravity) v += Gravity * dt;
            var motion = v * dt;
            bool grounded = false;
            // up to two passes: move until blocked, then slide along what blocked it
            for (int pass = 0; pass < 2 && motion.LengthSquared() > 1e-12f; pass++)
            {
                if (!FirstBlock(rb, motion, out float frac, out var normal, out float lift))
                {
                    pos += motion;
                    break;
                }
                if (lift > 0f) pos.Y += lift;
                pos += motion * frac;
                if (normal.Y < -0.5f) grounded = true;
                float into = Vector3.Dot(v, normal);
                if (into > 0f) v -= into * normal;
                var rest = motion * (1f - frac);
                float restInto = Vector3.Dot(rest, normal);
                motion = restInto > 0f ? rest - restInto * normal : rest;
                if (pass == 0) { t.Position = pos; RefreshBodyColliders(rb); }
            }
            if (grounded)
            {
                v.X *= 0.85f; v.Z *= 0.85f;
                rb.AngularVelocity *= 0.8f;
                if (v.LengthSquared() < 0.0025f) v = Vector3.Zero;
                if (rb.AngularVelocity.LengthSquared() < 0.0025f) rb.AngularVelocity = Vector3.Zero;
            }
            rb.IsResting = grounded && v == Vector3.Zero;
            rb.Velocity = v;
            t.Position = pos;
            var w = rb.AngularVelocity;
            float speed = w.Length();
            if (speed > 1e-6f) t.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / speed, speed * dt) * t.Rotation);
            RefreshBodyColliders(rb);
            if (rb.IsResting && Same(t.LocalPosition, localBefore) && Same(t.LocalRotation, turnBefore)
                && Same(rb.Velocity, velocityBefore) && Same(rb.AngularVelocity, spinBefore))
            {
                rb.Still = true;
                rb.StillVersion = t.Version;
                rb.StillShapes = rb.ShapeEpoch;
                rb.StillStatic = _staticEpoch;
                rb.StillDt = dt;
                rb.StillGravityOn = rb.UseGravity;
                rb.StillGravity = Gravity;
                rb.StillVelocity = rb.Velocity;
                rb.StillSpin = rb.AngularVelocity;
            }
        }
    }

    /// <summary>Bit for bit (a -0 or a NaN counts as a change).</summary>
    private static bool Same(float a, float b) => BitConverter.SingleToUInt32Bits(a) == BitConverter.SingleToUInt32Bits(b);
    private static bool Same(Vector3 a, Vector3 b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z);
    private static bool Same(Quaternion a, Quaternion b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z) && Same(a.W, b.W);

    private void RefreshBodyColliders(Rigidbody rb)
    {
        for (int i = 0; i < rb.Colliders.Count; i++) Refresh(rb.Colliders[i]);
    }

    /// <summary>The first static solid collider the body's solid colliders would meet along <paramref name="motion"/>.</summary>
    private bool FirstBlock(Rigidbody rb, Vector3 motion, out float frac, out Vector3 normal, out float lift)
    {
        frac = 1f; normal = default; lift = 0f;
        bool hit = false;
        for (int i = 0; i < rb.Colliders.Count; i++)
        {
            var c = rb.Colliders[i];
            if (c.IsTrigger) continue;
            var b = c.Shape.Bounds;
            // Covers the collider at both ends of the motion plus a margin wider than RestSkin, so
            // obstacles that are only grazed stay candidates.
            var region = b.Union(b.Translated(motion)).Expanded(RestSkin * 2f);
            _queryResults.Clear();
            if (UseBroadphase) _grid.Query(region, _queryResults);
            else _queryResults.AddRange(_colliders);
            for (int j = 0; j < _queryResults.Count; j++)
            {
                var o = _queryResults[j];
                // Only solid colliders without a body block; simulated bodies pass through each
                // other and through kinematic ones.
                if (o.IsTrigger || o.Body is not null || !region.Intersects(o.Shape.Bounds)) continue;
                if (!Gjk.TimeOfImpact(c.Shape, o.Shape, motion, RestSkin, out float t, out var n)) continue;
                if (t <= 0f)
                {
                    // A time of zero covers both resting within the skin and real overlap. The
                    // core distance tells them apart: zero, or more than 0.001 short of the summed
                    // radii, means overlap.
                    float core = Gjk.CoreDistance(c.Shape, Vector3.Zero, o.Shape, out _);
                    if (core == 0f || core < c.Shape.Radius + o.Shape.Radius - 1e-3f)
                    {
                        // started inside: lift out of shallow overlaps with what is below, ignore the rest
                        float up = o.Shape.Bounds.Max.Y - b.Min.Y + RestSkin;
                        // Lifts by at most half the body's height plus the skin. A box 1 high sunk
                        // 0.1 into a floor needs 0.105, within the limit of 0.505, and is raised;
                        // sunk 0.7 it needs 0.705 and is left alone.
                        if (up > 0f && up <= (b.Max.Y - b.Min.Y) * 0.5f + RestSkin && motion.Y <= 0f)
                        {
                            lift = MathF.Max(lift, up);
                            // Reported as a floor hit at the very start: the caller raises the
                            // body, drops its downward velocity and slides with the remaining
                            // motion.
                            frac = 0f; normal = -Vector3.UnitY; hit = true;
                        }
                        continue;
                    }
                    // TimeOfImpact reports touching shapes whatever the direction of motion, so
                    // without this check a body could not leave a surface it rests against.
                    if (Vector3.Dot(motion, n) <= 0f) continue; // resting against it but moving away
                }
                // The earliest hit wins. The test on hit lets a contact at exactly t = 1 count,
                // although it is not below the initial frac.
                if (t < frac || !hit) { frac = t; normal = n; hit = true; }
            }
        }
        _queryResults.Clear();
        return hit;
    }

    // ---- queries --------------------------------------------------------------------

    private struct NearestVisitor : IRayVisitor
    {
        public Vector3 Origin, Dir;
        public float Max;
        public int Mask;
        public float BestDistance;
        public Collider? BestCollider;
        public Vector3 BestNormal;

        /// <summary>
        /// Stays infinite until the first hit and then shrinks with each nearer one.
        /// </summary>
        public readonly float Best => BestDistance;

        public void Visit(Collider c)
        {
            if ((Mask & (1 << c.GameObject.Layer)) == 0) return;
            // The reach is cut to the best distance so far, as a farther hit could not win.
            if (!c.Shape.Raycast(Origin, Dir, MathF.Min(Max, BestDistance), out float d, out var n)) return;
            // equal distances go to the older collider, so the answer does not depend on the visiting order
            if (d < BestDistance || (d == BestDistance && BestCollider is not null && c.Id < BestCollider.Id))
            {
                BestDistance = d;
                BestCollider = c;
                BestNormal = n;
            }
        }
    }

    private struct AllVisitor : IRayVisitor
    {
        public Vector3 Origin, Dir;
        public float Max;
        public int Mask;
        public List<RaycastHit> Hits;

        /// <summary>
        /// Stays infinite because a found hit must not rule out those behind it.
        /// </summary>
        public readonly float Best => float.PositiveInfinity;

        public readonly void Visit(Collider c)
        {
            if ((Mask & (1 << c.GameObject.Layer)) == 0) return;
            if (!c.Shape.Raycast(Origin, Dir, Max, out float d, out var n)) return;
            Hits.Add(new RaycastHit { Collider = c, Distance = d, Normal = n, Point = Origin + Dir * d });
        }
    }

    private static bool PrepareRay(Vector3 direction, float maxDistance, out Vector3 dir)
    {
        dir = default;
        // NaN needs its own test, since comparing it with zero is false and would let it through.
        if (float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        float len = direction.Length();
        // Written as a negated comparison so that a NaN length is rejected together with zero and
        // tiny ones.
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        // With a unit direction, distances are in world units: direction (0, 0, 10) with a maximum
        // of 5 reaches 5 units, not 50.
        dir = direction / len;
        return true;
    }

    /// <summary>The nearest collider of <paramref name="layerMask"/> along the ray; triggers count, colliders the ray starts in do not.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        hit = default;
        if (!PrepareRay(direction, maxDistance, out var dir)) return false;
        RefreshAll();
        var v = new NearestVisitor { Origin = origin, Dir = dir, Max = maxDistance, Mask = layerMask, BestDistance = float.PositiveInfinity };
        // The visitor is a struct passed by reference, so the best hit it gathers is still there
        // to read afterwards.
        if (UseBroadphase) _grid.Raycast(origin, dir, maxDistance, ref v);
        else for (int i = 0; i < _colliders.Count; i++) v.Visit(_colliders[i]);
        if (v.BestCollider is null) return false;
        hit = new RaycastHit { Collider = v.BestCollider, Distance = v.BestDistance, Normal = v.BestNormal, Point = origin + dir * v.BestDistance };
        return true;
    }

    /// <summary>Every hit along the ray, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        if (!PrepareRay(direction, maxDistance, out var dir)) return [];
        RefreshAll();
        var v = new AllVisitor { Origin = origin, Dir = dir, Max = maxDistance, Mask = layerMask, Hits = new List<RaycastHit>() };
        if (UseBroadphase) _grid.Raycast(origin, dir, maxDistance, ref v);
        else for (int i = 0; i < _colliders.Count; i++) v.Visit(_colliders[i]);
        // List.Sort is not stable, so equal distances are settled by Id to keep the result
        // independent of the visiting order.
        v.Hits.Sort(static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Collider.Id.CompareTo(b.Collider.Id));
        return v.Hits.ToArray();
    }

    /// <summary>Colliders of <paramref name="layerMask"/> that overlap the sphere, oldest first.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = ~0) =>
        Overlap(WorldShape.Sphere(center, radius), layerMask);

    /// <summary>Colliders of <paramref name="layerMask"/> that overlap the oriented box, oldest first.</summary>
    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask = ~0) =>
        Overlap(WorldShape.Box(center, rotation, halfExtents), layerMask);

    private Collider[] Overlap(in WorldShape shape, int layerMask)
    {
        RefreshAll();
        var region = shape.Bounds;
        _queryResults.Clear();
        if (UseBroadphase) _grid.Query(region, _queryResults);
        else _queryResults.AddRange(_colliders);
        var found = new List<Collider>();
        foreach (var c in _queryResults)
        {
            // Grid entries cover the path since the last step, so a candidate may have only passed
            // through here; its present bounds decide.
            if ((layerMask & (1 << c.GameObject.Layer)) == 0 || !region.Intersects(c.Shape.Bounds)) continue;
            if (Gjk.Overlaps(shape, c.Shape)) found.Add(c);
        }
        _queryResults.Clear();
        found.Sort(static (a, b) => a.Id.CompareTo(b.Id));
        return found.ToArray();
    }
}
