/*
 * Covers the check of game id and secret key on the tracker endpoints, and that the key does not
 * leak into the log or the stored files. Each test starts its own TestServer, posts forms to it
 * over HTTP, then inspects the answer, the player store and the captured log lines.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace GmServer.Tests;

public class AuthTests
{
    /// <summary>
    /// Each row breaks the pair in one way: a shortened key, different letter case, a neighbouring
    /// id, an absent key, or a wrong value on another endpoint. The case row requires the
    /// comparison to be case-sensitive.
    /// </summary>
    public static TheoryData<string, int, string?> WrongPairs => new()
    {
        { "initialize", TestServer.GameId, "test-secret-Zq8" },     // one character short
        { "initialize", TestServer.GameId, "TEST-SECRET-ZQ81" },
        { "initialize", TestServer.GameId + 1, TestServer.SecretKey },
        { "initialize", TestServer.GameId, null },                   // no key at all
        { "updatePlayerProgress", TestServer.GameId, "nope" },
        { "performance", 0, TestServer.SecretKey },
    };

    [Theory, MemberData(nameof(WrongPairs))]
    public async Task A_wrong_pair_gets_a_non_zero_code_stores_nothing_and_is_logged_without_the_key(string endpoint, int gameId, string? key)
    {
        await using var t = await TestServer.StartAsync();
        var fields = new List<KeyValuePair<string, string>> { new("clientApiVersion", "1.2"), new("gameId", gameId.ToString()) };
        if (key is not null) fields.Add(new("secretKey", key));
        // Carries the fields of the different endpoints at once, so the same form suits each row
        // and the refusal can't come from a missing field.
        fields.AddRange([new("deviceId", "dev"), new("playerId", "1"), new("progress", "[]"),
            new("qualitySetting", "5"), new("initialFps", "30"), new("finalFps", "40")]);

        var (status, body) = await t.PostRawAsync(endpoint, fields);

        Assert.Equal(HttpStatusCode.Forbidden, status);
        Assert.Equal(1, (int)JsonNode.Parse(body)!["ServerReturnCode"]!);
        Assert.Empty(await t.Server.Store.GetPlayersAsync(10));
        var line = Assert.Single(t.Log, l => l.Contains("rejected"));
        Assert.Contains(endpoint, line);
        // Ignores case so that an altered spelling of the submitted key in the log is caught too.
        if (key is not null) Assert.DoesNotContain(key, line, StringComparison.OrdinalIgnoreCase);
        // Also covers the row without a key, which the check above skips.
        Assert.DoesNotContain(TestServer.SecretKey, line);
    }

    [Fact]
    public async Task The_secret_key_is_written_nowhere_the_server_keeps_data()
    {
        string dir;
        await using (var t = await TestServer.StartAsync())
        {
            await t.InitializeAsync("device-1");
            // Adds a rejected request, so that both the accepting and the refusing path have had a
            // chance to write something.
            await t.PostRawAsync("initialize", [new("gameId", "77"), new("secretKey", "wrong"), new("deviceId", "x")]);
            dir = Path.GetDirectoryName(t.DatabasePath)!;
            // Stops the server before its files are read, so the check sees what is left on disk
            // after shutdown.
            await t.Server.DisposeAsync();
            // Decoding the raw bytes as UTF-8 works for binary files as well: plain ASCII text
            // inside them survives, so the key would still be found.
            foreach (var file in Directory.GetFiles(dir))
                Assert.DoesNotContain(TestServer.SecretKey, Encoding.UTF8.GetString(await File.ReadAllBytesAsync(file)));
            Assert.DoesNotContain(t.Log, l => l.Contains(TestServer.SecretKey));
        }
    }
}
