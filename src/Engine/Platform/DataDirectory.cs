namespace Engine.Platform;

/// <summary>Where the game keeps its files: <c>$XDG_DATA_HOME/quorrix</c>, else <c>~/.local/share/quorrix</c>, unless overridden.</summary>
public static class DataDirectory
{
    public const string AppFolderName = "quorrix";

    /// <summary>
    /// The data directory for this run. <paramref name="overrideDirectory"/> (from <c>--data-dir</c>) wins when given.
    /// Does not create it; the stores create it on first use.
    /// </summary>
    public static string Resolve(string? overrideDirectory = null) =>
        Resolve(overrideDirectory, Environment.GetEnvironmentVariable, HomeDirectory());

    internal static string Resolve(string? overrideDirectory, Func<string, string?> getEnvironment, string? home)
    {
        if (overrideDirectory is not null)
        {
            if (string.IsNullOrWhiteSpace(overrideDirectory))
                throw new ArgumentException("The data directory given with --data-dir is empty.", nameof(overrideDirectory));
            return Path.GetFullPath(overrideDirectory);
        }

        // Relative values are invalid for XDG variables and are ignored, as the base-directory rules say.
        var xdg = getEnvironment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, AppFolderName);

        if (string.IsNullOrEmpty(home))
            throw new InvalidOperationException(
                "Cannot find a data directory: XDG_DATA_HOME and HOME are both unset. Pass --data-dir DIR.");
        return Path.Combine(home, ".local", "share", AppFolderName);
    }

    private static string? HomeDirectory()
    {
        var home = Environment.GetEnvironmentVariable("HOME");
        return string.IsNullOrEmpty(home) ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : home;
    }
}
