namespace Quorrix.Levels;

/// <summary>A problem in a level file or the level list: where it is and what is wrong.</summary>
public sealed record LevelLoadError(string File, int Line, int Column, string Message)
{
    /// <summary>"file:line:column: message" (line and column left out when they do not apply).</summary>
    public override string ToString() =>
        Line <= 0 ? $"{File}: {Message}" : Column <= 0 ? $"{File}:{Line}: {Message}" : $"{File}:{Line}:{Column}: {Message}";
}
