/*
 * Exercises the SQLite preference store on real files: round trips of each kind of value, damaged
 * or foreign files, places that cannot be written, and batches. Most tests write through one
 * store, dispose it and open another on the same directory, so that values come from the file and
 * not from memory. Helpers open raw SQLite connections to inspect or alter the file directly, with
 * pooling off so that it is released at once. Stores made in a test share _log, so its counts
 * cover all of them.
 */
using Engine.Platform;
using Microsoft.Data.Sqlite;

namespace Engine.Tests.Platform;

public sealed class SqlitePreferenceStoreTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly LogCapture _log = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// maxPageCount limits how many pages the database may grow to, which lets a test imitate a
    /// full disk.
    /// </summary>
    private SqlitePreferenceStore Open(int? maxPageCount = null, string? directory = null) =>
        new(directory ?? _dir.Path, _log.Error, _log.Warning, maxPageCount);

    /// <summary>
    /// Picked for what storage tends to lose: the ends of the integer ranges, negative zero, NaN,
    /// an embedded NUL, a lone surrogate that has no valid UTF-8 form, and quotes that would break
    /// SQL put together from strings.
    /// </summary>
    public static TheoryData<string, object> Values => new()
    {
        { "int", 0 }, { "int", int.MinValue }, { "int", int.MaxValue },
        { "long", long.MinValue }, { "long", long.MaxValue }, { "long", -1L },
        { "float", 0.1f }, { "float", -0f }, { "float", float.NaN }, { "float", float.PositiveInfinity },
        { "float", float.Epsilon }, { "float", float.MaxValue },
        { "string", "" }, { "string", "plain" }, { "string", "nul\0inside" }, { "string", "ünï 😀 ✓" },
        { "string", "lone \uD800 surrogate" }, { "string", "'; DROP TABLE prefs; --" },
        { "bool", true }, { "bool", false },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void EveryKindRoundTripsAcrossAReopen(string kind, object value)
    {
        using (var store = Open())
        {
            Set(store, kind, "key", value);
            // Written and then deleted, so the reopened store shows that deletions reach the file
            // as well as writes.
            Set(store, kind, "other", value);
            store.DeleteKey("other");
        }

        using (var reopened = Open())
        {
            Assert.True(reopened.HasKey("key"));
            Assert.False(reopened.HasKey("other"));
            Assert.Equal(value, Get(reopened, kind, "key"));
            // Equality treats -0f and 0f as the same number, so only comparing the bits shows that
            // the sign survived.
            if (value is float f) Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits((float)Get(reopened, kind, "key")));
        }
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void KindSurvivesAReopenSoWrongKindReadsStillGiveDefaults()
    {
        using (var store = Open())
        {
            store.SetInt("k", 3);
            // The same key changes kind, and the later write must replace the earlier one
            // entirely. After the reopen GetInt gives its default, neither the old 3 nor an
            // attempt to parse "three".
            store.SetString("k", "three");
        }
        using var reopened = Open();
        Assert.Equal(-1, reopened.GetInt("k", -1));
        Assert.Equal("three", reopened.GetString("k"));
    }

    [Fact]
    public void DeleteAllIsPersisted()
    {
        using (var store = Open())
        {
            store.SetInt("a", 1);
            store.SetLong("b", 2);
            store.DeleteAll();
            // Written after DeleteAll, so the file must keep the order of operations: a and b
            // gone, c still there.
            store.SetBool("c", true);
        }
        using var reopened = Open();
        Assert.False(reopened.HasKey("a"));
        Assert.False(reopened.HasKey("b"));
        Assert.True(reopened.GetBool("c"));
    }

    [Fact]
    public void CreatesTheDataDirectoryOnFirstUseInWalMode()
    {
        // Neither of the last two levels exists yet, so the store has to create both.
        var nested = Path.Combine(_dir.Path, "deep", "quorrix");
        using (var store = Open(directory: nested))
        {
            store.SetInt("a", 1);
            Assert.True(store.IsPersistent);
            Assert.Equal(Path.Combine(nested, "prefs.db"), store.FilePath);
        }
        using var raw = new SqliteConnection($"Data Source={Path.Combine(nested, "prefs.db")};Pooling=False");
        raw.Open();
        using var command = raw.CreateCommand();
        // WAL mode is recorded in the database file itself, so a separate connection sees the mode
        // the store chose.
        command.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", command.ExecuteScalar());
    }

    /// <summary>
    /// Each name must match a case in MakeDamagedFile, which throws for one it does not know.
    /// </summary>
    public static TheoryData<string> DamagedFiles => new()
    {
        "text file", "random bytes", "truncated header", "truncated pages", "foreign database",
        "foreign table named prefs", "newer schema version", "scribbled pages",
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedOrForeignFileIsMovedAsideAndTheStoreStartsFresh(string damage)
    {
        var path = _dir.File("prefs.db");
        MakeDamagedFile(damage, path);
        // Read before the store touches the file, to prove later that the copy set aside is
        // identical byte for byte.
        var original = File.ReadAllBytes(path);

        using (var store = Open())
        {
            // Several of the damaged files do contain a "seed" of 5, so finding it here would mean
            // the store had used the file instead of starting fresh.
            Assert.False(store.HasKey("seed"));
            Assert.Equal(0, store.GetInt("seed"));
            store.SetInt("fresh", 1);
            Assert.True(store.IsPersistent);
        }

        // Side files are moved under the same prefix, so they are filtered out to count main files
        // only.
        var aside = Assert.Single(Directory.GetFiles(_dir.Path, "prefs.db.corrupt-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        Assert.Matches(@"prefs\.db\.corrupt-\d{8}T\d{6}Z$", aside);
        Assert.Equal(original, File.ReadAllBytes(aside));
        var error = Assert.Single(_log.Errors);
        Assert.Contains(path, error);
        Assert.Contains(aside, error);

        using var reopened = Open();
        Assert.Equal(1, reopened.GetInt("fresh"));
        // Still the one error from the first opening: the fresh file is sound and is not set aside
        // in its turn.
        Assert.Single(_log.Errors);
    }

    [Fact]
    public void SideFilesAreMovedWithTheDamagedFileAndEarlierCopiesAreNeverOverwritten()
    {
        var path = _dir.File("prefs.db");
        // Both rounds can fall within the same second, when the time stamp alone would give both
        // copies the same name.
        for (var round = 1; round <= 2; round++)
        {
            File.WriteAllText(path, "not a database " + round);
            File.WriteAllText(path + "-wal", "wal " + round);
            File.WriteAllText(path + "-shm", "shm " + round);
            using var store = Open();
            store.SetInt("ok", round);
        }

        var asides = Directory.GetFiles(_dir.Path, "prefs.db.corrupt-*").Where(f => !f.EndsWith("-wal") && !f.EndsWith("-shm")).Order().ToArray();
        Assert.Equal(2, asides.Length);
        var contents = asides.Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["not a database 1", "not a database 2"], contents);
        foreach (var aside in asides)
        {
            // The last character of the content is the round number. It ties each copy to its own
            // side files, so a mix of rounds would be caught.
            var round = File.ReadAllText(aside)[^1];
            Assert.Equal("wal " + round, File.ReadAllText(aside + "-wal"));
            Assert.Equal("shm " + round, File.ReadAllText(aside + "-shm"));
        }
        Assert.Equal(2, _log.Errors.Count);
    }

    [Fact]
    public void UnwritableDataDirectoryKeepsValuesInMemoryWithOneError()
    {
        // A plain file stands where a parent directory is needed, so creating the directory fails
        // even for root, whom permission bits would not stop.
        var blocker = _dir.File("a-file");
        File.WriteAllText(blocker, "");
        var impossible = Path.Combine(blocker, "quorrix");

        using var store = Open(directory: impossible);
        store.SetInt("coins", 10);
        store.SetString("name", "x");

        Assert.False(store.IsPersistent);
        Assert.Equal(10, store.GetInt("coins"));
        Assert.Equal("x", store.GetString("name"));
        var error = Assert.Single(_log.Errors);
        Assert.Contains(impossible, error);
    }

    [Fact]
    public void FullDiskKeepsValuesInMemoryAndSavesThemWhenSpaceReturns()
    {
        var big = new string('x', 3000);
        // Three pages of 4096 bytes hold 12,288 bytes, while the ten strings need over 30,000, so
        // the writes run out of room part of the way through.
        var store = Open(maxPageCount: 3);
        try
        {
            for (var i = 0; i < 10; i++) store.SetString("k" + i, big + i);

            Assert.False(store.IsPersistent);
            // Several writes fail, but the error is logged once and not for each of them.
            var error = Assert.Single(_log.Errors);
            Assert.Contains(store.FilePath, error);
            for (var i = 0; i < 10; i++) Assert.Equal(big + i, store.GetString("k" + i));

            store.SetMaxPageCount(null);
            // Lifting the limit saves nothing by itself. This next write goes through and takes
            // along the values held in memory, as the reopen below confirms.
            store.SetInt("after", 1);
            Assert.True(store.IsPersistent);
            Assert.Contains(_log.Warnings, w => w.Contains("again"));
        }
        finally
        {
            store.Dispose();
        }

        using var reopened = Open();
        for (var i = 0; i < 10; i++) Assert.Equal(big + i, reopened.GetString("k" + i));
        Assert.Equal(1, reopened.GetInt("after"));
    }

    [Fact]
    public void AFileThatCannotBeOpenedForWritingIsPlayedOnAndSavedOnceItOpens()
    {
        using (var store = Open())
            store.SetInt("coins", 500);
        // Something in the way of the side file makes opening fail without the file being damaged, as a full disk does.
        var wal = _dir.File("prefs.db-wal");
        // File.Delete accepts a missing file, which matters because a clean close normally removes
        // the WAL. The name is then free for the directory.
        File.Delete(wal);
        Directory.CreateDirectory(wal);

        using (var blocked = Open())
        {
            Assert.False(blocked.IsPersistent);
            Assert.Equal(500, blocked.GetInt("coins")); // the save as it stands, not a fresh start
            blocked.SetInt("coins", 501);
            Assert.False(blocked.IsPersistent);
            Directory.Delete(wal);
            blocked.SetInt("coins", 502); // the way is clear now: the changes go on top of what was read
            Assert.True(blocked.IsPersistent);
        }

        var error = Assert.Single(_log.Errors);
        Assert.Contains(_dir.File("prefs.db"), error);
        Assert.Contains("playing on its saved values", error);
        Assert.Contains("saved to", Assert.Single(_log.Warnings));
        // A file that merely cannot be opened for writing must not be treated as damaged and moved
        // aside, or the player's save would seem lost.
        Assert.Empty(Directory.GetFiles(_dir.Path, "prefs.db.corrupt-*"));
        using var reopened = Open();
        Assert.Equal(502, reopened.GetInt("coins"));
    }

    [Fact]
    public void AMalformedRowIsReportedByKeyAndReadsGiveDefaults()
    {
        using (var store = Open())
        {
            store.SetInt("good", 1);
            store.SetInt("bad", 2);
        }
        // SQLite accepts text here, so the row still claims to be an int but holds a value that
        // cannot be read as one.
        ExecuteRaw(_dir.File("prefs.db"), "UPDATE prefs SET value = 'abc' WHERE key = 'bad'");

        using var reopened = Open();
        Assert.Equal(1, reopened.GetInt("good"));
        Assert.Equal(-1, reopened.GetInt("bad", -1));
        var error = Assert.Single(_log.Errors);
        Assert.Contains("\"bad\"", error);
        Assert.Contains("abc", error);
        // The bad row does not block its key: a new write replaces it and reads work again.
        reopened.SetInt("bad", 3);
        Assert.Equal(3, reopened.GetInt("bad"));
    }

    [Fact]
    public void UseAfterDisposeIsRefused()
    {
        var store = Open();
        store.SetInt("kept", 1);
        store.Dispose();
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("a", 1));
        Assert.Throws<ObjectDisposedException>(() => store.DeleteAll());
        // Only changes are refused after Dispose. Reads still answer from the values in memory.
        Assert.Equal(1, store.GetInt("kept"));
    }

    private void MakeDamagedFile(string damage, string path)
    {
        switch (damage)
        {
            case "text file":
                File.WriteAllText(path, "these are my notes, not a database\n");
                break;
            case "random bytes":
                var bytes = new byte[8192];
                new System.Random(7).NextBytes(bytes);
                File.WriteAllBytes(path, bytes);
                break;
            case "truncated header":
                WriteValidStore(path);
                // An SQLite header is 100 bytes long, so 50 leave it incomplete.
                Truncate(path, 50);
                break;
            case "truncated pages":
                WriteValidStore(path);
                // Keeps the first page with its valid header and drops the rest, so the header
                // alone looks sound while the pages it counts are missing.
                Truncate(path, 4096);
                break;
            case "scribbled pages":
                WriteValidStore(path);
                using (var stream = File.OpenWrite(path))
                {
                    // Starts 8 bytes into the second page and overwrites 8192 bytes, through the
                    // third page and just into the fourth. OpenWrite does not truncate, so the
                    // header and the file's length stay as they were.
                    stream.Position = 4096 + 8;
                    stream.Write(Enumerable.Repeat((byte)0xA5, 4096 * 2).ToArray());
                }
                break;
            case "foreign database":
                // A perfectly sound database, but without the store's table, so it belongs to
                // something else.
                ExecuteRaw(path, "CREATE TABLE users (id INTEGER PRIMARY KEY, name TEXT); INSERT INTO users (name) VALUES ('someone')");
                break;
            case "foreign table named prefs":
                // The table has the expected name but was not made by the store, and it holds a
                // "seed" row that must not be picked up.
                ExecuteRaw(path, "CREATE TABLE prefs (key TEXT, kind TEXT, value); INSERT INTO prefs VALUES ('seed', 'int', 5)");
                break;
            case "newer schema version":
                WriteValidStore(path);
                // Only the version number changes. The data stays readable, yet the store must not
                // use it.
                ExecuteRaw(path, "PRAGMA user_version = 2");
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(damage), damage, null);
        }
    }

    /// <summary>
    /// Only the directory is passed on and the store names its own file, so path has to end in
    /// prefs.db for the later checks to look at the right one.
    /// </summary>
    private void WriteValidStore(string path)
    {
        using (var store = new SqlitePreferenceStore(Path.GetDirectoryName(path)!, _log.Error, _log.Warning))
        {
            store.SetInt("seed", 5);
            for (var i = 0; i < 200; i++) store.SetString("filler" + i, new string('f', 200));
        }
        // This store shares the test's log, so it must leave no error behind, or the caller's
        // count of one would be wrong.
        Assert.Empty(_log.Errors);
        // Disposing has folded the journal into the main file by now. The 200 fillers of 200
        // characters make about 40,000 bytes, so there are pages beyond the third for the damage
        // cases to cut off or overwrite.
        Assert.True(new FileInfo(path).Length > 3 * 4096);
    }

    [Fact]
    public void ABatchSavesItsWritesTogetherWhenItEnds()
    {
        using var store = Open();
        var path = Path.Combine(_dir.Path, SqlitePreferenceStore.FileName);
        Assert.True(store.BeginBatch());
        store.SetInt("a", 1);
        Assert.True(store.BeginBatch()); // nested: only the outermost end saves
        store.SetString("b", "two");
        store.DeleteKey("a");
        store.SetInt("a", 3);
        store.EndBatch();
        Assert.Equal(3, store.GetInt("a"));   // reads see the batch at once
        // Counted through a separate connection while the store is still open, so it sees only
        // what has been committed.
        Assert.Equal(0, CountRows(path));     // the file does not yet
        Assert.False(store.IsPersistent);
        store.EndBatch();
        // Two rows, a and b: deleting a and setting it again inside the batch leaves a single row
        // with the last value.
        Assert.Equal(2, CountRows(path));
        Assert.True(store.IsPersistent);
        store.EndBatch(); // an unmatched end is harmless
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void AnotherThreadsWritesAreNotHeldBackByABatch()
    {
        using var store = Open();
        var path = Path.Combine(_dir.Path, SqlitePreferenceStore.FileName);
        using (Preferences.BatchOf(store))
        {
            store.SetInt("held", 1);
            var other = new Thread(() =>
            {
                // The batch belongs to the thread that began it. Another thread is told false and
                // its writes are saved directly.
                Assert.False(store.BeginBatch());
                store.SetInt("quit", 2); // a quit signal's save goes out now, with what was held
            });
            other.Start();
            // Waiting here puts the count below after the other thread's write but still inside
            // the batch, so both rows must already be in the file.
            other.Join();
            Assert.Equal(2, CountRows(path));
        }
        Assert.Equal(2, CountRows(path));
    }

    private static long CountRows(string path)
    {
        using var connection = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM prefs";
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>
    /// Cuts the file in place and keeps its first length bytes.
    /// </summary>
    private static void Truncate(string path, int length)
    {
        using var stream = File.Open(path, FileMode.Open);
        stream.SetLength(length);
    }

    /// <summary>
    /// The connection creates the file if it is missing, which the foreign database cases rely on.
    /// </summary>
    private static void ExecuteRaw(string path, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// The boxed value must have exactly the type named by kind: unboxing a long as an int throws,
    /// which is why Values writes -1L and not -1.
    /// </summary>
    private static void Set(IPreferenceStore store, string kind, string key, object value)
    {
        switch (kind)
        {
            case "int": store.SetInt(key, (int)value); break;
            case "long": store.SetLong(key, (long)value); break;
            case "float": store.SetFloat(key, (float)value); break;
            case "string": store.SetString(key, (string)value); break;
            case "bool": store.SetBool(key, (bool)value); break;
            default: throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    /// <summary>
    /// The int, long, float and string fallbacks do not occur in Values, so a key that was lost
    /// cannot pass for one that was read back.
    /// </summary>
    private static object Get(IPreferenceStore store, string kind, string key) => kind switch
    {
        "int" => store.GetInt(key, 12345),
        "long" => store.GetLong(key, 12345),
        "float" => store.GetFloat(key, 12345f),
        "string" => store.GetString(key, "<default>"),
        "bool" => store.GetBool(key, !(bool)true),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };
}
