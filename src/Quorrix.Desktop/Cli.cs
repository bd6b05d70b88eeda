/*
 * Takes the program's arguments to an exit code, by one of two routes. Run first offers them to
 * QuickCommandLine; if that returns options, RunQuick starts the game without building the parser.
 * Otherwise Build assembles the System.CommandLine tree, with the game run as the root action and
 * the level tools as subcommands, and Run prints any parse errors or invokes the chosen action.
 * The options are static fields shared by every tree built, and the output and error writers are
 * handed down both routes, with the console standing in for null.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Quorrix.Desktop;

/// <summary>The command line: options for the game run, and the tool commands.</summary>
internal static class Cli
{
    /// <summary>Exit code of a run refused for its options or settings (the message says which).</summary>
    public const int UsageError = 2;

    /// <summary>At most this many parse errors are printed; the rest are counted.</summary>
    private const int MaxParseErrors = 10;

    /// <summary>
    /// A parse result looks values up by option instance, so code reading them should use these
    /// fields and not a new option of the same name.
    /// </summary>
    public static readonly Option<bool> Headless = new("--headless") { Description = "Run without a window on a simulated clock." };
    /// <summary>
    /// The option is nullable, so null means "not given" and stays distinct from an explicit 0.
    /// </summary>
    public static readonly Option<int?> Frames = Whole("--frames", "Stop after N frames (with --screenshot: the frame to capture).", min: 0);
    public static readonly Option<string?> Screenshot = new("--screenshot") { HelpName = "FILE", Description = "Open the window, render --frames N frames (default 60) and write a PNG of the last one." };
    public static readonly Option<string> Scene = new("--scene") { Description = "Scene to show: game, demo or navigation.", DefaultValueFactory = _ => "game" };
    public static readonly Option<bool> DebugLog = new("--debug-log") { Description = "Switch the SDK's component logging on." };
    public static readonly Option<string?> DataDir = new("--data-dir") { HelpName = "DIR", Description = "Directory for saved data (default: $XDG_DATA_HOME/quorrix or ~/.local/share/quorrix)." };
    public static readonly Option<string?> Config = new("--config") { HelpName = "FILE", Description = "Configuration file (default: quorrix.json beside the executable, if present)." };
    public static readonly Option<int?> Level = Whole("--level", "Start at this player level (saved as the player's level), e.g. to look at a later level.", min: 1);
    public static readonly Option<int?> Seed = Whole("--seed", "Seed of the random generator, for repeatable runs.");
    public static readonly Option<bool> Autoplay = new("--autoplay") { Description = "A bot plays the game through the pointer input: with --headless it prints one line per level and a summary." };
    /// <summary>
    /// The hint is appended only when the value is not a number at all, as when a folder name is
    /// given to --levels.
    /// </summary>
    public static readonly Option<int?> Levels = Whole("--levels", "With --autoplay: how many levels the bot plays (default 1), continuing from the saved progress.",
        hint: " (a folder of levels goes with --levels-dir)", min: 1);
    public static readonly Option<string?> LevelsDir = new("--levels-dir") { HelpName = "DIR", Description = "Play the levels of this folder (a levels.txt and its .level files) instead of the shipped ones." };
    public static readonly Option<int?> FpsCap = Whole("--fps-cap", $"Window frame cap in frames a second, 0 for uncapped (default 60; quorrix.json key fpsCap).");
    /// <summary>
    /// Nullable so that leaving it out (null) can be told from an explicit false.
    /// </summary>
    public static readonly Option<bool?> VSync = new("--vsync") { HelpName = "true|false", Description = "Wait for the display's vertical sync (default true; quorrix.json key vsync)." };
    public static readonly Option<int?> Msaa = Whole("--msaa", "Window multisampling: 0 or 1 for none, 2 or more for the window's one count, 4x (default 4, or 0 under a software renderer; quorrix.json key msaa).");
    public static readonly Option<bool> FrameStats = new("--frame-stats") { Description = "Show the frame rate overlay (F3) from the start." };
    public static readonly Option<bool> ScreenshotAtFinalDash = new("--screenshot-at-final-dash") { Description = "With --autoplay and --screenshot in the window: take the picture two seconds into the first final dash." };

    public static readonly Option<string?> Scenario = new("--scenario") { HelpName = "NAME", Description = "In the window: drive the game to a named moment and quit there (with --screenshot, the picture of it): ingame, tutorial, won, lost, payout, settings, att and attprompt (with --simulate-att notdetermined), update (with server settings asking for a newer client), nointernet, debug." };
    public static readonly Option<string?> GmUrl = new("--gm-url") { HelpName = "URL", Description = "Game-management server base URL (ending in /tracker) instead of the embedded local server." };
    public static readonly Option<string?> SimulateAtt = new("--simulate-att") { HelpName = "STATUS", Description = "Play a platform that asks for tracking authorisation, starting at STATUS: notdetermined (the overlay and the prompt show), authorized, denied or restricted." };
    public static readonly Option<bool> Offline = new("--offline") { Description = "Start without a game-management server; the game runs on the stored or default settings." };

    /// <summary>
    /// Makes a new tree on each call. Null writers are replaced inside the actions, so the console
    /// in use is the one current when the command runs, not when the tree is built.
    /// </summary>
    public static RootCommand Build(TextWriter? output = null, TextWriter? error = null)
    {
        var root = new RootCommand("Quorrix: swipe to dash, slice weaker enemies, beat the boss. Runs a window by default.");
        // The parser knows only the options in this array: a new field above has to be added here
        // too, or it is reported as unknown.
        foreach (var o in new Option[] { Headless, Frames, Screenshot, Scene, DebugLog, DataDir, Config, Level, Seed, Autoplay, Levels, LevelsDir, ScreenshotAtFinalDash, Scenario, GmUrl, Offline, FpsCap, VSync, Msaa, FrameStats, SimulateAtt })
            root.Options.Add(o);
        // Runs when no subcommand is named; the exit code of the game run becomes that of the
        // program.
        root.SetAction(parse => GameRun.Run(RunOptions.From(parse), output ?? Console.Out, error ?? Console.Error));

        var levels = new Command("levels", "Level tools.");
        var check = new Command("check", "Validate every level of the list and prove each one can be won; prints the shortest swipe plans.");
        var dir = new Argument<string?>("dir") { Description = "Levels directory (default: the levels shipped with the game).", Arity = ArgumentArity.ZeroOrOne };
        check.Arguments.Add(dir);
        check.SetAction(parse =>
        {
            string? given = parse.GetValue(dir);
            string? full = null;
            // Does two jobs in one condition. With no directory given, the first half is false,
            // full stays null and LevelCheck receives null. With one given, full is set to the
            // checked path, and only a refused path enters the block, where why holds the reason.
            if (given is not null && (full = PathValue.Check(given, "levels check DIR", "directory", out string? why)) is null)
            {
                (error ?? Console.Error).WriteLine(why + " Leave it out to check the shipped levels.");
                return UsageError;
            }
            return Quorrix.Levels.LevelCheck.Run(full, output ?? Console.Out);
        });
        levels.Subcommands.Add(check);
        levels.Subcommands.Add(GenerateCommand(output, error));
        root.Subcommands.Add(levels);
        return root;
    }

    /// <summary>
    /// Builds "levels generate". Its options are local because no other command reads them; its
    /// --seed is a different option from the root's Seed and, unlike that one, is mandatory.
    /// </summary>
    private static Command GenerateCommand(TextWriter? output, TextWriter? error)
    {
        var count = Whole("--count", "How many levels to write.");
        count.Required = true;
        var seed = Whole("--seed", "Seed; the same seed gives the same files.");
        seed.Required = true;
        var outDir = new Option<string?>("--out") { Description = "Directory to write the level files and their levels.txt to.", HelpName = "DIR", Required = true };
        var from = Whole("--from-level", "Place in the play order of the first level (sets the difficulty; default 13, after the authored twelve).");
        // Leaving the option out gives 13 through this factory. The same number appears again as
        // the fallback in the action, so change both together.
        from.DefaultValueFactory = _ => 13;
        var force = new Option<bool>("--force") { Description = "Replace a levels.txt and level files of the same names already in --out." };
        var generate = new Command("generate", "Write new levels along the difficulty curve, each proved winnable from a fresh save by the solver.");
        foreach (var o in new Option[] { count, seed, outDir, from, force }) generate.Options.Add(o);
        generate.SetAction(parse =>
        {
            var err = error ?? Console.Error;
            // The path is checked before the tool starts, so a refused directory ends with the
            // usage exit code and nothing generated.
            string? full = PathValue.Check(parse.GetValue(outDir) ?? "", "--out", "directory", out string? why);
            if (full is null)
            {
                err.WriteLine(why);
                return UsageError;
            }
            // Taking Value from count and seed relies on two things: both are Required, and the
            // parser made by Whole either returns a number or adds an error. Run stops on errors
            // before any action is invoked, so neither is null when started that way.
            return Quorrix.Levels.LevelGenerateTool.Run(parse.GetValue(count)!.Value, parse.GetValue(seed)!.Value, full, parse.GetValue(from) ?? 13, output ?? Console.Out, err, parse.GetValue(force));
        });
        return generate;
    }

    /// <summary>
    /// Parses and runs. Parse errors are printed on their own (escaped and cut, without the whole help text) and
    /// exit with <see cref="UsageError"/>.
    /// </summary>
    public static int Run(string[] args, TextWriter? output = null, TextWriter? error = null)
    {
        // A null from QuickCommandLine means the arguments need the full parser.
        if (QuickCommandLine.Parse(args) is { } quick) return RunQuick(quick, output, error);
        var err = error ?? Console.Error;
        var parse = Build(output, error).Parse(args);
        // Must come before Invoke, which would otherwise report the errors in the library's own
        // way. With 13 errors, ten are printed, then "… and 3 more errors.", then the pointer to
        // --help.
        if (parse.Errors.Count > 0)
        {
            foreach (var e in parse.Errors.Take(MaxParseErrors)) err.WriteLine(Echo.Text(e.Message, 200));
            if (parse.Errors.Count > MaxParseErrors)
                err.WriteLine(string.Create(CultureInfo.InvariantCulture, $"… and {parse.Errors.Count - MaxParseErrors} more errors."));
            err.WriteLine("Run with --help to see every option.");
            return UsageError;
        }
        // The writers go into the configuration as well, so that what the library prints itself,
        // such as the help text, lands in the same place as the game's output.
        return parse.Invoke(new InvocationConfiguration { Output = output ?? Console.Out, Error = err });
    }

    /// <summary>
    /// Runs the game with ready-made options. A normal return passes straight through; only an
    /// exception takes the detour through a parser.
    /// </summary>
    private static int RunQuick(RunOptions options, TextWriter? output, TextWriter? error)
    {
        try { return GameRun.Run(options, output ?? Console.Out, error ?? Console.Error); }
        catch (Exception ex)
        {
            // reported (and its exit code chosen) by the same handler as a run started through the parser
            var crashed = new RootCommand();
            crashed.SetAction(_ =>
            {
                // Rethrows the caught exception with its first stack trace intact, which a plain
                // "throw ex" would overwrite.
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(ex);
                // Never reached; the lambda needs it to count as returning an exit code.
                return 0;
            });
            // Parsing an empty argument list selects the root action, whose only effect is the
            // rethrow.
            return crashed.Parse([]).Invoke(new InvocationConfiguration { Output = output ?? Console.Out, Error = error ?? Console.Error });
        }
    }

    /// <summary>An option holding a whole number, with an error that says so in words (and the range it may take).</summary>
    private static Option<int?> Whole(string name, string description, string hint = "", int min = int.MinValue) => new(name)
    {
        Description = description,
        HelpName = "N",
        CustomParser = result =>
        {
            // The last token counts. With none the text is "", which fails the parse and gets the
            // "must be a whole number" message.
            string text = result.Tokens.Count > 0 ? result.Tokens[^1].Value : "";
            // Accepts digits with an optional leading sign and nothing else: "+5" and "-5" pass,
            // while "5.0", "1,000" and " 5" fail. The value is not compared with min, which only
            // words the message below.
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value)) return value;
            // Digits that still failed to parse are out of int's range, so the range is named:
            // 3000000000 for --levels gives "from 1 to 2147483647". Other text, such as "abc",
            // gets the plain message with the hint.
            result.AddError(IsDigits(text)
                ? $"{name} must be a whole number from {min} to {int.MaxValue}, got {Echo.Quote(text)}."
                : $"{name} must be a whole number, got {Echo.Quote(text)}{hint}.");
            // The added error is what fails the parse; this null is only a placeholder for the
            // value.
            return null;
        },
    };

    /// <summary>
    /// Tells a number that is too large from text that is no number. Leading signs are stripped
    /// first, so "-" alone leaves nothing and gives false, and only the ASCII digits 0 to 9 count.
    /// </summary>
    private static bool IsDigits(string s)
    {
        var digits = s.AsSpan().TrimStart("+-");
        return digits.Length > 0 && !digits.ContainsAnyExceptInRange('0', '9');
    }
}
