using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Quorrix.Desktop;

/// <summary>
/// Loads and compiles, on a worker while the command line is read, what the start then needs at once: the SQLite
/// library behind the preference store (its first open took twice as long without this), first the system's random
/// source behind the embedded server's key, and the culture tables behind the SDK's stored dates. Nothing is written
/// anywhere.
/// </summary>
internal static class StartWarmUp
{
    public static void Begin() => _ = Task.Run(() =>
    {
        try
        {
            // the key is made first, before the store opens
            Span<byte> one = stackalloc byte[1];
            System.Security.Cryptography.RandomNumberGenerator.Fill(one);
            using var connection = new SqliteConnection("Data Source=:memory:");
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT count(*) FROM sqlite_schema";
            command.ExecuteScalar();
        }
        catch (Exception ex) when (ex is SqliteException or InvalidOperationException or DllNotFoundException or TypeInitializationException or System.Security.Cryptography.CryptographicException)
        {
            // the store reports its own trouble when it opens
        }
        try
        {
            // the SDK's stored dates: the first parse and format load the culture tables
            var date = DateTime.UtcNow.ToString("d MMMM yyyy", CultureInfo.GetCultureInfo("en-GB"));
            DateTime.TryParse(date, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out _);
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException)
        {
            // the SDK falls back on its own
        }
    });
}
