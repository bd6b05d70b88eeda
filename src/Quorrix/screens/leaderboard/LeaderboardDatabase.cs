using ZorvekUtils;

namespace Quorrix.Screens;

/// <summary>Names and flags for the league rows: random competitors, and "YOU" with the player's own flag.</summary>
public sealed class LeaderboardDatabase
{
    public const string PlayerName = "YOU";
    public const string PlayerFlagCode = "row";

    private static readonly string[] names =
    [
        "Luke", "Marianna", "Wilson", "Annabel", "Marshall", "Dawson", "Anderson", "Jake", "Ainsley", "Jacqueline",
        "Pierre", "Princess", "Ireland", "Sam", "Maximo", "David", "Hannah", "Kristin", "Lia", "Christine",
    ];

    private readonly CountryFlagsContainer _countryFlagsContainer;

    public LeaderboardDatabase(CountryFlagsContainer countryFlagsContainer) =>
        _countryFlagsContainer = countryFlagsContainer ?? throw new ArgumentNullException(nameof(countryFlagsContainer));

    public static IReadOnlyList<string> Names => names;

    /// <summary>Never set: the player's flag is the "row" one.</summary>
    public string? PlayerCountryCode { get; private set; }

    public CountryFlagsContainer Flags => _countryFlagsContainer;

    public string GetName(bool isPlayer) => isPlayer ? PlayerName : names.GetRandomElement();

    public FlagDesign GetFlag(bool isPlayer) =>
        _countryFlagsContainer.GetFlag(isPlayer ? PlayerFlagCode : _countryFlagsContainer.GetRandomCountryCode(IsCompetitorCode));

    // the player's own flag is not handed to competitors
    private static bool IsCompetitorCode(string code) => code != PlayerFlagCode;
}
