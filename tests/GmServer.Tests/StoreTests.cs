/*
 * Checks both reactions to a damaged database file: SqliteGmStore throws, while EmbeddedGmServer
 * moves the file aside and starts with a new one.
 */
using GmServer;

namespace GmServer.Tests;

public class StoreTests
{
    [Fact]
    public async Task A_damaged_database_is_moved_aside_by_the_embedded_server_and_refused_by_a_plain_store()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gm-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var db = Path.Combine(dir, "gm.db");
        try
        {
            // 8192 bytes of x lack the header of a SQLite file, so opening must fail.
            await File.WriteAllTextAsync(db, new string('x', 8192));
            var e = Assert.Throws<GmStoreException>(() => new SqliteGmStore(db));
            Assert.StartsWith(db + ": cannot open the server database", e.Message);

            var log = new List<string>();
            // The inner block stops the server before the directory is inspected and deleted.
            await using (var server = await EmbeddedGmServer.StartAsync(new GmServerOptions(0, db, 3, "k", null, log.Add)))
            {
                var player = await server.Store.GetOrCreatePlayerAsync(new DeviceInfo("d", 0, 3, 0, "English", "PC", "Linux", "1", null), _ => null);
                Assert.True(player.IsNew);
            }
            Assert.Contains(log, l => l.Contains("not a readable database") && l.Contains("moved it to"));
            var aside = Assert.Single(Directory.GetFiles(dir, "gm.db.damaged-*"));
            // The plain store's failed attempt and the move must both leave the damaged content
            // unchanged.
            Assert.Equal(new string('x', 8192), await File.ReadAllTextAsync(aside));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
