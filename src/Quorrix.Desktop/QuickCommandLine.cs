using System.Globalization;

namespace Quorrix.Desktop;

/// <summary>
/// Reads the usual game run's command line (known options, each at most once, in the plain "--name value" form)
/// without building the full parser, which took about a tenth of a headless start. Anything else (help, tools,
/// mistakes, other forms) returns null and goes to <see cref="Cli"/>, so its messages stay the only ones.
/// </summary>
internal static class QuickCommandLine
{
    public static RunOptions? Parse(string[] args)
    {
        var options = new RunOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            if (!seen.Add(name)) return null;
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            // a flag followed by anything but another option may have been given a value
            bool flag = next is null || next.StartsWith("--", StringComparison.Ordinal);
            string? value = next is not null && IsPlainValue(next) ? next : null;
            int? whole = value is not null && int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n : null;
            switch (name)
            {
                case "--headless" when flag: options = options with { Headless = true }; continue;
                case "--debug-log" when flag: options = options with { DebugLog = true }; continue;
                case "--autoplay" when flag: options = options with { Autoplay = true }; continue;
                case "--offline" when flag: options = options with { Offline = true }; continue;
                case "--frame-stats" when flag: options = options with { FrameStats = true }; continue;
                case "--screenshot-at-final-dash" when flag: options = options with { ScreenshotAtFinalDash = true }; continue;
                case "--frames" when whole is not null: options = options with { Frames = whole }; break;
                case "--level" when whole is not null: options = options with { Level = whole }; break;
                case "--seed" when whole is not null: options = options with { Seed = whole }; break;
                case "--levels" when whole is not null: options = options with { Levels = whole }; break;
                case "--fps-cap" when whole is not null: options = options with { FpsCap = whole }; break;
                case "--msaa" when whole is not null: options = options with { Msaa = whole }; break;
                case "--screenshot" when value is not null: options = options with { ScreenshotPath = value }; break;
                case "--scene" when value is not null: options = options with { Scene = value }; break;
                case "--data-dir" when value is not null: options = options with { DataDir = value }; break;
                case "--config" when value is not null: options = options with { ConfigPath = value }; break;
                case "--levels-dir" when value is not null: options = options with { LevelsDir = value }; break;
                case "--scenario" when value is not null: options = options with { Scenario = value }; break;
                case "--gm-url" when value is not null: options = options with { GmUrl = value }; break;
                case "--simulate-att" when value is not null: options = options with { SimulateAtt = value }; break;
                default: return null;
            }
            i++; // the value
        }
        return options;
    }

    // not an option, a response file, or the tools' command
    private static bool IsPlainValue(string token) => !token.StartsWith('-') && !token.StartsWith('@') && token != "levels";
}
