using ZorvekUtils;

namespace Quorrix.Screens;

/// <summary>Lower-case country code → flag.</summary>
public sealed class CountryFlagsDictionary : SerializableDictionary<string, FlagDesign>;
