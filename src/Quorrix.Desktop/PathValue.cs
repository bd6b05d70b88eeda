namespace Quorrix.Desktop;

/// <summary>Checks a path given as a setting before anything touches the file system with it.</summary>
internal static class PathValue
{
    /// <summary>
    /// The full path of <paramref name="value"/>, or null with <paramref name="error"/> saying what is wrong.
    /// <paramref name="what"/> names where the value came from (an option, or a file, line and key).
    /// </summary>
    public static string? Check(string value, string what, string kind, out string? error)
    {
        error = null;
        if (value.Length == 0)
        {
            error = $"{what} must name a {kind}, got an empty value.";
            return null;
        }
        if (string.IsNullOrWhiteSpace(value))
        {
            error = $"{what} must name a {kind}, got only spaces ({Echo.Quote(value)}).";
            return null;
        }
        if (value.Any(char.IsControl))
        {
            // a NUL cuts the path short in the system calls; other control characters are typing accidents at best
            error = $"{what} must not contain control characters, got {Echo.Quote(value)}.";
            return null;
        }
        try { return Path.GetFullPath(value); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = $"{what} is not a usable path ({Echo.Quote(value)}): {ex.Message}";
            return null;
        }
    }
}
