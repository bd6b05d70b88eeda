using System.Globalization;
using Engine;

namespace Quorrix.Levels;

/// <summary>A problem in a level file or the level list: where it is and what is wrong.</summary>
public sealed record LevelLoadError(string File, int Line, int Column, string Message)
{
    /// <summary>"file:line:column: message" (line and column left out when they do not apply), control characters escaped.</summary>
    public override string ToString() => Printable.Escape(
        Line <= 0 ? $"{File}: {Message}" : Column <= 0 ? $"{File}:{Line}: {Message}" : $"{File}:{Line}:{Column}: {Message}");
}

/// <summary>
/// Collects the errors of one file into a shared list, keeping the first <see cref="MaxPerFile"/>; the rest are only
/// counted and summed up in one closing line, so a damaged file cannot flood the output.
/// </summary>
internal sealed class LevelErrorSink(List<LevelLoadError> into, string file)
{
    public const int MaxPerFile = 40;

    /// <summary>Errors reported for the file, kept or not.</summary>
    public int Count { get; private set; }

    public void Add(int line, int column, string message)
    {
        if (Count++ < MaxPerFile) into.Add(new LevelLoadError(file, line, column, message));
    }

    public void Add(LevelLoadError error)
    {
        if (Count++ < MaxPerFile) into.Add(error);
    }

    /// <summary>Adds the "… and N more errors" line when errors were left out.</summary>
    public void Close()
    {
        int rest = Count - MaxPerFile;
        if (rest > 0)
            into.Add(new LevelLoadError(file, 0, 0, string.Create(CultureInfo.InvariantCulture,
                $"{Printable.Ellipsis} and {rest:N0} more error{(rest == 1 ? "" : "s")}")));
    }
}
