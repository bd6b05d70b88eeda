using System.CommandLine;

namespace Quorrix.Desktop;

/// <summary>The command line: options for the game run, and the tool commands.</summary>
internal static class Cli
{
    public static readonly Option<bool> Headless = new("--headless") { Description = "Run without a window on a simulated clock." };
    public static readonly Option<int?> Frames = new("--frames") { Description = "Stop after N frames (with --screenshot: the frame to capture)." };
    public static readonly Option<FileInfo?> Screenshot = new("--screenshot") { Description = "Open the window, render --frames N frames (default 60) and write a PNG of the last one." };
    public static readonly Option<string> Scene = new("--scene") { Description = "Scene to show: game, demo or navigation.", DefaultValueFactory = _ => "game" };
    public static readonly Option<bool> DebugLog = new("--debug-log") { Description = "Switch the SDK's component logging on." };
    public static readonly Option<DirectoryInfo?> DataDir = new("--data-dir") { Description = "Directory for saved data (default: $XDG_DATA_HOME/quorrix or ~/.local/share/quorrix)." };
    public static readonly Option<FileInfo?> Config = new("--config") { Description = "Configuration file (default: quorrix.json beside the executable, if present)." };
    public static readonly Option<int?> Level = new("--level") { Description = "Start at this player level (saved as the player's level), e.g. to look at a later level." };
    public static readonly Option<int?> Seed = new("--seed") { Description = "Seed of the random generator, for repeatable runs." };
    public static readonly Option<bool> Autoplay = new("--autoplay") { Description = "A bot plays the game through the pointer input: with --headless it prints one line per level and a summary." };
    public static readonly Option<int?> Levels = new("--levels") { Description = "With --autoplay: how many levels the bot plays (default 1), continuing from the saved progress." };
    public static readonly Option<bool> ScreenshotAtFinalDash = new("--screenshot-at-final-dash") { Description = "With --autoplay and --screenshot in the window: take the picture two seconds into the first final dash." };

    public static readonly Option<string?> GmUrl = new("--gm-url") { Description = "Game-management server base URL (ending in /tracker) instead of the embedded local server." };
    public static readonly Option<bool> Offline = new("--offline") { Description = "Start without a game-management server; the game runs on the stored or default settings." };

    public static RootCommand Build()
    {
        var root = new RootCommand("Quorrix: swipe to dash, slice weaker enemies, beat the boss. Runs a window by default.");
        foreach (var o in new Option[] { Headless, Frames, Screenshot, Scene, DebugLog, DataDir, Config, Level, Seed, Autoplay, Levels, ScreenshotAtFinalDash, GmUrl, Offline })
            root.Options.Add(o);
        root.SetAction(parse => GameRun.Run(RunOptions.From(parse)));

        var levels = new Command("levels", "Level tools.");
        var check = new Command("check", "Validate every level of the list and prove each one can be won; prints the shortest swipe plans.");
        var dir = new Argument<DirectoryInfo?>("dir") { Description = "Levels directory (default: the levels shipped with the game).", Arity = ArgumentArity.ZeroOrOne };
        check.Arguments.Add(dir);
        check.SetAction(parse => Quorrix.Levels.LevelCheck.Run(parse.GetValue(dir)?.FullName, Console.Out));
        levels.Subcommands.Add(check);
        root.Subcommands.Add(levels);
        return root;
    }
}
