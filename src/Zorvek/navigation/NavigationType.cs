namespace ZorvekNavigation;

/// <summary>Where a popup request waits.</summary>
public enum NavigationType
{
    /// <summary>Behind every popup already waiting.</summary>
    Queue = 0,
    /// <summary>In front: the next popup to open.</summary>
    Stack = 1,
}
