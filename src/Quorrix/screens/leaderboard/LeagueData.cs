namespace Quorrix.Screens;

/// <summary>One league of the ladder: its name, the place a newcomer starts at, and the places gained per level.</summary>
public sealed record LeagueData(string LeagueName, int PlayerCount, int MINProgressAmount, int MAXProgressAmount);
