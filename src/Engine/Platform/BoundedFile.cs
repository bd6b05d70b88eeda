using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Platform;

/// <summary>A file that <see cref="BoundedFile"/> refused: not a regular file, or larger than the cap.</summary>
public sealed class BoundedFileException(string path, string message, bool tooLarge = false) : IOException(message)
{
    public string FilePath { get; } = path;

    /// <summary>Refused for its size (a regular file past the cap), not for what kind of file it is.</summary>
    public bool TooLarge { get; } = tooLarge;
}

/// <summary>
/// Reads small input files (levels, level lists, configuration) safely. A size check alone is not enough: devices,
/// FIFOs and sockets report a length of 0, so reading <c>/dev/zero</c> would never end and a FIFO would block.
/// Anything that is not a regular file (after following symbolic links) is refused before it is opened, and
/// reading stops one byte past the cap.
/// </summary>
public static class BoundedFile
{
    /// <summary>
    /// The whole file as text (encoding from a byte-order mark, else UTF-8).
    /// Throws <see cref="FileNotFoundException"/> when it does not exist, <see cref="BoundedFileException"/> when it
    /// is not a regular file or holds more than <paramref name="maxBytes"/> bytes, and <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when it cannot be read; every message names the path.
    /// </summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>The file's lines, as <see cref="File.ReadAllLines(string)"/> splits them, with the same checks as <see cref="ReadAllText"/>.</summary>
    public static string[] ReadAllLines(string path, long maxBytes)
    {
        var lines = new List<string>();
        using var reader = new StringReader(ReadAllText(path, maxBytes));
        while (reader.ReadLine() is { } line) lines.Add(line);
        return lines.ToArray();
    }

    /// <inheritdoc cref="ReadAllText"/>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxBytes, Array.MaxLength - 1L);

        string? kind = NonRegularKind(path);
        if (kind is not null)
            throw new BoundedFileException(path, $"{Shown(path)}: not a regular file ({kind}); only regular files are read");

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1, FileOptions.SequentialScan);
        // sized by the length the file has now, so a small file costs one array of its size; the length is only a
        // hint (the file may change while it is read, and some regular files, such as those in /proc, report none)
        var buffer = new byte[(int)Math.Clamp(stream.Length, 0, maxBytes + 1)];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > maxBytes)
                    throw new BoundedFileException(path, $"{Shown(path)}: larger than {maxBytes} bytes; at most {maxBytes} are read", tooLarge: true);
                // full: one more byte tells the end from a file longer than its length said
                int next = stream.ReadByte();
                if (next < 0) return buffer;
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, Math.Max(4096L, buffer.Length * 2L)));
                buffer[total++] = (byte)next;
                continue;
            }
            int read = stream.Read(buffer, total, buffer.Length - total);
            if (read == 0) return buffer[..total];
            total += read;
        }
    }

    /// <summary>
    /// What the path is when it is not a regular file ("a directory", "a character device", ...), or null when it
    /// is one. A missing path throws <see cref="FileNotFoundException"/>.
    /// </summary>
    public static string? NonRegularKind(string path)
    {
        // the native call would stop at a NUL and look at a different file than the one named
        if (path.Contains('\0')) throw new BoundedFileException(path, $"{Shown(path)}: the path contains a NUL character");
        if (OperatingSystem.IsLinux())
        {
            int mode = LinuxFileType(path);
            if (mode >= 0)
                return mode switch
                {
                    S_IFREG => null,
                    S_IFDIR => "a directory",
                    S_IFCHR => "a character device",
                    S_IFBLK => "a block device",
                    S_IFIFO => "a FIFO",
                    S_IFSOCK => "a socket",
                    _ => "a special file",
                };
        }
        // Elsewhere only directories can be told apart without native calls; the byte cap still bounds the read.
        if (Directory.Exists(path)) return "a directory";
        if (!File.Exists(path)) throw new FileNotFoundException($"{Shown(path)}: file not found", path);
        return null;
    }

    private static string Shown(string path) => Printable.Escape(path);

    private const int S_IFMT = 0xF000, S_IFSOCK = 0xC000, S_IFREG = 0x8000, S_IFBLK = 0x6000,
        S_IFDIR = 0x4000, S_IFCHR = 0x2000, S_IFIFO = 0x1000;

    private const int AT_FDCWD = -100;
    private const uint STATX_TYPE = 0x1;
    private const int ENOENT = 2, ENOTDIR = 20, EACCES = 13;

    /// <summary>File type bits of the final target of <paramref name="path"/>, or -1 when statx is not available.</summary>
    private static int LinuxFileType(string path)
    {
        // statx's layout is the same on every Linux architecture (stx_mode is the u16 at offset 28), unlike stat's.
        var buffer = new byte[256];
        int rc;
        try { rc = statx(AT_FDCWD, path, 0, STATX_TYPE, buffer); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return -1; }
        if (rc != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is ENOENT or ENOTDIR) throw new FileNotFoundException($"{Shown(path)}: file not found", path);
            if (errno == EACCES) throw new UnauthorizedAccessException($"{Shown(path)}: access denied");
            if (errno == 38 /* ENOSYS: kernel without statx */) return -1;
            throw new IOException($"{Shown(path)}: cannot inspect the file (error {errno})");
        }
        return BitConverter.ToUInt16(buffer, 28) & S_IFMT;
    }

    [DllImport("libc.so.6", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
}
