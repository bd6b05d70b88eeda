/*
 * Measures what saving costs by running the same stats save against a SQLite store in a temporary
 * folder and then against an in-memory store. Run swaps the static Preferences.Store before each
 * pass, so the passes must run one after another, and its finally block puts the earlier store
 * back. SaveDirtyStatsPass builds a fresh host and stat table each time, and the private
 * MedianMicroseconds times the bodies.
 */
using System.Diagnostics;
using Engine.Hosting;
using Engine.Platform;
using Quorrix.Economy;

namespace Quorrix.Bench;

/// <summary>Cost of saving the player's stats and of one preference write on the SQLite store (synchronous=FULL).</summary>
public static class PersistenceBench
{
    public static IEnumerable<(string Name, double Value, string Unit)> Run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorrix-bench-" + Guid.NewGuid().ToString("N"));
        var previous = Preferences.Store;
        var results = new List<(string, double, string)>();
        try
        {
            using (var store = new SqlitePreferenceStore(dir))
            {
                // The loop index is the value written, so consecutive writes never store the same
                // number.
                results.Add(("Preference write (SetInt, SQLite)", MedianMicroseconds(20, 500, i => store.SetInt("bench", i)), "us"));

                Preferences.Store = store;
                results.Add(("SaveDirtyStats, 12 dirty stats (SQLite)", SaveDirtyStatsPass(warmUp: 5, iterations: 100), "us"));
            }

            // The using block has just disposed the SQLite store, so the static must point
            // elsewhere before the next pass.
            Preferences.Store = new InMemoryPreferenceStore();
            results.Add(("SaveDirtyStats, 12 dirty stats (in memory)", SaveDirtyStatsPass(warmUp: 100, iterations: 5000), "us"));
        }
        finally
        {
            Preferences.Store = previous;
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
        return results;
    }

    private static double SaveDirtyStatsPass(int warmUp, int iterations)
    {
        using var host = new HeadlessHost();
        var table = PlayerData.CreateStats();
        PlayerStats.Initialize(table);
        var stats = table.Values.ToArray();
        return MedianMicroseconds(warmUp, iterations, _ =>
        {
            // Set again on each run so that each save starts with the whole table dirty; this loop
            // is part of the timed body.
            foreach (var stat in stats) stat.IsDirty = true;
            PlayerStats.SaveDirtyStats();
        });
    }

    /// <summary>Warm up, then the median of many timed runs.</summary>
    private static double MedianMicroseconds(int warmUp, int iterations, Action<int> body)
    {
        for (var i = 0; i < warmUp; i++) body(i);
        var samples = new double[iterations];
        for (var i = 0; i < iterations; i++)
        {
            var start = Stopwatch.GetTimestamp();
            body(i);
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        Array.Sort(samples);
        // With an even count this is the upper of the two middle samples: 100 iterations give
        // index 50.
        return samples[iterations / 2];
    }
}
