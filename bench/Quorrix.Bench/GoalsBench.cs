/*
 * Collects the figures that have a stated goal and lays them out beside it. Run measures bot play
 * in a child process and in this one, then builds the game executable and times it as a child
 * process, returning early with what it has when the build or a display is missing. Table takes
 * the results of several suites, finds figures by name and fills in a reason where one is absent.
 * The name constants tie the two together, and _skipped carries the reason for a failed build from
 * Run to Table, so Run has to come first.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Engine.Hosting;
using Engine.Platform;
using Engine.Slicing;
using Quorrix.Autoplay;
using Quorrix.Content;
using Quorrix.Economy;

namespace Quorrix.Bench;

/// <summary>
/// The figures the game is held to, each beside its goal: allocation during real bot play (every thread), collections,
/// bytes per mesh cut, and the executable measured as people run it — a fresh process for the bot's speed, start-up
/// times, the window's frame rate and its peak memory (window figures need a display).
/// </summary>
public static partial class GoalsBench
{
    /// <summary>
    /// Met is null when the figure was not measured, which is distinct from a goal that was missed.
    /// </summary>
    public sealed record Goal(string Figure, string Now, string Target, bool? Met);

    /// <summary>
    /// The figure names, the goal texts and the window run's arguments spell out 24 themselves, so
    /// changing this number alone would make them wrong.
    /// </summary>
    private const int Levels = 24;

    // names of the figures the goal table reads (some come from the other suites)
    private const string MeanBytes = "real play: mean bytes per frame, all threads, frames without a cut";
    private const string P99Bytes = "real play: 99th percentile bytes per frame, frames without a cut";
    private const string MedianBytes = "real play: median bytes per frame, frames without a cut";
    private const string ZeroShare = "real play: share of frames without a cut that allocate nothing";
    private const string BuildFrameShare = "real play: share of frames without a cut that build objects (level changes, panels)";
    private const string BuildByteShare = "real play: share of the bytes of frames without a cut that those building frames allocate";
    /// <summary>
    /// The two fresh-process figures are optional: Table adds them to a row's text when present,
    /// and their absence does not make the row unmeasured.
    /// </summary>
    private const string ColdMeanBytes = "real play, a fresh process's first 24 levels: mean bytes per frame, frames without a cut";
    private const string ColdCutBytes = "real play, a fresh process's first 24 levels: bytes per mesh cut";
    private const string PlayOnlyBytes = "real play: mean bytes per frame, frames that neither cut nor build objects";
    private const string CutBytes = "real play: bytes per mesh cut (frames that cut, per cut)";
    private const string Gen1 = "real play: gen1 collections in 24 levels";
    private const string Gen2 = "real play: gen2 collections in 24 levels";
    private const string BotSpeedName = "executable: bot speed, --headless --autoplay --levels 24, fresh process";
    private const string HeadlessStart = "executable: headless start to the end of its first frame";
    private const string PublishedSpeed = "published build: bot speed, fresh process";
    private const string PublishedStart = "published build: headless start to the end of its first frame";
    private const string WindowStart = "executable: window start to the end of its first frame";
    private const string PublishedWindowStart = "published build: window start to the end of its first frame";
    private const string WindowFps = "executable: window frames per second, uncapped, while the bot plays";
    private const string WindowPeak = "executable: window peak resident memory, 600 frames";
    /// <summary>
    /// This name and the next must match the strings GameBench.CrowdedLevel yields, character for
    /// character; otherwise the row reads as not measured.
    /// </summary>
    private const string Standing = "crowded level: frame, 500 enemies standing";
    private const string Dashing = "crowded level: frame while dashing past them";
    private const string Rays = "ray cast speed-up of the grid, random rays of any direction";

    /// <summary>
    /// Why the executable could not be built, or null if no such failure was recorded. Run resets
    /// it before trying, and Table quotes it in the rows that lack figures.
    /// </summary>
    private static string? _skipped;

    /// <summary>
    /// Does its work eagerly and returns a finished list, unlike the lazy iterators of GameBench. A
    /// step that fails prints its reason and leaves its figures out, which Table then notices by
    /// their missing names.
    /// </summary>
    public static IEnumerable<(string Name, double Value, string Unit)> Run()
    {
        var results = new List<(string, double, string)>();
        void Add(string name, double value, string unit) => results.Add((name, value, unit));

        // real play: every frame of 24 levels from a fresh save. The goals are held against a process that has
        // played before (its pools and caches filled, as a while into a session), so a suite run earlier cannot
        // change them; a fresh process's first 24 levels are measured beside them.
        var cold = ColdPlay(out string? coldError);
        if (cold is null) Console.WriteLine($"goals: no fresh-process play figures: {coldError}");
        else
        {
            Add(ColdMeanBytes, cold.MeanBytes, "bytes/frame");
            Add(ColdCutBytes, cold.BytesPerCut, "bytes/cut");
        }
        // The result is dropped on purpose: this round fills the pools and caches, and the next
        // one supplies the figures.
        RealPlay();
        var play = RealPlay();
        Add(MeanBytes, play.MeanBytes, "bytes/frame");
        Add(P99Bytes, play.P99Bytes, "bytes/frame");
        Add(MedianBytes, play.MedianBytes, "bytes/frame");
        // RealPlay gives shares as fractions from 0 to 1; they become percentages here, so 0.25 is
        // reported as 25.
        Add(ZeroShare, play.ZeroShare * 100, "%");
        Add(BuildFrameShare, play.BuildFrameShare * 100, "%");
        Add(BuildByteShare, play.BuildByteShare * 100, "%");
        Add(PlayOnlyBytes, play.PlayOnlyMeanBytes, "bytes/frame");
        Add(CutBytes, play.BytesPerCut, "bytes/cut");
        Add("real play: gen0 collections in 24 levels", play.Gen0, "collections");
        Add(Gen1, play.Gen1, "collections");
        Add(Gen2, play.Gen2, "collections");

        // the executable, as the command line runs it
        _skipped = null;
        var exe = Executable.Find(out string? why);
        if (exe is null)
        {
            // Kept for Table, which runs later and has no other way to learn the cause.
            _skipped = why;
            Console.WriteLine($"goals: the executable could not be built, so no process figures: {why}");
            return results;
        }
        var (speed, botLine) = exe.BotSpeed(Levels);
        Console.WriteLine($"goals: bot summary: {botLine}");
        Add(BotSpeedName, speed, "x");
        Add(HeadlessStart, exe.Seconds(["--headless", "--frames", "1"], out _), "s");
        // A failed publish costs just the published figures; measuring goes on with the ordinary
        // build.
        var published = exe.Published(out string? publishError);
        if (published is not null)
        {
            Add(PublishedSpeed, published.BotSpeed(Levels).Speed, "x");
            Add(PublishedStart, published.Seconds(["--headless", "--frames", "1"], out _), "s");
        }
        else Console.WriteLine($"goals: no published build to measure: {publishError}");
        // Window figures come last so that a machine without a display still returns everything
        // gathered before this point.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("goals: no display (DISPLAY is not set): the window's frame rate, start-up and memory are skipped; run the benchmark under xvfb-run -a -s \"-screen 0 1280x1400x24\" for them.");
            return results;
        }
        Add(WindowStart, exe.Seconds(["--frames", "1"], out _), "s");
        if (published is not null) Add(PublishedWindowStart, published.Seconds(["--frames", "1"], out _), "s");
        // The cap and vsync are switched off because either would hold the frame rate at its own
        // limit instead of showing what the game can do.
        string[] playing = ["--autoplay", "--levels", "24", "--fps-cap", "0", "--vsync", "false"];
        // Both runs contain the same start-up and exit, so subtracting them leaves the cost of the
        // frames alone. If 60 frames take 1.0 s and 600 take 3.7 s, the rate is 540 / 2.7 = 200
        // frames per second.
        double shortRun = exe.Seconds([.. playing, "--frames", "60"], out _);
        double longRun = exe.Seconds([.. playing, "--frames", "600"], out long peak);
        // the rate is the 540 frames between the two runs; a long run no slower than the short one measures nothing
        if (longRun > shortRun) Add(WindowFps, 540 / (longRun - shortRun), "fps");
        else Console.WriteLine($"goals: window frame rate not measured: 600 frames took {longRun:0.00} s, no longer than 60 frames ({shortRun:0.00} s); start-up or exit varied more than the frames cost");
        // The peak arrives in bytes; 157286400 / 1048576 is 150 MiB, which would just meet the
        // goal.
        Add(WindowPeak, peak / 1048576.0, "MiB");
        return results;
    }

    /// <summary>The issue's goals beside the figures of this run; a figure not measured says why.</summary>
    public static List<Goal> Table(IReadOnlyList<(string Suite, string Name, double Value, string Unit)> results)
    {
        // Takes the first result with this name from whichever suite produced it. Null means not
        // measured, so a measured zero stays distinguishable.
        double? V(string name)
        {
            foreach (var r in results) if (r.Name == name) return r.Value;
            return null;
        }
        // Rounds for display only. The goals are tested on the raw value, so a mean of 0.4 bytes
        // prints as 0 and still misses a goal of 0.
        static string F(double v, string format = "0") => v.ToString(format, CultureInfo.InvariantCulture);
        string noDisplay = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? "skipped: no display" : "not measured";
        string notRun = _skipped is null ? "not measured (run without a filter)" : "not measured: " + _skipped;
        var goals = new List<Goal>();
        // The text and the verdict are passed as functions because they unwrap values that may be
        // missing; they are called just when each name in needs has a figure. A figure used
        // without being listed in needs has to be checked for null inside the function itself.
        void Row(string figure, string target, Func<string> now, Func<bool> met, params string[] needs)
        {
            bool all = needs.All(n => V(n) is not null);
            // One missing figure leaves the whole row unmeasured. The reason is picked by name
            // prefix: rows needing an "executable: window" figure blame the display, the others
            // the build or a filtered run.
            goals.Add(all ? new Goal(figure, now(), target, met()) : new Goal(figure, needs.Any(n => n.StartsWith("executable: window")) ? noDisplay : notRun, target, null));
        }
        // The goal is exactly zero, tested on the mean: a single frame that allocates a byte is
        // enough to miss it, even if the median is 0.
        Row("Managed bytes per frame during real bot play (all threads, mean over 24 levels, excluding the frames that cut a mesh)", "0 B",
            () => $"{F(V(MeanBytes)!.Value)} B (median {F(V(MedianBytes)!.Value)} B, p99 {F(V(P99Bytes)!.Value)} B, {F(V(ZeroShare)!.Value)} % of frames allocate nothing; "
                  + $"the {F(V(BuildFrameShare)!.Value, "0.0")} % of frames that build objects allocate {F(V(BuildByteShare)!.Value)} % of the bytes, the others {F(V(PlayOnlyBytes)!.Value)} B each)"
                  + (V(ColdMeanBytes) is { } c ? $"; a fresh process's first 24 levels: {F(c)} B" : ""),
            () => V(MeanBytes) == 0, MeanBytes, P99Bytes, MedianBytes, ZeroShare, BuildFrameShare, BuildByteShare, PlayOnlyBytes);
        Row("gen1 / gen2 collections during a 24-level run", "0 / 0", () => $"{V(Gen1)} / {V(Gen2)}", () => V(Gen1) == 0 && V(Gen2) == 0, Gen1, Gen2);
        // 8 KB means 8192 bytes here, and the text divides by 1024 to match.
        Row("Bytes per mesh cut (real play)", "≤ 8 KB", () => $"{F(V(CutBytes)!.Value / 1024, "0.0")} KB"
            + (V(ColdCutBytes) is { } c ? $" (a fresh process's first 24 levels, its pools filling: {F(c / 1024, "0.0")} KB)" : ""), () => V(CutBytes) <= 8192, CutBytes);
        // The figures are in microseconds while the text shows milliseconds, so the limits 250 and
        // 350 are the 0.25 and 0.35 ms of the target.
        Row("500-enemy level frame, one thread, standing / dashing", "≤ 0.25 / 0.35 ms",
            () => $"{F(V(Standing)!.Value / 1000, "0.00")} / {F(V(Dashing)!.Value / 1000, "0.00")} ms", () => V(Standing) <= 250 && V(Dashing) <= 350, Standing, Dashing);
        Row("Bot speed, `--headless --autoplay --levels 24` from a fresh process, empty data directory", "≥ 1000×", () => $"{F(V(BotSpeedName)!.Value)}×", () => V(BotSpeedName) >= 1000, BotSpeedName);
        // Both published figures are needed, and both goals must hold for the row to count as met.
        Row("The same two from the published build (`dotnet publish -r linux-x64`: self-contained, compiled ahead of time): bot speed / headless start", "≥ 1000× / ≤ 0.12 s",
            () => $"{F(V(PublishedSpeed)!.Value)}× / {F(V(PublishedStart)!.Value, "0.00")} s", () => V(PublishedSpeed) >= 1000 && V(PublishedStart) <= 0.12, PublishedSpeed, PublishedStart);
        Row("Window frames per second at 540 × 1170, uncapped, while playing, shipped defaults", "≥ 200", () => F(V(WindowFps)!.Value), () => V(WindowFps) >= 200, WindowFps);
        Row("Start to first window frame (process start to exit after one frame)", "≤ 0.35 s",
            () => $"{F(V(WindowStart)!.Value, "0.00")} s" + (V(PublishedWindowStart) is { } pw ? $" (published build {F(pw, "0.00")} s)" : ""), () => V(WindowStart) <= 0.35, WindowStart);
        Row("Start to first headless frame (process start to exit after one frame)", "≤ 0.12 s", () => $"{F(V(HeadlessStart)!.Value, "0.00")} s", () => V(HeadlessStart) <= 0.12, HeadlessStart);
        Row("Peak resident memory, window, 600 frames", "≤ 150 MiB", () => $"{F(V(WindowPeak)!.Value)} MiB", () => V(WindowPeak) <= 150, WindowPeak);
        // This figure is not produced by Run; it has to be in the results passed in from another
        // suite.
        Row("Ray cast, grid vs every collider, 500-cell level, random rays of any direction", "≥ 50×", () => $"{F(V(Rays)!.Value)}×", () => V(Rays) >= 50, Rays);
        return goals;
    }

    /// <summary>
    /// The result of one round of play. It also crosses the process boundary as JSON, written by
    /// RealPlayJson in the child and read by ColdPlay in the parent. Shares are fractions, and the
    /// three counts cover the whole round.
    /// </summary>
    private sealed record PlayFigures(double MeanBytes, double MedianBytes, double P99Bytes, double ZeroShare, double BytesPerCut,
        double BuildFrameShare, double BuildByteShare, double PlayOnlyMeanBytes, int Gen0, int Gen1, int Gen2);

    /// <summary>The bench itself started again with <see cref="RealPlayArgument"/>: real play in a process that has done nothing before.</summary>
    private static PlayFigures? ColdPlay(out string? why)
    {
        why = null;
        string? self = Environment.ProcessPath;
        if (self is null) { why = "the benchmark's own executable is not known"; return null; }
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true };
        // run as "dotnet Quorrix.Bench.dll": the host needs the assembly again
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(GoalsBench).Assembly.Location);
        info.ArgumentList.Add(RealPlayArgument);
        using var child = Process.Start(info);
        if (child is null) { why = $"{self} did not start"; return null; }
        // Standard error is drained in the background while standard output is read to its end.
        // Reading them one after the other could hang, with the child blocked on a full pipe and
        // the parent waiting on the other.
        var stderr = child.StandardError.ReadToEndAsync();
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        // Takes the last line that opens a JSON object, so log lines printed before it do no harm.
        var line = output.Split('\n').LastOrDefault(l => l.StartsWith('{'));
        if (child.ExitCode != 0 || line is null) { why = $"{self} {RealPlayArgument} exited with {child.ExitCode}: {stderr.Result.Trim()}"; return null; }
        return System.Text.Json.JsonSerializer.Deserialize<PlayFigures>(line);
    }

    /// <summary>The argument that makes the benchmark measure real play once, print the figures as JSON and exit.</summary>
    public const string RealPlayArgument = "--real-play";

    /// <summary>
    /// The child's side of ColdPlay. The serializer's default output is a single unindented line
    /// starting with a brace, which is the form ColdPlay searches for.
    /// </summary>
    public static string RealPlayJson() => System.Text.Json.JsonSerializer.Serialize(RealPlay());

    /// <summary>
    /// Plays 24 levels and charges the bytes allocated between two frame ends to the later frame.
    /// Frames that cut a mesh go into one sum; the others are listed singly, so that median and
    /// percentile can be taken, with a further sum for those that build objects.
    /// </summary>
    private static PlayFigures RealPlay()
    {
        // Static state is reset and seeded first, so each round starts from the same empty save;
        // what stays warm between rounds is the process itself.
        Preferences.Store = new InMemoryPreferenceStore();
        PlayerData.Stats.Clear();
        foreach (var (key, stat) in PlayerData.CreateStats()) PlayerData.Stats.Add(key, stat);
        Engine.Random.InitState(1);
        Log.ConsoleEnabled = false;
        // Reserved up front so that the list need not grow during play. Growth would not be
        // charged to a frame, but its garbage could bring on collections, which are counted.
        var plain = new List<long>(40_000);
        long cutBytes = 0, buildBytes = 0;
        int cuts = 0, buildFrames = 0;
        int g0, g1, g2;
        using (var host = new HeadlessHost())
        {
            EngineContext.Current.LoadScene("game", () => GameScene.Build());
            using var bot = new AutoplayBot(seed: 1);
            // The baselines are read once the bot exists and LoadScene has been called, so what
            // those calls allocate is not charged to the first frame. The total covers all threads
            // of the process.
            long last = GC.GetTotalAllocatedBytes(precise: true);
            int lastCuts = MeshSlicer.CutCount;
            long lastBuilt = GameObject.ConstructedCount;
            host.FrameEnded += () =>
            {
                long now = GC.GetTotalAllocatedBytes(precise: true);
                int c = MeshSlicer.CutCount;
                long built = GameObject.ConstructedCount;
                // A frame with a cut gives all its bytes to the cuts, whatever allocated them, and
                // stays out of the other statistics even if it also built objects. Two cuts in a
                // frame of 10000 bytes count as 5000 each.
                if (c != lastCuts) { cutBytes += now - last; cuts += c - lastCuts; }
                else
                {
                    plain.Add(now - last);
                    // where the bytes go: the frames that build objects apart from those that only play
                    if (built != lastBuilt) { buildFrames++; buildBytes += now - last; }
                }
                // The new baselines are stored last, with the byte count read again after the
                // bookkeeping, so that the growth of the list or the reading itself is not charged
                // to the next frame.
                lastCuts = c;
                lastBuilt = built;
                last = GC.GetTotalAllocatedBytes(precise: true); // the measuring itself does not count
            };
            // The counters run for the life of the process, so the round's share is a difference.
            // A collection of a higher generation also counts for the lower ones, so gen0 includes
            // gen1 and gen2.
            int c0 = GC.CollectionCount(0), c1 = GC.CollectionCount(1), c2 = GC.CollectionCount(2);
            // Levels count whether they are won or lost; the bot's result is not looked at.
            for (int i = 0; i < Levels; i++) bot.PlayLevel(host);
            (g0, g1, g2) = (GC.CollectionCount(0) - c0, GC.CollectionCount(1) - c1, GC.CollectionCount(2) - c2);
        }
        Log.ConsoleEnabled = true;
        plain.Sort();
        double mean = plain.Count == 0 ? 0 : plain.Average();
        // With 1000 frames this is index 990 of the sorted list, the tenth largest value. An empty
        // list gives 0 here and in the figures around it instead of an exception or a division by
        // zero.
        double p99 = plain.Count == 0 ? 0 : plain[Math.Min(plain.Count - 1, (int)(plain.Count * 0.99))];
        double median = plain.Count == 0 ? 0 : plain[plain.Count / 2];
        double zero = plain.Count == 0 ? 0 : plain.Count(b => b == 0) / (double)plain.Count;
        long plainBytes = plain.Sum();
        double buildFrameShare = plain.Count == 0 ? 0 : buildFrames / (double)plain.Count;
        double buildByteShare = plainBytes == 0 ? 0 : buildBytes / (double)plainBytes;
        // Mean over the frames that neither cut nor build. With 1000 frames and 100000 bytes, of
        // which 50 building frames took 81000, the shares are 5 % and 81 % and this is 19000 / 950
        // = 20 bytes. Equal counts mean no such frame exists, which covers the empty list too.
        double playOnly = plain.Count == buildFrames ? 0 : (plainBytes - buildBytes) / (double)(plain.Count - buildFrames);
        return new PlayFigures(mean, median, p99, zero, cuts == 0 ? 0 : cutBytes / (double)cuts, buildFrameShare, buildByteShare, playOnly, g0, g1, g2);
    }

    /// <summary>The built game executable, run as a child process from an empty data directory each time.</summary>
    private sealed partial class Executable
    {
        private readonly string _program;
        /// <summary>
        /// Kept because publishing works from the project and not from the built program.
        /// </summary>
        private readonly string _project;
        /// <summary>
        /// Private, so instances come from Find and Published, which hand one out after a zero exit
        /// code and a check that the program exists.
        /// </summary>
        private Executable(string program, string project) => (_program, _project) = (program, project);

        /// <summary>The executable published for this machine's runtime (self-contained, compiled ahead of time) into a temporary folder.</summary>
        public Executable? Published(out string? why)
        {
            why = null;
            // The publish is made for the runtime this benchmark runs on, so the result can be
            // started on the same machine.
            var rid = System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;
            var output = Path.Combine(Path.GetTempPath(), "quorrix-bench-publish");
            // an earlier run's files (another kind of build) must not mix with this one's
            if (Directory.Exists(output)) Directory.Delete(output, recursive: true);
            var publish = Process.Start(new ProcessStartInfo("dotnet", ["publish", "-c", "Release", "-r", rid, "-nologo", "-v", "q", "-o", output, _project]) { RedirectStandardOutput = true, RedirectStandardError = true })!;
            publish.StandardOutput.ReadToEnd();
            publish.WaitForExit();
            var program = Path.Combine(output, "Quorrix.Desktop");
            if (publish.ExitCode != 0 || !File.Exists(program)) { why = $"dotnet publish -r {rid} failed (exit code {publish.ExitCode})"; return null; }
            return new Executable(program, _project);
        }

        /// <summary>
        /// Climbs from the benchmark's own directory to the one holding Quorrix.sln, then builds
        /// the desktop project in Release, so the figures belong to the current sources. Returns
        /// null with the reason in why if either step fails.
        /// </summary>
        public static Executable? Find(out string? why)
        {
            why = null;
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Quorrix.sln"))) dir = dir.Parent;
            if (dir is null) { why = "the repository (Quorrix.sln) was not found above the benchmark"; return null; }
            var project = Path.Combine(dir.FullName, "src", "Quorrix.Desktop");
            var build = Process.Start(new ProcessStartInfo("dotnet", ["build", "-c", "Release", "-nologo", "-v", "q", project]) { RedirectStandardOutput = true, RedirectStandardError = true })!;
            build.StandardOutput.ReadToEnd();
            build.WaitForExit();
            // the program as a player starts it: the native executable where the build compiled one
            var program = Path.Combine(project, "bin", "Release", "net10.0", "Quorrix.Desktop");
            // The path above names the configuration and the target framework. If the project
            // moves to another framework, the file is not found and this reports a failure even
            // with exit code 0.
            if (build.ExitCode != 0 || !File.Exists(program)) { why = $"dotnet build of {project} failed (exit code {build.ExitCode})"; return null; }
            return new Executable(program, project);
        }

        /// <summary>The median of <paramref name="runs"/> fresh processes, like the start-up times.</summary>
        public (double Speed, string Line) BotSpeed(int levels, int runs = 3)
        {
            var found = new (double Speed, string Line)[runs];
            for (int i = 0; i < runs; i++)
            {
                // The fixed seed gives the repeated runs the same bot, so differences between them
                // come mainly from the machine.
                string output = RunCaptured(["--headless", "--autoplay", "--levels", levels.ToString(CultureInfo.InvariantCulture), "--seed", "1"], out _, out _);
                var line = output.Split('\n').LastOrDefault(l => l.StartsWith("summary ", StringComparison.Ordinal)) ?? "(no summary line)";
                var m = SpeedPattern().Match(line);
                // A run without a readable speed counts as 0 and sorts first. Speeds of 0, 1100
                // and 1200 still give 1100, while two failed runs out of three give 0, which reads
                // as a missed goal and not as unmeasured.
                found[i] = (m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0, line.Trim());
            }
            Array.Sort(found, (a, b) => a.Speed.CompareTo(b.Speed));
            return found[runs / 2];
        }

        /// <summary>
        /// Wall seconds from process start to exit and <paramref name="peakRss"/> the highest resident size seen, each the
        /// median of <paramref name="runs"/> fresh processes: one run on a busy machine can be off by half.
        /// </summary>
        public double Seconds(string[] args, out long peakRss, int runs = 3)
        {
            var seconds = new double[runs];
            var peaks = new long[runs];
            for (int i = 0; i < runs; i++) RunCaptured(args, out seconds[i], out peaks[i]);
            // Times and peaks are sorted separately, so the two medians may come from different
            // runs.
            Array.Sort(seconds);
            Array.Sort(peaks);
            peakRss = peaks[runs / 2];
            return seconds[runs / 2];
        }

        /// <summary>
        /// Runs the program once to its exit and returns its standard output followed by its
        /// standard error. A new, empty data directory per run keeps one run's save from affecting
        /// the next; it is deleted afterwards.
        /// </summary>
        private string RunCaptured(string[] args, out double seconds, out long peakRss)
        {
            var data = Path.Combine(Path.GetTempPath(), "quorrix-bench-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(data);
            try
            {
                var info = new ProcessStartInfo(_program) { RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var a in args) info.ArgumentList.Add(a);
                info.ArgumentList.Add("--data-dir");
                info.ArgumentList.Add(data);
                // Started before the process is, so the time includes creating it.
                var sw = Stopwatch.StartNew();
                using var p = Process.Start(info)!;
                // Both pipes are drained in the background: the loop below has to keep polling,
                // and an undrained pipe could block the program once full.
                var stdout = p.StandardOutput.ReadToEndAsync();
                var stderr = p.StandardError.ReadToEndAsync();
                // The peak is sampled every 20 ms while the program lives. Each sample is already
                // a high-water mark, but growth after the last one is missed, and a program gone
                // within 20 ms reports 0. Taking the maximum keeps earlier samples when a later
                // read yields 0.
                peakRss = 0;
                while (!p.WaitForExit(20)) peakRss = Math.Max(peakRss, PeakRss(p.Id));
                sw.Stop();
                seconds = sw.Elapsed.TotalSeconds;
                return stdout.Result + stderr.Result;
            }
            finally
            {
                // Failing to delete the temporary directory is tolerated, so that cleaning up
                // cannot cost the measurement.
                try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }

        /// <summary>
        /// Reads the kernel's high-water mark of resident memory and turns it into bytes: "VmHWM:
        /// 153600 kB" gives 153600 × 1024 = 157286400. Returns 0 if the process has already gone,
        /// the line is missing or the file cannot be read, which the caller's maximum ignores.
        /// </summary>
        private static long PeakRss(int pid)
        {
            try
            {
                foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                    if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                        return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) * 1024;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException) { }
            return 0;
        }

        /// <summary>
        /// Captures the number alone: from "speed=1234.5x" group 1 is "1234.5", which is parsed
        /// with the invariant culture so the point is read as a decimal point anywhere.
        /// </summary>
        [GeneratedRegex(@"speed=([0-9.]+)x")]
        private static partial Regex SpeedPattern();
    }
}
