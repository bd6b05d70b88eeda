using System.Numerics;
using Engine;

namespace Quorrix.Game;

/// <summary>
/// Where to put a camera of a given rotation and field of view so that a set of points fills a part of the screen:
/// every point inside the area, the tighter pair of sides touched. Areas are fractions of the screen, measured from
/// its bottom-left corner, so the interface's top bar and bottom hints can be kept clear.
/// </summary>
public static class CameraFraming
{
    private const int Iterations = 24;

    /// <summary>The camera position, or null when there are no points.</summary>
    public static Vector3? Fit(IReadOnlyList<Vector3> points, Quaternion rotation, float fieldOfView, float aspect, ScreenArea area)
    {
        if (points.Count == 0) return null;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        float tanV = MathF.Tan(Math.Clamp(fieldOfView, 1f, 170f) * 0.5f * Mathf.Deg2Rad);
        float tanH = tanV * MathF.Max(aspect, 1e-3f);
        // target area in normalised device units (-1 … 1)
        float u0 = area.Left * 2f - 1f, u1 = area.Right * 2f - 1f, v0 = area.Bottom * 2f - 1f, v1 = area.Top * 2f - 1f;

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        // indexed loops: a foreach over the interface boxes the list's enumerator on every pass
        int count = points.Count;
        for (int k = 0; k < count; k++) { var p = points[k]; min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        var centre = (min + max) / 2f;
        float radius = MathF.Max((max - min).Length() / 2f, 0.5f);
        var camera = centre - forward * (radius / MathF.Min(tanV, tanH) + radius);

        for (int i = 0; i < Iterations; i++)
        {
            // keep every point in front of the camera before measuring
            float nearest = float.MaxValue;
            for (int k = 0; k < count; k++) nearest = MathF.Min(nearest, Vector3.Dot(points[k] - camera, forward));
            if (nearest < 0.5f) camera -= forward * (0.5f - nearest + radius * 0.5f);

            float umin = float.MaxValue, umax = float.MinValue, vmin = float.MaxValue, vmax = float.MinValue;
            for (int k = 0; k < count; k++)
            {
                var d = points[k] - camera;
                float z = Vector3.Dot(d, forward);
                float u = Vector3.Dot(d, right) / (z * tanH), v = Vector3.Dot(d, up) / (z * tanV);
                umin = MathF.Min(umin, u); umax = MathF.Max(umax, u);
                vmin = MathF.Min(vmin, v); vmax = MathF.Max(vmax, v);
            }
            float depth = Vector3.Dot(centre - camera, forward);
            float scale = MathF.Max((umax - umin) / (u1 - u0), (vmax - vmin) / (v1 - v0));
            // slide sideways so the picture's centre sits on the area's centre, then dolly so it fills the area
            camera += right * (((umin + umax) - (u0 + u1)) / 2f * depth * tanH)
                    + up * (((vmin + vmax) - (v0 + v1)) / 2f * depth * tanV);
            camera -= forward * (depth * (scale - 1f));
        }
        // the last steps leave a hair's breadth either way: err on the side of the margin
        return camera - forward * (Vector3.Dot(centre - camera, forward) * 0.01f);
    }
}

/// <summary>A part of the screen in fractions of its width and height, from the bottom-left corner.</summary>
public readonly record struct ScreenArea(float Left, float Bottom, float Right, float Top)
{
    public static ScreenArea Full => new(0f, 0f, 1f, 1f);
}
