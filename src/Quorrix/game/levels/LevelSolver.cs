namespace Quorrix.Levels;

/// <summary>A swipe direction on the grid; up is +Z (the far end of the level).</summary>
public enum Swipe { Up, Right, Down, Left }

/// <summary>What one swipe leads to.</summary>
public enum MoveOutcome
{
    /// <summary>The dash would be shorter than one unit: nothing happens.</summary>
    NoMove,
    /// <summary>The character stands somewhere new.</summary>
    Moved,
    /// <summary>Killed by a stronger enemy, or fell into a hole or off the level.</summary>
    Dead,
    /// <summary>The level-end boss was met with at least its level.</summary>
    Won,
    /// <summary>The level-end boss was met with a lower level.</summary>
    Lost,
    /// <summary>The character is left with a dash in progress and can never swipe again.</summary>
    Stuck,
    /// <summary>The result depends on frame timing (a spring passed mid-dash, ties between blockers); plans avoid it.</summary>
    Ambiguous,
}

/// <summary>The result of one simulated swipe.</summary>
public readonly record struct MoveResult(MoveOutcome Outcome, int X, int Z, ulong Sliced, int PlayerLevel, int BossLevel, bool ViaFinish, string? Reason)
{
    public override string ToString() => $"{Outcome} at ({X}, {Z}) level {PlayerLevel}{(Reason is null ? "" : ": " + Reason)}";
}

/// <summary>The solver's verdict on a level.</summary>
public sealed class LevelSolution
{
    public required string Level { get; init; }
    public bool Winnable { get; init; }
    /// <summary>The shortest swipe plan that wins, e.g. "R U L D".</summary>
    public IReadOnlyList<Swipe> Plan { get; init; } = [];
    public int PlayerLevel { get; init; }
    public int BossLevel { get; init; }
    /// <summary>False when the plan meets the level-end boss before reaching the finish.</summary>
    public bool ViaFinish { get; init; }
    public bool FinishReachable { get; init; }
    /// <summary>The highest level with which any explored path reached the finish (0 if none did).</summary>
    public int BestLevelAtFinish { get; init; }
    public int StatesExplored { get; init; }
    public bool SearchLimitReached { get; init; }
    /// <summary>Timing-dependent or stuck situations the search met (a few, for the report).</summary>
    public IReadOnlyList<string> Notes { get; init; } = [];

    public string PlanText => Plan.Count == 0 ? "-" : string.Join(' ', Plan.Select(LevelSolver.Letter));
}

/// <summary>
/// Replays the dash rules on a level grid and searches (breadth first over position and sliced enemies) for the
/// shortest swipe plan that wins.
/// <para>
/// The model, in world units (cell centres at even coordinates): walls, stop points, portals and the finish fill
/// their cell's square and stop the wall ray (100 units, from the character; one it starts inside is skipped);
/// a wall stops the dash one unit short of its face, the others at their centre. With nothing ahead, ground is
/// probed 1…99 units ahead and the dash goes 3 units past the first point without ground (200 when all have
/// ground). A dash shorter than 1 unit does nothing. Enemies and springs are touched when the path passes their
/// cell's centre (the character's colliders reach less than a unit sideways). A weaker or equal enemy is sliced
/// and adds its level, a stronger one kills. Portals teleport to the other end and dash on along its facing.
/// A spring redirects along its facing when the dash ends on it; a spring passed mid-dash redirects after
/// 0.15 s from wherever the character then is, which the model leaves out of plans. The finish starts the run to
/// its centre, the blade is put away, and the final dash goes on in the same direction; meeting the level-end
/// boss wins when the player's level is at least the boss's. A dash that ends without ground falls.
/// </para>
/// </summary>
public sealed class LevelSolver
{
    public const int WallRayLength = 100;
    public const int ProbeCount = 99;
    public const int ProbeOvershoot = 3;
    public const int OpenTravel = 200;
    private const int MaxLegs = 64;

    private enum Tag : byte { None, Wall, StopPoint, Portal, Finish }

    private struct Blocker
    {
        public Tag Tag;
        public int Portal; // index into _portals for portal ends
    }

    private readonly record struct PortalEnd(int X, int Z, int DX, int DZ, int Link);
    private readonly record struct Spring(int X, int Z, int DX, int DZ);
    private readonly record struct Enemy(int X, int Z, int Level, bool EndBoss, int Index);
    private readonly record struct RayHit(bool Found, bool Ambiguous, int X, int Z, int Distance, Tag Tag, int Portal);

    private enum Phase { Normal, Final }

    private readonly LevelDefinition _level;
    private readonly int _startLevel;
    private readonly int _w, _h; // grid size in cells (x, z)
    private readonly bool[,] _ground;
    private readonly Blocker[,] _blockers;
    private readonly int[,] _enemyAt;
    private readonly int[,] _springAt;
    private readonly List<PortalEnd> _portals;
    private readonly List<Spring> _springs;
    private readonly List<Enemy> _enemies;
    private readonly int _bossLevel;

    // per-search diagnostics
    private int _bestAtFinish;
    private bool _finishReached;
    private readonly List<string> _notes = new();

    public LevelSolver(LevelDefinition level, int startLevel = 1)
    {
        _level = level;
        _startLevel = Math.Max(1, startLevel);
        // the grid depends on the level alone: the bot asks about one level from several character levels in a row
        var layout = _lastLayout is { } last && ReferenceEquals(last.Level, level) ? last : _lastLayout = new Layout(level);
        (_w, _h) = (layout.W, layout.H);
        _ground = layout.Ground;
        _blockers = layout.Blockers;
        _enemyAt = layout.EnemyAt;
        _springAt = layout.SpringAt;
        _portals = layout.Portals;
        _springs = layout.Springs;
        _enemies = layout.Enemies;
        _bossLevel = layout.BossLevel;
        (StartX, StartZ) = (layout.StartX, layout.StartZ);
    }

    [ThreadStatic] private static Layout? _lastLayout;

    /// <summary>A level's grid in the solver's terms; never changed once built, so solvers of one level share it.</summary>
    private sealed class Layout
    {
        public readonly LevelDefinition Level;
        public readonly int W, H;
        public readonly bool[,] Ground;
        public readonly Blocker[,] Blockers;
        public readonly int[,] EnemyAt;
        public readonly int[,] SpringAt;
        public readonly List<PortalEnd> Portals = new();
        public readonly List<Spring> Springs = new();
        public readonly List<Enemy> Enemies = new();
        public readonly int BossLevel;
        public readonly int StartX, StartZ;

        public Layout(LevelDefinition level)
        {
            Level = level;
            W = level.Columns;
            H = level.Rows;
            Ground = new bool[W, H];
            Blockers = new Blocker[W, H];
            EnemyAt = new int[W, H];
            SpringAt = new int[W, H];
            for (int x = 0; x < W; x++)
            for (int z = 0; z < H; z++) { EnemyAt[x, z] = -1; SpringAt[x, z] = -1; }

            var portalIndex = new Dictionary<(int, int), int>();
            foreach (var cell in level.Cells)
            {
                var (gx, gz) = GridOf(cell);
                Ground[gx, gz] = cell.HasGround;
                switch (cell.Kind)
                {
                    case SymbolKind.Wall: Blockers[gx, gz].Tag = Tag.Wall; break;
                    case SymbolKind.StopPoint: Blockers[gx, gz].Tag = Tag.StopPoint; break;
                    case SymbolKind.Finish: Blockers[gx, gz].Tag = Tag.Finish; break;
                    case SymbolKind.Enemy:
                        EnemyAt[gx, gz] = Enemies.Count;
                        Enemies.Add(new Enemy(gx * 2, gz * 2, cell.Symbol.EnemyLevel, cell.Symbol.IsLevelEndBoss, Enemies.Count));
                        if (cell.Symbol.IsLevelEndBoss) BossLevel = cell.Symbol.EnemyLevel;
                        break;
                    case SymbolKind.Spring:
                        var sf = cell.Symbol.GridForward ?? (0, 1);
                        SpringAt[gx, gz] = Springs.Count;
                        Springs.Add(new Spring(gx * 2, gz * 2, sf.X, sf.Z));
                        break;
                    case SymbolKind.Portal:
                        var exit = level.PortalExitOf(cell);
                        var (ex, ez) = GridOf(exit);
                        var pf = cell.Symbol.GridForward ?? (0, 1);
                        var xf = exit.Symbol.GridForward ?? (0, 1);
                        int entry = Portals.Count;
                        Portals.Add(new PortalEnd(gx * 2, gz * 2, pf.X, pf.Z, entry + 1));
                        Portals.Add(new PortalEnd(ex * 2, ez * 2, xf.X, xf.Z, entry));
                        portalIndex[(gx, gz)] = entry;
                        portalIndex[(ex, ez)] = entry + 1;
                        break;
                }
            }
            foreach (var ((gx, gz), i) in portalIndex)
                Blockers[gx, gz] = new Blocker { Tag = Tag.Portal, Portal = i };
            (StartX, StartZ) = (GridOf(level.Start).X * 2, GridOf(level.Start).Z * 2);
        }

        private (int X, int Z) GridOf(LevelCell c) => (c.Column, H - 1 - c.Row);
    }

    public int StartX { get; }
    public int StartZ { get; }
    public int StartLevel => _startLevel;

    public static char Letter(Swipe s) => s switch { Swipe.Up => 'U', Swipe.Right => 'R', Swipe.Down => 'D', _ => 'L' };

    public static (int DX, int DZ) Vector(Swipe s) => s switch
    {
        Swipe.Up => (0, 1), Swipe.Right => (1, 0), Swipe.Down => (0, -1), _ => (-1, 0),
    };

    // levels saturate as the game's do: a save near the largest level must not wrap to a weak negative one
    private static int Plus(int level, int add) => (int)Math.Min((long)level + add, int.MaxValue);

    /// <summary>Player level after slicing the enemies in <paramref name="sliced"/>.</summary>
    public int LevelAfter(ulong sliced)
    {
        int p = _startLevel;
        for (int i = 0; i < _enemies.Count; i++)
            if ((sliced & (1UL << i)) != 0) p = Plus(p, _enemies[i].Level);
        return p;
    }

    // ---- geometry ---------------------------------------------------------------

    private static void Cells(int coord, out int a, out int b)
    {
        // cells whose square [2i - 1, 2i + 1] contains the coordinate: one, or two on an edge
        if ((coord & 1) == 0) { a = b = coord >> 1; }
        else { a = (coord - 1) >> 1; b = a + 1; }
    }

    /// <summary>Whether a downward probe at (x, z) finds ground (edges count for both cells).</summary>
    public bool GroundAt(int x, int z)
    {
        Cells(x, out int x0, out int x1);
        Cells(z, out int z0, out int z1);
        for (int gx = x0; gx <= x1; gx++)
        for (int gz = z0; gz <= z1; gz++)
            if (gx >= 0 && gx < _w && gz >= 0 && gz < _h && _ground[gx, gz]) return true;
        return false;
    }

    private Blocker BlockerAt(int gx, int gz) => gx >= 0 && gx < _w && gz >= 0 && gz < _h ? _blockers[gx, gz] : default;

    /// <summary>The wall ray: nearest blocker along (dx, dz) from (ox, oz) within 100 units, skipping one it starts in.</summary>
    private RayHit Cast(int ox, int oz, int dx, int dz)
    {
        int along = dx != 0 ? ox : oz, perp = dx != 0 ? oz : ox, s = dx != 0 ? dx : dz;
        Cells(perp, out int l0, out int l1);
        RayHit best = default;
        for (int lane = l0; lane <= l1; lane++)
        {
            // first cell whose centre a satisfies (a - o) * s >= 1, i.e. whose near face is not behind the origin
            int i = s > 0 ? FloorDiv(along + 1 + 1, 2) : FloorDiv(along - 1, 2);
            for (; ; i += s)
            {
                int a = i * 2;
                int t = (a - along) * s - 1;
                if (t > WallRayLength) break;
                int gx = dx != 0 ? i : lane, gz = dx != 0 ? lane : i;
                if ((dx != 0 && (gx < 0 || gx >= _w)) || (dz != 0 && (gz < 0 || gz >= _h))) break;
                var b = BlockerAt(gx, gz);
                if (b.Tag == Tag.None) continue;
                var hit = new RayHit(true, false, gx * 2, gz * 2, t, b.Tag, b.Portal);
                if (!best.Found || t < best.Distance) best = hit;
                else if (t == best.Distance && !SameOutcome(best, hit, dx, dz)) best = best with { Ambiguous = true };
                break;
            }
        }
        return best;
    }

    /// <summary>The model's wall ray, for checking it against the physics of a built level.</summary>
    internal (bool Found, bool Ambiguous, int Distance, string Tag) WallRay(int x, int z, Swipe swipe)
    {
        var (dx, dz) = Vector(swipe);
        var hit = Cast(x, z, dx, dz);
        string tag = hit.Tag switch { Tag.Portal => LevelTags.Portal, Tag.StopPoint => LevelTags.StopPoint, Tag.Finish => LevelTags.Finish, _ => "Wall" };
        return (hit.Found, hit.Ambiguous, hit.Distance, tag);
    }

    private static int FloorDiv(int a, int b) => (int)Math.Floor(a / (double)b);

    // two blockers met at the same distance lead to the same dash only when both are walls
    private static bool SameOutcome(RayHit a, RayHit b, int dx, int dz) => a.Tag == Tag.Wall && b.Tag == Tag.Wall;

    private int Probe(int ox, int oz, int dx, int dz)
    {
        for (int k = 1; k <= ProbeCount; k++)
            if (!GroundAt(ox + dx * k, oz + dz * k)) return k + ProbeOvershoot;
        return OpenTravel;
    }

    // ---- one swipe ---------------------------------------------------------------

    private struct Sim
    {
        public int X, Z, P, Legs;
        public ulong Sliced;
        public bool ViaFinish;
    }

    private MoveResult Result(MoveOutcome o, in Sim s, string? reason = null) =>
        new(o, s.X, s.Z, s.Sliced, s.P, _bossLevel, s.ViaFinish, reason);

    /// <summary>Simulates one swipe from (x, z) with the given enemies already sliced.</summary>
    public MoveResult Simulate(int x, int z, ulong sliced, Swipe swipe)
    {
        var sim = new Sim { X = x, Z = z, P = LevelAfter(sliced), Sliced = sliced };
        var (dx, dz) = Vector(swipe);
        var hit = Cast(x, z, dx, dz);
        if (hit.Ambiguous) return Result(MoveOutcome.Ambiguous, sim, $"two different blockers at the same distance from ({x}, {z})");
        if (hit.Found) return Prepare(ref sim, hit, dx, dz, Phase.Normal, first: true);
        int dist = Probe(x, z, dx, dz);
        return Move(ref sim, x + dx * dist, z + dz * dist, -1, Phase.Normal, first: true);
    }

    private MoveResult Prepare(ref Sim sim, RayHit hit, int dx, int dz, Phase phase, bool first)
    {
        switch (hit.Tag)
        {
            case Tag.Portal:
            case Tag.StopPoint:
                return Move(ref sim, hit.X, hit.Z, hit.Tag == Tag.Portal ? hit.Portal : -1, phase, first);
            case Tag.Finish:
                if (phase == Phase.Final) return Result(MoveOutcome.Stuck, sim, "the final dash meets another finish");
                return RunToFinish(ref sim, hit);
            default:
                int back = hit.Distance - 1;
                return Move(ref sim, sim.X + dx * back, sim.Z + dz * back, -1, phase, first);
        }
    }

    private MoveResult Move(ref Sim sim, int tx, int tz, int portal, Phase phase, bool first)
    {
        int dist = Math.Abs(tx - sim.X) + Math.Abs(tz - sim.Z);
        if (dist < 1)
            return first ? Result(MoveOutcome.NoMove, sim) : Result(MoveOutcome.Stuck, sim, $"the dash after a portal or spring at ({sim.X}, {sim.Z}) would be shorter than one unit");
        if (++sim.Legs > MaxLegs) return Result(MoveOutcome.Stuck, sim, "endless loop of portals or springs");

        int dx = Math.Sign(tx - sim.X), dz = Math.Sign(tz - sim.Z);
        int springAtEnd = -1;
        // walk the cells whose centres lie on the path, nearest first
        int perp = dx != 0 ? sim.Z : sim.X;
        bool lane = (perp & 1) == 0; // on an edge between two lanes nothing is within reach sideways
        if (lane)
        {
            int from = dx != 0 ? sim.X : sim.Z, to = dx != 0 ? tx : tz, s = dx != 0 ? dx : dz;
            int i = s > 0 ? FloorDiv(from + 2, 2) : FloorDiv(from - 1, 2); // first centre past the start
            if ((from & 1) == 0) i = from / 2 + s;
            for (; s > 0 ? i * 2 <= to : i * 2 >= to; i += s)
            {
                int gx = dx != 0 ? i : perp / 2, gz = dx != 0 ? perp / 2 : i;
                if (gx < 0 || gx >= _w || gz < 0 || gz >= _h) continue;
                int e = _enemyAt[gx, gz];
                if (e >= 0 && (sim.Sliced & (1UL << e)) == 0)
                {
                    var enemy = _enemies[e];
                    if (phase == Phase.Final)
                    {
                        if (enemy.EndBoss) return BossContact(ref sim, gx * 2, gz * 2, enemy);
                        continue; // the blade is put away for the final dash
                    }
                    if (enemy.EndBoss) return BossContact(ref sim, gx * 2, gz * 2, enemy);
                    if (enemy.Level > sim.P)
                    {
                        sim.X = gx * 2; sim.Z = gz * 2;
                        return Result(MoveOutcome.Dead, sim, $"killed by a level {enemy.Level} enemy at level {sim.P}");
                    }
                    sim.P = Plus(sim.P, enemy.Level);
                    sim.Sliced |= 1UL << e;
                }
                int sp = _springAt[gx, gz];
                if (sp >= 0 && phase == Phase.Normal)
                {
                    if (gx * 2 == tx && gz * 2 == tz) springAtEnd = sp;
                    else
                    {
                        var spring = _springs[sp];
                        if (Cast(spring.X, spring.Z, spring.DX, spring.DZ).Found)
                        {
                            sim.X = gx * 2; sim.Z = gz * 2;
                            return Result(MoveOutcome.Ambiguous, sim, "a spring passed mid-dash redirects from wherever the character is 0.15 s later");
                        }
                    }
                }
            }
        }
        sim.X = tx;
        sim.Z = tz;

        if (portal >= 0)
        {
            var end = _portals[_portals[portal].Link];
            sim.X = end.X;
            sim.Z = end.Z;
            var next = Cast(end.X, end.Z, end.DX, end.DZ);
            if (next.Ambiguous) return Result(MoveOutcome.Ambiguous, sim, "two different blockers at the same distance from a portal exit");
            if (!next.Found) return Result(MoveOutcome.Stuck, sim, $"nothing stops the dash out of the portal at ({end.X}, {end.Z})");
            return Prepare(ref sim, next, end.DX, end.DZ, phase, first: false);
        }

        if (springAtEnd >= 0)
        {
            var spring = _springs[springAtEnd];
            var next = Cast(spring.X, spring.Z, spring.DX, spring.DZ);
            if (next.Ambiguous) return Result(MoveOutcome.Ambiguous, sim, "two different blockers at the same distance from a spring");
            if (next.Found)
            {
                if (next.Tag == Tag.Wall && next.Distance - 1 < 1)
                    return Result(MoveOutcome.Ambiguous, sim, "a spring facing a wall next to it: the dash may be left unfinished");
                int reach = next.Tag == Tag.Wall ? next.Distance - 1 : next.Distance + 1;
                for (int k = 1; k <= reach; k++)
                    if (!GroundAt(spring.X + spring.DX * k, spring.Z + spring.DZ * k))
                        return Result(MoveOutcome.Ambiguous, sim, "a spring dash over a hole: the first dash's fall check may run mid-flight");
                return Prepare(ref sim, next, spring.DX, spring.DZ, phase, first: false);
            }
        }

        if (phase == Phase.Final) return Result(MoveOutcome.Stuck, sim, "the final dash ends without meeting the level-end boss");
        if (!GroundAt(sim.X, sim.Z)) return Result(MoveOutcome.Dead, sim, "fell: no ground where the dash ended");
        return Result(MoveOutcome.Moved, sim);
    }

    private MoveResult BossContact(ref Sim sim, int x, int z, Enemy boss)
    {
        sim.X = x;
        sim.Z = z;
        return Result(sim.P >= boss.Level ? MoveOutcome.Won : MoveOutcome.Lost, sim);
    }

    private MoveResult RunToFinish(ref Sim sim, RayHit finish)
    {
        int dx = Math.Sign(finish.X - sim.X), dz = Math.Sign(finish.Z - sim.Z);
        if (dx != 0 && dz != 0) return Result(MoveOutcome.Ambiguous, sim, "the run to the finish would go diagonally");
        // the run itself slices like any dash; springs no longer redirect
        var run = sim;
        run.Legs++;
        int perp = dx != 0 ? sim.Z : sim.X;
        if ((perp & 1) == 0)
        {
            int from = dx != 0 ? sim.X : sim.Z, to = dx != 0 ? finish.X : finish.Z, s = dx != 0 ? dx : dz;
            for (int a = from + s; s > 0 ? a <= to : a >= to; a += s)
            {
                if ((a & 1) != 0) continue;
                int gx = dx != 0 ? a / 2 : perp / 2, gz = dx != 0 ? perp / 2 : a / 2;
                if (gx < 0 || gx >= _w || gz < 0 || gz >= _h) continue;
                int e = _enemyAt[gx, gz];
                if (e < 0 || (run.Sliced & (1UL << e)) != 0) continue;
                var enemy = _enemies[e];
                if (enemy.EndBoss) return BossContact(ref run, gx * 2, gz * 2, enemy);
                if (enemy.Level > run.P)
                {
                    run.X = gx * 2; run.Z = gz * 2;
                    sim = run;
                    return Result(MoveOutcome.Dead, sim, $"killed by a level {enemy.Level} enemy at level {run.P}");
                }
                run.P = Plus(run.P, enemy.Level);
                run.Sliced |= 1UL << e;
            }
        }
        run.X = finish.X;
        run.Z = finish.Z;
        run.ViaFinish = true;
        sim = run;
        _finishReached = true;
        _bestAtFinish = Math.Max(_bestAtFinish, sim.P);
        var next = Cast(sim.X, sim.Z, dx, dz);
        if (next.Ambiguous) return Result(MoveOutcome.Ambiguous, sim, "two different blockers at the same distance from the finish");
        if (!next.Found) return Result(MoveOutcome.Stuck, sim, "nothing stops the final dash, so it never reaches the level-end boss");
        return Prepare(ref sim, next, dx, dz, Phase.Final, first: false);
    }

    // ---- search -------------------------------------------------------------------

    private readonly record struct StateKey(int X, int Z, ulong Sliced);

    // the order every state tries its swipes in (made once: a search visits thousands of states)
    private static readonly Swipe[] Swipes = [Swipe.Up, Swipe.Right, Swipe.Down, Swipe.Left];

    /// <summary>Finds the shortest winning swipe plan from the start, or tells why there is none.</summary>
    public LevelSolution Solve(int maxStates = 1_000_000)
    {
        _finishReached = false;
        _bestAtFinish = 0;
        _notes.Clear();
        var space = _space ??= new SearchSpace();
        space.Clear();
        var (keys, parents, index) = (space.Keys, space.Parents, space.Index);
        try { return Search(keys, parents, index, maxStates); }
        finally
        {
            // a large search's tables are not kept for the next one
            if (keys.Count > SpaceKeptUpTo) _space = null;
            else space.Clear();
        }
    }

    // the bot solves before every purchase and level: one set of search tables per thread serves them all
    [ThreadStatic] private static SearchSpace? _space;
    private const int SpaceKeptUpTo = 50_000;

    private sealed class SearchSpace
    {
        public readonly List<StateKey> Keys = new();
        public readonly List<(int Parent, Swipe Via)> Parents = new();
        public readonly Dictionary<StateKey, int> Index = new();

        public void Clear()
        {
            Keys.Clear();
            Parents.Clear();
            Index.Clear();
        }
    }

    private LevelSolution Search(List<StateKey> keys, List<(int Parent, Swipe Via)> parents, Dictionary<StateKey, int> index, int maxStates)
    {
        var start = new StateKey(StartX, StartZ, 0);
        keys.Add(start);
        parents.Add((-1, Swipe.Up));
        index[start] = 0;
        bool limit = false;

        for (int head = 0; head < keys.Count; head++)
        {
            var k = keys[head];
            foreach (var swipe in Swipes)
            {
                var r = Simulate(k.X, k.Z, k.Sliced, swipe);
                switch (r.Outcome)
                {
                    case MoveOutcome.Won:
                        var plan = new List<Swipe> { swipe };
                        for (int n = head; parents[n].Parent >= 0; n = parents[n].Parent) plan.Add(parents[n].Via);
                        plan.Reverse();
                        return Verdict(true, plan, r, keys.Count, false);
                    case MoveOutcome.Moved:
                        var key = new StateKey(r.X, r.Z, r.Sliced);
                        if (index.ContainsKey(key)) break;
                        if (keys.Count >= maxStates) { limit = true; break; }
                        index[key] = keys.Count;
                        keys.Add(key);
                        parents.Add((head, swipe));
                        break;
                    case MoveOutcome.Stuck:
                    case MoveOutcome.Ambiguous:
                        Note($"{LevelSolver.Letter(swipe)} from ({k.X}, {k.Z}): {r.Outcome.ToString().ToLowerInvariant()}, {r.Reason}");
                        break;
                }
            }
        }
        return Verdict(false, [], default, keys.Count, limit);
    }

    private void Note(string text)
    {
        if (_notes.Count < 8 && !_notes.Contains(text)) _notes.Add(text);
    }

    private LevelSolution Verdict(bool won, List<Swipe> plan, MoveResult r, int states, bool limit) => new()
    {
        Level = _level.Name,
        Winnable = won,
        Plan = plan,
        PlayerLevel = won ? r.PlayerLevel : _bestAtFinish,
        BossLevel = _bossLevel,
        ViaFinish = won && r.ViaFinish,
        FinishReachable = _finishReached,
        BestLevelAtFinish = _bestAtFinish,
        StatesExplored = states,
        SearchLimitReached = limit,
        Notes = _notes.ToArray(),
    };

    /// <summary>Solves <paramref name="level"/> for a player who starts at <paramref name="startLevel"/> (1 on a fresh save).</summary>
    public static LevelSolution Solve(LevelDefinition level, int startLevel = 1) => new LevelSolver(level, startLevel).Solve();
}
