/*
 * Launches the helper program that other tests kill or signal, and waits for its first line of
 * output. Start runs the built child under the dotnet host with the given arguments; the caller
 * owns the returned process and must dispose of it.
 */
using System.Diagnostics;
using System.Reflection;

namespace Engine.Tests.Platform;

/// <summary>Starts the PrefsCrashChild program, built beside this test project.</summary>
internal static class CrashChild
{
    public static Process Start(params string[] args)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ChildPath());
        foreach (var arg in args) start.ArgumentList.Add(arg);
        return Process.Start(start) ?? throw new InvalidOperationException("Could not start the crash child.");
    }

    /// <summary>The first line the child prints; null when it printed none within the timeout.</summary>
    public static async Task<string?> ReadReadyLine(Process child)
    {
        // A null result also covers a child that closed its output without printing a line. The
        // child is left running after a timeout, so stopping it is up to the caller.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        try { return await child.StandardOutput.ReadLineAsync(timeout.Token); }
        catch (OperationCanceledException) { return null; }
    }

    private static string ChildPath()
    {
        // Single throws unless the assembly carries exactly one metadata entry with this key.
        var path = typeof(CrashChild).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "PrefsCrashChildPath").Value!;
        Assert.True(File.Exists(path), $"The crash child was not built at {path}; build the solution first.");
        return path;
    }

    private static string DotnetHost()
    {
        // The host named by the environment wins if it exists, then the current process if it is
        // dotnet itself, and last whatever "dotnet" the search path gives.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
