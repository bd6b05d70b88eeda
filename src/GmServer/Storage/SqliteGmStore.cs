/*
 * Keeps players, sessions, progress, performance and player reports in one SQLite file. The
 * constructor opens the writer connection, creates the tables and only then starts the write loop.
 * Each public write method wraps its SQL in a delegate and queues it through WriteAsync;
 * WriteLoopAsync runs the delegates in queue order on the writer, in batches of one transaction,
 * and completes their tasks after the commit. Read methods bypass the queue: ReadAsync opens a
 * pooled connection per query and maps rows by column position. DisposeAsync closes the queue,
 * lets the loop drain it, then releases the cached commands and the writer.
 */
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace GmServer;

/// <summary>The default store: one SQLite file in WAL mode; writes go through one connection in turn, reads open their own.</summary>
public sealed partial class SqliteGmStore : IGmStore
{
    /// <summary>
    /// Shared by the writer and the read connections, so they use one connection pool; clearing
    /// that pool through the writer also drops idle readers.
    /// </summary>
    readonly string _connectionString;
    /// <summary>
    /// Used by the constructor before the loop starts, by the write loop while it runs, and by
    /// DisposeAsync after it has ended. That order takes the place of a lock, so new code must
    /// reach it through WriteAsync.
    /// </summary>
    readonly SqliteConnection _writer = null!;
    /// <summary>
    /// SingleReader is a promise to the channel: only WriteLoopAsync may read from it. Being
    /// unbounded, it accepts items until it is completed, so a failed TryWrite means the store is
    /// being disposed.
    /// </summary>
    readonly System.Threading.Channels.Channel<WriteItem> _queue =
        System.Threading.Channels.Channel.CreateUnbounded<WriteItem>(new() { SingleReader = true });
    /// <summary>
    /// Prepared writer commands by exact SQL text. It has no lock because only code running inside
    /// the write loop touches it, and DisposeAsync once the loop is over. The texts must stay
    /// constant, with values as parameters, or it would grow with each distinct statement.
    /// </summary>
    readonly Dictionary<string, SqliteCommand> _commands = [];
    readonly Task _writeLoop;
    readonly TimeProvider _time;

    /// <summary>
    /// Stored in the file as user_version. A file with a higher number is refused; one with a lower
    /// number is stamped with this one after the CREATE IF NOT EXISTS statements.
    /// </summary>
    const int SchemaVersion = 1;

    /// <param name="moveAsideDamaged">When given, a file that is not a readable database is renamed aside (and this told why)
    /// and a fresh one started, so a damaged file cannot keep the embedded server from starting; otherwise opening fails.</param>
    public SqliteGmStore(string path, TimeProvider? time = null, Action<string>? moveAsideDamaged = null)
    {
        _time = time ?? TimeProvider.System;
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        _connectionString = new SqliteConnectionStringBuilder { DataSource = full, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30 }.ToString();
        // Runs at most twice: only a damaged file on the first attempt falls through to a second
        // pass, and a failure there throws.
        for (var attempt = 0; ; attempt++)
        {
            _writer = new SqliteConnection(_connectionString);
            try
            {
                _writer.Open();
                // These run inside the try because SQLite may not read the file's content until
                // the first statement, so a damaged file can surface here and not at Open. Except
                // for the journal mode, which the file remembers, the settings hold for this
                // connection only.
                Exec(_writer, "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=5000; PRAGMA foreign_keys=ON;");
                CreateSchema();
                break;
            }
            catch (SqliteException e) when (attempt == 0 && moveAsideDamaged is not null && e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
            {
                // The order matters: disposing hands the connection back to the pool, which still
                // holds the file open, and clearing the pool then closes it. On Windows the
                // renames below would fail while a handle is open.
                _writer.Dispose();
                SqliteConnection.ClearPool(_writer);
                var aside = $"{full}.damaged-{_time.GetUtcNow():yyyyMMdd-HHmmss}";
                // The -wal and -shm files belong to the damaged database and must move with it, or
                // the fresh file would start beside another database's log. They may be absent,
                // hence the existence check.
                foreach (var suffix in new[] { "", "-wal", "-shm" })
                    if (File.Exists(full + suffix)) File.Move(full + suffix, aside + suffix, overwrite: true);
                moveAsideDamaged($"{full}: not a readable database ({e.Message}); moved it to {aside} and started a fresh one");
            }
            catch (SqliteException e)
            {
                // Reached for other SQLite errors (such as a locked or unwritable file), when no
                // callback was given, or when the second attempt fails. The file is left in place.
                _writer.Dispose();
                throw new GmStoreException($"{full}: cannot open the server database: {e.Message}", e);
            }
            catch
            {
                // Takes the remaining exceptions, among them the GmStoreException for a newer
                // schema. Such a file is readable, so it is never moved aside.
                _writer.Dispose();
                throw;
            }
        }
        // Started last, so the loop never shares the writer with the setup code and a constructor
        // that throws leaves no loop behind.
        _writeLoop = Task.Run(WriteLoopAsync);
    }

    /// <summary>
    /// SQLite's result codes for a malformed database image and for a file that is not a database;
    /// only these two count as damage.
    /// </summary>
    const int SqliteCorrupt = 11, SqliteNotADatabase = 26;

    /// <summary>
    /// Runs at each open, so its statements must be harmless on an existing file. The UNIQUE
    /// constraints carry the duplicate detection: session entries are compared by player, key,
    /// duration and impression JSON together, progress by player and occurrence id. SQLite treats
    /// NULLs as distinct in UNIQUE, so progress rows without an occurrence id and players without a
    /// device id never collide.
    /// </summary>
    void CreateSchema()
    {
        // A new database reports 0, which passes the check below.
        var version = Convert.ToInt32(Scalar(_writer, "PRAGMA user_version;"));
        if (version > SchemaVersion)
            throw new GmStoreException($"{_writer.DataSource}: the database was written by a newer server (schema {version}, this one knows {SchemaVersion}).");
        Exec(_writer, """
            CREATE TABLE IF NOT EXISTS players (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                device_id TEXT UNIQUE,
                platform INTEGER NOT NULL DEFAULT 0,
                environment INTEGER NOT NULL DEFAULT 0,
                user_age INTEGER NOT NULL DEFAULT 0,
                lang TEXT, device_model TEXT, device_os TEXT, client_version TEXT,
                advertiser_id TEXT, push_token TEXT, conversion_data TEXT,
                ab_test_id INTEGER, ab_test_group INTEGER,
                handshakes INTEGER NOT NULL DEFAULT 0,
                created_at INTEGER NOT NULL, last_seen_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS legacy_sessions (
                id INTEGER PRIMARY KEY, player_id INTEGER NOT NULL, duration INTEGER NOT NULL,
                rewarded INTEGER NOT NULL, interstitial INTEGER NOT NULL, banner INTEGER NOT NULL,
                est_banner INTEGER NOT NULL, est_interstitial INTEGER NOT NULL, est_rewarded INTEGER NOT NULL,
                received_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS session_entries (
                id INTEGER PRIMARY KEY, player_id INTEGER NOT NULL, entry_key TEXT NOT NULL,
                duration INTEGER NOT NULL, impression_json TEXT NOT NULL,
                confirmed INTEGER NOT NULL DEFAULT 0, received_at INTEGER NOT NULL,
                UNIQUE (player_id, entry_key, duration, impression_json));
            CREATE INDEX IF NOT EXISTS session_entries_key ON session_entries (entry_key);
            CREATE TABLE IF NOT EXISTS session_impressions (
                entry_id INTEGER NOT NULL REFERENCES session_entries(id), ad_group TEXT NOT NULL, network TEXT NOT NULL,
                format TEXT NOT NULL, count INTEGER NOT NULL, revenue REAL NOT NULL);
            CREATE TABLE IF NOT EXISTS progress (
                id INTEGER PRIMARY KEY, player_id INTEGER NOT NULL, step_name TEXT NOT NULL, is_level INTEGER NOT NULL,
                status INTEGER NOT NULL, step_count INTEGER NOT NULL, duration INTEGER NOT NULL,
                occurrence_id TEXT, received_at INTEGER NOT NULL,
                UNIQUE (player_id, occurrence_id));
            CREATE INDEX IF NOT EXISTS progress_player ON progress (player_id, step_name, status);
            CREATE TABLE IF NOT EXISTS performance (
                id INTEGER PRIMARY KEY, device_model TEXT NOT NULL, device_os TEXT NOT NULL, quality_setting INTEGER NOT NULL,
                initial_fps INTEGER NOT NULL, final_fps INTEGER NOT NULL, received_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS player_reports (
                id INTEGER PRIMARY KEY, player_id INTEGER NOT NULL, kind TEXT NOT NULL, value TEXT NOT NULL, received_at INTEGER NOT NULL);
            """);
        Exec(_writer, $"PRAGMA user_version={SchemaVersion};");
    }

    /// <summary>
    /// Unix milliseconds in UTC, turned back by At. Write delegates read it when they run, so
    /// stored times are those of the write, not of the queueing.
    /// </summary>
    long Now => _time.GetUtcNow().ToUnixTimeMilliseconds();

    // Writes are queued and run by one loop, many to a transaction: a burst of reports costs one commit, and
    // each write is acknowledged only once its transaction is committed. A failing write rolls back alone.
    abstract class WriteItem
    {
        /// <summary>
        /// Runs in the loop, inside the shared transaction and the item's own savepoint; an
        /// exception undoes this item only.
        /// </summary>
        public abstract void Run(SqliteTransaction tx);
        /// <summary>
        /// Called only after the commit.
        /// </summary>
        public abstract void Complete();
        public abstract void Fail(Exception e);
    }

    /// <summary>
    /// Carries the typed result of one write, while the non-generic base lets the queue hold writes
    /// of different result types.
    /// </summary>
    sealed class WriteItem<T>(Func<SqliteTransaction, T> work) : WriteItem
    {
        /// <summary>
        /// Without this option a caller's continuation could run inside the write loop and hold up
        /// later writes, or deadlock if it waited for one of them.
        /// </summary>
        readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// Held back until Complete, because the commit can still fail after the work has
        /// succeeded.
        /// </summary>
        T _result = default!;
        public Task<T> Task => _done.Task;
        public override void Run(SqliteTransaction tx) => _result = work(tx);
        public override void Complete() => _done.TrySetResult(_result);
        /// <summary>
        /// Try, not Set: an item that already failed alone is failed again when the whole batch
        /// fails, and its first error must stay.
        /// </summary>
        public override void Fail(Exception e) => _done.TrySetException(e);
    }

    /// <summary>
    /// Upper bound only. The loop takes what is waiting and does not wait for more, so a lone write
    /// is committed at once.
    /// </summary>
    const int MaxBatch = 256;

    /// <summary>
    /// The token is checked before queueing only; a write once queued runs even if the token is
    /// cancelled later. Cancellation and disposal are thrown directly from this call, not through
    /// the returned task.
    /// </summary>
    Task<T> WriteAsync<T>(Func<SqliteTransaction, T> work, CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        var item = new WriteItem<T>(work);
        if (!_queue.Writer.TryWrite(item)) throw new ObjectDisposedException(nameof(SqliteGmStore));
        return item.Task;
    }

    async Task WriteLoopAsync()
    {
        var batch = new List<WriteItem>(MaxBatch);
        var done = new List<WriteItem>(MaxBatch);
        // Turns false only when the queue is completed and empty, which is how disposal gets the
        // remaining writes stored.
        while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            done.Clear();
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var item)) batch.Add(item);
            try
            {
                using var tx = _writer.BeginTransaction();
                foreach (var item in batch)
                {
                    // One savepoint name serves all items because each is released before the next
                    // is set.
                    tx.Save("item");
                    try
                    {
                        item.Run(tx);
                        tx.Release("item");
                        done.Add(item);
                    }
                    catch (Exception e)
                    {
                        // Rolling back to a savepoint keeps the savepoint itself, so it has to be
                        // released too. With items A, B and C where B throws, A and C are still
                        // committed and only B's task fails.
                        tx.Rollback("item");
                        tx.Release("item");
                        item.Fail(e);
                    }
                }
                tx.Commit();
                // Items that failed alone are not in this list and already have their exception.
                foreach (var item in done) item.Complete();
            }
            catch (Exception e)
            {
                // the transaction failed as a whole: nothing of the batch is stored (items that failed alone keep their error)
                foreach (var item in batch) item.Fail(e);
            }
        }
    }

    public Task<PlayerRecord> GetOrCreatePlayerAsync(DeviceInfo d, Func<string, (int Id, int Group)?> assign, CancellationToken ct = default) =>
        WriteAsync(tx =>
        {
            var now = Now;
            using (var r = Cmd(tx, "SELECT id, ab_test_id, ab_test_group FROM players WHERE device_id = @device", ("@device", d.DeviceId)).ExecuteReader())
            {
                // A row means the device is known: update it and count the handshake. Select and
                // insert cannot race with another handshake of the same device, since the loop
                // runs writes one at a time.
                if (r.Read())
                {
                    var id = r.GetInt64(0);
                    int? abId = r.IsDBNull(1) ? null : r.GetInt32(1);
                    int? abGroup = r.IsDBNull(2) ? null : r.GetInt32(2);
                    // Closes the reader before the same connection runs the update.
                    r.Close();
                    // The callback runs in the write loop, so a slow one delays other writes, and
                    // an exception from it fails this handshake alone.
                    var current = assign(d.DeviceId);
                    // Only a different test id replaces the assignment. Stored test 3 group 1
                    // stays so when the callback gives test 3 group 2, becomes 4/2 when it gives
                    // test 4 group 2, and stays when it gives null. A player without a test has a
                    // null id, which differs from any given id.
                    if (current is { } c && c.Id != abId) (abId, abGroup) = (c.Id, c.Group); // the test changed: assign anew
                    // COALESCE keeps the stored advertiser id when the device sends none, as
                    // DeviceParams turns an empty one into null. The other device fields are
                    // overwritten each time.
                    Run(tx, """
                        UPDATE players SET platform = @platform, environment = @env, user_age = @age, lang = @lang,
                            device_model = @model, device_os = @os, client_version = @version,
                            advertiser_id = COALESCE(@adid, advertiser_id), ab_test_id = @abid, ab_test_group = @abgroup,
                            handshakes = handshakes + 1, last_seen_at = @now
                        WHERE id = @id
                        """, DeviceParams(d, now, abId, abGroup).Append(("@id", id)).ToArray());
                    // Holds only identity and assignment; the remaining fields keep their
                    // defaults, whatever the table contains.
                    return new PlayerRecord(id, d.DeviceId, abId, abGroup, IsNew: false);
                }
            }
            var ab = assign(d.DeviceId);
            // RETURNING hands back the id that AUTOINCREMENT chose. It lies above any id used
            // before, including those EnsurePlayer inserted, so a new device does not take over a
            // reported player's id.
            var newId = Convert.ToInt64(Scalar(tx, """
                INSERT INTO players (device_id, platform, environment, user_age, lang, device_model, device_os, client_version,
                    advertiser_id, ab_test_id, ab_test_group, handshakes, created_at, last_seen_at)
                VALUES (@device, @platform, @env, @age, @lang, @model, @os, @version, @adid, @abid, @abgroup, 1, @now, @now)
                RETURNING id
                """, DeviceParams(d, now, ab?.Id, ab?.Group).Append(("@device", d.DeviceId)).ToArray()));
            return new PlayerRecord(newId, d.DeviceId, ab?.Id, ab?.Group, IsNew: true);
        }, ct);

    static IEnumerable<(string, object?)> DeviceParams(DeviceInfo d, long now, int? abId, int? abGroup) =>
    [
        ("@platform", d.Platform), ("@env", d.Environment), ("@age", d.UserAge), ("@lang", d.Language),
        ("@model", d.DeviceModel), ("@os", d.DeviceOs), ("@version", d.ClientVersion),
        ("@adid", string.IsNullOrEmpty(d.AdvertiserId) ? null : d.AdvertiserId),
        ("@abid", abId), ("@abgroup", abGroup), ("@now", now),
    ];

    // Reports may name a player this database has not seen (for example after the database was replaced): keep them under that id.
    void EnsurePlayer(SqliteTransaction tx, long playerId, long now) =>
        Run(tx, "INSERT OR IGNORE INTO players (id, created_at, last_seen_at) VALUES (@id, @now, @now)", ("@id", playerId), ("@now", now));

    public Task AddLegacySessionAsync(LegacySession s, CancellationToken ct = default) =>
        WriteAsync(tx =>
        {
            var now = Now;
            // GetSummaryAsync starts from the players table, so without this row the session would
            // be stored but never appear there.
            EnsurePlayer(tx, s.PlayerId, now);
            Run(tx, """
                INSERT INTO legacy_sessions (player_id, duration, rewarded, interstitial, banner, est_banner, est_interstitial, est_rewarded, received_at)
                VALUES (@p, @d, @rw, @in, @bn, @eb, @ei, @er, @now)
                """, ("@p", s.PlayerId), ("@d", s.Duration), ("@rw", s.Rewarded), ("@in", s.Interstitial), ("@bn", s.Banner),
                ("@eb", s.EstBannerRevenue), ("@ei", s.EstInterstitialRevenue), ("@er", s.EstRewardedRevenue), ("@now", now));
            // The queue needs a result type; callers see only a plain Task.
            return 0;
        }, ct);

    public Task<AddResult> AddSessionEntriesAsync(long playerId, IReadOnlyList<SessionEntry> entries, CancellationToken ct = default) =>
        WriteAsync(tx =>
        {
            // One time for the whole post, so its rows share the same stamp. The post is also one
            // item, so an error in any entry undoes all of them.
            var now = Now;
            EnsurePlayer(tx, playerId, now);
            int added = 0, dup = 0;
            foreach (var e in entries)
            {
                // On a conflict RETURNING yields no row and Scalar gives null, which marks the
                // duplicate. The same key with another duration or JSON is a new entry.
                var id = Scalar(tx, """
                    INSERT INTO session_entries (player_id, entry_key, duration, impression_json, received_at)
                    VALUES (@p, @k, @d, @i, @now)
                    ON CONFLICT DO NOTHING RETURNING id
                    """, ("@p", playerId), ("@k", e.Key), ("@d", e.Duration), ("@i", e.ImpressionJson), ("@now", now));
                // Skipping here also keeps the impressions of a resent entry from being counted
                // twice.
                if (id is null) { dup++; continue; }
                added++;
                foreach (var imp in e.Impressions)
                    Run(tx, "INSERT INTO session_impressions (entry_id, ad_group, network, format, count, revenue) VALUES (@e, @g, @n, @f, @c, @r)",
                        ("@e", id), ("@g", imp.AdGroupType), ("@n", imp.AdNetwork), ("@f", imp.AdUnitFormat), ("@c", imp.WatchCount), ("@r", imp.AdRevenue));
            }
            return new AddResult(added, dup);
        }, ct);

    public Task<AddResult> ConfirmSessionKeysAsync(IReadOnlyList<string> keys, CancellationToken ct = default) =>
        WriteAsync(tx =>
        {
            int matched = 0, unknown = 0;
            // Distinct makes the two counts add up to the number of different keys: for a, a, b
            // with only a stored, the result is 1 and 1.
            foreach (var k in keys.Distinct())
            {
                // Matches by key alone, so entries of several players, or several entries of one
                // player, with that key are all confirmed.
                Run(tx, "UPDATE session_entries SET confirmed = 1 WHERE entry_key = @k", ("@k", k));
                var found = Convert.ToInt64(Scalar(tx, "SELECT COUNT(*) FROM session_entries WHERE entry_key = @k", ("@k", k)));
                if (found > 0) matched++; else unknown++;
            }
            // Here the second number means keys that matched nothing, not duplicates.
            return new AddResult(matched, unknown);
        }, ct);

    /// <summary>
    /// Decides which steps count as levels in the summary: L12 does, L12b and Intro do not. The
    /// answer is stored in is_level, so changing the pattern affects new rows only.
    /// </summary>
    [GeneratedRegex(@"^L\d+$")]
    private static partial Regex LevelStep();

    public Task<AddResult> AddProgressAsync(long playerId, IReadOnlyList<ProgressRecord> records, CancellationToken ct = default) =>
        WriteAsync(tx =>
        {
            var now = Now;
            EnsurePlayer(tx, playerId, now);
            int added = 0, dup = 0;
            foreach (var r in records)
            {
                var isLevel = LevelStep().IsMatch(r.StepName) ? 1 : 0;
                const string insert = """
                    INSERT INTO progress (player_id, step_name, is_level, status, step_count, duration, occurrence_id, received_at)
                    VALUES (@p, @s, @lvl, @st, @c, @d, @o, @now) ON CONFLICT DO NOTHING
                    """;
                // A missing id list is treated as empty, making all plays of the record unnamed.
                var ids = r.OccurrenceIds ?? [];
                // plays the record holds without an id (for example merged from a record stored before ids existed)
                var unnamed = Math.Max(0, r.StepCount - ids.Count);
                var plays = ids.Count + unnamed;
                // Splits the duration into whole parts without losing the remainder, which goes to
                // the first plays one unit each. Duration 10 with StepCount 3 and two ids gives 4
                // and 3 to the named plays and 3 to the unnamed one, again 10 in total.
                int Share(int i) => plays == 0 ? r.StepDuration : r.StepDuration / plays + (i < r.StepDuration % plays ? 1 : 0);
                // one row per named play, so a play already stored by an earlier (merged or resent) post is skipped
                for (var i = 0; i < ids.Count; i++)
                {
                    // Zero affected rows means this player already has that occurrence id; its
                    // share of the duration is then dropped as well.
                    var n = Run(tx, insert, ("@p", playerId), ("@s", r.StepName), ("@lvl", isLevel), ("@st", r.Status), ("@c", 1),
                        ("@d", Share(i)), ("@o", ids[i]), ("@now", now));
                    if (n > 0) added++; else dup++;
                }
                // Unnamed plays go into one row with their count. Its occurrence id is null, so it
                // never conflicts and a resent post adds it again. A record with no plays at all
                // still gets a row with count 0, to keep its duration.
                if (unnamed > 0 || plays == 0)
                {
                    // Continues the play numbering after the named ones, so the shares still add
                    // up to the full duration. With no plays the range is empty and sums to 0,
                    // hence the separate case below.
                    var rest = Enumerable.Range(ids.Count, unnamed).Sum(Share);
                    Run(tx, insert, ("@p", playerId), ("@s", r.StepName), ("@lvl", isLevel), ("@st", r.Status), ("@c", unnamed),
                        ("@d", plays == 0 ? r.StepDuration : rest), ("@o", null), ("@now", now));
                    added += unnamed;
                }
            }
            return new AddResult(added, dup);
        }, ct);

    public Task AddPlayerReportAsync(long playerId, PlayerReportKind kind, string value, int? abTestGroup = null, CancellationToken ct = default) =>
        WriteAsync(tx =>
        {
            var now = Now;
            // Without this row the UPDATE below would match nothing for an unknown player and the
            // value would be kept in the history only.
            EnsurePlayer(tx, playerId, now);
            // The latest value goes on the player row, while the insert below keeps each report as
            // history. The last arm serves AbTest and would also take any kind added to the enum
            // without its own arm.
            var sql = kind switch
            {
                PlayerReportKind.Attribution => "UPDATE players SET conversion_data = @v WHERE id = @p",
                PlayerReportKind.PushToken => "UPDATE players SET push_token = @v WHERE id = @p",
                PlayerReportKind.AdvertiserId => "UPDATE players SET advertiser_id = @v WHERE id = @p",
                _ => "UPDATE players SET ab_test_id = CAST(@v AS INTEGER), ab_test_group = @g WHERE id = @p",
            };
            Run(tx, sql, ("@v", value), ("@p", playerId), ("@g", abTestGroup));
            // The history has one value column, so test 5 and group 2 are joined as 5/2; with no
            // group it reads 5/.
            var shown = kind == PlayerReportKind.AbTest ? $"{value}/{abTestGroup}" : value;
            Run(tx, "INSERT INTO player_reports (player_id, kind, value, received_at) VALUES (@p, @k, @v, @now)",
                ("@p", playerId), ("@k", kind.ToString()), ("@v", shown), ("@now", now));
            return 0;
        }, ct);

    public Task AddPerformanceAsync(PerformanceReport p, CancellationToken ct = default) =>
        WriteAsync(tx =>
        {
            // The report names no player, so no player row is needed.
            Run(tx, "INSERT INTO performance (device_model, device_os, quality_setting, initial_fps, final_fps, received_at) VALUES (@m, @o, @q, @i, @f, @now)",
                ("@m", p.DeviceModel), ("@o", p.DeviceOs), ("@q", p.QualitySetting), ("@i", p.InitialFps), ("@f", p.FinalFps), ("@now", Now));
            return 0;
        }, ct);

    // ---- reads ----

    async Task<List<T>> ReadAsync<T>(string sql, Func<SqliteDataReader, T> row, CancellationToken ct, params (string, object?)[] args)
    {
        // A connection of its own keeps reads off the writer. In WAL mode it can read during a
        // write transaction and sees committed data only.
        await using var c = new SqliteConnection(_connectionString);
        await c.OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = c.CreateCommand();
        // The row delegates read columns by position, so the SELECT list and its delegate must be
        // changed together.
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v ?? DBNull.Value);
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var list = new List<T>();
        while (await r.ReadAsync(ct).ConfigureAwait(false)) list.Add(row(r));
        return list;
    }

    static DateTimeOffset At(SqliteDataReader r, int i) => DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(i));
    /// <summary>
    /// For nullable text columns; GetString throws on NULL.
    /// </summary>
    static string? Str(SqliteDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);

    public async Task<IReadOnlyList<PlayerSummary>> GetSummaryAsync(CancellationToken ct = default)
    {
        // Separate subqueries, because joining these tables to players would multiply the rows and
        // inflate the sums. SUM over no rows is NULL, so COALESCE makes it 0. Among level steps,
        // status 1 counts as won and any other status as lost.
        var rows = await ReadAsync("""
            SELECT p.id,
                COALESCE((SELECT SUM(duration) FROM session_entries s WHERE s.player_id = p.id), 0)
                  + COALESCE((SELECT SUM(duration) FROM legacy_sessions l WHERE l.player_id = p.id), 0),
                COALESCE((SELECT SUM(step_count) FROM progress g WHERE g.player_id = p.id AND g.is_level = 1 AND g.status = 1), 0),
                COALESCE((SELECT SUM(step_count) FROM progress g WHERE g.player_id = p.id AND g.is_level = 1 AND g.status <> 1), 0)
            FROM players p ORDER BY p.id
            """, r => (Id: r.GetInt64(0), Time: r.GetInt64(1), Won: r.GetInt64(2), Lost: r.GetInt64(3)), ct).ConfigureAwait(false);
        // Legacy counts are relabelled as formats and merged with session impressions of exactly
        // the same name: 3 Banner from entries and 2 from legacy sessions give 5. Formats that sum
        // to 0 are left out.
        var impressions = await ReadAsync("""
            SELECT player_id, format, SUM(n) FROM (
                SELECT s.player_id AS player_id, CASE WHEN i.format = '' THEN 'unknown' ELSE i.format END AS format, i.count AS n
                    FROM session_impressions i JOIN session_entries s ON s.id = i.entry_id
                UNION ALL SELECT player_id, 'Banner', banner FROM legacy_sessions
                UNION ALL SELECT player_id, 'Interstitial', interstitial FROM legacy_sessions
                UNION ALL SELECT player_id, 'RewardedVideo', rewarded FROM legacy_sessions)
            GROUP BY player_id, format HAVING SUM(n) <> 0 ORDER BY player_id, format
            """, r => (Id: r.GetInt64(0), Format: r.GetString(1), Count: r.GetInt64(2)), ct).ConfigureAwait(false);
        var byPlayer = impressions.GroupBy(x => x.Id).ToDictionary(g => g.Key, g => (IReadOnlyDictionary<string, long>)g.ToDictionary(x => x.Format, x => x.Count));
        // The player rows drive the result, so a player without impressions gets an empty
        // dictionary. Levels started is derived as won plus lost, not stored.
        return rows.Select(r => new PlayerSummary(r.Id, r.Time,
            byPlayer.TryGetValue(r.Id, out var imp) ? imp : new Dictionary<string, long>(), r.Won + r.Lost, r.Won, r.Lost)).ToList();
    }

    /// <summary>
    /// In id order, so a limit keeps the lowest ids. SQLite takes a negative limit as no limit,
    /// here and in the reads below.
    /// </summary>
    public async Task<IReadOnlyList<PlayerRecord>> GetPlayersAsync(int limit, CancellationToken ct = default) =>
        await ReadAsync("""
            SELECT id, device_id, ab_test_id, ab_test_group, device_model, device_os, lang, client_version, platform,
                advertiser_id, push_token, conversion_data, created_at, last_seen_at, handshakes
            FROM players ORDER BY id LIMIT @limit
            """, r => new PlayerRecord(r.GetInt64(0), Str(r, 1), r.IsDBNull(2) ? null : r.GetInt32(2), r.IsDBNull(3) ? null : r.GetInt32(3), false,
                Str(r, 4), Str(r, 5), Str(r, 6), Str(r, 7), r.GetInt32(8), Str(r, 9), Str(r, 10), Str(r, 11), At(r, 12), At(r, 13), r.GetInt32(14)),
            ct, ("@limit", limit)).ConfigureAwait(false);

    /// <summary>
    /// Newest first by insertion id, and includes both confirmed and unconfirmed entries.
    /// </summary>
    public async Task<IReadOnlyList<SessionRow>> GetSessionEntriesAsync(int limit, CancellationToken ct = default) =>
        await ReadAsync("SELECT player_id, entry_key, duration, impression_json, confirmed, received_at FROM session_entries ORDER BY id DESC LIMIT @limit",
            r => new SessionRow(r.GetInt64(0), r.GetString(1), r.GetInt32(2), r.GetString(3), r.GetInt32(4) != 0, At(r, 5)), ct, ("@limit", limit)).ConfigureAwait(false);

    public async Task<IReadOnlyList<LegacySessionRow>> GetLegacySessionsAsync(int limit, CancellationToken ct = default) =>
        await ReadAsync("""
            SELECT player_id, duration, rewarded, interstitial, banner, est_banner, est_interstitial, est_rewarded, received_at
            FROM legacy_sessions ORDER BY id DESC LIMIT @limit
            """, r => new LegacySessionRow(new LegacySession(r.GetInt64(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4),
                r.GetInt32(5), r.GetInt32(6), r.GetInt32(7)), At(r, 8)), ct, ("@limit", limit)).ConfigureAwait(false);

    /// <summary>
    /// Sums the stored rows per player, step and status, so the limit counts these groups, not
    /// single plays. The time is that of the latest row in the group.
    /// </summary>
    public async Task<IReadOnlyList<ProgressRow>> GetProgressAsync(int limit, CancellationToken ct = default) =>
        await ReadAsync("""
            SELECT player_id, step_name, status, SUM(step_count), SUM(duration), MAX(received_at)
            FROM progress GROUP BY player_id, step_name, status ORDER BY player_id, step_name, status LIMIT @limit
            """, r => new ProgressRow(r.GetInt64(0), r.GetString(1), r.GetInt32(2), r.GetInt64(3), r.GetInt64(4), At(r, 5)), ct, ("@limit", limit)).ConfigureAwait(false);

    public async Task<IReadOnlyList<PerformanceRow>> GetPerformanceAsync(int limit, CancellationToken ct = default) =>
        await ReadAsync("SELECT device_model, device_os, quality_setting, initial_fps, final_fps, received_at FROM performance ORDER BY id DESC LIMIT @limit",
            r => new PerformanceRow(new PerformanceReport(r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4)), At(r, 5)), ct, ("@limit", limit)).ConfigureAwait(false);

    /// <summary>
    /// Kinds are stored by enum name, so renaming a member of PlayerReportKind would make
    /// Enum.Parse throw on rows already stored.
    /// </summary>
    public async Task<IReadOnlyList<PlayerReportRow>> GetPlayerReportsAsync(int limit, CancellationToken ct = default) =>
        await ReadAsync("SELECT player_id, kind, value, received_at FROM player_reports ORDER BY id DESC LIMIT @limit",
            r => new PlayerReportRow(r.GetInt64(0), Enum.Parse<PlayerReportKind>(r.GetString(1)), r.GetString(2), At(r, 3)), ct, ("@limit", limit)).ConfigureAwait(false);

    // ---- helpers: every value goes in as a parameter ----

    static SqliteCommand Cmd(SqliteConnection c, SqliteTransaction? tx, string sql, (string, object?)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        // A null must be passed as DBNull, since the provider rejects a parameter whose value is
        // null.
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v ?? DBNull.Value);
        return cmd;
    }

    // The writer's commands are kept by their text, so each statement is prepared once.
    SqliteCommand Cmd(SqliteTransaction tx, string sql, params (string, object?)[] args)
    {
        // The cache owns the command: callers must not dispose it, and must finish with its reader
        // before using the same text again.
        if (!_commands.TryGetValue(sql, out var cmd))
        {
            cmd = _writer.CreateCommand();
            cmd.CommandText = sql;
            _commands[sql] = cmd;
        }
        // A cached command may still point to the finished transaction of an earlier batch, and
        // still holds the parameters of its last use; both are replaced on each call.
        cmd.Transaction = tx;
        cmd.Parameters.Clear();
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v ?? DBNull.Value);
        return cmd;
    }

    int Run(SqliteTransaction tx, string sql, params (string, object?)[] args) => Cmd(tx, sql, args).ExecuteNonQuery();

    object? Scalar(SqliteTransaction tx, string sql, params (string, object?)[] args)
    {
        var v = Cmd(tx, sql, args).ExecuteScalar();
        // No row and a SQL NULL both come back as null.
        return v is DBNull ? null : v;
    }

    static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = Cmd(c, null, sql, []);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// For setup before the write loop exists; the command is disposed at once and stays out of the
    /// cache.
    /// </summary>
    static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = Cmd(c, null, sql, []);
        return cmd.ExecuteScalar();
    }

    public async ValueTask DisposeAsync()
    {
        // Completing the queue makes later writes throw ObjectDisposedException. A second call
        // returns at once, without waiting for the first to finish.
        if (!_queue.Writer.TryComplete()) return;
        await _writeLoop.ConfigureAwait(false); // what was queued is written first
        // Only after the loop has ended, since until then it may still be using these commands and
        // the writer.
        foreach (var cmd in _commands.Values) cmd.Dispose();
        _commands.Clear();
        await _writer.DisposeAsync().ConfigureAwait(false);
        // pooled read connections would keep the file open (the writer names the same pool)
        SqliteConnection.ClearPool(_writer);
    }
}

/// <summary>
/// Thrown by the constructor when the database cannot be opened or has a newer schema; in the first
/// case the SQLite error is the inner exception.
/// </summary>
public sealed class GmStoreException(string message, Exception? inner = null) : Exception(message, inner);
