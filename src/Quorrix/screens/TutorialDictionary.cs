using ZorvekUtils;

namespace Quorrix.Screens;

/// <summary>The authored hints by type.</summary>
public sealed class TutorialDictionary : SerializableDictionary<TutorialType, TutorialBase>;
