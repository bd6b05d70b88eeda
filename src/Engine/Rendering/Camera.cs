using System.Numerics;

namespace Engine.Rendering;

/// <summary>A perspective camera; the most recently enabled one is the main camera.</summary>
public sealed class Camera : Behaviour
{
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 500f;

    /// <summary>The most recently enabled camera of the running world.</summary>
    public static Camera? Main => EngineContext.HasCurrent ? EngineContext.Current.Render.MainCamera : null;

    /// <summary>View matrix (row-vector convention) looking along the camera's +Z.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateLookAtLeftHanded(t.Position, t.Position + t.Forward, t.Up);
        }
    }

    public bool WorldToScreenPoint(Vector3 world, int width, int height, out Vector2 screen)
    {
        var view = ViewMatrix;
        var proj = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(FieldOfView * Mathf.Deg2Rad, width / (float)height, NearClip, FarClip);
        var clip = Vector4.Transform(new Vector4(world, 1f), view * proj);
        screen = default;
        if (clip.W <= 1e-5f) return false;
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        screen = new Vector2((nx * 0.5f + 0.5f) * width, (1f - (ny * 0.5f + 0.5f)) * height);
        return true;
    }
}

/// <summary>The scene's one directional light; it shines along its object's forward axis.</summary>
public sealed class DirectionalLight : Behaviour
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
}
