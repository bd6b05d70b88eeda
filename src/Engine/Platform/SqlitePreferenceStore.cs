using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Engine.Platform;

/// <summary>
/// The desktop preference store: one SQLite database, <c>prefs.db</c>, in the data directory.
/// </summary>
/// <remarks>
/// <para>Durability: the database runs in WAL mode with <c>synchronous=FULL</c>, so every commit syncs the
/// WAL before the setter returns. With <c>NORMAL</c> a commit in WAL mode is only synced at the next
/// checkpoint; that survives a killed process but can lose the last writes on a power cut, which would
/// break "durable when set returns". Each setter is its own transaction, so a crash at any moment leaves
/// every key at its old or its new value.</para>
/// <para>All values are held in memory as well and reads never touch the file. When a write fails
/// (read-only directory, disk full, lock held by another process) one clear error is logged, the value
/// stays in memory and the store retries with the next write, sending everything that is still unsaved. A save
/// that will not open for writing in a place that takes files (a full disk) is read as it stands and played on, with
/// changes going on top once it opens; if its journal could not be read with it, the older values are played on
/// but never written back.</para>
/// <para>A file that is not a database, is damaged, or belongs to something else is renamed to
/// <c>prefs.db.corrupt-&lt;UTC yyyyMMddTHHmmssZ&gt;</c> (with its -wal/-shm side files), an error naming it
/// is logged and the store starts empty. If it cannot be renamed it is left untouched and the run keeps its
/// preferences in memory only.</para>
/// <para>Commits land in the WAL; <see cref="Checkpoint"/> folds them into the main file after each batch of
/// saves, so a damaged WAL costs at most the writes since the last batch (and says so in one warning at open).
/// A save in a read-only location is opened read-only: the run plays on it and says once that changes stay in
/// memory.</para>
/// </remarks>
public sealed class SqlitePreferenceStore : PreferenceStoreBase, IPreferenceStore, IDisposable
{
    public const string FileName = "prefs.db";

    /// <summary>Marks a database as ours ("QRXP"); anything else in <c>prefs.db</c> is foreign.</summary>
    internal const int ApplicationId = 0x51525850;
    internal const int SchemaVersion = 1;

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly string _directory;
    private readonly Action<string> _logError;
    private readonly Action<string> _logWarning;
    private readonly List<PendingOp> _pending = new();
    private int? _maxPageCount;

    private SqliteConnection? _connection;
    private SqliteCommand? _upsert;
    private SqliteCommand? _delete;
    private SqliteCommand? _deleteAll;

    private bool _loaded;        // Values holds what the file holds (plus pending changes)
    private bool _blocked;       // a damaged file could not be moved aside; never touch it again
    private bool _failureLogged; // one error per stretch of failing writes
    private bool _disposed;
    private bool _readOnly;      // the save was read from a location we cannot write; changes stay in memory
    private bool _walChecked;
    private bool _uncheckpointed; // commits sit in the WAL that the main file does not hold yet

    /// <summary>
    /// Opens (or creates) <c>prefs.db</c> in <paramref name="directory"/>; never throws for storage problems.
    /// Problems go to the engine log unless other sinks are given.
    /// </summary>
    // Wall clock for the moved-aside file's stamp.
    private readonly TimeProvider _clock;

    public SqlitePreferenceStore(string directory, Action<string>? logError = null, Action<string>? logWarning = null, TimeProvider? clock = null)
        : this(directory, logError, logWarning, maxPageCount: null, clock)
    {
    }

    /// <param name="maxPageCount">Caps the database size, so tests can make the disk look full.</param>
    internal SqlitePreferenceStore(string directory, Action<string>? logError, Action<string>? logWarning, int? maxPageCount, TimeProvider? clock = null)
    {
        _clock = clock ?? TimeProvider.System;
        ArgumentNullException.ThrowIfNull(directory);
        _directory = Path.GetFullPath(directory);
        FilePath = Path.Combine(_directory, FileName);
        _logError = logError ?? Log.Error;
        _logWarning = logWarning ?? Log.Warning;
        _maxPageCount = maxPageCount;
        lock (Gate) TryOpen();
    }

    /// <summary>The database file.</summary>
    public string FilePath { get; }

    /// <summary>The save was opened read-only: its values are played on, changes are kept in memory only.</summary>
    public bool IsReadOnly
    {
        get { lock (Gate) return _readOnly; }
    }

    /// <summary>True while changes reach the file; false while they are kept in memory only.</summary>
    public bool IsPersistent
    {
        get { lock (Gate) return _connection is not null && _pending.Count == 0; }
    }

    public void Dispose()
    {
        lock (Gate)
        {
            if (_disposed) return;
            _disposed = true;
            // read-only was said once at open
            if (_pending.Count > 0 && !_readOnly)
                _logError($"Closing preferences with {_pending.Count} change(s) that could not be saved to {FilePath}.");
            CloseConnection();
        }
    }

    /// <summary>
    /// Copies the WAL's commits into the main file and has the next commit write the WAL from its start again; a
    /// failure is logged once, like a failed write.
    /// </summary>
    /// <remarks>
    /// The WAL is reused rather than truncated: while its length stays the same, a commit's sync has no new file
    /// length to record, which makes each sync markedly cheaper. Frames left from before the restart carry the
    /// old salt and are never read again.
    /// </remarks>
    public override void Checkpoint()
    {
        lock (Gate)
        {
            if (_connection is null || !_uncheckpointed) return;
            try
            {
                using var command = _connection.CreateCommand();
                command.CommandText = "PRAGMA wal_checkpoint(RESTART)";
                using var reader = command.ExecuteReader();
                // busy (1): a reader held the log, so part of it stays; the next batch tries again
                if (reader.Read() && reader.GetInt64(0) == 0) _uncheckpointed = false;
            }
            catch (SqliteException ex)
            {
                ReportWriteFailure($"Cannot fold the journal of {FilePath} into the file: {ex.Message}");
            }
        }
    }

    /// <summary>Test hook: lifts or changes the size cap on the open database.</summary>
    internal void SetMaxPageCount(int? pages)
    {
        lock (Gate)
        {
            _maxPageCount = pages;
            if (_connection is not null) ApplyMaxPageCount(_connection);
        }
    }

    private protected override void PersistSet(string key, PreferenceEntry entry)
    {
        Enqueue(new PendingOp(OpKind.Set, key, entry));
        if (!Deferring) Flush();
    }

    private protected override void PersistDelete(string key)
    {
        Enqueue(new PendingOp(OpKind.Delete, key, default));
        if (!Deferring) Flush();
    }

    private protected override void PersistDeleteAll()
    {
        _pending.Clear();
        _pending.Add(new PendingOp(OpKind.DeleteAll, "", default));
        if (!Deferring) Flush();
    }

    private protected override void PersistBatch()
    {
        if (_pending.Count > 0) Flush();
    }

    private void Enqueue(PendingOp op)
    {
        // Only the latest change of a key matters; keep the order of the rest.
        for (var i = _pending.Count - 1; i >= 0; i--)
        {
            if (_pending[i].Kind != OpKind.DeleteAll && _pending[i].Key == op.Key) _pending.RemoveAt(i);
        }
        _pending.Add(op);
    }

    private protected override void CheckWritable() => ObjectDisposedException.ThrowIf(_disposed, this);

    private void Flush()
    {
        for (var attempt = 0; attempt < 2; attempt++)
        {
            if (_connection is null && !TryOpen()) return;
            try
            {
                WritePending(_connection!);
                _pending.Clear();
                _uncheckpointed = true;
                if (_failureLogged)
                {
                    _failureLogged = false;
                    _logWarning($"Preferences are saved to {FilePath} again.");
                }
                return;
            }
            catch (SqliteException ex) when (IsDamage(ex))
            {
                // The file went bad under us: set it aside and rewrite everything we hold into a fresh one.
                CloseConnection();
                if (!MoveAside(ex.Message)) return;
                _pending.Clear();
                _pending.Add(new PendingOp(OpKind.DeleteAll, "", default));
                foreach (var (key, entry) in Values) _pending.Add(new PendingOp(OpKind.Set, key, entry));
            }
            catch (SqliteException ex)
            {
                ReportWriteFailure($"Cannot save preferences to {FilePath}: {ex.Message}");
                // An I/O error may leave the handle unusable; reopen on the next write.
                var code = ex.SqliteErrorCode & 0xFF;
                if (code is 10 or 14) CloseConnection();
                return;
            }
        }
    }

    private void WritePending(SqliteConnection connection)
    {
        using var transaction = connection.BeginTransaction();
        foreach (var op in _pending)
        {
            switch (op.Kind)
            {
                case OpKind.Set:
                    _upsert!.Transaction = transaction;
                    _upsert.Parameters["$key"].Value = op.Key;
                    _upsert.Parameters["$kind"].Value = PreferenceEntry.KindName(op.Entry.Kind);
                    _upsert.Parameters["$value"].Value = StoredValue(op.Entry);
                    _upsert.ExecuteNonQuery();
                    break;
                case OpKind.Delete:
                    _delete!.Transaction = transaction;
                    _delete.Parameters["$key"].Value = op.Key;
                    _delete.ExecuteNonQuery();
                    break;
                case OpKind.DeleteAll:
                    _deleteAll!.Transaction = transaction;
                    _deleteAll.ExecuteNonQuery();
                    break;
            }
        }
        transaction.Commit();
    }

    private static object StoredValue(PreferenceEntry entry)
    {
        if (entry.Kind != PreferenceKind.String) return entry.Number;
        var text = entry.Text!;
        // UTF-8 cannot carry an unpaired surrogate; keep such strings as raw UTF-16 so they come back intact.
        return IsWellFormedUtf16(text) ? text : Encoding.Unicode.GetBytes(text);
    }

    private static bool IsWellFormedUtf16(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(c))
            {
                return false;
            }
        }
        return true;
    }

    private void ReportWriteFailure(string message)
    {
        if (_failureLogged) return;
        _failureLogged = true;
        _logError(message.TrimEnd('.', ' ') + ". Preferences are kept in memory for now; the game goes on.");
    }

    private static bool IsDamage(SqliteException ex)
    {
        var code = ex.SqliteErrorCode & 0xFF;
        return code is SqliteCorrupt or SqliteNotADatabase;
    }

    private bool TryOpen()
    {
        if (_blocked || _disposed || _readOnly) return false;
        // A file we could never read may hold saved values; writing our changes over it would clobber them.
        if (!_loaded && _pending.Count > 0 && File.Exists(FilePath) && new FileInfo(FilePath).Length > 0) return false;
        try
        {
            Directory.CreateDirectory(_directory);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            ReportWriteFailure($"Cannot create the data directory {_directory}: {ex.Message}");
            return false;
        }

        for (var attempt = 0; attempt < 2; attempt++)
        {
            SqliteConnection? connection = null;
            try
            {
                connection = Connect(out var rows);
                InstallConnection(connection);
                if (!_loaded) AdoptRows(rows);
                _loaded = true;
                return true;
            }
            catch (Exception ex) when (ex is ForeignDatabaseException || (ex is SqliteException se && IsDamage(se)))
            {
                connection?.Dispose();
                if (!MoveAside(ex.Message)) return false;
            }
            catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
            {
                connection?.Dispose();
                // a save we may not write to is still the player's save: play on it rather than start over
                if (!_loaded && !IsWritableLocation())
                {
                    if (TryLoadReadOnly()) return false;
                }
                else if (!_loaded && TryReadSave(out bool whole))
                {
                    // a writable place whose file would not open for writing (a full disk, a side file in the way)
                    var reason = ex.Message.TrimEnd('.', ' ');
                    if (whole)
                    {
                        // what we show is what the file holds, so changes can go on top once it opens
                        ReportWriteFailure($"Cannot open the preferences file {FilePath} for writing ({reason}); playing on its saved values");
                        return false;
                    }
                    // its journal could not be read: older values, which must never be written back over newer ones
                    _readOnly = true;
                    _failureLogged = true;
                    _logError($"Cannot open the preferences file {FilePath} ({reason}) nor read its journal: playing on the values saved before it, but changes in this run cannot be saved.");
                    return false;
                }
                ReportWriteFailure($"Cannot open the preferences file {FilePath}: {ex.Message}");
                return false;
            }
        }
        return false;
    }

    /// <summary>Whether both the directory and an existing file take writes (a probe file, since permission bits say nothing for root or read-only mounts).</summary>
    private bool IsWritableLocation()
    {
        try
        {
            var probe = Path.Combine(_directory, ".write-probe-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            if (File.Exists(FilePath))
                using (new FileStream(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite)) { }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Reads a valid save from a read-only location; true when it could, after saying once that changes will not be
    /// saved. A damaged or foreign file is not trusted this way (it cannot be moved aside either).
    /// </summary>
    private bool TryLoadReadOnly()
    {
        if (!TryReadSave(out _)) return false;
        _readOnly = true;
        _failureLogged = true;
        _logWarning($"The saved game in {FilePath} is read-only: playing on it, but changes cannot be saved.");
        return true;
    }

    /// <summary>
    /// Reads a valid, non-empty save without opening it for writing and adopts its values; <paramref name="whole"/>
    /// tells whether its journal was read too (or there is none), so the values are all the file holds.
    /// </summary>
    private bool TryReadSave(out bool whole)
    {
        whole = false;
        if (!File.Exists(FilePath) || new FileInfo(FilePath).Length == 0) return false;
        foreach (var immutable in new[] { false, true })
        {
            try
            {
                CheckHeader();
                // plain read-only needs the -shm side file; with none and no way to make it, read the file as it stands
                using var connection = immutable ? OpenImmutable() : OpenConnection(SqliteOpenMode.ReadOnly);
                if (Inspect(connection)) return false; // empty: nothing to play on
                var rows = ReadRows(connection);
                AdoptRows(rows);
                _loaded = true;
                var journal = new FileInfo(FilePath + "-wal");
                whole = !immutable || !journal.Exists || journal.Length == 0;
                return true;
            }
            catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException or ForeignDatabaseException)
            {
                if (ex is ForeignDatabaseException) return false;
            }
        }
        return false;
    }

    /// <summary>Reads the file as it stands, without the side files SQLite would need to create.</summary>
    private SqliteConnection OpenImmutable() =>
        OpenConnection(SqliteOpenMode.ReadOnly,
            new UriBuilder { Scheme = Uri.UriSchemeFile, Host = "", Path = FilePath, Query = "immutable=1" }.Uri.AbsoluteUri);

    /// <summary>The file's rows become the table; changes made while it was unreachable go on top.</summary>
    private void AdoptRows(Dictionary<string, PreferenceEntry> rows)
    {
        foreach (var op in _pending)
        {
            switch (op.Kind)
            {
                case OpKind.Set: rows[op.Key] = op.Entry; break;
                case OpKind.Delete: rows.Remove(op.Key); break;
                case OpKind.DeleteAll: rows.Clear(); break;
            }
        }
        Values.Clear();
        foreach (var (key, entry) in rows) Values[key] = entry;
    }

    private SqliteConnection Connect(out Dictionary<string, PreferenceEntry> rows)
    {
        // Judge an existing file before opening it for writing: SQLite would otherwise switch a foreign
        // file to WAL mode, replay or delete its side files, and the copy we set aside would not be the original.
        var fresh = !File.Exists(FilePath) || new FileInfo(FilePath).Length == 0;
        if (!fresh && !_walChecked)
        {
            // once, before SQLite opens it: a log it cannot read is dropped without a word
            _walChecked = true;
            if (WalFile.FindDamage(FilePath + "-wal") is { } damage)
                _logWarning($"The journal {FilePath}-wal of the saved game is damaged ({damage}); " +
                            "the changes since the last save pass are lost and the last saved values are used.");
        }
        if (!fresh)
        {
            CheckHeader();
            using var inspector = OpenConnection(SqliteOpenMode.ReadOnly);
            fresh = Inspect(inspector);
        }

        var connection = OpenConnection(SqliteOpenMode.ReadWriteCreate);
        try
        {
            var journal = Scalar(connection, "PRAGMA journal_mode=WAL") as string;
            if (!string.Equals(journal, "wal", StringComparison.OrdinalIgnoreCase))
                _logWarning($"Preferences file {FilePath} could not switch to WAL mode (journal mode is {journal}).");
            Execute(connection, "PRAGMA synchronous=FULL");
            ApplyMaxPageCount(connection);
            if (fresh && Inspect(connection)) CreateSchema(connection);
            rows = ReadRows(connection);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private SqliteConnection OpenConnection(SqliteOpenMode mode, string? dataSource = null)
    {
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = dataSource ?? FilePath,
            Mode = mode,
            Pooling = false,
            DefaultTimeout = 5,
        }.ToString();
        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>The first 16 bytes of every SQLite database are fixed; anything else is not one.</summary>
    private void CheckHeader()
    {
        ReadOnlySpan<byte> magic = "SQLite format 3\0"u8;
        Span<byte> header = stackalloc byte[100];
        int read;
        using (var stream = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            read = stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        if (read < header.Length)
            throw new ForeignDatabaseException($"only {read} bytes long, shorter than a database header");
        if (!header[..16].SequenceEqual(magic))
            throw new ForeignDatabaseException("not an SQLite database");
    }

    private void ApplyMaxPageCount(SqliteConnection connection)
    {
        // A PRAGMA takes no parameters; the value is an int from our own code, never outside input.
        var pages = _maxPageCount ?? 1073741823;
        Execute(connection, "PRAGMA max_page_count=" + pages.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>True for an empty database, false for one of ours; throws for anything damaged or foreign.</summary>
    private static bool Inspect(SqliteConnection connection)
    {
        var check = Scalar(connection, "PRAGMA quick_check") as string;
        if (check != "ok")
            throw new ForeignDatabaseException($"integrity check failed: {check}");

        var applicationId = Convert.ToInt64(Scalar(connection, "PRAGMA application_id"), CultureInfo.InvariantCulture);
        var userVersion = Convert.ToInt64(Scalar(connection, "PRAGMA user_version"), CultureInfo.InvariantCulture);
        var objects = Convert.ToInt64(Scalar(connection, "SELECT count(*) FROM sqlite_schema"), CultureInfo.InvariantCulture);

        if (applicationId == 0 && userVersion == 0 && objects == 0) return true;
        if (applicationId != ApplicationId)
            throw new ForeignDatabaseException(
                $"not a Quorrix preferences database (application id 0x{applicationId:X8}, {objects} schema object(s))");
        if (userVersion != SchemaVersion)
            throw new ForeignDatabaseException($"schema version {userVersion}, this build reads version {SchemaVersion}");

        var columns = new List<string>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT name FROM pragma_table_info('prefs') ORDER BY cid";
            using var reader = command.ExecuteReader();
            while (reader.Read()) columns.Add(reader.GetString(0));
        }
        if (!columns.SequenceEqual(["key", "kind", "value"]))
            throw new ForeignDatabaseException(
                $"table prefs has columns ({string.Join(", ", columns)}), expected (key, kind, value)");
        return false;
    }

    private static void CreateSchema(SqliteConnection connection)
    {
        using var transaction = connection.BeginTransaction();
        Execute(connection, """
            CREATE TABLE prefs (
                key   TEXT NOT NULL PRIMARY KEY,
                kind  TEXT NOT NULL CHECK (kind IN ('int', 'long', 'float', 'string', 'bool')),
                value NOT NULL
            ) WITHOUT ROWID
            """, transaction);
        Execute(connection, "PRAGMA application_id=" + ApplicationId.ToString(CultureInfo.InvariantCulture), transaction);
        Execute(connection, "PRAGMA user_version=" + SchemaVersion.ToString(CultureInfo.InvariantCulture), transaction);
        transaction.Commit();
    }

    private Dictionary<string, PreferenceEntry> ReadRows(SqliteConnection connection)
    {
        var rows = new Dictionary<string, PreferenceEntry>(StringComparer.Ordinal);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, kind, value, typeof(value) FROM prefs";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            var kindName = reader.GetString(1);
            var storage = reader.GetString(3);
            if (TryReadEntry(reader, kindName, storage, out var entry))
            {
                rows[key] = entry;
            }
            else
            {
                var shown = reader.IsDBNull(2) ? "null" : Convert.ToString(reader.GetValue(2), CultureInfo.InvariantCulture);
                _logError($"Preferences file {FilePath}: key \"{key}\" holds {storage} value {shown}, " +
                          $"which is not a valid {kindName}; the key is ignored and reads give their defaults.");
            }
        }
        return rows;
    }

    private static bool TryReadEntry(SqliteDataReader reader, string kindName, string storage, out PreferenceEntry entry)
    {
        entry = default;
        if (!PreferenceEntry.TryParseKind(kindName, out var kind)) return false;
        switch (kind)
        {
            case PreferenceKind.String when storage == "text":
                entry = PreferenceEntry.OfString(reader.GetString(2));
                return true;
            case PreferenceKind.String when storage == "blob":
                var bytes = (byte[])reader.GetValue(2);
                if (bytes.Length % 2 != 0) return false;
                entry = PreferenceEntry.OfString(Encoding.Unicode.GetString(bytes));
                return true;
            case PreferenceKind.String:
                return false;
        }
        if (storage != "integer") return false;
        var number = reader.GetInt64(2);
        switch (kind)
        {
            case PreferenceKind.Int when number is >= int.MinValue and <= int.MaxValue:
            case PreferenceKind.Float when number is >= int.MinValue and <= int.MaxValue:
            case PreferenceKind.Bool when number is 0 or 1:
            case PreferenceKind.Long:
                entry = new PreferenceEntry(kind, number, null);
                return true;
            default:
                return false;
        }
    }

    private void InstallConnection(SqliteConnection connection)
    {
        _connection = connection;
        _upsert = connection.CreateCommand();
        _upsert.CommandText =
            "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) " +
            "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsert.Parameters.Add("$kind", SqliteType.Text);
        _upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
        _delete = connection.CreateCommand();
        _delete.CommandText = "DELETE FROM prefs WHERE key = $key";
        _delete.Parameters.Add("$key", SqliteType.Text);
        _deleteAll = connection.CreateCommand();
        _deleteAll.CommandText = "DELETE FROM prefs";
    }

    private void CloseConnection()
    {
        _upsert?.Dispose();
        _delete?.Dispose();
        _deleteAll?.Dispose();
        _upsert = _delete = _deleteAll = null;
        _connection?.Dispose();
        _connection = null;
    }

    /// <summary>Renames the damaged file and its side files; false (and blocked for good) when that fails.</summary>
    private bool MoveAside(string reason)
    {
        reason = reason.TrimEnd('.', ' ');
        var stamp = _clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = FilePath + ".corrupt-" + stamp;
        for (var n = 2; File.Exists(target) || File.Exists(target + "-wal") || File.Exists(target + "-shm"); n++)
            target = FilePath + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);

        try
        {
            // Side files follow the main file's new name, so the set can still be opened together.
            if (File.Exists(FilePath)) File.Move(FilePath, target);
            foreach (var suffix in new[] { "-wal", "-shm" })
            {
                if (File.Exists(FilePath + suffix)) File.Move(FilePath + suffix, target + suffix);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _blocked = true;
            _logError($"Preferences file {FilePath} is damaged ({reason}) and could not be moved aside ({ex.Message.TrimEnd('.', ' ')}). " +
                      "It is left untouched; this run keeps preferences in memory only.");
            return false;
        }

        _logError($"Preferences file {FilePath} is damaged or not ours ({reason}). " +
                  $"It was moved aside to {target}; starting with fresh defaults.");
        return true;
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        command.ExecuteNonQuery();
    }

    private enum OpKind : byte { Set, Delete, DeleteAll }

    private readonly record struct PendingOp(OpKind Kind, string Key, PreferenceEntry Entry);

    private sealed class ForeignDatabaseException(string message) : Exception(message);
}
