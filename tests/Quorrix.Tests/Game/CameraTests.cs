/*
 * Checks camera framing and camera shake by projecting world points through a real camera and
 * measuring where they land on the screen. One theory feeds a box straight to the fitting code.
 * The view tests instead load the whole game scene, either with a generated level or with a level
 * from the library, and play it by key presses or a solver's plan. The shake tests build a bare
 * camera rig and step the host past each reset. The shared world belongs to the test instance and
 * is disposed with it, and temporary level folders are deleted by the test that made them.
 */
using System.Numerics;
using Engine;
using Engine.Cameras;
using Engine.Platform;
using Engine.Rendering;
using Quorrix.Content;
using Quorrix.Economy;
using Quorrix.Game;
using Quorrix.Levels;
using ZorvekNavigation;

namespace Quorrix.Tests.Game;

/// <summary>Framing of the start, follow and finish views, and the two shakes with their real-time resets.</summary>
public sealed class CameraTests : IDisposable
{
    /// <summary>
    /// Slack in fractions of the screen, so rounding at an exactly fitted edge does not fail a
    /// test: 0.004 of a side of 1000 pixels is 4 pixels.
    /// </summary>
    private const float Tolerance = 0.004f;
    private readonly GameWorld _world = new(withInput: false);

    public void Dispose() => _world.Dispose();

    /// <summary>Where a world point lands, in fractions of the screen from its bottom-left corner.</summary>
    private static Vector2 OnScreen(Camera camera, Vector3 p)
    {
        // The camera reports pixels with y growing downwards, so y is flipped to match ScreenArea,
        // whose Top is the larger number. With a height of 1000, a pixel y of 250 becomes 0.75. A
        // point the camera cannot project fails here, before its coordinates are used.
        Assert.True(camera.WorldToScreenPoint(p, Screen.Width, Screen.Height, out var px), $"{p} is behind the camera");
        return new Vector2(px.X / Screen.Width, 1f - px.Y / Screen.Height);
    }

    private static void Inside(Vector2 s, ScreenArea area, string what)
    {
        Assert.True(s.X >= area.Left - Tolerance && s.X <= area.Right + Tolerance
                    && s.Y >= area.Bottom - Tolerance && s.Y <= area.Top + Tolerance, $"{what} at {s} is outside {area}");
    }

    [Theory]
    [InlineData(14f, 22f, 62f)]
    [InlineData(128f, 400f, 78f)]  // the largest grid, 64 x 200 cells
    [InlineData(128f, 20f, 62f)]
    [InlineData(14f, 400f, 70f)]
    [InlineData(4f, 4f, 40f)]
    public void A_box_is_fitted_inside_the_area_and_fills_it_on_one_axis(float width, float depth, float pitch)
    {
        // The area is 0.90 of the screen wide and 0.62 high and sits off centre vertically, so a
        // fit that merely centred the box on the screen would miss it.
        var area = new ScreenArea(0.05f, 0.25f, 0.95f, 0.87f);
        var min = new Vector3(-3f, 0f, 5f);
        var max = min + new Vector3(width, 2f, depth);
        var corners = new List<Vector3>();
        // The eight corners are enough: a box is convex, so when they all project inside the
        // rectangle, everything between them does too.
        foreach (float x in new[] { min.X, max.X })
        foreach (float y in new[] { min.Y, max.Y })
        foreach (float z in new[] { min.Z, max.Z })
            corners.Add(new Vector3(x, y, z));
        var rotation = Mathf.Euler(pitch, 0f, 0f);
        // The aspect given here has to agree with the Screen size that OnScreen divides by.
        // Otherwise the position would be solved for one frustum and checked against another.
        var at = CameraFraming.Fit(corners, rotation, 60f, 540f / 1170f, area);
        Assert.NotNull(at);

        var cam = new GameObject("probe").AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClip = 5000f;
        cam.Transform.Position = at.Value;
        cam.Transform.Rotation = rotation;
        var shots = corners.Select(c => OnScreen(cam, c)).ToList();
        foreach (var (s, i) in shots.Select((s, i) => (s, i))) Inside(s, area, $"corner {corners[i]}");
        // The span of the projected corners as a share of the area's own span: corners from 0.05
        // to 0.95 across an area of the same width give 1.
        float fillX = (shots.Max(s => s.X) - shots.Min(s => s.X)) / (area.Right - area.Left);
        float fillY = (shots.Max(s => s.Y) - shots.Min(s => s.Y)) / (area.Top - area.Bottom);
        // The larger share must be close to 1, which proves the camera is no farther away than
        // needed. The smaller one is left free, because a long narrow box can touch the limits on
        // one axis alone.
        Assert.InRange(MathF.Max(fillX, fillY), 0.95f, 1.001f);
        // With no points there is nothing to frame, and the result is null instead of some default
        // position.
        Assert.Null(CameraFraming.Fit([], rotation, 60f, 0.5f, area));
    }

    /// <summary>A level of the given grid size, written beside the test and loaded into the game scene.</summary>
    private static string WriteLevel(int cols, int rows)
    {
        // The GUID gives each call a folder of its own, so runs cannot read each other's levels.
        // The caller has to delete it.
        string dir = Path.Combine(Path.GetTempPath(), "quorrix-cam-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var grid = new List<string>();
        int mid = cols / 2;
        for (int r = 0; r < rows; r++)
        {
            var line = new char[cols];
            for (int c = 0; c < cols; c++)
            {
                // Three steps decide a cell, and later ones override earlier ones: a wall border
                // around open floor, then rows 1 to 3 walled except for the middle column, then
                // the start. For 5 x 6 the rows are #####, ##K##, ##.##, ##F##, #S..# and #####.
                // Six rows is the least that keeps the start row below the walled rows.
                char ch = r == 0 || r == rows - 1 || c == 0 || c == cols - 1 ? '#' : '.';
                if (r is >= 1 and <= 3) ch = c != mid ? '#' : r == 1 ? 'K' : r == 3 ? 'F' : '.';
                if (r == rows - 2 && c == 1) ch = 'S';
                line[c] = ch;
            }
            grid.Add(new string(line));
        }
        // The list file names the level without its extension, and the level file has to carry
        // that same name.
        File.WriteAllText(Path.Combine(dir, "levels.txt"), "big\n");
        File.WriteAllText(Path.Combine(dir, "big.level"),
            "[level]\ntitle = Big\n\n[legend]\nK = enemy level=1 level-end-boss facing=down\n\n[grid]\n" + string.Join('\n', grid) + "\n");
        return dir;
    }

    /// <summary>
    /// Loads the game scene and returns once it can be played. Without a directory the library's
    /// own levels are used, which is how the finish test reaches its level by number.
    /// </summary>
    private void Load(string? levelDirectory = null, int playerLevel = 1)
    {
        // Stored before the scene is built, so that the build can already see it. Levels count
        // from one here: the finish test passes its list index plus 1.
        Preferences.SetInt(StatKeys.PlayerLevel, playerLevel);
        EngineContext.Current.LoadScene("game", () => GameScene.Build(null, levelDirectory));
        // All three conditions matter: the in-game panel is showing, input is being taken, and the
        // cover has gone. A key pressed earlier could be lost, and the view would not yet be
        // settled.
        Assert.True(_world.RunUntil(() => Nav.Panel.CompareActiveContentType(GameContentTypes.InGamePanel)
                                          && InputController.Instance!.IsActive
                                          && !CrossfadeBehaviour.Instance!.GameObject.ActiveSelf, 5));
        _world.Host.Step(1.2); // the start view's blend
    }

    [Theory]
    [InlineData(5, 6)]
    [InlineData(64, 200)]
    [InlineData(64, 12)]
    [InlineData(7, 200)]
    public void The_start_view_shows_every_cell_of_a_level_of_any_size_inside_its_area(int cols, int rows)
    {
        string dir = WriteLevel(cols, rows);
        try
        {
            Load(dir);
            var targets = EngineObject.FindFirstObjectByType<CameraTargets>()!;
            var camera = Camera.Main!;
            var level = InGameController.Instance!.CurrentLevel!;
            foreach (var r in level.GetComponentsInChildren<MeshRenderer>())
            {
                // Flattening to the ground and adding one unit each way gives the cell's 2 x 2
                // footprint, so the outer edges of the border cells are checked and not just their
                // centres.
                var p = r.Transform.Position with { Y = 0f };
                foreach (var corner in new[] { new Vector3(-1, 0, -1), new Vector3(1, 0, 1), new Vector3(-1, 0, 1), new Vector3(1, 0, -1) })
                    Inside(OnScreen(camera, p + corner), targets.StartArea, r.GameObject.Name);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_follow_view_draws_back_to_keep_a_long_dash_and_its_end_in_view_then_comes_back()
    {
        string dir = WriteLevel(40, 14);
        try
        {
            Load(dir);
            _world.KeyPress(Key.Space); // the first press: follow camera
            _world.Host.Step(1);
            var framing = EngineObject.FindFirstObjectByType<DashFraming>()!;
            var hero = EngineObject.FindFirstObjectByType<PlayerMovementController>()!;
            Assert.Equal(1f, framing.Zoom, 2);
            var before = hero.Transform.Position;
            _world.KeyPress(Key.Right);
            Assert.True(hero.IsMove);
            var target = hero.DashTarget;
            // Guards the set-up. From column 1 to column 38 is 37 cells of 2 units, about 74
            // units, far too long for the resting view to hold.
            Assert.True(target.X - before.X > 50f);
            var camera = Camera.Main!;
            bool sawTarget = false;
            float widest = 1f;
            // Each pass checks first and then advances one frame, so the very first frame of the
            // dash is covered too. The end point may start off screen, hence a flag that stays set
            // once it has been seen.
            while (hero.IsMove)
            {
                // every frame of the dash shows the character; its end comes into view on the way
                Inside(OnScreen(camera, hero.Transform.Position), ScreenArea.Full, "the character");
                var t = OnScreen(camera, target);
                sawTarget |= t.X is >= 0f and <= 1f && t.Y is >= 0f and <= 1f;
                widest = MathF.Max(widest, framing.Zoom);
                _world.Host.Frame();
            }
            Assert.True(sawTarget, "the dash's end was never in view");
            Assert.True(widest > 3f, $"zoom {widest}");
            _world.Host.Step(1.5);
            Assert.Equal(1f, framing.Zoom, 2);
            Inside(OnScreen(camera, hero.Transform.Position), new ScreenArea(0.4f, 0.4f, 0.6f, 0.6f), "the character at rest");
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_finish_view_shows_the_character_and_the_level_end_boss_above_the_bar()
    {
        var library = LevelLibrary.Load();
        int index = library.Names.ToList().IndexOf("grand_tour");
        // The solver's plan is replayed by PlayToFinish, so the test needs no hand-written swipes
        // for this level.
        var plan = LevelSolver.Solve(library.Levels[index]).Plan;
        Load(playerLevel: index + 1);
        var hero = EngineObject.FindFirstObjectByType<PlayerMovementController>()!;
        Assert.True(_world.PlayToFinish(plan));
        _world.Host.Step(1.2);
        var area = EngineObject.FindFirstObjectByType<CameraTargets>()!.FinishArea;
        var camera = Camera.Main!;
        var boss = EngineObject.FindObjectsByType<EnemyBehaviour>().Single(e => e.IsLevelEndBoss);
        Inside(OnScreen(camera, hero.Transform.Position), area, "the character");
        // The offsets of 2 units for the character and 4 for the boss test the tops of the
        // figures, since a position alone is the point at their feet.
        Inside(OnScreen(camera, hero.Transform.Position + new Vector3(0, 2, 0)), area, "the character's head");
        Inside(OnScreen(camera, boss.Transform.Position), area, "the boss");
        Inside(OnScreen(camera, boss.Transform.Position + new Vector3(0, 4, 0)), area, "the boss's head");
    }

    [Fact]
    public void A_death_visibly_shakes_the_view_for_about_a_second_and_leaves_the_hero_lying_on_the_ground()
    {
        Load();
        _world.KeyPress(Key.Space); // the first press: the follow camera
        _world.Host.Step(1.5);
        var main = Camera.Main!;
        var live = VirtualCamera.Live!;
        // One number for how far the rendered camera has strayed from the virtual one. The
        // absolute dot product is used because a quaternion and its negative are the same
        // rotation, and the factor 10 makes small turns count: 10 degrees adds about 0.04.
        float Offset() => Vector3.Distance(main.Transform.Position, live.Transform.Position)
                          + 10f * (1f - MathF.Abs(Quaternion.Dot(main.Transform.Rotation, live.Transform.Rotation)));
        Assert.True(Offset() < 1e-3f);
        var player = PlayerBehaviour.Current!;
        player.KillPlayer();
        float strongest = 0f;
        // Keeps the maximum over the frames, because a shake swings through its centre and a
        // single sample could catch it near zero.
        for (int i = 0; i < 50; i++)
        {
            _world.Host.Frame();
            strongest = MathF.Max(strongest, Offset());
        }
        // about a third of a unit at the camera: a cell-sized jolt on the ground far below
        Assert.True(strongest > 0.2f, $"shake {strongest}");
        _world.Host.Step(1.5);
        Assert.True(Offset() < 1e-3f, $"still shaking: {Offset()}");

        var model = player.Model!;
        // Standing upright the model's up vector has a y of 1; near 0 it points along the ground.
        // The height range then rules out a body sunk into the floor or hovering.
        Assert.True(MathF.Abs(model.Up.Y) < 0.1f, $"the hero is not lying: up {model.Up}");
        Assert.InRange(model.Position.Y, 0.2f, 0.6f);
    }

    /// <summary>
    /// Builds the least a shake needs: a controller and one follow camera with its noise on the
    /// same object. The camera is entered in Cams before CamChange asks for it by type.
    /// </summary>
    private static CameraController Shaker(out CameraNoise noise)
    {
        var controller = new GameObject("Cameras").AddComponent<CameraController>();
        var cam = new GameObject("FollowCam", controller.Transform);
        cam.AddComponent<VirtualCamera>();
        noise = cam.AddComponent<CameraNoise>();
        controller.Cams[CamType.FollowCam] = cam;
        controller.CamChange(CamType.FollowCam);
        return controller;
    }

    [Fact]
    public void A_hit_shakes_for_one_real_second_and_a_second_hit_does_not_push_back_the_first_reset()
    {
        var controller = Shaker(out var noise);
        Time.TimeScale = 0f; // real time: the reset comes even with the game stopped
        controller.ShakeCam();
        Assert.Equal(1f, noise.FrequencyGain);
        _world.Host.Step(0.6);
        controller.ShakeCam();
        // Now 1.05 s after the first hit but only 0.45 s after the second. A gain of 0 therefore
        // shows that the first hit's reset still fired on its own schedule.
        _world.Host.Step(0.45);
        Assert.Equal(0f, noise.FrequencyGain);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void A_final_dash_tap_shakes_with_the_fill_for_half_a_real_second()
    {
        var controller = Shaker(out var noise);
        controller.ShakeCamWithValue(0.35f);
        Assert.Equal(0.35f, noise.FrequencyGain);
        // The two steps bracket the half second: at 0.4 s the gain is still the value passed in,
        // and at 0.55 s it is back to 0.
        _world.Host.Step(0.4);
        Assert.Equal(0.35f, noise.FrequencyGain);
        _world.Host.Step(0.15);
        Assert.Equal(0f, noise.FrequencyGain);
    }
}
