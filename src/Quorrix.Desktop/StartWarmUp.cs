using Microsoft.Data.Sqlite;

namespace Quorrix.Desktop;

/// <summary>
/// Loads and compiles, on workers while the command line is read, what the start then needs at once: the SQLite
/// library behind the preference store (its first connection alone takes tens of milliseconds, and the store opens
/// soon after the command line is read) and, beside it, the system's random source behind the embedded server's key.
/// Nothing is written anywhere.
/// </summary>
internal static class StartWarmUp
{
    public static void Begin()
    {
        _ = Task.Run(() =>
        {
            try
            {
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
        _ = Task.Run(() =>
        {
            try
            {
                Span<byte> one = stackalloc byte[1];
                System.Security.Cryptography.RandomNumberGenerator.Fill(one);
            }
            catch (System.Security.Cryptography.CryptographicException)
            {
                // the server's start reports its own trouble
            }
        });
    }
}
