using System.Numerics;
using Engine.Rendering;

namespace Engine.Slicing;

/// <summary>What a cut produced.</summary>
public sealed class SliceOutcome
{
    public required Sliceable Source { get; init; }
    public required int SliceId { get; init; }
    /// <summary>The piece on the side the cut normal points to.</summary>
    public required GameObject Positive { get; init; }
    public required GameObject Negative { get; init; }
}

/// <summary>Something that can be asked to cut itself along a plane.</summary>
public interface ISliceable
{
    /// <summary>Cuts along the plane through <paramref name="worldPoint"/> with <paramref name="worldNormal"/>; false when nothing was cut.</summary>
    bool Slice(Vector3 worldPoint, Vector3 worldNormal, int sliceId, Action<SliceOutcome>? onSliced = null);
}

/// <summary>
/// A part (an object with a <see cref="MeshRenderer"/>) that a cut replaces by two pieces. The pieces take the
/// part's place under the same parent, carry the part's colour baked into their vertices with coloured caps,
/// and fly apart with a small impulse. A part is cut at most once per slice id.
/// </summary>
public sealed class Sliceable : Behaviour, ISliceable
{
    // the ids of the slices that made or cut this part; never changed in place, so pieces share their part's
    private int[] _sliceIds = [];
    // a piece's own mesh and renderer: the mesh's arrays go back to the cutter when the piece is destroyed
    private Mesh? _ownMesh;
    private MeshRenderer? _ownRenderer;

    /// <summary>The motion every new piece gets unless a sliceable has its own <see cref="BodyFactory"/>: physics bodies.</summary>
    public static ISliceBodyFactory DefaultBodyFactory { get; set; } = new RigidbodySliceBodyFactory();

    public ISliceBodyFactory? BodyFactory { get; set; }
    /// <summary>Colour of the cut faces.</summary>
    public Color CapColor { get; set; } = new(0.86f, 0.18f, 0.24f);
    /// <summary>Speed (units/s) at which each piece leaves along its side of the cut.</summary>
    public float SeparationSpeed { get; set; } = 1f;
    /// <summary>Upward speed (units/s) each piece gets.</summary>
    public float UpwardSpeed { get; set; } = 1.2f;
    /// <summary>Largest spin (radians/s) each piece gets.</summary>
    public float SpinSpeed { get; set; } = 4f;
    /// <summary>Pieces can be cut again by later slices.</summary>
    public bool PiecesSliceable { get; set; } = true;

    /// <summary>True once this part has been replaced by its pieces.</summary>
    public bool IsSliced { get; private set; }

    /// <summary>Raised after every cut of this part.</summary>
    public event Action<SliceOutcome>? Sliced;

    public bool HasSlice(int sliceId) => Array.IndexOf(_sliceIds, sliceId) >= 0;

    public bool Slice(Vector3 worldPoint, Vector3 worldNormal, int sliceId, Action<SliceOutcome>? onSliced = null)
    {
        // A hidden or switched-off part is not there to be cut.
        if (!IsActiveAndEnabled || IsSliced || HasSlice(sliceId)) return false;
        if (!IsFinite(worldPoint) || !IsFinite(worldNormal) || worldNormal.LengthSquared() < 1e-12f)
        {
            Log.Warning($"Sliceable '{Name}': cannot cut with point {worldPoint} and normal {worldNormal} (slice {sliceId}).");
            return false;
        }
        var renderer = GetComponent<MeshRenderer>();
        if (renderer?.Mesh is not { } mesh)
        {
            Log.Warning($"Sliceable '{Name}' has no mesh renderer with a mesh; nothing to cut (slice {sliceId}).");
            return false;
        }

        var t = Transform;
        var n = Vector3.Normalize(worldNormal);
        var localPlane = ToLocalPlane(t, worldPoint, n);
        if (localPlane is not { } plane) return false;
        var result = MeshSlicer.Slice(mesh, plane, new SliceOptions { CapColor = CapColor, SurfaceTint = renderer.Color });
        if (result is null) return false; // the plane misses this part: not a cut

        var ids = new int[_sliceIds.Length + 1];
        _sliceIds.CopyTo(ids, 0);
        ids[^1] = sliceId;
        _sliceIds = ids;
        IsSliced = true;
        var positive = MakePiece(result.Positive, "A", renderer, n, sliceId);
        var negative = MakePiece(result.Negative, "B", renderer, -n, sliceId);

        // Children ride along with the piece on their side of the cut.
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i);
            bool onPositive = Vector3.Dot(child.Position - worldPoint, n) >= 0f;
            child.SetParent((onPositive ? positive : negative).Transform, true);
        }
        renderer.Enabled = false;
        foreach (var c in GameObject.Components)
            if (c is Collider col) col.Enabled = false;

        var outcome = new SliceOutcome { Source = this, SliceId = sliceId, Positive = positive, Negative = negative };
        try { onSliced?.Invoke(outcome); }
        catch (Exception ex) { Log.Exception(ex); }
        Sliced?.Invoke(outcome);
        return true;
    }

    protected internal override void OnDestroy()
    {
        if (_ownMesh is { } mesh && _ownRenderer is { } renderer) PieceArrays.ReturnWhenGone(renderer, mesh);
        _ownMesh = null;
        _ownRenderer = null;
    }

    /// <summary>FNV-1a: the same on every run (string hash codes are not).</summary>
    private static uint StableHash(string text)
    {
        uint h = 2166136261u;
        foreach (char c in text) { h ^= c; h *= 16777619u; }
        return h;
    }

    /// <summary>Next value in [-1, 1] of a small hash sequence.</summary>
    private static float Unit(ref uint h)
    {
        h ^= h >> 16; h *= 0x7FEB352Du; h ^= h >> 15; h *= 0x846CA68Bu; h ^= h >> 16;
        return (h >> 8) * (2f / 16777216f) - 1f;
    }

    private GameObject MakePiece(Mesh cut, string suffix, MeshRenderer source, Vector3 awayWorld, int sliceId)
    {
        var t = Transform;
        var mesh = MeshSlicer.RecenterInPlace(cut, out var centre); // the cut's piece is ours alone
        var piece = new GameObject($"{GameObject.Name} {suffix}") { Tag = GameObject.Tag, Layer = GameObject.Layer };
        var pt = piece.Transform;
        pt.SetParent(t.Parent, false);
        pt.LocalRotation = t.LocalRotation;
        pt.LocalScale = t.LocalScale;
        pt.LocalPosition = t.LocalPosition + Vector3.Transform(centre * t.LocalScale, t.LocalRotation);

        var r = piece.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Color = Color.White; // the part's colour is baked into the vertices, so caps keep theirs
        r.Flags = source.Flags;

        if (PiecesSliceable)
        {
            var s = piece.AddComponent<Sliceable>();
            s.CapColor = CapColor; s.SeparationSpeed = SeparationSpeed; s.UpwardSpeed = UpwardSpeed;
            s.SpinSpeed = SpinSpeed; s.BodyFactory = BodyFactory;
            s._sliceIds = _sliceIds;
            s._ownMesh = mesh;
            s._ownRenderer = r;
        }

        var velocity = awayWorld * SeparationSpeed + Vector3.UnitY * UpwardSpeed;
        // Tumble away from the cut: spin about an axis in the cut plane, with a little seeded variety.
        var axis = Vector3.Cross(Vector3.UnitY, awayWorld);
        if (axis.LengthSquared() < 1e-6f) axis = Vector3.UnitX;
        // Seeded by the slice and the side, not the engine's generator, so cuts never shift the game's random sequence.
        uint h = (uint)sliceId * 0x9E3779B1u ^ StableHash(GameObject.Name) ^ (suffix == "A" ? 0x85EBCA6Bu : 0xC2B2AE35u);
        var wobble = new Vector3(Unit(ref h), Unit(ref h), Unit(ref h));
        axis = Vector3.Normalize(Vector3.Normalize(axis) + wobble * 0.35f);
        var spin = axis * (SpinSpeed * (0.5f + 0.25f * (Unit(ref h) + 1f)));
        (BodyFactory ?? DefaultBodyFactory).Attach(piece, mesh, velocity, spin);
        return piece;
    }

    /// <summary>The world plane in the part's own space (handles non-uniform scale).</summary>
    private static Plane? ToLocalPlane(Transform t, Vector3 point, Vector3 normal)
    {
        var tangent = Vector3.Cross(normal, MathF.Abs(normal.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        tangent = Vector3.Normalize(tangent);
        var bitangent = Vector3.Cross(normal, tangent);
        var p = t.InverseTransformPoint(point);
        var a = t.InverseTransformPoint(point + tangent) - p;
        var b = t.InverseTransformPoint(point + bitangent) - p;
        var n = Vector3.Cross(a, b);
        if (n.LengthSquared() < 1e-20f) return null; // collapsed scale: nothing sensible to cut
        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, t.InverseTransformPoint(point + normal) - p) < 0f) n = -n;
        return new Plane(n, -Vector3.Dot(n, p));
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
