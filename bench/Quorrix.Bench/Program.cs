using System.Globalization;
using System.Text.Json;
using Quorrix.Bench;

// A Stopwatch harness instead of a statistics framework: every figure here is a steady-state frame cost
// or an allocation count, measured in-process in seconds, with a JSON report for comparison between runs.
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
};

var results = new List<object>();
foreach (var (suite, run) in suites)
{
    if (filter is not null && !suite.Contains(filter, StringComparison.OrdinalIgnoreCase)) continue;
    foreach (var (name, value, unit) in run())
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{suite,-12} {name,-58} {value,14:0.###} {unit}"));
        results.Add(new { suite, name, value, unit });
    }
}

Directory.CreateDirectory("bench/results");
var path = Path.Combine("bench/results", $"bench-{DateTime.UtcNow:yyyyMMdd-HHmmss}.json");
File.WriteAllText(path, JsonSerializer.Serialize(new { machine = Environment.MachineName.Length > 0 ? "local" : "", cores = Environment.ProcessorCount, results }, new JsonSerializerOptions { WriteIndented = true }));
Console.WriteLine($"report: {path}");
