/*
 * Gives the tests a running EmbeddedGmServer with its own temporary directory, plus the calls to
 * talk to it. StartAsync creates the directory, writes the settings file if one is given and
 * starts the server; the constructor is private because Server is null until that has finished.
 * PostAsync adds the common fields and parses the answer, and InitializeAsync and SummaryOfAsync
 * build on the same client. Disposing stops the server and removes the directory, so hold the
 * object with await using.
 */
using System.Net;
using System.Text.Json.Nodes;
using GmServer;

namespace GmServer.Tests;

/// <summary>A server on a free loopback port over a fresh database, and a client that posts forms to it.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public const int GameId = 77;
    public const string SecretKey = "test-secret-Zq81";

    readonly string _dir;
    public EmbeddedGmServer Server { get; private set; } = null!;
    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(60) };
    public List<string> Log { get; } = [];
    public string DatabasePath => Path.Combine(_dir, "gm.db");

    TestServer(string dir) => _dir = dir;

    public static async Task<TestServer> StartAsync(string? settingsJson = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "gmserver-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var t = new TestServer(dir);
        string? settings = null;
        if (settingsJson is not null)
        {
            settings = Path.Combine(dir, "settings.json");
            await File.WriteAllTextAsync(settings, settingsJson);
        }
        await t.StartServerAsync(settings);
        return t;
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, so tests can run side by side; read the address
    /// from Server. List&lt;string&gt; does not support concurrent adds, hence the lock around each
    /// log line.
    /// </summary>
    async Task StartServerAsync(string? settings) =>
        Server = await EmbeddedGmServer.StartAsync(new GmServerOptions(0, DatabasePath, GameId, SecretKey, settings, line => { lock (Log) Log.Add(line); }));

    /// <summary>Stops the server and starts a new one over the same database.</summary>
    public async Task RestartAsync()
    {
        await Server.DisposeAsync();
        // Starts without a settings file, even if the first server had one. Server is replaced, so
        // a reference or address taken before the restart is out of date.
        await StartServerAsync(null);
    }

    /// <summary>
    /// The parameters let a test send a wrong game id or key through PostRawAsync.
    /// </summary>
    public static List<KeyValuePair<string, string>> Common(int gameId = GameId, string secretKey = SecretKey) =>
        [new("clientApiVersion", "1.2"), new("secretKey", secretKey), new("gameId", gameId.ToString())];

    public async Task<(HttpStatusCode Status, string Body)> PostRawAsync(string endpoint, IEnumerable<KeyValuePair<string, string>> fields)
    {
        using var response = await Http.PostAsync(Server.BaseUrl + "/" + endpoint, new FormUrlEncodedContent(fields));
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>Posts the common fields and the given ones.</summary>
    public async Task<(HttpStatusCode Status, JsonObject Body)> PostAsync(string endpoint, params (string Name, string Value)[] fields)
    {
        var (status, body) = await PostRawAsync(endpoint, Common().Concat(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))));
        // Throws if the answer is not a JSON object; use PostRawAsync to look at other answers.
        return (status, JsonNode.Parse(body)!.AsObject());
    }

    public async Task<long> InitializeAsync(string deviceId)
    {
        var (status, body) = await PostAsync("initialize", ("platform", "0"), ("environment", "3"), ("deviceId", deviceId), ("userAge", "0"),
            ("lang", "English"), ("deviceModel", "PC"), ("deviceOs", "Linux"), ("clientVersion", "1"));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(0, (int)body["ServerReturnCode"]!);
        return (long)body["playerId"]!;
    }

    public async Task<JsonObject> SummaryOfAsync(long playerId)
    {
        var text = await Http.GetStringAsync(Server.Root + "admin/summary.json");
        // Single throws when the player is missing or listed twice, so a caller needs no check of
        // its own.
        return JsonNode.Parse(text)!["players"]!.AsArray().Single(p => (long)p!["playerId"]! == playerId)!.AsObject();
    }

    public async ValueTask DisposeAsync()
    {
        // The server goes first because its database lies in the directory deleted below. A
        // directory that cannot be removed is left behind rather than failing the test.
        await Server.DisposeAsync();
        Http.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
