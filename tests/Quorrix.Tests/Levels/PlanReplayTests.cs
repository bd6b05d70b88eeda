/*
 * Replays solver plans against the physics of levels built by LevelTemplateFactory, so that a plan
 * is known to work beyond the solver's own grid model. The tests spawn a DashDriver at the start,
 * let one frame pass, and then feed it swipes, waiting after each until the dash ends or an
 * outcome is set. DashDriver turns a swipe into a ray cast, the hit into a target, and the target
 * into a tween whose completion ends the move or carries it on through a portal. Trigger contacts
 * and spring events arrive during those tweens and can set the outcome or redirect the dash.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Tweening;
using Quorrix.Content;
using Quorrix.Levels;

namespace Quorrix.Tests.Levels;

/// <summary>
/// Plays each shipped level's plan on the real physics with a small stand-in for the dash movement (the same
/// ray casts, probes, portals, springs and finish run), and checks that it ends the way the solver said.
/// </summary>
public class PlanReplayTests
{
    public static TheoryData<string, double> Cases()
    {
        var data = new TheoryData<string, double>();
        foreach (var name in LevelLibrary.Load().Names)
        {
            // Each level runs at a fine and a coarse frame time, since contacts and tween ends
            // fall on different frames and the result must not depend on that.
            data.Add(name, 1.0 / 60);
            data.Add(name, 0.1);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_solver_plan_wins_when_played_on_the_built_level(string name, double frame)
    {
        var level = LevelLibrary.Load().Levels.Single(l => l.Name == name);
        var plan = LevelSolver.Solve(level);
        using var host = new HeadlessHost(frame);
        EngineObject.Instantiate(LevelTemplateFactory.Create(level));
        var player = DashDriver.Spawn(level.CellPosition(level.Start));
        // The level's cell objects are spawned during this frame; a swipe before it would cast
        // rays into an empty scene.
        host.Frame();

        foreach (var swipe in plan.Plan)
        {
            Assert.Null(player.Outcome);
            player.Swipe(swipe);
            Assert.True(host.RunUntil(() => !player.Moving || player.Outcome is not null, 10), $"{name}: the dash after {swipe} never ended");
        }
        // The run to the finish does not set Moving, so the wait in the loop can return while that
        // run is still going on. This one gives the final dash time to reach the boss.
        host.RunUntil(() => player.Outcome is not null, 10);

        Assert.True(player.Outcome == "won", $"{name} at {frame:0.###} s frames: {player.Outcome ?? "no end"}, level {player.Level}, log: {string.Join(", ", player.Journal)}");
        Assert.Equal(plan.PlayerLevel, player.Level);
    }

    [Theory]
    [InlineData("pecking_order", new[] { Swipe.Right, Swipe.Up }, "killed by a level 3 enemy at level 1")]
    [InlineData("holes", new[] { Swipe.Up }, "fell")]
    [InlineData("mind_the_gap", new[] { Swipe.Right, Swipe.Up, Swipe.Up }, "lost to the boss (2 < 8)")]
    public void Other_plans_end_the_way_the_solver_predicts(string name, Swipe[] swipes, string expected)
    {
        var level = LevelLibrary.Load().Levels.Single(l => l.Name == name);
        var solver = new LevelSolver(level);
        int x = solver.StartX, z = solver.StartZ;
        ulong sliced = 0;
        MoveResult r = default;
        foreach (var s in swipes)
        {
            // Position and sliced enemies are carried from swipe to swipe, so an enemy beaten
            // earlier does not count again.
            r = solver.Simulate(x, z, sliced, s);
            (x, z, sliced) = (r.X, r.Z, r.Sliced);
        }
        // The solver only has to say that this is no win; the exact ending is compared on the
        // physics side below.
        Assert.NotEqual(MoveOutcome.Won, r.Outcome);

        using var host = new HeadlessHost();
        EngineObject.Instantiate(LevelTemplateFactory.Create(level));
        var player = DashDriver.Spawn(level.CellPosition(level.Start));
        host.Frame();
        foreach (var s in swipes)
        {
            player.Swipe(s);
            host.RunUntil(() => !player.Moving || player.Outcome is not null, 10);
        }
        host.RunUntil(() => player.Outcome is not null, 3);
        Assert.Equal(expected, player.Outcome);
    }
}

/// <summary>A stand-in for the dash movement and the blade, following the same rules on the physics.</summary>
internal sealed class DashDriver : Behaviour
{
    private const float MoveDuration = 0.3f;
    private readonly HashSet<EnemyBehaviour> _sliced = new();
    private bool _finalDash;
    private bool _springs = true;

    public bool Moving { get; private set; }
    public int Level { get; private set; } = 1;
    /// <summary>
    /// Null while the run is undecided. Once set it blocks further swipes and enemy contacts, and
    /// the first ending is kept.
    /// </summary>
    public string? Outcome { get; private set; }
    public List<string> Journal { get; } = new();

    private Rigidbody Body => GetComponent<Rigidbody>()!;

    public static DashDriver Spawn(Vector3 at)
    {
        var go = new GameObject("Player") { Tag = LevelTags.Player };
        go.Transform.Position = at;
        // The body is kinematic because tweens move it. The capsule is centred at half its height,
        // so it stands on the object's origin.
        go.AddComponent<Rigidbody>().IsKinematic = true;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0, 0.9f, 0);
        return go.AddComponent<DashDriver>();
    }

    /// <summary>
    /// The event is static and outlives the scene, so both halves are needed; a driver left
    /// subscribed would react to springs in later tests.
    /// </summary>
    protected override void OnEnable() => SpringBehaviour.SpringTouch += OnSpring;
    protected override void OnDisable() => SpringBehaviour.SpringTouch -= OnSpring;

    public void Swipe(Swipe swipe)
    {
        if (Moving || Outcome is not null) return;
        var (dx, dz) = LevelSolver.Vector(swipe);
        var dir = new Vector3(dx, 0, dz);
        var pos = Transform.Position;
        if (Engine.Physics.Raycast(pos + Vector3.UnitY, dir, out var hit, 100f, LevelLayers.WallMask)) { Prepare(hit, dir); return; }
        int distance = 200;
        // Probes downwards one unit at a time and goes three units past the first miss: ground at
        // 1, 2 and 3 and none at 4 gives 7. If no probe misses, the length stays at 200.
        for (int k = 1; k <= 99; k++)
            if (!Engine.Physics.Raycast(pos + dir * k + Vector3.UnitY, -Vector3.UnitY, 10f, LevelLayers.GroundMask)) { distance = k + 3; break; }
        Move(pos + dir * distance, null, false);
    }

    /// <summary>
    /// The spring flag only reaches the plain wall case, where it selects the slow throw; portals
    /// and stop points keep their usual timing.
    /// </summary>
    private void Prepare(RaycastHit hit, Vector3 dir, bool spring = false)
    {
        var target = hit.Transform.Position;
        switch (hit.GameObject.Tag)
        {
            case LevelTags.Portal:
                Transform.DOKill();
                Move(target, hit.GameObject.GetComponent<PortalBehaviour>(), false);
                break;
            case LevelTags.StopPoint:
                Move(target, null, false);
                break;
            case LevelTags.Finish:
                // From here on springs are ignored, so none can pull the player off the run to the
                // boss.
                _springs = false;
                Journal.Add("finish");
                // On arrival the difference between target and position is close to zero and could
                // not be normalized alone. The small share of dir added to it keeps the dash
                // direction, which FinalDash then rounds to a whole axis.
                Transform.DOMove(target with { Y = 0 }, MoveDuration).OnComplete(() => FinalDash(Vector3.Normalize((target - Transform.Position) with { Y = 0 } + dir * 1e-3f)));
                break;
            default:
                // The ray hits the wall's face, one unit before its centre, so one more unit back
                // is the centre of the cell in front: a wall at 10 is hit at 9 and the dash ends
                // at 8.
                var end = hit.Point - Vector3.Normalize(dir);
                Move(end, null, spring);
                break;
        }
    }

    private void FinalDash(Vector3 dir)
    {
        _finalDash = true;
        dir = new Vector3(MathF.Round(dir.X), 0, MathF.Round(dir.Z));
        // With no wall behind the boss nothing more happens, which is the case the solver calls
        // Stuck.
        if (Engine.Physics.Raycast(Transform.Position + Vector3.UnitY, dir, out var hit, 100f, LevelLayers.WallMask)) Prepare(hit, dir);
    }

    private void Move(Vector3 target, PortalBehaviour? portal, bool spring)
    {
        var pos = Transform.Position;
        target.Y = pos.Y;
        // Moving is left as it was. For a fresh swipe that makes the move a no-op, but after a
        // portal or a spring it is still true and the dash stays unfinished.
        if (Vector2.Distance(new Vector2(pos.X, pos.Z), new Vector2(target.X, target.Z)) < 1f) return;
        Moving = true;
        float duration = spring ? 1.75f : portal is { IsConnection: true } ? 0.1f : MoveDuration;
        Transform.DOMove(target, duration).SetEase(Ease.OutQuart).OnComplete(() => End(portal));
    }

    private void End(PortalBehaviour? portal)
    {
        if (portal is not null && portal.Connection is { } other)
        {
            Body.Teleport(other.Transform.Position with { Y = 0 });
            var fwd = other.Transform.Forward;
            // The dash goes on from the exit along its facing, with Moving still true until a
            // later move ends without a portal.
            if (Engine.Physics.Raycast(other.Transform.Position + Vector3.UnitY, fwd, out var hit, 100f, LevelLayers.WallMask)) Prepare(hit, fwd);
            return;
        }
        // the idle blend takes 0.2 s before the fall check and the end of the move
        Transform.DOMoveY(Transform.Position.Y, 0.2f).OnComplete(() =>
        {
            if (!Engine.Physics.Raycast(Transform.Position + Vector3.UnitY, -Vector3.UnitY, 10f, LevelLayers.GroundMask)) Outcome ??= "fell";
            Moving = false;
        });
    }

    private void OnSpring(SpringBehaviour spring)
    {
        if (!_springs) return;
        var root = spring.Transform.Parent!;
        // Checked before the running tween is killed: a spring with nothing ahead of it leaves the
        // current dash alone.
        if (!Engine.Physics.Raycast(root.LocalPosition + Vector3.UnitY, root.Forward, out var hit, 100f, LevelLayers.WallMask)) return;
        Transform.DOKill();
        Journal.Add("spring");
        Prepare(hit, root.Forward, spring: true);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var enemy = other.GetComponent<EnemyBehaviour>();
        if (enemy is null || Outcome is not null) return;
        // Comes before the blade check, since the boss must decide the level during the final dash
        // too. Equal levels win.
        if (enemy.IsLevelEndBoss)
        {
            Outcome = Level >= enemy.Level ? "won" : $"lost to the boss ({Level} < {enemy.Level})";
            return;
        }
        // Add returns false for an enemy that was already met, so touching it again cannot raise
        // the level twice.
        if (_finalDash || !_sliced.Add(enemy)) return; // the blade is put away at the finish
        if (enemy.Level > Level) { Outcome = $"killed by a level {enemy.Level} enemy at level {Level}"; return; }
        Level += enemy.Level;
        Journal.Add($"sliced {enemy.Level}");
    }
}
