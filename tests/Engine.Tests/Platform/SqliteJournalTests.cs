/*
 * Checks what the preference store reads back when its write-ahead log (WAL) is intact, reused or
 * damaged, and when its directory is read-only. To imitate a kill, the tests copy the files of a
 * store that is still open, since a clean close would fold the journal into the main file. They
 * may then damage the copy, and they reopen it with Open. Every store opened through Open reports
 * to the same _log, so the warning and error counts cover the whole test.
 */
using System.Diagnostics;
using Engine.Platform;

namespace Engine.Tests.Platform;

/// <summary>What a killed run leaves behind: a WAL that may be damaged, and saves in places we may not write.</summary>
public sealed class SqliteJournalTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly LogCapture _log = new();

    public void Dispose() => _dir.Dispose();

    private SqlitePreferenceStore Open(string? directory = null) => new(directory ?? _dir.Path, _log.Error, _log.Warning);

    /// <summary>The files of a store that is still open, as a kill would leave them, copied to a new directory.</summary>
    private string SnapshotOf(SqlitePreferenceStore store)
    {
        var copy = _dir.File("killed-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(copy);
        // The -shm file is left out because it is only an index of the WAL, which SQLite rebuilds
        // when it opens the database.
        foreach (var suffix in new[] { "", "-wal" })
        {
            if (File.Exists(store.FilePath + suffix))
                File.Copy(store.FilePath + suffix, Path.Combine(copy, SqlitePreferenceStore.FileName + suffix));
        }
        return copy;
    }

    private static void Damage(string wal, string how)
    {
        // Each case spoils the start of the WAL: its header, its first frame or everything. XOR
        // with a non-zero mask is sure to change the byte, and the fixed seed gives the same
        // garbage on each run.
        var bytes = File.ReadAllBytes(wal);
        switch (how)
        {
            case "header": bytes[5] ^= 0x5A; break;           // the version field
            // 32 bytes of WAL header and 24 of frame header come before the page, so this is
            // offset 156. The frame's checksum covers the page and no longer matches.
            case "frame": bytes[32 + 24 + 100] ^= 0xFF; break; // inside the first frame's page
            case "garbage": new System.Random(3).NextBytes(bytes); break;
        }
        File.WriteAllBytes(wal, bytes);
    }

    [Theory]
    [InlineData("header")]
    [InlineData("frame")]
    [InlineData("garbage")]
    public void ADamagedJournalLosesOnlyTheWritesSinceTheLastCheckpointAndSaysSoOnce(string how)
    {
        string killed;
        using (var store = Open())
        {
            store.SetInt("PlayerLevel", 4);
            store.Checkpoint();
            // after the last pass: only in the journal
            for (int level = 5; level <= 11; level++) store.SetInt("PlayerLevel", level);
            // The copy has to be taken inside the using block, before Dispose closes the store and
            // its journal.
            killed = SnapshotOf(store);
        }
        Damage(Path.Combine(killed, "prefs.db-wal"), how);

        using var reopened = Open(killed);
        // SQLite replays frames only up to the first one that fails its checksum. With the damage
        // at the very start, levels 5 to 11 are all lost and the checkpointed 4 remains.
        Assert.Equal(4, reopened.GetInt("PlayerLevel"));
        var warning = Assert.Single(_log.Warnings);
        Assert.Contains("prefs.db-wal", warning);
        Assert.Contains("damaged", warning);
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [InlineData(true)]  // checkpointed: the main file alone holds the save
    [InlineData(false)] // only journalled: an intact journal still brings it back
    public void AnIntactOrEmptyJournalKeepsTheLastSaveWithoutAWarning(bool checkpointed)
    {
        string killed;
        using (var store = Open())
        {
            store.SetInt("PlayerLevel", 4);
            store.Checkpoint();
            store.SetInt("PlayerLevel", 11);
            // Without this second checkpoint the main file still says 4 and only the WAL says 11,
            // so reading 4 later would mean the journal had been dropped.
            if (checkpointed) store.Checkpoint();
            killed = SnapshotOf(store);
        }
        if (checkpointed)
        {
            // the main file alone, without its journal, holds the save
            var mainOnly = _dir.File("main-only");
            Directory.CreateDirectory(mainOnly);
            File.Copy(Path.Combine(killed, SqlitePreferenceStore.FileName), Path.Combine(mainOnly, SqlitePreferenceStore.FileName));
            // Opening the main file without a WAL proves that the checkpoint put 11 there. The
            // reopen below has both files and could not tell where the value came from.
            using var alone = Open(mainOnly);
            Assert.Equal(11, alone.GetInt("PlayerLevel"));
        }

        using var reopened = Open(killed);
        Assert.Equal(11, reopened.GetInt("PlayerLevel"));
        Assert.Empty(_log.Warnings);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void AJournalWrittenAgainFromItsStartOverOlderFramesOpensWithoutAWarning()
    {
        string killed;
        using (var store = Open())
        {
            for (int level = 1; level <= 8; level++) store.SetInt("PlayerLevel", level);
            store.Checkpoint();
            // A checkpoint copies the frames into the main file but leaves the WAL at its length,
            // and the next write starts again from its beginning.
            long folded = new FileInfo(store.FilePath + "-wal").Length;
            store.SetInt("PlayerLevel", 9); // over the first frames; the later ones are from before the fold
            // An unchanged length shows that old frames still follow the new one. Their salt
            // values no longer match the WAL header, so SQLite stops there, and this normal ending
            // must not be taken for damage.
            Assert.Equal(folded, new FileInfo(store.FilePath + "-wal").Length);
            killed = SnapshotOf(store);
        }

        using var reopened = Open(killed);
        Assert.Equal(9, reopened.GetInt("PlayerLevel"));
        Assert.Empty(_log.Warnings);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void AReadOnlySaveIsPlayedOnAndSaysOnceThatChangesCannotBeSaved()
    {
        using (var store = Open())
        {
            store.SetInt("PlayerLevel", 9);
            store.SetInt("CurrencyAmount", 1234);
        }
        // Disposed by hand further down, before the last reopen. The using also restores write
        // access when an assertion fails, so that the temporary directory can still be removed.
        using var readOnly = ReadOnlyDirectory.Make(_dir.Path);

        using (var store = Open())
        {
            Assert.True(store.IsReadOnly);
            Assert.False(store.IsPersistent);
            Assert.Equal(9, store.GetInt("PlayerLevel"));
            Assert.Equal(1234, store.GetInt("CurrencyAmount"));
            store.SetInt("PlayerLevel", 10);
            store.SetInt("CurrencyAmount", 2000);
            store.Checkpoint();
            // Changes are kept in memory for the session: the new value is read back although
            // neither SetInt nor Checkpoint could save it.
            Assert.Equal(10, store.GetInt("PlayerLevel"));
        }
        // Two changes and a checkpoint were attempted, yet only one warning may appear.
        var warning = Assert.Single(_log.Warnings);
        Assert.Contains("cannot be saved", warning);
        Assert.Empty(_log.Errors);

        readOnly.Dispose();
        using var again = Open();
        Assert.Equal(9, again.GetInt("PlayerLevel")); // the file was never touched
    }

}

/// <summary>
/// Makes a directory read-only for the test's lifetime. Permission bits do not stop root, so as root the directory
/// is bind-mounted read-only over itself instead.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
internal sealed class ReadOnlyDirectory : IDisposable
{
    private readonly string _path;
    /// <summary>
    /// Tells Dispose which of the two ways was used, because a mount and changed permission bits
    /// are undone differently.
    /// </summary>
    private readonly bool _mounted;
    private bool _disposed;

    private ReadOnlyDirectory(string path, bool mounted)
    {
        _path = path;
        _mounted = mounted;
    }

    /// <summary>
    /// The directory must already hold its files, since nothing can be added afterwards. The caller
    /// has to dispose the result to make the directory writable again.
    /// </summary>
    public static ReadOnlyDirectory Make(string path)
    {
        if (IsRoot())
        {
            // The directory is first bound to itself, because the remount needs an existing mount
            // to turn read-only. && skips the remount if the bind fails.
            if (Run("mount", "--bind", path, path) && Run("mount", "-o", "remount,bind,ro", path))
                return new ReadOnlyDirectory(path, mounted: true);
            throw new InvalidOperationException("Running as root, and the test directory could not be mounted read-only.");
        }
        foreach (var file in Directory.GetFiles(path)) File.SetUnixFileMode(file, UnixFileMode.UserRead);
        // Read and execute still let the files be listed and opened, but without write no file can
        // be created, and that includes SQLite's side files.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        return new ReadOnlyDirectory(path, mounted: false);
    }

    /// <summary>
    /// The line reads "Uid:", then the real, effective, saved and file system ids, separated by
    /// tabs. The pattern tests the first id, the real one. Without /proc the answer is false and
    /// permission bits are used.
    /// </summary>
    private static bool IsRoot() => File.Exists("/proc/self/status") &&
        File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("Uid:", StringComparison.Ordinal))?.Split('\t', StringSplitOptions.RemoveEmptyEntries) is [_, "0", ..];

    public void Dispose()
    {
        // The test calls Dispose itself and its using calls it again, so the second call must do
        // nothing.
        if (_disposed) return;
        _disposed = true;
        if (_mounted)
        {
            Run("umount", _path);
            return;
        }
        // Write access to the directory itself is what allows its entries to be deleted later.
        File.SetUnixFileMode(_path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        foreach (var file in Directory.GetFiles(_path)) File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    /// <summary>
    /// True only if the program ended within 10 seconds with exit code 0. Each argument is passed
    /// separately, so a path with spaces needs no quoting.
    /// </summary>
    private static bool Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        process.WaitForExit(10_000);
        return process.HasExited && process.ExitCode == 0;
    }
}
