/*
 * Builds a self-contained scene in one call to Build: global sky and ambient colours, a camera,
 * one directional light, a ground of cubes, some moving shapes and a title. Shape makes each
 * visible solid, and Build then places it and starts its tweens, if it has them. The tweens loop
 * without end and no reference to them is kept here, so nothing in this class stops them.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweening;

namespace Quorrix.Content;

/// <summary>A small lit scene with moving shapes and a label: the window's smoke test and a host sanity check.</summary>
public static class DemoScene
{
    public static void Build()
    {
        RenderSettings.SkyTop = new Color(0.38f, 0.62f, 0.98f);
        RenderSettings.SkyBottom = new Color(0.98f, 0.86f, 0.74f);
        RenderSettings.Ambient = new Color(0.34f, 0.34f, 0.4f);

        var cam = new GameObject("Main Camera");
        cam.AddComponent<Camera>().FieldOfView = 55f;
        cam.Transform.Position = new Vector3(0, 11, -12);
        cam.Transform.LookAt(new Vector3(0, 0, 1.5f));

        var sun = new GameObject("Sun");
        sun.AddComponent<DirectionalLight>().Intensity = 0.75f;
        sun.Transform.EulerAngles = new Vector3(55, 30, 0);

        // checkered pastel ground, 2 x 2 units a cell
        var a = new Color(0.78f, 0.93f, 0.80f);
        var b = new Color(0.68f, 0.86f, 0.72f);
        for (int x = -3; x <= 3; x++)
        for (int z = -2; z <= 6; z++)
        {
            // The lowest bit of x + z alternates between neighbours and holds for negatives too:
            // -3 + -2 = -5 has it set, so that corner gets b.
            var cell = Shape($"Ground {x},{z}", PrimitiveMeshes.Cube, ((x + z) & 1) == 0 ? a : b);
            cell.Transform.Position = new Vector3(x * 2, -0.5f, z * 2);
            cell.Transform.LocalScale = new Vector3(2, 1, 2);
        }

        var hero = Shape("Hero", PrimitiveMeshes.Cylinder, new Color(0.25f, 0.55f, 0.95f));
        hero.Transform.LocalScale = new Vector3(1, 1.6f, 1);
        hero.Transform.Position = new Vector3(-4, 0.8f, 0);
        // The last waypoint is the starting position, so restarting the loop causes no jump.
        hero.Transform.DOPath([new(4, 0.8f, 0), new(4, 0.8f, 8), new(-4, 0.8f, 8), new(-4, 0.8f, 0)], 8f)
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);

        var enemy = Shape("Enemy", PrimitiveMeshes.Sphere, new Color(0.95f, 0.35f, 0.35f));
        enemy.Transform.Position = new Vector3(0, 0.9f, 4);
        enemy.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1.6f);
        // Both tweens last 0.8 seconds each way, so the sphere grows as it rises.
        enemy.Transform.DOScale(2f, 0.8f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        enemy.Transform.DOMoveY(1.6f, 0.8f).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo);

        for (int i = 0; i < 4; i++)
        {
            var wall = Shape($"Wall {i}", PrimitiveMeshes.Cube, new Color(0.55f, 0.5f, 0.72f));
            wall.Transform.Position = new Vector3(-6 + i * 4, 1, 12);
            wall.Transform.LocalScale = new Vector3(2, 2, 2);
            // Turns take 8, 4, 2.67 and 2 seconds for walls 0 to 3; a full 360 degrees ends where
            // it began, so the restart does not show.
            wall.Transform.DORotate(new Vector3(0, 360, 0), 8f / (i + 1), RotateMode.Beyond360)
                .SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
        }

        var label = new GameObject("Title").AddComponent<ScreenLabel>();
        label.Text = "QUORRIX";
        label.FontSize = 64;
        label.Y = 80;
        label.Align = TextAlign.Center;
    }

    private static GameObject Shape(string name, Mesh mesh, Color color)
    {
        var go = new GameObject(name);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Color = color;
        return go;
    }
}
