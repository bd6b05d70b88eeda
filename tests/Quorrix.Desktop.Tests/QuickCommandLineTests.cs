/*
 * Holds QuickCommandLine.Parse to the full parser with two lists of command lines. For those in
 * Read both must give equal options; for those in Left the quick reader must return null, which
 * hands the line over. A new option or a change in syntax belongs in one of the two lists.
 */
namespace Quorrix.Desktop.Tests;

/// <summary>The quick reader of the usual command lines must agree with the full parser, or leave the line to it.</summary>
public sealed class QuickCommandLineTests
{
    /// <summary>
    /// The odd values are here because both readers must treat them alike: a plus sign, an empty or
    /// blank path, a NUL character, an unknown scene name.
    /// </summary>
    public static TheoryData<string[]> Read = new()
    {
        Array.Empty<string>(),
        new[] { "--headless", "--frames", "1", "--data-dir", "/tmp/q" },
        new[] { "--headless", "--autoplay", "--levels", "24", "--seed", "1", "--data-dir", "/tmp/q" },
        new[] { "--seed", "+7", "--level", "3", "--frames", "0", "--fps-cap", "0", "--msaa", "2" },
        new[] { "--scene", "demo", "--debug-log", "--offline", "--frame-stats" },
        new[] { "--autoplay", "--screenshot-at-final-dash", "--screenshot", "shot.png", "--scenario", "won" },
        new[] { "--gm-url", "http://127.0.0.1:9/tracker", "--simulate-att", "denied", "--config", "q.json", "--levels-dir", "my levels" },
        new[] { "--data-dir", "" },
        new[] { "--data-dir", "   " },
        new[] { "--data-dir", "a\0b" },
        new[] { "--scene", "nope" },
    };

    [Theory]
    [MemberData(nameof(Read))]
    public void Reads_what_the_full_parser_reads(string[] args)
    {
        // The full parser is the reference. A row it rejects does not belong in this list, hence
        // the check for errors before the comparison.
        var full = Cli.Build().Parse(args);
        Assert.Empty(full.Errors);
        Assert.Equal(RunOptions.From(full), QuickCommandLine.Parse(args));
    }

    /// <summary>
    /// Not all of these are mistakes: --help and --frames=1 are merely left alone. 99999999999 is
    /// beyond the int maximum of 2147483647. The word "levels" is declined even as the value of
    /// --data-dir, whereas "my levels" is read in the list above.
    /// </summary>
    public static TheoryData<string[]> Left = new()
    {
        new[] { "--help" },
        new[] { "-h" },
        new[] { "--version" },
        new[] { "levels", "check" },
        new[] { "--frames=1" },
        new[] { "--frames", "abc" },
        new[] { "--frames", "99999999999" },
        new[] { "--frames" },
        new[] { "--seed", "-5" },
        new[] { "--frames", "1", "--frames", "2" },
        new[] { "--headless", "true" },
        new[] { "--headless", "--headless" },
        new[] { "--vsync", "false" },
        new[] { "--data-dir", "--headless" },
        new[] { "--data-dir", "@args.rsp" },
        new[] { "@args.rsp" },
        new[] { "--data-dir", "levels" },
        new[] { "--headless", "stray" },
        new[] { "[diagram]", "--headless" },
    };

    [Theory]
    [MemberData(nameof(Left))]
    public void Leaves_everything_else_to_the_full_parser(string[] args) => Assert.Null(QuickCommandLine.Parse(args));
}
