namespace Quorrix;

public sealed partial class PlatformData
{
    /// <summary>What stands on a cell.</summary>
    public enum DisplayCategory
    {
        Wall = 0,
        Blank = 1,
        Enemy = 2,
        Spring = 3,
        Portal = 4,
        Space = 5,
    }
}
