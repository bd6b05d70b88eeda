namespace ZorvekGM;

/// <summary>Static facade of the server client (level progress tracking for now).</summary>
public static class ZorGm
{
    public static ZorGmPlayerProgress PlayerProgress { get; } = new();
}
