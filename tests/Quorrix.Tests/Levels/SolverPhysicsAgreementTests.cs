/*
 * Compares LevelSolver's two basic questions, where there is ground and what a wall ray hits, with
 * real ray casts in the built level. It needs no player or swipes: after one frame has spawned the
 * cells, it walks over a grid of whole units and asks both sides at each point.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Quorrix.Content;
using Quorrix.Levels;

namespace Quorrix.Tests.Levels;

/// <summary>The solver's grid model must see exactly what the physics of a built level reports.</summary>
public class SolverPhysicsAgreementTests
{
    public static TheoryData<string> Names => new(LevelLibrary.Load().Names);

    [Theory]
    [MemberData(nameof(Names))]
    public void Wall_rays_and_ground_probes_agree_with_the_built_level(string name)
    {
        var level = LevelLibrary.Load().Levels.Single(l => l.Name == name);
        var solver = new LevelSolver(level);
        using var host = new HeadlessHost();
        EngineObject.Instantiate(LevelTemplateFactory.Create(level));
        host.Frame(); // the builder spawns the cell objects

        // Cells are two units wide and centred on even numbers, so five columns span -1 to 9,
        // outer edges included.
        for (int x = -1; x <= level.Columns * 2 - 1; x++)
        for (int z = -1; z <= level.Rows * 2 - 1; z++)
        {
            bool ground = Engine.Physics.Raycast(new Vector3(x, 1, z), -Vector3.UnitY, 10f, LevelLayers.GroundMask);
            Assert.True(solver.GroundAt(x, z) == ground, $"{name}: ground at ({x}, {z}): solver {solver.GroundAt(x, z)}, physics {ground}");
            // Odd coordinates are cell edges. Ground is compared there too, but wall rays only
            // from cell centres.
            if ((x & 1) != 0 || (z & 1) != 0) continue;
            foreach (var swipe in Enum.GetValues<Swipe>())
            {
                var (dx, dz) = LevelSolver.Vector(swipe);
                var model = solver.WallRay(x, z, swipe);
                bool hit = Engine.Physics.Raycast(new Vector3(x, 1, z), new Vector3(dx, 0, dz), out var h, LevelSolver.WallRayLength, LevelLayers.WallMask);
                Assert.True(model.Found == hit, $"{name}: ray {swipe} from ({x}, {z}): solver {model.Found}, physics {hit}");
                if (!hit) continue;
                // Other tags are reduced to "Wall", the name the model uses for a plain hit.
                string tag = h.GameObject.Tag is LevelTags.Portal or LevelTags.StopPoint or LevelTags.Finish ? h.GameObject.Tag : "Wall";
                Assert.Equal((model.Distance, model.Tag), ((int)MathF.Round(h.Distance), tag));
                // The rounded comparison above would let small deviations through; this one
                // requires the physics distance to be a whole number.
                Assert.Equal(model.Distance, h.Distance);
            }
        }
    }
}
