using ZorvekUtils;

namespace ZorvekNavigation;

/// <summary>Views by content type.</summary>
public class ContentDefinitionDictionary : SerializableDictionary<string, ContentBase>
{
    public ContentDefinitionDictionary() : base() { }
}

/// <summary>View definitions by variation name.</summary>
public class UiVariationsDictionary : SerializableDictionary<string, ContentDefinitionDictionary>
{
}

/// <summary>For each panel content type, the popups that must not show over it.</summary>
public class PanelBlackListDictionary : SerializableDictionary<string, ListContainer>
{
}
