using System.Text.Json;

namespace Quorrix.Desktop;

/// <summary>
/// Settings from quorrix.json (beside the executable, or --config FILE). Command-line options override them.
/// Secrets (secret key, attribution key) are settings, never literals in code, and are never logged.
/// </summary>
internal sealed class AppConfig
{
    public string? GameId { get; private set; }
    public string? SecretKey { get; private set; }
    public string? AppsFlyerKey { get; private set; }
    public string? ServerUrl { get; private set; }
    public string? DataDir { get; private set; }
    public string? Platform { get; private set; }
    public int? WindowWidth { get; private set; }
    public int? WindowHeight { get; private set; }
    public bool? DebugLog { get; private set; }
    /// <summary>The game-over panel's ad layout (multiplier gauge and decline button); off by default.</summary>
    public bool GameOverAdLayout { get; private set; }
    /// <summary>The league table on the game-over panel instead of the emoji; on by default.</summary>
    public bool LeaderboardEnabled { get; private set; } = true;

    public const string DefaultFileName = "quorrix.json";

    /// <summary>Loads <paramref name="path"/>, or the default file when it exists; errors name the file, line and key.</summary>
    public static AppConfig Load(string? path, out List<string> errors)
    {
        errors = new List<string>();
        var config = new AppConfig();
        string file = path ?? Path.Combine(AppContext.BaseDirectory, DefaultFileName);
        if (!File.Exists(file))
        {
            if (path is not null) errors.Add($"{file}: configuration file not found.");
            return config;
        }
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            errors.Add($"{file}: cannot be read: {ex.Message}");
            return config;
        }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException ex)
        {
            errors.Add($"{file}:{(ex.LineNumber ?? 0) + 1}: not valid JSON: {FirstSentence(ex.Message)}");
            return config;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                errors.Add($"{file}: the top level must be an object of settings.");
                return config;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
                config.Apply(file, LineOf(text, p.Name), p, errors);
        }
        return config;
    }

    private void Apply(string file, int line, JsonProperty p, List<string> errors)
    {
        string where = $"{file}:{line}: key '{p.Name}'";
        string? Str()
        {
            if (p.Value.ValueKind == JsonValueKind.String) return p.Value.GetString();
            errors.Add($"{where} must be a string, got {Shown(p)}.");
            return null;
        }
        int? PositiveInt()
        {
            if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v) && v > 0) return v;
            errors.Add($"{where} must be a positive whole number, got {Shown(p)}.");
            return null;
        }
        bool? Bool()
        {
            if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) return p.Value.GetBoolean();
            errors.Add($"{where} must be true or false, got {Shown(p)}.");
            return null;
        }
        switch (p.Name)
        {
            case "gameId": GameId = Str(); break;
            case "secretKey": SecretKey = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : Fail($"{where} must be a string."); break;
            case "appsFlyerKey": AppsFlyerKey = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : Fail($"{where} must be a string."); break;
            case "serverUrl":
                var url = Str();
                if (url is not null && (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps)))
                    errors.Add($"{where} must be an http or https address, got \"{url}\".");
                else ServerUrl = url;
                break;
            case "dataDir": DataDir = Str(); break;
            case "platform":
                var plat = Str();
                if (plat is not null && plat is not ("desktop" or "android" or "ios"))
                    errors.Add($"{where} must be one of desktop, android, ios; got \"{plat}\".");
                else Platform = plat;
                break;
            case "windowWidth": WindowWidth = PositiveInt(); break;
            case "windowHeight": WindowHeight = PositiveInt(); break;
            case "debugLog": DebugLog = Bool(); break;
            case "gameOverAdLayout": GameOverAdLayout = Bool() ?? GameOverAdLayout; break;
            case "leaderboardEnabled": LeaderboardEnabled = Bool() ?? LeaderboardEnabled; break;
            default:
                errors.Add($"{file}:{line}: unknown key '{p.Name}'. Known keys: gameId, secretKey, appsFlyerKey, serverUrl, dataDir, platform, windowWidth, windowHeight, debugLog, gameOverAdLayout, leaderboardEnabled.");
                break;
        }

        string? Fail(string message)
        {
            errors.Add(message); // the value itself may be a secret: never echo it
            return null;
        }
    }

    private static string Shown(JsonProperty p)
    {
        string raw = p.Value.GetRawText();
        return raw.Length > 40 ? raw[..40] + "…" : raw;
    }

    private static int LineOf(string text, string key)
    {
        int idx = text.IndexOf("\"" + key + "\"", StringComparison.Ordinal);
        if (idx < 0) return 1;
        int line = 1;
        for (int i = 0; i < idx; i++) if (text[i] == '\n') line++;
        return line;
    }

    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(". ", StringComparison.Ordinal);
        return cut > 0 ? message[..(cut + 1)] : message;
    }
}
