namespace Quorrix.Desktop.Tests;

/// <summary>Whether windows can be opened from here: a display in this process, or xvfb-run to make one for a child.</summary>
internal static class Display
{
    public static bool InProcess => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static string? XvfbRun => FindOnPath("xvfb-run");

    public const string NoDisplayReason = "skipped: no DISPLAY in this process (run the tests under xvfb-run to include the in-process window tests)";

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
