/*
 * Places a league indicator relative to the index of the player's current league.
 */
namespace Quorrix.Screens;

public enum LeagueIndicatorState
{
    Locked = 0,
    Current = 1,
    Passed = 2,
}
