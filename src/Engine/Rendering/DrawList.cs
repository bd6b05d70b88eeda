using System.Numerics;

namespace Engine.Rendering;

[Flags]
public enum DrawFlags { None = 0, Unlit = 1, Transparent = 2, NoShadow = 4 }

public struct MeshDraw
{
    public Mesh Mesh;
    /// <summary>World matrix, row-vector convention (v' = v * M).</summary>
    public Matrix4x4 World;
    public Color Color;
    public DrawFlags Flags;
}

public struct ParticleDraw
{
    public Vector3 Position;
    public float Size;
    public Color Color;
}

/// <summary>A text anchored to a world point, drawn in screen space at its projection.</summary>
public struct LabelDraw
{
    public string Text;
    public Vector3 WorldPosition;
    /// <summary>Font size in reference pixels (1125 wide portrait canvas).</summary>
    public float Size;
    public Color Color;
    public Color Outline;
    /// <summary>Shift of the text's centre from the projected point, in reference pixels (y down): runs of one label.</summary>
    public Vector2 Offset;
}

/// <summary>
/// Interface item kinds. PushClip carries the clip rectangle already intersected with any enclosing clip;
/// PopClip carries the clip that is in force again (the whole window when no clip encloses it).
/// </summary>
public enum UiShape { Rect, RoundedRect, Circle, Text, PushClip, PopClip }

public enum TextAlign { Left, Center, Right }

/// <summary>One interface item in window pixels (origin top-left), in draw order.</summary>
public struct UiDraw
{
    public UiDraw() { }

    public UiShape Shape;
    public float X, Y, Width, Height;
    public Color Color;
    /// <summary>Corner radius for rounded rectangles.</summary>
    public float Radius;
    /// <summary>0..1 share drawn (horizontal fill, or radial for circles); whole by default.</summary>
    public float Fill = 1f;
    public string? Text;
    public float FontSize;
    public TextAlign Align;
    public bool Bold;
    /// <summary>Degrees about the item's centre, clockwise on screen (0 for the usual axis-aligned item).</summary>
    public float Rotation;
}

public struct CameraView
{
    public Vector3 Position;
    public Quaternion Rotation;
    public float FieldOfView;
    public float Near;
    public float Far;
}

/// <summary>Everything one frame would show, built by the engine and drawn (or only inspected) by a host.</summary>
public sealed class DrawList
{
    public readonly List<MeshDraw> Meshes = new(256);
    public readonly List<ParticleDraw> Particles = new(256);
    public readonly List<LabelDraw> Labels = new(32);
    public readonly List<UiDraw> Ui = new(256);

    public CameraView Camera;
    public Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
    public Color LightColor = Color.White;
    public Color Ambient = new(0.45f, 0.45f, 0.5f);
    public Color SkyTop = new(0.45f, 0.7f, 1f);
    public Color SkyBottom = new(0.9f, 0.95f, 1f);
    public int ScreenWidth;
    public int ScreenHeight;

    public void Clear()
    {
        Meshes.Clear();
        Particles.Clear();
        Labels.Clear();
        Ui.Clear();
    }
}
