namespace Engine.Rendering;

/// <summary>Draws a mesh with the object's world transform and a flat colour.</summary>
public sealed class MeshRenderer : Behaviour, IRenderable
{
    public Mesh? Mesh { get; set; }
    public Color Color { get; set; } = Color.White;
    public DrawFlags Flags { get; set; }

    public void Collect(DrawList list)
    {
        if (Mesh is null || Color.A <= 0f) return;
        list.Meshes.Add(new MeshDraw { Mesh = Mesh, World = Transform.LocalToWorldMatrix, Color = Color, Flags = Flags });
    }
}
