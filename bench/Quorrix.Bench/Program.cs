using System.Globalization;
using System.Text.Json;
using Quorrix.Bench;

// A Stopwatch harness instead of a statistics framework: every figure here is a steady-state frame cost
// or an allocation count, measured in-process in seconds, with a JSON report for comparison between runs.
if (args is [GoalsBench.RealPlayArgument])
{
    Console.WriteLine(GoalsBench.RealPlayJson());
    return;
}
var filter = args.Length > 0 ? args[0] : null;
var suites = new (string Name, Func<IEnumerable<(string Name, double Value, string Unit)>> Run)[]
{
    ("core", CoreBench.Run),
    ("persistence", PersistenceBench.Run),
    ("tween", TweenBench.Run),
    ("ui", UiBench.Run),
    ("physics", PhysicsBench.Run),
    ("slicing", SlicingBench.Run),
    ("game", GameBench.Run),
    ("levels", LevelParseBench.Run),
    ("gm", GmClientBench.Run),
    ("goals", GoalsBench.Run),
};

var results = new List<object>();
var figures = new List<(string Suite, string Name, double Value, string Unit)>();
foreach (var (suite, run) in suites)
{
    if (filter is not null && !suite.Contains(filter, StringComparison.OrdinalIgnoreCase)) continue;
    foreach (var (name, value, unit) in run())
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{suite,-12} {name,-58} {value,14:0.###} {unit}"));
        results.Add(new { suite, name, value, unit });
        figures.Add((suite, name, value, unit));
    }
}

// the goals side by side with this run's figures
var goals = GoalsBench.Table(figures);
Console.WriteLine();
Console.WriteLine("| Figure | This run | Goal | Met |");
Console.WriteLine("|---|---|---|---|");
foreach (var g in goals)
    Console.WriteLine($"| {g.Figure} | {g.Now} | {g.Target} | {(g.Met is null ? "–" : g.Met.Value ? "yes" : "no")} |");
Console.WriteLine();

Directory.CreateDirectory("bench/results");
var path = Path.Combine("bench/results", $"bench-{DateTime.UtcNow:yyyyMMdd-HHmmss}.json");
File.WriteAllText(path, JsonSerializer.Serialize(new { machine = Environment.MachineName.Length > 0 ? "local" : "", cores = Environment.ProcessorCount, results, goals }, new JsonSerializerOptions { WriteIndented = true }));
Console.WriteLine($"report: {path}");
