using System.Diagnostics;

namespace Quorrix.Desktop.Tests;

/// <summary>Runs the built desktop executable as a child process, optionally in a virtual display of a given size.</summary>
internal static class DesktopProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public string LastStdoutLine => Stdout.TrimEnd().Split('\n')[^1].TrimEnd('\r');
        public override string ToString() => $"exit code {ExitCode}\nstdout:\n{Stdout}\nstderr:\n{Stderr}";
    }

    /// <summary>The game as built, in its own output folder (a Release game carries its precompiled runtime there).</summary>
    public static string Dll { get; } = Path.Combine(GameDirectory(), "Quorrix.Desktop.dll");

    private static string GameDirectory() =>
        typeof(DesktopProcess).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .Cast<System.Reflection.AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "GameDirectory")?.Value is { Length: > 0 } dir && Directory.Exists(dir)
            ? dir
            : AppContext.BaseDirectory;

    /// <summary>The dotnet host running the tests (the same SDK), else the one on the PATH.</summary>
    public static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    /// <summary>Whether <see cref="RunAsync"/> can give a window run a display of the asked size.</summary>
    public static bool CanRunWindow => Display.XvfbRun is not null;

    /// <summary>Whether a tool is on the PATH.</summary>
    public static bool Has(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, tool)));

    /// <param name="screen">Runs under xvfb-run with this screen ("1280x1024x24"); null runs without a display.</param>
    /// <param name="prelude">A shell command run in the virtual display first (the display keeps what it sets).</param>
    /// <param name="executable">A program to run instead of the built game (such as a published one).</param>
    public static async Task<Result> RunAsync(IEnumerable<string> args, string? screen = null, int timeoutSeconds = 120, string? prelude = null, string? executable = null)
    {
        using var process = Process.Start(StartInfo(args, screen, prelude, executable))!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            try { await process.WaitForExitAsync(timeout.Token); }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail($"The desktop executable did not finish within {timeoutSeconds} s: {string.Join(' ', args)}");
            }
        }
        return new Result(process.ExitCode, await stdout, await stderr);
    }

    /// <summary>Starts a run without a display and leaves it going; its output is read and dropped so a full pipe never stalls it.</summary>
    public static Process Start(IEnumerable<string> args)
    {
        var process = Process.Start(StartInfo(args, screen: null, prelude: null))!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static ProcessStartInfo StartInfo(IEnumerable<string> args, string? screen, string? prelude, string? executable = null)
    {
        string dotnet = executable ?? Dotnet;
        var psi = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (screen is null)
        {
            psi.FileName = dotnet;
            psi.Environment.Remove("DISPLAY");
        }
        else
        {
            psi.FileName = Display.XvfbRun ?? throw new InvalidOperationException("xvfb-run is not available");
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add($"-screen 0 {screen}" + (prelude is null ? "" : " -noreset"));
            if (prelude is not null)
            {
                psi.ArgumentList.Add("sh");
                psi.ArgumentList.Add("-c");
                psi.ArgumentList.Add(prelude + " && exec \"$0\" \"$@\"");
            }
            psi.ArgumentList.Add(dotnet);
        }
        if (executable is null) psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }
}
