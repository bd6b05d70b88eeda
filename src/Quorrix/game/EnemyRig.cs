using Engine;
using Engine.Rendering;

namespace Quorrix.Game;

/// <summary>On each of an enemy's model looks: where its arms turn, where it holds its gear, and its colours.</summary>
public sealed class EnemyRig : Component
{
    /// <summary>The sliceable body of this look.</summary>
    public Transform? Body;
    public Transform? ShoulderLeft;
    public Transform? ShoulderRight;
    public Transform? HandLeft;
    public Transform? HandRight;
    /// <summary>Where a mask sits.</summary>
    public Transform? Face;
    /// <summary>The look's main colour (its blood takes it).</summary>
    public Color SkinColor = Color.White;
    /// <summary>The body mesh and main colour for an enemy level (colours by strength); none keeps the authored look.</summary>
    public Func<int, (Mesh Mesh, Color Skin)>? Skins;

    /// <summary>Colours the look for an enemy of <paramref name="level"/>.</summary>
    public void ApplyLevel(int level)
    {
        if (Skins is null || !EngineObject.Exists(Body)) return;
        var (mesh, skin) = Skins(level);
        if (Body.GetComponent<MeshRenderer>() is { } renderer) renderer.Mesh = mesh;
        SkinColor = skin;
    }
}
