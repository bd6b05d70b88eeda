/*
 * Starts the game headless as a child process and judges it by its exit code, its captured text
 * and the files it leaves. The tests go through Run, which writes a config holding a known secret
 * into the scratch directory, points the game at a "data" directory beside it and returns only
 * when the process has ended, so files are inspected after that. Extra arguments choose the
 * server: none for the embedded one, --gm-url for another address, --offline for no server at all.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Quorrix.Desktop.Tests;

/// <summary>Headless runs of the executable against the embedded server, an address where nothing listens, and none.</summary>
public sealed class GmRunTests() : ScratchDirectory("quorrix-gm-run-")
{
    /// <summary>
    /// Distinctive on purpose, so that finding it in the output or in a data file means it was
    /// copied from the config.
    /// </summary>
    private const string Secret = "sekrit-for-the-run-test-91f3";

    private Task<(int Code, string Output)> Run(params string[] args) => Run(debugLog: true, args);

    private async Task<(int Code, string Output)> Run(bool debugLog, params string[] args)
    {
        string dll = DesktopProcess.Dll;
        string config = Path.Combine(_dir, "quorrix.json");
        await File.WriteAllTextAsync(config, "{ \"gameId\": \"5\", \"secretKey\": \"" + Secret + "\" }");
        string dotnet = DesktopProcess.Dotnet;
        var psi = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--headless", "--config", config, "--data-dir", Path.Combine(_dir, "data") }.Concat(debugLog ? ["--debug-log"] : []).Concat(args))
            psi.ArgumentList.Add(a);
        using var process = Process.Start(psi)!;
        // Both pipes are read while the child runs. Waiting for the exit first could hang, because
        // a child that fills an unread pipe blocks on its next write.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try { await process.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException)
        {
            // Cancelling the wait does not stop the child, so it is killed here with its
            // descendants before the test fails.
            process.Kill(entireProcessTree: true);
            Assert.Fail("The headless run did not end within two minutes.");
        }
        return (process.ExitCode, await stdout + "\n" + await stderr);
    }

    [Fact]
    public async Task By_default_the_embedded_server_answers_the_handshake_and_the_secret_lands_in_no_output_or_file()
    {
        var (code, output) = await Run("--frames", "300");
        Assert.True(code == 0, output);
        var id = Regex.Match(output, @"Initialization to GM server completed! PlayerId: (\d+)");
        Assert.True(id.Success, output);
        Assert.NotEqual("0", id.Groups[1].Value);
        Assert.DoesNotContain(Secret, output);
        var files = Directory.GetFiles(Path.Combine(_dir, "data"), "*", SearchOption.AllDirectories);
        Assert.Contains(files, f => f.EndsWith("gmserver.db"));
        // The files are searched as raw bytes, since a database is not text and the key could sit
        // anywhere in it.
        byte[] needle = Encoding.UTF8.GetBytes(Secret);
        foreach (var f in files)
            Assert.True(File.ReadAllBytes(f).AsSpan().IndexOf(needle) < 0, $"the secret key was written to {f}");
    }

    [Fact]
    public async Task A_damaged_server_database_is_set_aside_with_a_message_even_without_the_debug_log()
    {
        // The directory is made before the run so that the damaged file already lies where the
        // server looks for its database.
        var data = Directory.CreateDirectory(Path.Combine(_dir, "data")).FullName;
        await File.WriteAllTextAsync(Path.Combine(data, "gmserver.db"), new string('x', 8192));
        var (code, output) = await Run(debugLog: false, "--frames", "120");
        Assert.True(code == 0, output);
        Assert.Matches(@"The embedded GM server: .*gmserver\.db: not a readable database .*moved it to .*gmserver\.db\.damaged-\d{8}-\d{6} and started a fresh one\.", output);
        var aside = Assert.Single(Directory.GetFiles(data, "gmserver.db.damaged-*"));
        Assert.Equal(new string('x', 8192), await File.ReadAllTextAsync(aside));
    }

    [Fact]
    public async Task With_nothing_listening_the_game_plays_and_retries_every_ten_seconds()
    {
        // 1300 frames in 21.7 s is 60 frames a second; a fourth attempt would fall at 30 s, past
        // the end of the run.
        var (code, output) = await Run("--frames", "1300", "--gm-url", "http://127.0.0.1:9/tracker");
        Assert.True(code == 0, output);
        Assert.Equal(3, Regex.Matches(output, "Initialization FAILED!").Count); // at 0, 10 and 20 s of the 21.7 s run
        Assert.Contains("Progress Started: ", output);
        Assert.Contains("frames=1300", output);
    }

    [Fact]
    public async Task Offline_the_game_plays_without_a_server()
    {
        var (code, output) = await Run("--frames", "200", "--offline");
        Assert.True(code == 0, output);
        Assert.Contains("Progress Started: ", output);
        // Offline must mean no attempt at all, not a failed one, and no embedded database either.
        Assert.DoesNotContain("Initialization is started", output);
        Assert.False(File.Exists(Path.Combine(_dir, "data", "gmserver.db")));
    }
}
