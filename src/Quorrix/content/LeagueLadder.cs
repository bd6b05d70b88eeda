using Quorrix.Screens;

namespace Quorrix.Content;

/// <summary>
/// The authored league ladder: each league is bigger than the last and the gains grow with it, so a league takes
/// about eight to fifteen levels.
/// </summary>
public static class LeagueLadder
{
    public static LeagueData[] Create() =>
    [
        new("BRONZE", 100, 8, 15),
        new("SILVER", 200, 12, 22),
        new("GOLD", 350, 18, 32),
        new("PLATINUM", 500, 24, 40),
        new("DIAMOND", 750, 32, 55),
        new("MASTER", 1000, 45, 75),
        new("CHAMPION", 1500, 60, 110),
    ];
}
