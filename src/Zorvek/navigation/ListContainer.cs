namespace ZorvekNavigation;

/// <summary>An authored list of content types.</summary>
public class ListContainer
{
    public ListContainer(params string[] items) => List = new List<string>(items);

    public List<string> List;
}
