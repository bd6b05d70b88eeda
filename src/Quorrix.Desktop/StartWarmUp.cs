using Microsoft.Data.Sqlite;

namespace Quorrix.Desktop;

/// <summary>
/// Loads and compiles, on workers while the command line is read, what the start then needs at once: the SQLite
/// library behind the preference store (its first connection alone takes tens of milliseconds, and the store opens
/// soon after the command line is read) and, beside it, the system's random source behind the embedded server's key
/// and the JSON writer of the analytics records.
/// Nothing is written anywhere.
/// </summary>
internal static class StartWarmUp
{
    public static void Begin()
    {
        // own threads: the pool's first workers take a while to come up
        Start(() =>
        {
            try
            {
                // the library and its native part load on the other worker meanwhile
                _ = new SqliteConnectionStringBuilder("Data Source=:memory:");
                using var connection = new SqliteConnection("Data Source=:memory:");
                connection.Open();
                using var command = connection.CreateCommand();
                command.CommandText = "SELECT count(*) FROM sqlite_schema";
                command.ExecuteScalar();
            }
            catch (Exception ex) when (ex is SqliteException or InvalidOperationException or DllNotFoundException or TypeInitializationException)
            {
                // the store reports its own trouble when it opens
            }
        });
        Start(() =>
        {
            try
            {
                System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(SqliteConnection).TypeHandle);
                Span<byte> one = stackalloc byte[1];
                System.Security.Cryptography.RandomNumberGenerator.Fill(one);
            }
            catch (Exception ex) when (ex is System.Security.Cryptography.CryptographicException or TypeInitializationException)
            {
                // the store and the server's start report their own trouble
            }
        });
        Start(() =>
        {
            // the levels are read on the pool soon; its first work item brings it up
            ThreadPool.UnsafeQueueUserWorkItem(static _ => { }, null);
            // the outside SDKs' stand-ins are set up, and write their first records, on the game loop's thread
            try
            {
                _ = ZorvekUtils.JsonText.Serialize(new Dictionary<string, object?>
                {
                    ["time"] = DateTime.UtcNow.ToString("O"),
                    ["arguments"] = new Dictionary<string, object?> { ["text"] = "é", ["whole"] = 1, ["flag"] = true, ["none"] = null },
                }, new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
            }
            catch (Exception ex) when (ex is NotSupportedException or InvalidOperationException)
            {
                // a warm-up only: the records' writer reports its own trouble when it is used
            }
        });
    }

    private static void Start(Action work) => new Thread(() => work()) { IsBackground = true, Name = "Start warm-up" }.Start();
}
