/*
 * Generates a repeatable level, loads it into a headless host, and times the same ray casts and
 * physics steps with the grid broadphase on and then off. Run is an iterator: setup and ray
 * timings happen when the first figure is requested, and the dashing body is created only after
 * the ray figures have been yielded, so it affects neither them nor the collider count. The timing
 * bodies are local functions that share the physics world and the hit counter, and
 * physics.UseBroadphase selects the mode, so it must be set before each warm-up and measurement.
 */
using System.Numerics;
using System.Text;
using Engine;
using Engine.Hosting;
using Quorrix.Content;
using Quorrix.Levels;

namespace Quorrix.Bench;

/// <summary>
/// Ray casts in a built 500-cell level (25 × 20 cells: ground, walls, stop points, enemies) through the grid
/// broadphase against a scan of the same colliders, and the cost of a physics step with a dash sweeping across.
/// </summary>
public static class PhysicsBench
{
    private const int Columns = 25, Rows = 20;

    private static string LevelText()
    {
        // The fixed seed yields the same level on each run, which keeps figures comparable between
        // runs.
        var rng = new System.Random(5);
        var grid = new StringBuilder();
        for (int r = 0; r < Rows; r++)
        {
            for (int c = 0; c < Columns; c++)
            {
                // Border cells are walls and draw no random number. Inside, ten equally likely
                // values give about 20% '#', 10% each of '*', 'e' and '_', and 50% '.'.
                char ch = r == 0 || c == 0 || r == Rows - 1 || c == Columns - 1 ? '#' : rng.Next(10) switch
                {
                    0 or 1 => '#',
                    2 => '*',
                    3 => 'e',
                    4 => '_',
                    _ => '.',
                };
                // The fixed cells in column 12 overwrite the drawn character after the draw, so
                // they don't shift the random sequence for the cells that follow.
                if (r == 1 && c == 12) ch = 'K';
                if (r == 2 && c == 12) ch = 'F';
                if (r == Rows - 2 && c == 12) ch = 'S';
                grid.Append(ch);
            }
            grid.Append('\n');
        }
        return "[legend]\ne = enemy level=1\nK = enemy level=9 level-end-boss\n[grid]\n" + grid;
    }

    // Tiered compilation swaps in optimised code only after a while; a short count-based warm-up would time the first tier.
    private static void WarmUp(Action action, double seconds = 0.6)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds) action();
    }

    public static IEnumerable<(string Name, double Value, string Unit)> Run()
    {
        var errors = new List<LevelLoadError>();
        // A null level stops the bench with the parser's messages, so nothing is timed on an empty
        // world.
        var level = LevelParser.Parse("bench", "bench.level", LevelText(), errors) ?? throw new InvalidOperationException(string.Join("\n", errors));
        using var host = new HeadlessHost();
        EngineObject.Instantiate(LevelTemplateFactory.Create(level));
        host.Frame();
        var physics = host.Context.Physics;

        // the dash's queries: wall rays from cell centres in all four directions, and ground probes
        var rng = new System.Random(11);
        var origins = new Vector3[256];
        var dirs = new Vector3[256];
        var axes = new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ };
        for (int i = 0; i < origins.Length; i++)
        {
            // Next excludes its upper bound, so columns run 1 to 23 and rows 1 to 18, leaving out
            // the border. Doubling turns an index into a position: column 5 becomes x = 10.
            origins[i] = new Vector3(rng.Next(1, Columns - 1) * 2, 1, rng.Next(1, Rows - 1) * 2);
            // The mask cycles through the four axes, giving 64 of the 256 rays to each; it relies
            // on axes having exactly four entries.
            dirs[i] = axes[i & 3];
        }
        int hits = 0;
        void Batch()
        {
            for (int i = 0; i < origins.Length; i++)
            {
                if (physics.Raycast(origins[i], dirs[i], out _, 100f, LevelLayers.WallMask)) hits++;
                // The probe drops 3 units ahead of the origin, one and a half cells: from x = 10
                // heading +X it falls at x = 13, midway between the centres at 12 and 14.
                if (physics.Raycast(origins[i] + dirs[i] * 3, -Vector3.UnitY, out _, 10f, LevelLayers.GroundMask)) hits++;
            }
        }
        // Each origin casts a wall ray and a ground probe, so a batch is 512 rays; dividing by
        // this turns per-batch figures into per-ray ones.
        int raysPerBatch = origins.Length * 2;

        physics.UseBroadphase = true;
        WarmUp(Batch);
        double grid = Measure.MedianMicroseconds(Batch, samples: 31, batch: 4, warmup: 20) / raysPerBatch;
        double gridBytes = Measure.BytesPerCall(Batch, calls: 50, warmup: 5) / raysPerBatch;
        physics.UseBroadphase = false;
        // Warmed up again because the scan takes a different path from the one just timed.
        WarmUp(Batch);
        double scan = Measure.MedianMicroseconds(Batch, samples: 31, batch: 4, warmup: 20) / raysPerBatch;
        physics.UseBroadphase = true;

        // random rays of any direction from anywhere over the level, the grid's worst kind of query
        var anyOrigins = new Vector3[256];
        var anyDirs = new Vector3[256];
        for (int i = 0; i < anyOrigins.Length; i++)
        {
            anyOrigins[i] = new Vector3((float)rng.NextDouble() * Columns * 2, (float)rng.NextDouble() * 4f, (float)rng.NextDouble() * Rows * 2);
            // Draws from a cube and keeps only points inside the unit ball, so directions don't
            // bunch towards the cube's corners: (0.9, 0.9, 0) has squared length 1.62 and is
            // redrawn. The lower bound keeps near-zero vectors away from Normalize.
            Vector3 d;
            do d = new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1);
            while (d.LengthSquared() is < 1e-4f or > 1f);
            anyDirs[i] = Vector3.Normalize(d);
        }
        void AnyBatch()
        {
            for (int i = 0; i < anyOrigins.Length; i++)
                if (physics.Raycast(anyOrigins[i], anyDirs[i], out _, 100f)) hits++;
        }
        WarmUp(AnyBatch);
        double anyGrid = Measure.MedianMicroseconds(AnyBatch, samples: 31, batch: 4, warmup: 20) / anyOrigins.Length;
        physics.UseBroadphase = false;
        WarmUp(AnyBatch);
        double anyScan = Measure.MedianMicroseconds(AnyBatch, samples: 31, batch: 4, warmup: 20) / anyOrigins.Length;
        physics.UseBroadphase = true;

        yield return ($"colliders in the 500-cell level", physics.ColliderCount, "colliders");
        // Scan time over grid time, so a value above 1 means the grid is faster: 2 us against 0.5
        // us gives 4.
        yield return ("ray cast speed-up of the grid, random rays of any direction", anyScan / anyGrid, "x");
        yield return ("ray cast, grid broadphase", grid, "us/ray");
        yield return ("ray cast, scan of every collider", scan, "us/ray");
        yield return ("ray cast speed-up of the grid", scan / grid, "x");
        yield return ("allocated per ray cast, grid", gridBytes, "bytes/ray");

        // a kinematic body dashing back and forth across the level, swept every physics step
        var player = new GameObject("player") { Tag = LevelTags.Player };
        player.AddComponent<Rigidbody>().IsKinematic = true;
        var body = player.AddComponent<CapsuleCollider>();
        body.Radius = 0.4f;
        body.Height = 1.8f;
        // Half the height, so the capsule spans y = 0 to 1.8 when the object stands at y = 0.
        body.Center = new Vector3(0, 0.9f, 0);
        // the physics step is the engine's own (the frame calls it); bind it directly to time it alone
        var stepPhysics = (Action<float>)typeof(PhysicsWorld).GetMethod("Step", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .CreateDelegate(typeof(Action<float>), physics);
        float x = 2;
        float step = 1.7f;
        void Dash()
        {
            x += step;
            // Reverses only after a limit is passed: 26 steps from 2 reach about 46.2, beyond 46,
            // and the next step goes back to about 44.5.
            if (x > (Columns - 2) * 2 || x < 2) step = -step;
            // Moved before each step so that there is a 1.7 unit path to sweep; z = 20 is row 10,
            // halfway down the level.
            player.Transform.Position = new Vector3(x, 0, 20);
            stepPhysics(0.02f);
        }
        physics.UseBroadphase = true;
        WarmUp(Dash);
        double stepGrid = Measure.MedianMicroseconds(Dash, samples: 31, batch: 20, warmup: 50);
        physics.UseBroadphase = false;
        WarmUp(Dash);
        double stepScan = Measure.MedianMicroseconds(Dash, samples: 31, batch: 20, warmup: 50);
        physics.UseBroadphase = true;
        yield return ("physics step with a sweeping body, grid", stepGrid, "us/step");
        yield return ("physics step with a sweeping body, scan", stepScan, "us/step");
        GC.KeepAlive(hits);
    }
}
