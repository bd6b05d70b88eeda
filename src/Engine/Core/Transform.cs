/*
 * Keeps one object's pose and its place in the object tree. The local position, rotation and scale
 * are the source of truth; the world matrix, its inverse and the world rotation are caches rebuilt
 * on first read. Setters for world values convert through the parent into local ones, and a
 * changed value ends in MarkDirty, which invalidates the whole subtree and notifies colliders.
 * SetParent moves the object between the context's root list and a parent's child list, so
 * siblings have an order at both levels.
 */
using System.Numerics;

namespace Engine;

/// <summary>Position, rotation and scale of an object, relative to its parent.</summary>
public class Transform : Component
{
    /// <summary>
    /// The local fields may be written directly only if MarkDirty follows; otherwise this object
    /// and its descendants keep serving old world values.
    /// </summary>
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    // made with the first child: most objects are leaves
    private List<Transform>? _children;
    private static readonly List<Transform> NoChildren = new(0);
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _worldDirty = true;
    // kept like the world matrix until the next change: setting a child's world pose asks its parent for both, and
    // the inversion and the walk up the parents cost far more than the lookup
    private Matrix4x4 _worldToLocal;
    private Quaternion _worldRotation;
    /// <summary>
    /// Separate flags, because each cache is refilled by its own getter: reading Rotation leaves
    /// the matrices stale, and the reverse.
    /// </summary>
    private bool _worldToLocalDirty = true, _rotationDirty = true;

    /// <summary>Bumped on every change of this transform or an ancestor; lets caches skip unchanged objects.</summary>
    public int Version { get; private set; }

    /// <summary>Bumped on every change of any transform, so a cache over many objects can tell that none moved.</summary>
    internal static int ChangeStamp;

    /// <summary>First of the registered colliders of this object (linked through the colliders), told when it moves so the physics refreshes only those.</summary>
    internal Collider? Colliders;

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    /// <summary>The children in order; for a leaf a shared empty list, which callers only read.</summary>
    internal List<Transform> ChildList => _children ?? NoChildren;
    public int ChildCount => _children?.Count ?? 0;
    public Transform GetChild(int index) => ChildList[index];
    /// <summary>
    /// Enumerates the live list, so re-parenting or reordering children inside a foreach makes the
    /// enumerator throw; copy it first.
    /// </summary>
    public IEnumerable<Transform> Children => ChildList;

    public int SiblingIndex
    {
        // A non-null parent has a child list by then, since SetParent adds this transform to it.
        get => _parent is null ? GameObject.Context.RootIndex(GameObject) : _parent._children!.IndexOf(this);
        set => SetSiblingIndex(value);
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) { GameObject.Context.SetRootIndex(GameObject, index); return; }
        var list = _parent._children!;
        // Removing first makes the index refer to the list without this child. With children A, B,
        // C, moving A to 5 leaves B, C, clamps to 2 and gives B, C, A. Order does not affect the
        // pose, so nothing is marked dirty.
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Searches direct children only and returns the first match in sibling order, or null.
    /// </summary>
    public Transform? Find(string name)
    {
        foreach (var c in ChildList)
            if (c.Name == name || c.GameObject.Name == name) return c;
        return null;
    }

    /// <summary>
    /// The walk starts at this transform, so it counts as a child of itself; SetParent relies on
    /// that to reject parenting an object to itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        // A cycle would make the walks up the parents and the recursion in MarkDirty endless.
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent '{GameObject.Name}' under its own descendant '{parent.GameObject.Name}'.");
        var go = GameObject;
        bool wasActive = go.ActiveInHierarchy;
        // Read before unlinking, because these getters go through the old parent.
        Vector3 worldPos = Position; Quaternion worldRot = Rotation; Vector3 worldScale = LossyScale;

        if (_parent is null) go.Context.UnregisterRoot(go);
        else _parent._children!.Remove(this);
        _parent = parent;
        if (parent is null) go.Context.RegisterRoot(go);
        else (parent._children ??= new List<Transform>()).Add(this);

        if (worldPositionStays)
        {
            // Only the new parent's world values are read here; this transform's own caches still
            // describe the old place until MarkDirty runs.
            var pRot = parent?.Rotation ?? Quaternion.Identity;
            var pScale = parent?.LossyScale ?? Vector3.One;
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(pRot) * worldRot);
            // A world scale of 6 under a parent scale of 2 becomes a local 3. The division is per
            // axis and ignores rotation, so a rotated parent with uneven scale may not reproduce
            // the exact shape.
            _localScale = new Vector3(Div(worldScale.X, pScale.X), Div(worldScale.Y, pScale.Y), Div(worldScale.Z, pScale.Z));
            _localPosition = parent is null ? worldPos : parent.InverseTransformPoint(worldPos);
        }
        MarkDirty();
        // Compared last, once the links and pose are final, so the context is told only when the
        // move changed the effective active state.
        bool nowActive = go.ActiveInHierarchy;
        if (wasActive != nowActive) go.Context.OnHierarchyActiveChanged(go, nowActive);
    }

    /// <summary>
    /// A parent axis scaled to zero cannot be undone, so the world value is kept instead of
    /// producing infinity or NaN.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? a : a / b;

    // Setting the very value a transform already holds (bit for bit) is no change: poses set the same values again
    // every frame (two in three sets in play), which would otherwise walk the children and move their colliders.
    private static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    /// <summary>
    /// Compares bits, not orientation: q and -q turn an object the same way yet count as a change.
    /// </summary>
    private static bool Same(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z) &&
        BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (Same(_localPosition, value)) return;
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            if (Same(_localRotation, value)) return;
            _localRotation = value;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (Same(_localScale, value)) return;
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local Euler angles in degrees, applied Z, then X, then Y.</summary>
    public Vector3 LocalEulerAngles
    {
        get => Mathf.ToEuler(_localRotation);
        set => LocalRotation = Mathf.Euler(value);
    }

    public Vector3 EulerAngles
    {
        get => Mathf.ToEuler(Rotation);
        set => Rotation = Mathf.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            var m = LocalToWorldMatrix;
            return new Vector3(m.M41, m.M42, m.M43);
        }
        set
        {
            // Under an unrotated, unscaled parent at (10, 0, 0), a world position of (12, 0, 0) is
            // stored as (2, 0, 0).
            var local = _parent is null ? value : _parent.InverseTransformPoint(value);
            if (Same(_localPosition, local)) return;
            _localPosition = local;
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (!_rotationDirty) return _worldRotation;
            var q = _localRotation;
            // The parent's rotation goes on the left, so the child's own turn applies first. The
            // walk reads the ancestors' local rotations and leaves their caches untouched.
            for (var p = _parent; p is not null; p = p._parent) q = p._localRotation * q;
            _worldRotation = q;
            _rotationDirty = false;
            return q;
        }
        set
        {
            // Removes the parent's turn: 120 degrees about Y under a parent turned 90 about Y is
            // stored as 30.
            var local = _parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * value);
            if (Same(_localRotation, local)) return;
            _localRotation = local;
            MarkDirty();
        }
    }

    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            // Per-axis product up the chain, without rotation: (1, 2, 1) under (3, 1, 1) gives (3,
            // 2, 1). It is recomputed on each read.
            for (var p = _parent; p is not null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Mathf.LookRotation(value);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>World matrix in row-vector convention (v' = v * M).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                // With row vectors the leftmost factor acts first: scale, rotate, translate, then
                // the parent's matrix. Reading the parent's property refreshes stale ancestors on
                // the way.
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                            Matrix4x4.CreateTranslation(_localPosition);
                _world = _parent is null ? local : local * _parent.LocalToWorldMatrix;
                _worldDirty = false;
            }
            return _world;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            if (_worldToLocalDirty)
            {
                // A matrix without an inverse, such as one with a zero scale, falls back to
                // identity, so InverseTransformPoint then returns the world point unchanged.
                _worldToLocal = Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;
                _worldToLocalDirty = false;
            }
            return _worldToLocal;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    /// <summary>
    /// Uses rotation alone, so position and scale have no effect on directions.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>
    /// A local delta is turned but not scaled: facing 90 degrees about Y, (0, 0, 1) moves the
    /// object one world unit along X.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>
    /// Multiplying on the right turns about the object's own axes; normalizing stops rounding
    /// errors from building up over repeated calls.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = Quaternion.Normalize(_localRotation * Mathf.Euler(eulerDegrees));

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        // A target closer than about a millionth of a unit gives no usable direction, so the
        // rotation stays.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Mathf.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// Must not stop early at a transform that is already dirty: reading a child's Rotation cleans
    /// only the child, so a clean child can sit below a dirty parent.
    /// </summary>
    private void MarkDirty()
    {
        ChangeStamp++;
        Version++;
        _worldDirty = _worldToLocalDirty = _rotationDirty = true;
        for (var c = Colliders; c is not null; c = c.NextOnTransform) c.World?.MarkMoved(c);
        var children = _children;
        if (children is null) return;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }
}
