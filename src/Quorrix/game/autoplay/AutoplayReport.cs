using System.Globalization;

namespace Quorrix.Autoplay;

/// <summary>The bot's report lines, in a fixed form that scripts read.</summary>
public static class AutoplayReport
{
    /// <summary>"level=… result=won|lost coins=… swipes=… multiplier=1-4 upgrades=sword/base/income sim_s=…"</summary>
    public static string Line(LevelOutcome o) => string.Create(CultureInfo.InvariantCulture,
        $"level={o.PlayerLevel} result={(o.Won ? "won" : "lost")} coins={o.Coins} swipes={o.Swipes} multiplier={o.Multiplier} upgrades={o.Upgrades.Sword}/{o.Upgrades.BaseLevel}/{o.Upgrades.IncomeFactor} sim_s={o.SimSeconds:0.00}");

    /// <summary>"summary levels=… won=… lost=… sim_s=… wall_s=… speed=…x errors=…"</summary>
    public static string Summary(int levels, int won, int lost, double simSeconds, double wallSeconds, int errors)
    {
        double wall = Math.Max(wallSeconds, 1e-9);
        return string.Create(CultureInfo.InvariantCulture,
            $"summary levels={levels} won={won} lost={lost} sim_s={simSeconds:0.0} wall_s={wallSeconds:0.00} speed={simSeconds / wall:0.0}x errors={errors}");
    }
}
