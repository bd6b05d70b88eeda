/*
 * Runs the server as its own process: command-line options are parsed, then resolved with
 * environment variables and the settings file into one configuration that GmHost serves until
 * shutdown. Main only declares the options and turns expected failures into an exit code; RunAsync
 * does the work. Its order matters: addresses, credentials and fault rules are checked before the
 * database is opened, and the web application is disposed before the store it uses.
 */
using System.CommandLine;
using System.Globalization;
using System.Net;
using Microsoft.Extensions.Hosting;

namespace GmServer;

/// <summary>The standalone server: dotnet run --project src/GmServer -- --port 8080 --db FILE.</summary>
public static class Program
{
    public const string GameIdVariable = "GM_GAME_ID";
    public const string SecretKeyVariable = "GM_SECRET_KEY";

    public static async Task<int> Main(string[] args)
    {
        var port = new Option<int>("--port") { Description = "Port to listen on (0 = any free port).", DefaultValueFactory = _ => 8080 };
        var host = new Option<string>("--host") { Description = "Address to listen on; the default keeps the server on this machine.", DefaultValueFactory = _ => "127.0.0.1" };
        var db = new Option<FileInfo>("--db") { Description = "SQLite database file (created when missing).", Required = true };
        var settingsFile = new Option<FileInfo?>("--settings") { Description = "JSON file with game settings, remote settings, the A/B test and the credentials (see src/GmServer/README.md)." };
        var gameId = new Option<int?>("--game-id") { Description = $"The game's id (or ${GameIdVariable}; default: the settings file's)." };
        var secretKey = new Option<string?>("--secret-key") { Description = $"The game's secret key (or ${SecretKeyVariable}, which keeps it out of the process list; default: the settings file's)." };
        // Each --fault takes one spec, so two faults need the option twice.
        var faults = new Option<string[]>("--fault") { Description = "Inject a fault: MODE[=ARG][+after][:ENDPOINT,...][@FRACTION]; MODE is 500, garbage, code[=N], empty, stall[=SECONDS] or drop. Repeatable.", AllowMultipleArgumentsPerToken = false };
        var root = new RootCommand("Local game-management server for Quorrix: the ten tracker endpoints, a read-only page at / and a fault switch.")
        {
            port, host, db, settingsFile, gameId, secretKey, faults,
        };
        root.SetAction(async (parse, ct) =>
        {
            try
            {
                // FullName makes relative paths absolute against the working directory, so
                // messages and the start-up line show the full location.
                return await RunAsync(parse.GetValue(port), parse.GetValue(host)!, parse.GetValue(db)!.FullName, parse.GetValue(settingsFile)?.FullName,
                    parse.GetValue(gameId), parse.GetValue(secretKey), parse.GetValue(faults) ?? [], ct).ConfigureAwait(false);
            }
            catch (Exception e) when (e is GmSettingsException or GmStoreException or FormatException or ArgumentException or IOException)
            {
                // Mistakes a user can correct, such as a bad option, a broken settings file or a
                // port already in use, end as one line on stderr and exit code 2, with no stack
                // trace.
                Console.Error.WriteLine("gm-server: " + e.Message);
                return 2;
            }
        });
        return await root.Parse(args).InvokeAsync().ConfigureAwait(false);
    }

    static async Task<int> RunAsync(int port, string hostText, string db, string? settingsFile, int? gameIdOption, string? secretOption,
        string[] faultSpecs, CancellationToken ct)
    {
        // Only a literal address passes; a name such as "localhost" is refused, as nothing is
        // resolved here.
        if (!IPAddress.TryParse(hostText, out var address)) throw new FormatException($"--host '{hostText}' is not an IP address");
        if (port is < 0 or > 65535) throw new FormatException($"--port must be from 0 (any free port) to 65535, got {port}");
        var settings = GmSettings.Load(settingsFile);
        var envId = Environment.GetEnvironmentVariable(GameIdVariable);
        int? gameId = gameIdOption;
        // An empty variable counts as unset, but a malformed one stops the start instead of
        // falling through to the settings file's id.
        if (gameId is null && !string.IsNullOrEmpty(envId))
            gameId = int.TryParse(envId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var g) ? g : throw new FormatException($"${GameIdVariable} '{envId}' is not an integer");
        gameId ??= settings.GameId;
        // The first source that is not null wins: option, variable, then settings.
        var secret = secretOption ?? NullIfEmpty(Environment.GetEnvironmentVariable(SecretKeyVariable)) ?? settings.SecretKey;
        if (gameId is null or 0 || string.IsNullOrEmpty(secret))
            throw new ArgumentException($"the game id and secret key are needed: --game-id/--secret-key, ${GameIdVariable}/${SecretKeyVariable}, or gameId/secretKey in the settings file");

        var log = (string line) => Console.WriteLine($"{DateTime.UtcNow:HH:mm:ss} {line}");
        // The secret was found non-empty above, so with no option, variable or file it can only be
        // the built-in one.
        var fromDefaults = secretOption is null && NullIfEmpty(Environment.GetEnvironmentVariable(SecretKeyVariable)) is null && settingsFile is null;
        if (fromDefaults) log("using the development game id and secret key of the built-in settings; set your own for anything but local tests");

        var rules = faultSpecs.Select(GmFaultRule.Parse).ToArray();
        await using var store = new SqliteGmStore(db);
        var faultSwitch = new GmFaults();
        if (rules.Length > 0) faultSwitch.Set(rules);
        // The configuration is already complete, hence the finished task. If starting fails,
        // StartAsync disposes the application itself, so the try below need only cover a running
        // one.
        var (app, root, _, _) = await GmHost.StartAsync(address, port, log,
            Task.FromResult(new HostConfig(new GmCredentials(gameId.Value, secret), settings, store, faultSwitch, log)), ct).ConfigureAwait(false);
        log($"GM server for game {gameId} listening: endpoints {root}tracker, page {root}, database {db}, settings: {settings.Source}");
        if (rules.Length > 0) log("faults: " + string.Join("; ", rules.Select(r => r.ToString())));
        try { await app.WaitForShutdownAsync(ct).ConfigureAwait(false); }
        finally
        {
            // Runs even when the wait throws; the store closes afterwards, on leaving the method.
            faultSwitch.Clear();
            await app.DisposeAsync().ConfigureAwait(false);
        }
        return 0;
    }

    /// <summary>
    /// Lets ?? skip a variable that is set but empty.
    /// </summary>
    static string? NullIfEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;
}
