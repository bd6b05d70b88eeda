/*
 * Carries the settings of one run as a record whose properties are set only on creation. From
 * fills it from the parsed command line, and code such as GmConnection.Open reads it to choose
 * between the offline, remote and embedded server set-ups.
 */
using System.CommandLine;

namespace Quorrix.Desktop;

/// <summary>What one run of the program was asked to do, after the command line and configuration file are merged.
/// Paths are as given until <see cref="GameRun"/> has checked them.</summary>
internal sealed record RunOptions
{
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>
    /// The same fallback stands in From, so a record made without From also names a scene.
    /// </summary>
    public string Scene { get; init; } = "game";
    public bool DebugLog { get; init; }
    public string? DataDir { get; init; }
    public string? ConfigPath { get; init; }
    public int? Seed { get; init; }
    public int? Level { get; init; }
    public bool Autoplay { get; init; }
    public int? Levels { get; init; }
    public bool ScreenshotAtFinalDash { get; init; }
    /// <summary>Folder of levels to play instead of the shipped ones.</summary>
    public string? LevelsDir { get; init; }
    public string? Scenario { get; init; }
    public string? GmUrl { get; init; }
    /// <summary>
    /// Wins over GmUrl: GmConnection.Open tests it first and returns before it looks at an address.
    /// </summary>
    public bool Offline { get; init; }
    public int? FpsCap { get; init; }
    /// <summary>
    /// Three states: null means no choice was made, which stays distinct from an explicit false.
    /// </summary>
    public bool? VSync { get; init; }
    public int? Msaa { get; init; }
    public bool FrameStats { get; init; }
    public string? SimulateAtt { get; init; }

    /// <summary>
    /// Reads the command line alone. A null GmUrl is passed on as null, and GmConnection.Open then
    /// falls back to the configuration's ServerUrl.
    /// </summary>
    public static RunOptions From(ParseResult p) => new()
    {
        Headless = p.GetValue(Cli.Headless),
        Frames = p.GetValue(Cli.Frames),
        ScreenshotPath = p.GetValue(Cli.Screenshot),
        Scene = p.GetValue(Cli.Scene) ?? "game",
        DebugLog = p.GetValue(Cli.DebugLog),
        DataDir = p.GetValue(Cli.DataDir),
        ConfigPath = p.GetValue(Cli.Config),
        Seed = p.GetValue(Cli.Seed),
        Level = p.GetValue(Cli.Level),
        Autoplay = p.GetValue(Cli.Autoplay),
        Levels = p.GetValue(Cli.Levels),
        ScreenshotAtFinalDash = p.GetValue(Cli.ScreenshotAtFinalDash),
        LevelsDir = p.GetValue(Cli.LevelsDir),
        Scenario = p.GetValue(Cli.Scenario),
        GmUrl = p.GetValue(Cli.GmUrl),
        Offline = p.GetValue(Cli.Offline),
        FpsCap = p.GetValue(Cli.FpsCap),
        VSync = p.GetValue(Cli.VSync),
        Msaa = p.GetValue(Cli.Msaa),
        FrameStats = p.GetValue(Cli.FrameStats),
        SimulateAtt = p.GetValue(Cli.SimulateAtt),
    };
}
