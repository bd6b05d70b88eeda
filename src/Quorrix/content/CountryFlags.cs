/*
 * Builds the lookup from a country code to a flag design, which is a stripe direction, a list of
 * colours and at times a disc. Create fills a new dictionary on each call and wraps it, together
 * with Default, in the container it returns. Plain striped flags go through H or V; those with a
 * disc call the FlagDesign constructor directly. The player's own entry is keyed by
 * LeaderboardDatabase.PlayerFlagCode, so it follows that constant.
 */
using System.Numerics;
using Engine;
using Quorrix.Screens;

namespace Quorrix.Content;

/// <summary>The competitors' flags, drawn as stripes and discs in each flag's colours, and the player's own ("row").</summary>
public static class CountryFlags
{
    private static readonly Color Red = new(0.85f, 0.13f, 0.17f);
    private static readonly Color White = new(0.98f, 0.98f, 0.98f);
    private static readonly Color Blue = new(0.1f, 0.25f, 0.62f);
    private static readonly Color Green = new(0.0f, 0.55f, 0.3f);
    private static readonly Color Yellow = new(1f, 0.8f, 0.1f);
    private static readonly Color Black = new(0.08f, 0.08f, 0.08f);
    private static readonly Color Orange = new(1f, 0.55f, 0.15f);
    private static readonly Color SkyBlue = new(0.45f, 0.7f, 0.9f);

    /// <summary>
    /// A design carries no stripe widths, so a wider band is written by repeating its colour: es
    /// lists Red, Yellow, Yellow, Red to give yellow half the flag.
    /// </summary>
    private static FlagDesign H(params Color[] c) => new(FlagStripes.Horizontal, c);
    private static FlagDesign V(params Color[] c) => new(FlagStripes.Vertical, c);

    /// <summary>
    /// Static initialisers run from top to bottom, so White has to stay declared above this
    /// property.
    /// </summary>
    public static FlagDesign Default { get; } = new(FlagStripes.Horizontal, [new Color(0.7f, 0.72f, 0.76f)], White, 0.45f);

    public static CountryFlagsContainer Create()
    {
        // Entries are set by index, so a code written twice still compiles; keep the codes unique.
        var flags = new CountryFlagsDictionary
        {
            ["fr"] = V(Blue, White, Red),
            ["it"] = V(Green, White, Red),
            ["be"] = V(Black, Yellow, Red),
            ["ie"] = V(Green, White, Orange),
            ["ro"] = V(Blue, Yellow, Red),
            ["ml"] = V(Green, Yellow, Red),
            ["gn"] = V(Red, Yellow, Green),
            ["ng"] = V(Green, White, Green),
            ["de"] = H(Black, Red, Yellow),
            ["nl"] = H(Red, White, Blue),
            ["ru"] = H(White, Blue, Red),
            ["at"] = H(Red, White, Red),
            ["pl"] = H(White, Red),
            ["ua"] = H(Blue, Yellow),
            ["id"] = H(Red, White),
            ["ee"] = H(Blue, Black, White),
            ["lt"] = H(Yellow, Green, Red),
            ["hu"] = H(Red, White, Green),
            ["bg"] = H(White, Green, Red),
            ["es"] = H(Red, Yellow, Yellow, Red),
            ["co"] = H(Yellow, Yellow, Blue, Red),
            ["jp"] = new(FlagStripes.Horizontal, [White], Red, 0.6f),
            ["bd"] = new(FlagStripes.Horizontal, [Green], Red, 0.6f, new Vector2(0.45f, 0.5f)),
            ["ar"] = new(FlagStripes.Horizontal, [SkyBlue, White, SkyBlue], Yellow, 0.28f),
            ["in"] = new(FlagStripes.Horizontal, [Orange, White, Green], Blue, 0.26f),
            ["br"] = new(FlagStripes.Horizontal, [Green], Yellow, 0.7f),
            [LeaderboardDatabase.PlayerFlagCode] = new(FlagStripes.Horizontal, [new Color(0.2f, 0.55f, 0.95f)], new Color(0.55f, 0.9f, 0.55f), 0.7f),
        };
        return new CountryFlagsContainer(Default, flags);
    }
}
