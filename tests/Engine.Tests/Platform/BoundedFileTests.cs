/*
 * Checks that reading a whole file stops at a byte cap and is refused for anything but a regular
 * file. The tests create real files, links and FIFOs in a temporary directory and call BoundedFile
 * on them with caps at, just below or far above the size. Refusals are told apart by the
 * exception's TooLarge flag or its message, while a missing file keeps the usual
 * FileNotFoundException. The cases that need /proc, device files or a FIFO return early when not
 * on Linux.
 */
using System.Diagnostics;
using System.Text;
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class BoundedFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case starts with its own
    /// TempDirectory and disposes it at the end.
    /// </summary>
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void ReadsARegularFileUpToTheCap_WithItsByteOrderMark()
    {
        string path = _dir.File("a.txt");
        File.WriteAllText(path, "héllo\nworld", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        // The length is 15 bytes: 3 for the byte order mark and 12 for the text, where é takes
        // two. With the cap at exactly that, the mark counts towards the cap but is missing from
        // the returned text.
        long size = new FileInfo(path).Length;

        Assert.Equal("héllo\nworld", BoundedFile.ReadAllText(path, size));
        Assert.Equal(["héllo", "world"], BoundedFile.ReadAllLines(path, size));
        // An empty file fits a cap of 0, so zero is a real limit and not a sign for "no cap".
        Assert.Equal("", BoundedFile.ReadAllText(WriteEmpty(), 0));
    }

    [Fact]
    public void OneBytePastTheCapIsRefused_NamingThePath()
    {
        string path = _dir.File("big.txt");
        // Plain ASCII is written as one byte per character without a mark, which makes the file
        // 101 bytes, one more than the cap.
        File.WriteAllText(path, new string('x', 101));
        var ex = Assert.Throws<BoundedFileException>(() => BoundedFile.ReadAllText(path, 100));
        Assert.Contains(path, ex.Message);
        Assert.Contains("larger than 100 bytes", ex.Message);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(1, 100)]
    [InlineData(99, 100)]
    [InlineData(100, 100)]
    [InlineData(5000, 100_000)]
    [InlineData(70_000, 70_000)]
    public void ReadsEveryByteOfAFileWithinTheCap(int size, long cap)
    {
        string path = _dir.File("sized.bin");
        var bytes = new byte[size];
        // Neighbouring bytes differ (1, 8, 15 and so on, wrapping at 256), so skipped, repeated or
        // unfilled stretches show up in the comparison.
        for (int i = 0; i < size; i++) bytes[i] = (byte)(i * 7 + 1);
        File.WriteAllBytes(path, bytes);
        Assert.Equal(bytes, BoundedFile.ReadAllBytes(path, cap));
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(4097, 4096)]
    [InlineData(70_001, 70_000)]
    public void AFilePastTheCapIsRefusedWhateverItsSize(int size, long cap)
    {
        string path = _dir.File("over.bin");
        File.WriteAllBytes(path, new byte[size]);
        // TooLarge is checked because the same exception type also reports devices, directories
        // and bad paths.
        Assert.True(Assert.Throws<BoundedFileException>(() => BoundedFile.ReadAllBytes(path, cap)).TooLarge);
    }

    [Fact]
    public void AFileThatReportsNoLengthIsStillReadToItsEnd_AndStillCapped()
    {
        if (!OperatingSystem.IsLinux()) return;
        // files in /proc are regular files with a length of 0
        Assert.Contains("Name:", BoundedFile.ReadAllText("/proc/self/status", 1 << 20));
        // The reported length of 0 is below the cap of 10, so this refusal can only come from
        // counting the bytes while they are read.
        Assert.True(Assert.Throws<BoundedFileException>(() => BoundedFile.ReadAllText("/proc/self/status", 10)).TooLarge);
    }

    [Fact]
    public void MissingFileIsNotFound_NamingThePath()
    {
        string path = _dir.File("nope.txt");
        var ex = Assert.Throws<FileNotFoundException>(() => BoundedFile.ReadAllText(path, 100));
        Assert.Contains(path, ex.Message);
    }

    /// <summary>
    /// The data is static and cannot reach the test's directory, so "dir", "link-to-zero" and
    /// "fifo" are labels the test turns into real paths. The /dev entries are used as they stand.
    /// </summary>
    public static TheoryData<string, string> SpecialFiles => new()
    {
        { "dir", "a directory" },
        { "/dev/zero", "a character device" },
        { "/dev/urandom", "a character device" },
        { "link-to-zero", "a character device" },
        { "fifo", "a FIFO" },
    };

    // Devices and FIFOs report a length of 0, so a size check alone lets /dev/zero run out of memory and a FIFO hang.
    [Theory]
    [MemberData(nameof(SpecialFiles))]
    public void NonRegularFilesAreRefusedBeforeTheyAreOpened(string which, string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        string path = which switch
        {
            "dir" => Directory.CreateDirectory(_dir.File("sub")).FullName,
            "link-to-zero" => File.CreateSymbolicLink(_dir.File("zero"), "/dev/zero").FullName,
            "fifo" => MakeFifo(_dir.File("pipe")),
            _ => which,
        };
        var ex = Assert.Throws<BoundedFileException>(() => BoundedFile.ReadAllText(path, 1 << 20));
        Assert.Contains(path, ex.Message);
        // The link must be reported as a character device, which means the kind is that of the
        // target and not of the link itself.
        Assert.Contains($"not a regular file ({kind})", ex.Message);
    }

    [Fact]
    public void APathWithANulIsRefused_WithoutTouchingTheFileBeforeIt()
    {
        string real = _dir.File("real.txt");
        File.WriteAllText(real, "secret");
        // Native file calls end a path at the first NUL, so this one would open real.txt. That
        // file exists and fits the cap, so only a check of the path itself can refuse it. The
        // message shows the NUL as an escape.
        var ex = Assert.Throws<BoundedFileException>(() => BoundedFile.ReadAllText(real + "\0.cfg", 100));
        Assert.Equal(real + "\\u0000.cfg: the path contains a NUL character", ex.Message);
    }

    [Fact]
    public void SymlinkToARegularFileIsRead()
    {
        string target = _dir.File("real.txt");
        File.WriteAllText(target, "ok");
        string link = File.CreateSymbolicLink(_dir.File("link.txt"), target).FullName;
        Assert.Equal("ok", BoundedFile.ReadAllText(link, 10));
    }

    private string WriteEmpty()
    {
        string path = _dir.File("empty.txt");
        File.WriteAllBytes(path, []);
        return path;
    }

    /// <summary>
    /// Runs the mkfifo program and checks its exit code, so a failure to create the FIFO shows here
    /// and not as a puzzling missing file in the caller.
    /// </summary>
    private static string MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return path;
    }
}
