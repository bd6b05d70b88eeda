namespace Engine.Platform;

/// <summary>
/// Keeps one running game per data directory. Two games on the same saves would each write back their own view of
/// the player: whichever saved last would put back the coins and levels the other had already spent or passed.
/// The lock is the operating system's lock on <see cref="FileName"/>, so it ends with the process however that ends.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = "quorrix.lock";

    private readonly FileStream? _file;

    private DataDirectoryLock(FileStream? file) => _file = file;

    /// <summary>
    /// Takes the lock of <paramref name="directory"/>, creating both when missing. Null when another process holds it.
    /// A directory that cannot be written is not this lock's to report: the stores say so, and play goes on.
    /// </summary>
    public static DataDirectoryLock? TryAcquire(string directory)
    {
        try
        {
            Directory.CreateDirectory(directory);
            var file = new FileStream(Path.Combine(directory, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1);
            return new DataDirectoryLock(file);
        }
        catch (IOException ex) when (IsHeldElsewhere(ex)) { return null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return new DataDirectoryLock(null); }
    }

    // the lock's refusal: EWOULDBLOCK from the lock call (Linux 11, macOS 35), or a sharing or lock violation on Windows
    private static bool IsHeldElsewhere(IOException ex) =>
        ex.GetType() == typeof(IOException) && ex.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    public void Dispose() => _file?.Dispose();
}
