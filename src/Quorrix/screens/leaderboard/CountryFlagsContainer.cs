using ZorvekUtils;

namespace Quorrix.Screens;

/// <summary>The competitors' flags by country code, with a default for unknown codes.</summary>
public sealed class CountryFlagsContainer
{
    private readonly ZorLog _log = new("CountryFlagsContainer", DebugLevels.Error);
    private readonly FlagDesign _defaultFlag;
    private readonly CountryFlagsDictionary _flags;
    private List<string>? _codes;

    public CountryFlagsContainer(FlagDesign defaultFlag, CountryFlagsDictionary flags)
    {
        _defaultFlag = defaultFlag ?? throw new ArgumentNullException(nameof(defaultFlag));
        _flags = flags ?? throw new ArgumentNullException(nameof(flags));
    }

    public CountryFlagsDictionary Flags => _flags;
    public FlagDesign DefaultFlag => _defaultFlag;

    /// <summary>The flag of <paramref name="countryCode"/> (any case); the default flag when unknown or empty.</summary>
    public FlagDesign GetFlag(string? countryCode)
    {
        if (string.IsNullOrEmpty(countryCode))
        {
            _log.Error("Country Code is NULL or EMPTY!!!");
            countryCode = "NaN";
        }
        return _flags.TryGetValue(countryCode.ToLowerInvariant(), out var flag) ? flag : _defaultFlag;
    }

    /// <summary>A uniformly random code of the dictionary (one that satisfies <paramref name="predicate"/>, when given).</summary>
    public string GetRandomCountryCode(Func<string, bool>? predicate = null)
    {
        if (_codes is null || _codes.Count != _flags.Count) _codes = [.. _flags.Keys];
        if (_codes.Count == 0) throw new InvalidOperationException("The flag dictionary is empty: there is no country code to draw.");
        return _codes.GetRandomElement(predicate);
    }
}
