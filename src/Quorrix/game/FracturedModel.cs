using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Rendering;
using Engine.Slicing;

namespace Quorrix.Game;

/// <summary>
/// A pre-shattered model: when shown, its chunks burst away from its centre, tumble and come to rest on the
/// ground.
/// </summary>
public sealed class FracturedModel : Behaviour
{
    /// <summary>Outward speed (units/s) of the chunks.</summary>
    public float BurstSpeed { get; set; } = 3f;
    /// <summary>Height of the burst's centre in the model's own space.</summary>
    public float CentreHeight { get; set; } = 0.85f;
    /// <summary>Layers the chunks rest on; none: a flat ground at height 0.</summary>
    public int? GroundLayers { get; set; }

    /// <summary>
    /// Chunk meshes with their places in the model's space, made into chunk objects the first time the model is
    /// shown (a model built with its chunks as children leaves this empty).
    /// </summary>
    public IReadOnlyList<(Mesh Mesh, Vector3 Centre)>? Pieces { get; set; }

    private static readonly string[] ChunkNames = new string[32];

    // the chunk meshes are shared by every model of a kind: each one's hull is found once, not at every burst
    private static readonly ConditionalWeakTable<Mesh, KnownShape> Shapes = new();

    private sealed record KnownShape(int Version, Vector3[] Vertices, FallApartShape Shape);

    private static FallApartShape ShapeOf(Mesh mesh)
    {
        if (Shapes.TryGetValue(mesh, out var known) && known.Version == mesh.Version && known.Vertices == mesh.Vertices) return known.Shape;
        var shape = FallApartShape.Of(mesh);
        Shapes.AddOrUpdate(mesh, new KnownShape(mesh.Version, mesh.Vertices, shape));
        return shape;
    }

    private static string ChunkName(int i) =>
        i < ChunkNames.Length ? ChunkNames[i] ??= $"Chunk {i + 1}" : $"Chunk {i + 1}";

    /// <summary>
    /// A chunk object: every level ends in a burst, and the chunks of the last one are handed out again when its level
    /// goes, rather than built anew (they take their mesh, place and motion from the burst that shows them).
    /// </summary>
    private static readonly Template Chunk = new("Chunk", static () =>
    {
        var chunk = new GameObject("Chunk");
        chunk.AddComponent<MeshRenderer>();
        return chunk;
    }) { Reusable = true };

    private void MakeChunks()
    {
        if (Pieces is not { } pieces || Transform.ChildCount > 0) return;
        for (int i = 0; i < pieces.Count; i++)
        {
            var (mesh, centre) = pieces[i];
            var chunk = Instantiate(Chunk, Transform);
            chunk.Name = ChunkName(i);
            chunk.Transform.LocalPosition = centre;
            chunk.GetComponent<MeshRenderer>()!.Mesh = mesh;
        }
    }

    protected override void OnEnable()
    {
        MakeChunks();
        var centre = Transform.TransformPoint(new Vector3(0, CentreHeight, 0));
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var chunk = Transform.GetChild(i);
            if (chunk.GetComponent<MeshRenderer>()?.Mesh is not { } mesh) continue;
            var body = chunk.GetComponent<FallApartBody>() ?? chunk.GameObject.AddComponent<FallApartBody>();
            body.GroundLayers = GroundLayers;
            body.SetShape(ShapeOf(mesh));
            var away = chunk.Position - centre;
            away = away.LengthSquared() < 1e-6f ? Vector3.UnitY : Vector3.Normalize(away);
            // a fixed spread per chunk keeps runs repeatable
            float k = 0.75f + 0.5f * ((i * 7919 % 13) / 12f);
            var spin = Vector3.Cross(Vector3.UnitY, away) * (4f * k) + new Vector3(0, 1.5f * (k - 1f), 0);
            body.Push(away * BurstSpeed * k + Vector3.UnitY * (2f + BurstSpeed * 0.4f), spin);
        }
    }
}
