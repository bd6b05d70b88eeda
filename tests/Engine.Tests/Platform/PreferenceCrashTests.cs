using Engine.Platform;
using PrefsCrashChild;
using Xunit.Abstractions;

namespace Engine.Tests.Platform;

/// <summary>
/// Kills a child process that keeps writing preferences, many times, and checks after every kill that the
/// store opens cleanly, every key holds a value that was written, and nothing went backwards.
/// </summary>
public sealed class PreferenceCrashTests(ITestOutputHelper output) : IDisposable
{
    private const int Kills = 60;
    private const int KeysPerKind = 3;

    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public async Task KilledWriterNeverLeavesATornOrOlderValue()
    {
        var keys = WriteSequence.Keys(KeysPerKind);
        var random = new System.Random(20261222);
        long previous = 0;
        int slack = 0; // grows while kills land before the child wrote anything (a busy machine), so the test still proves something

        for (var kill = 1; kill <= Kills; kill++)
        {
            using (var child = CrashChild.Start(_dir.Path, KeysPerKind.ToString(System.Globalization.CultureInfo.InvariantCulture)))
            {
                var ready = await CrashChild.ReadReadyLine(child);
                if (ready is null || !ready.StartsWith("ready", StringComparison.Ordinal))
                {
                    child.Kill();
                    Assert.Fail($"Kill {kill}: the child did not start: {ready} {await child.StandardError.ReadToEndAsync()}");
                }

                // Let it write for a random while, then SIGKILL it mid-stride.
                await Task.Delay(random.Next(0, 25) + slack);
                child.Kill();
                await child.WaitForExitAsync();
                var stderr = await child.StandardError.ReadToEndAsync();
                Assert.True(stderr.Length == 0, $"Kill {kill}: the child reported: {stderr}");
            }

            var errors = new List<string>();
            using (var store = new SqlitePreferenceStore(_dir.Path, errors.Add, errors.Add))
            {
                Assert.True(errors.Count == 0, $"Kill {kill}: opening after the kill logged: {string.Join(" | ", errors)}");
                var done = WriteSequence.WritesDone(store, keys);
                Assert.True(done >= previous, $"Kill {kill}: the store went back from {previous} to {done} writes.");
                slack = done == previous ? Math.Min(slack + 25, 1000) : 0;
                previous = done;
            }
            Assert.Empty(Directory.GetFiles(_dir.Path, "prefs.db.corrupt-*"));
        }

        output.WriteLine($"{Kills} kills, {previous} writes survived in total.");
        Assert.True(previous > keys.Length, $"The children made too little progress to prove anything ({previous} writes).");
    }
}
