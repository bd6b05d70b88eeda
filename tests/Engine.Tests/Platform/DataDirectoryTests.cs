/*
 * Pins how DataDirectory.Resolve picks the data directory, with the environment passed in as a
 * lookup function so that the real one is not touched.
 */
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class DataDirectoryTests
{
    /// <summary>
    /// An override is taken as it stands, while the other two sources get "quorrix" appended. An
    /// empty or relative XDG value counts as unset and falls through to the home directory.
    /// </summary>
    [Theory]
    [InlineData(null, "/xdg/data", "/home/u", "/xdg/data/quorrix")]
    [InlineData(null, null, "/home/u", "/home/u/.local/share/quorrix")]
    [InlineData(null, "", "/home/u", "/home/u/.local/share/quorrix")]
    [InlineData(null, "relative/dir", "/home/u", "/home/u/.local/share/quorrix")]
    [InlineData("/custom/place", "/xdg/data", "/home/u", "/custom/place")]
    public void ResolvesOverrideThenXdgThenHome(string? overrideDir, string? xdg, string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg };
        Assert.Equal(expected, DataDirectory.Resolve(overrideDir, k => env.GetValueOrDefault(k), home));
    }

    [Fact]
    public void RelativeOverrideBecomesAbsolute()
    {
        var resolved = DataDirectory.Resolve("some/dir", _ => null, "/home/u");
        Assert.True(Path.IsPathRooted(resolved));
        Assert.EndsWith(Path.Combine("some", "dir"), resolved);
    }

    [Fact]
    public void NoHomeAndNoXdgIsAClearError()
    {
        var ex = Assert.Throws<InvalidOperationException>(() => DataDirectory.Resolve(null, _ => null, null));
        Assert.Contains("--data-dir", ex.Message);
        // A blank override is an error, not a fallback, even though a usable home is given.
        Assert.Throws<ArgumentException>(() => DataDirectory.Resolve("  ", _ => null, "/home/u"));
    }
}
