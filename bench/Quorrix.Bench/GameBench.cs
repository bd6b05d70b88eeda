/*
 * Measures the game under HeadlessHost in two scenarios: an AutoplayBot playing levels, and a
 * generated level holding a crowd of 500 enemies. Run chains them as lazy iterators, so a scenario
 * does its work while the caller enumerates it, and its host lives until that enumeration ends.
 * Both call FreshSave before creating their host, because the preference store, player stats,
 * random seed and console switch are static state that outlives a host. Each warms up before it
 * measures and turns console logging back on before yielding its first figure. GoalsBench looks up
 * two of the crowded level's figures by their exact names.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Hosting;
using Engine.Platform;
using Quorrix.Autoplay;
using Quorrix.Content;
using Quorrix.Economy;
using Quorrix.Game;
using Quorrix.Levels;

namespace Quorrix.Bench;

/// <summary>
/// The whole game under the headless host: how fast the autoplay bot plays the shipped levels (simulated seconds
/// per wall second), and what a frame costs in a level with 500 enemies, standing and while the character dashes.
/// </summary>
public static class GameBench
{
    /// <summary>
    /// The product, 25 × 20 = 500, is spelled out in the figure names below, so a change here has
    /// to be repeated there and in GoalsBench.
    /// </summary>
    private const int EnemyColumns = 25, EnemyRows = 20;

    public static IEnumerable<(string Name, double Value, string Unit)> Run()
    {
        foreach (var r in BotSpeed()) yield return r;
        foreach (var r in CrowdedLevel()) yield return r;
    }

    /// <summary>
    /// Refills the static stats in place and seeds the random generator with 1, so a scenario does
    /// not depend on what ran earlier. It leaves console logging off; the caller must switch it on
    /// again.
    /// </summary>
    private static void FreshSave()
    {
        Preferences.Store = new InMemoryPreferenceStore();
        PlayerData.Stats.Clear();
        foreach (var (key, stat) in PlayerData.CreateStats()) PlayerData.Stats.Add(key, stat);
        Engine.Random.InitState(1);
        Log.ConsoleEnabled = false;
    }

    private static IEnumerable<(string, double, string)> BotSpeed()
    {
        FreshSave();
        using var host = new HeadlessHost();
        EngineContext.Current.LoadScene("game", () => GameScene.Build());
        using var bot = new AutoplayBot(seed: 1);
        bot.PlayLevel(host); // warm-up: first-use costs of the scene, meshes and code
        // The baselines are read after the warm-up level, so its errors, simulated time and frames
        // stay out of the figures.
        int errors = Log.ErrorCount;
        double sim0 = host.Context.Time.UnscaledTimeAsDouble;
        int frames0 = host.FrameCount;
        var wall = Stopwatch.StartNew();
        int won = 0;
        const int levels = 12;
        for (int i = 0; i < levels; i++)
            if (bot.PlayLevel(host).Won) won++;
        wall.Stop();
        double sim = host.Context.Time.UnscaledTimeAsDouble - sim0;
        int frames = host.FrameCount - frames0;
        Log.ConsoleEnabled = true;
        yield return ("bot: levels won of 12 (after a warm-up level)", won, "levels");
        yield return ("bot: speed, simulated per wall second", sim / wall.Elapsed.TotalSeconds, "x");
        yield return ("bot: mean frame while playing", wall.Elapsed.TotalMicroseconds / frames, "us/frame");
        yield return ("bot: errors logged", Log.ErrorCount - errors, "errors");
    }

    /// <summary>
    /// Builds a grid 27 cells wide and 25 rows high: wall, boss row, finish row, 20 open rows, the
    /// lane with the start at its left end, and a closing wall.
    /// </summary>
    private static string CrowdedLevelText()
    {
        // rows of enemies above an empty lane the character dashes along, a finish and the boss at the top
        int columns = EnemyColumns + 2;
        var grid = new StringBuilder();
        void Row(Func<int, char> cell)
        {
            // The first and last columns are walls whatever the row asks for; the cell function is
            // called just for the columns between them.
            for (int c = 0; c < columns; c++) grid.Append(c == 0 || c == columns - 1 ? '#' : cell(c));
            grid.Append('\n');
        }
        Row(_ => '#');
        Row(c => c == columns / 2 ? 'K' : '#');
        Row(c => c == columns / 2 ? 'F' : '#');
        for (int r = 0; r < EnemyRows; r++) Row(_ => '.');
        Row(c => c == 1 ? 'S' : '.');
        Row(_ => '#');
        return "[legend]\nK = enemy level=20 level-end-boss boss facing=down\n[grid]\n" + grid;
    }

    public static IEnumerable<(string, double, string)> CrowdedLevel()
    {
        FreshSave();
        var errors = new List<LevelLoadError>();
        var level = LevelParser.Parse("crowd", "crowd.level", CrowdedLevelText(), errors)
                    ?? throw new InvalidOperationException(string.Join("\n", errors));
        using var host = new HeadlessHost();
        EngineContext.Current.Resources.Register(LevelLibrary.ResourcePrefix + level.Name, LevelTemplateFactory.Create(level, GameScene.DecorateLevel));
        EngineContext.Current.LoadScene("game", () => GameScene.Build([level.Name]));
        if (!host.RunUntil(AutoplayBot.LevelReady, 10)) throw new InvalidOperationException("the crowded level never became playable");
        // level files hold at most 64 enemies (the solver's limit): the crowd is placed the way the builder places enemies
        var container = EngineObject.FindFirstObjectByType<InGameController>()!.CurrentLevel!.Transform.Find("Enemies")!;
        for (int r = 0; r < EnemyRows; r++)
        for (int c = 0; c < EnemyColumns; c++)
        {
            // Grid rows 0 to 2 are wall, boss and finish, and column 0 is wall, so the offsets 3
            // and 1 put the crowd exactly on the open rows, 3 to 22, and leave lane row 23 empty.
            var at = level.CellPosition(3 + r, 1 + c);
            var enemy = EngineObject.Instantiate(EnemyTemplates.Enemy, at, Mathf.Euler(0, 180, 0), container).GetComponent<EnemyBehaviour>()!;
            // Mixes two kinds of enemy in a fixed pattern: r=0, c=0 gives 0 and r=1, c=2 gives 9,
            // both divisible by 3, so level 12 and boss; r=0, c=1 gives level 3.
            enemy.Level = (r * 7 + c) % 3 == 0 ? 12 : 3;
            enemy.IsBoss = enemy.Level > 9;
        }
        host.RunFrames(30);
        // Counted from the scene rather than taken as 500, so an enemy placed by the level text is
        // included too.
        int enemies = EngineObject.FindObjectsByType<EnemyBehaviour>().Count;
        int colliders = host.Context.Physics.ColliderCount;

        // tiered compilation swaps in optimised code only after a while: a few dozen frames would time the first tier
        WarmUp(() => host.Frame());
        double standing = Frames(host, 240);
        double standingBytes = Bytes(host, 240);

        // the first press, then the character dashes left and right along the empty lane below the crowd
        Tap(host);
        var movement = PlayerBehaviour.Current!.GetComponent<PlayerMovementController>()!;
        int swipes = 0;
        var sw = new Stopwatch();
        int dashFrames = 0;
        // Times just the frames during which the character is moving: the swipe before and the 20
        // settling frames after run with the stopwatch stopped. The guard ends the loop if the
        // movement never does.
        void Dash(int side, bool timed)
        {
            Swipe(host, side);
            swipes++;
            if (timed) sw.Start();
            for (int guard = 0; movement.IsMove && guard < 100_000; guard++)
            {
                host.Frame();
                if (timed) dashFrames++;
            }
            if (timed) sw.Stop();
            host.RunFrames(20);
        }
        int warmDashes = 0;
        // Dashes alternate right and left, starting from the left end. After an odd number the
        // character stands at the right, hence the extra dash below before the timed ones begin
        // with a right dash.
        WarmUp(() => Dash((warmDashes++ & 1) == 0 ? 1 : -1, timed: false));
        if ((warmDashes & 1) != 0) Dash(-1, timed: false); // back at the left end
        for (int i = 0; i < 16; i++) Dash((i & 1) == 0 ? 1 : -1, timed: true);
        double dashing = dashFrames == 0 ? 0 : sw.Elapsed.TotalMicroseconds / dashFrames;
        Log.ConsoleEnabled = true;
        yield return ("crowded level: enemies", enemies, "enemies");
        yield return ("crowded level: colliders", colliders, "colliders");
        yield return ("crowded level: frame, 500 enemies standing", standing, "us/frame");
        yield return ("crowded level: allocated per frame, standing", standingBytes, "bytes/frame");
        yield return ("crowded level: frame while dashing past them", dashing, "us/frame");
        GC.KeepAlive(swipes);
    }

    /// <summary>
    /// Repeats whole actions until the time has passed, so the last one may overrun it.
    /// </summary>
    private static void WarmUp(Action action, double seconds = 1.0)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds) action();
    }

    /// <summary>
    /// Returns the median, so a few frames hit by a collection or a busy machine do not shift the
    /// figure. With 240 frames it is the sorted value at index 120.
    /// </summary>
    private static double Frames(HeadlessHost host, int count)
    {
        var times = new double[count];
        for (int i = 0; i < count; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Frame();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        Array.Sort(times);
        return times[count / 2];
    }

    /// <summary>
    /// Counts the calling thread's allocations; bytes allocated on other threads are not in this
    /// figure.
    /// </summary>
    private static double Bytes(HeadlessHost host, int count)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(count);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)count;
    }

    /// <summary>
    /// Half of 540 × 1170, the window size named in the goal table.
    /// </summary>
    private static Vector2 Centre => new(270, 585);

    private static void Tap(HeadlessHost host)
    {
        host.PointerDown(Centre);
        host.RunFrames(2);
        host.PointerUp(Centre);
        host.RunFrames(20);
    }

    /// <summary>
    /// Drags 120 units sideways in three steps with a frame after each, so the game sees a movement
    /// and not a jump: side 1 goes from x=270 to 390, side -1 to 150.
    /// </summary>
    private static void Swipe(HeadlessHost host, int side)
    {
        var p = Centre;
        host.PointerDown(p);
        host.Frame();
        for (int i = 0; i < 3; i++)
        {
            p += new Vector2(40 * side, 0);
            host.PointerMove(p);
            host.Frame();
        }
        host.PointerUp(p);
        host.Frame();
    }
}
