/*
 * Runs the desktop program twice over one data directory, then reads what it left on disk. One
 * half of the test counts events in analytics.jsonl; the other searches the output and the files
 * for the two keys put in the config file.
 */
using System.Text.Json;

namespace Quorrix.Desktop.Tests;

/// <summary>What the outside SDKs' stand-ins write to analytics.jsonl over two runs of the bot, and what they never write.</summary>
public sealed class AnalyticsRecordTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorrix-analytics-" + Guid.NewGuid().ToString("N"));

    public AnalyticsRecordTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Each line of the file is a JSON document of its own. The event's name is stored under
    /// "eventId" for NewDesignEvent and under "name" for other calls.
    /// </summary>
    private static List<string> Events(string file, string call) => File.ReadAllLines(file)
        .Select(l => JsonDocument.Parse(l).RootElement)
        .Where(e => e.GetProperty("call").GetString() == call)
        .Select(e => e.GetProperty("arguments").GetProperty(call == "NewDesignEvent" ? "eventId" : "name").GetString()!)
        .ToList();

    [Fact]
    public async Task First_open_and_the_first_finished_level_are_recorded_once_per_installation_and_keys_never()
    {
        string data = Path.Combine(_dir, "data");
        const string key = "AttrKeyForThisTest0001";
        // The config file lies beside the data directory, not in it; otherwise the search for the
        // keys below would find them there.
        string config = Path.Combine(_dir, "quorrix.json");
        File.WriteAllText(config, "{ \"appsFlyerKey\": \"" + key + "\", \"secretKey\": \"SecretKeyForThisTest01\" }");
        // Both runs finish levels in the same data directory, so the second must remember that the
        // first already reported these events.
        for (int run = 0; run < 2; run++)
        {
            var r = await DesktopProcess.RunAsync(["--headless", "--autoplay", "--levels", "2", "--data-dir", data, "--config", config, "--debug-log"]);
            Assert.True(r.ExitCode == 0, r.ToString());
            Assert.DoesNotContain(key, r.Stdout + r.Stderr);
            Assert.DoesNotContain("SecretKeyForThisTest01", r.Stdout + r.Stderr);
        }
        string file = Path.Combine(data, "analytics.jsonl");
        foreach (var call in new[] { "NewDesignEvent", "CustomEvent" })
        {
            var events = Events(file, call);
            // Exactly 1 catches both a missing event and one that the second run repeated.
            Assert.Equal(1, events.Count(e => e == "FirstOpen"));
            Assert.Equal(1, events.Count(e => e == "FirstLevelCompleted"));
        }
        // Searches the raw bytes of all files, including those that are not text.
        foreach (var written in Directory.GetFiles(data, "*", SearchOption.AllDirectories))
        {
            var bytes = File.ReadAllBytes(written);
            Assert.False(Contains(bytes, key), written);
            Assert.False(Contains(bytes, "SecretKeyForThisTest01"), written);
        }
    }

    /// <summary>
    /// Looks for the text as UTF-8 and as UTF-16, since a file may hold strings in either form.
    /// </summary>
    private static bool Contains(byte[] haystack, string needle) =>
        haystack.AsSpan().IndexOf(System.Text.Encoding.UTF8.GetBytes(needle)) >= 0
        || haystack.AsSpan().IndexOf(System.Text.Encoding.Unicode.GetBytes(needle)) >= 0;
}
