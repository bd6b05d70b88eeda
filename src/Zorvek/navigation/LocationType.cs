namespace ZorvekNavigation;

/// <summary>A screen edge a view may be placed at.</summary>
public enum LocationType
{
    Bottom = 0,
    Left = 1,
    Top = 2,
    Right = 3,
}
