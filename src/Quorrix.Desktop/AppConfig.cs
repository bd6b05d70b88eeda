using System.Text.Json;
using Engine.Platform;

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
    /// <summary>Full path of a JSON file of conversion data the attribution stand-in delivers; none means an organic install.</summary>
    public string? AttributionFile { get; private set; }
    /// <summary>Full path of the embedded server's settings file (game settings, remote settings, A/B test); none uses its defaults.</summary>
    public string? ServerSettingsFile { get; private set; }
    /// <summary>Full path of the data directory, checked.</summary>
    public string? DataDir { get; private set; }
    /// <summary>Full path of a folder of levels to play instead of the shipped ones, checked.</summary>
    public string? LevelsDir { get; private set; }
    public string? Platform { get; private set; }
    public int? WindowWidth { get; private set; }
    public int? WindowHeight { get; private set; }
    public bool? DebugLog { get; private set; }
    /// <summary>The game-over panel's ad layout (multiplier gauge and decline button); off by default.</summary>
    public bool GameOverAdLayout { get; private set; }
    /// <summary>The league table on the game-over panel instead of the emoji; on by default.</summary>
    public bool LeaderboardEnabled { get; private set; } = true;
    /// <summary>Window frame cap in frames a second; 0 runs uncapped.</summary>
    public int? FpsCap { get; private set; }
    public bool? VSync { get; private set; }
    /// <summary>Multisample count of the window (0 or 1: none).</summary>
    public int? Msaa { get; private set; }

    public const int MaxFpsCap = 1000;
    public const int MaxMsaa = 16;

    /// <summary>The file the settings came from (or would have).</summary>
    public string FilePath { get; private set; } = DefaultFileName;

    public const string DefaultFileName = "quorrix.json";

    /// <summary>A configuration is a few lines; anything bigger is not one.</summary>
    public const long MaxFileBytes = 64 * 1024;

    /// <summary>Window sides beyond this are refused whatever the display (no screen is this large).</summary>
    public const int MaxWindowSide = 16384;
    public const int MinWindowSide = 64;

    private const string KnownKeys = "gameId, secretKey, appsFlyerKey, serverUrl, dataDir, levelsDir, platform, windowWidth, windowHeight, debugLog, gameOverAdLayout, leaderboardEnabled, fpsCap, vsync, msaa, attributionFile, serverSettingsFile";

    /// <summary>Loads <paramref name="path"/>, or the default file when it exists; errors name the file, line and key.</summary>
    public static AppConfig Load(string? path, out List<string> errors)
    {
        errors = new List<string>();
        var config = new AppConfig();
        string file = path ?? Path.Combine(AppContext.BaseDirectory, DefaultFileName);
        config.FilePath = file;
        if (path is null && !File.Exists(file) && !Directory.Exists(file)) return config;
        string text;
        // not File.ReadAllText: a device or FIFO reports length 0 and would be read forever or block
        try { text = BoundedFile.ReadAllText(file, MaxFileBytes); }
        catch (FileNotFoundException)
        {
            errors.Add($"{file}: configuration file not found.");
            return config;
        }
        catch (BoundedFileException ex)
        {
            errors.Add($"{ex.Message} (a configuration file is at most {MaxFileBytes} bytes).");
            return config;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            errors.Add($"{file}: cannot be read: {ex.Message}");
            return config;
        }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException ex)
        {
            errors.Add($"{file}:{(ex.LineNumber ?? 0) + 1}: not valid JSON: {Echo.Text(FirstSentence(ex.Message), 200)}");
            return config;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                errors.Add($"{file}: the top level must be an object of settings.");
                return config;
            }
            // a key set twice is a mistake either way round: which one was meant cannot be told
            var seen = new Dictionary<string, (int FirstLine, int Times)>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var (first, times) = seen.GetValueOrDefault(p.Name);
                int line = LineOf(text, p.Name, times);
                seen[p.Name] = (times == 0 ? line : first, times + 1);
                if (times > 0) errors.Add($"{file}:{line}: key {Echo.Quote(p.Name)} is set again (first on line {first}); keep one.");
                else config.Apply(file, line, p, errors);
            }
        }
        return config;
    }

    private void Apply(string file, int line, JsonProperty p, List<string> errors)
    {
        string where = $"{file}:{line}: key {Echo.Quote(p.Name)}";
        string? Str()
        {
            if (p.Value.ValueKind == JsonValueKind.String) return p.Value.GetString();
            errors.Add($"{where} must be a string, got {Shown(p)}.");
            return null;
        }
        int? WindowSide()
        {
            if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v) && v is >= MinWindowSide and <= MaxWindowSide) return v;
            errors.Add($"{where} must be a whole number of pixels from {MinWindowSide} to {MaxWindowSide}, got {Shown(p)}.");
            return null;
        }
        int? WholeIn(int min, int max, string what)
        {
            if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v) && v >= min && v <= max) return v;
            errors.Add($"{where} must be a whole number of {what} from {min} to {max}, got {Shown(p)}.");
            return null;
        }
        string? Dir()
        {
            var value = Str();
            if (value is null) return null;
            var full = PathValue.Check(value, where, "directory", out string? why);
            if (full is null) errors.Add(why!);
            return full;
        }
        string? FileValue()
        {
            var value = Str();
            if (value is null) return null;
            var full = PathValue.Check(value, where, "file", out string? why);
            if (full is null) errors.Add(why!);
            return full;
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
                    errors.Add($"{where} must be an http or https address, got {Echo.Quote(url)}.");
                else ServerUrl = url;
                break;
            case "dataDir": DataDir = Dir(); break;
            case "attributionFile": AttributionFile = FileValue(); break;
            case "serverSettingsFile": ServerSettingsFile = FileValue(); break;
            case "levelsDir": LevelsDir = Dir(); break;
            case "platform":
                var plat = Str();
                if (plat is not null && plat is not ("desktop" or "android" or "ios"))
                    errors.Add($"{where} must be one of desktop, android, ios; got {Echo.Quote(plat)}.");
                else Platform = plat;
                break;
            case "windowWidth": WindowWidth = WindowSide(); break;
            case "windowHeight": WindowHeight = WindowSide(); break;
            case "debugLog": DebugLog = Bool() ?? DebugLog; break;
            case "gameOverAdLayout": GameOverAdLayout = Bool() ?? GameOverAdLayout; break;
            case "leaderboardEnabled": LeaderboardEnabled = Bool() ?? LeaderboardEnabled; break;
            case "vsync": VSync = Bool() ?? VSync; break;
            case "fpsCap": FpsCap = WholeIn(0, MaxFpsCap, "frames a second (0: uncapped)"); break;
            case "msaa": Msaa = WholeIn(0, MaxMsaa, "samples (0: none)"); break;
            default:
                errors.Add($"{file}:{line}: unknown key {Echo.Quote(p.Name)}. Known keys: {KnownKeys}.");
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
        return Echo.Text(p.Value.GetRawText(), 40);
    }

    /// <summary>The line of the key's quoted appearance after the first <paramref name="skip"/> ones.</summary>
    private static int LineOf(string text, string key, int skip = 0)
    {
        string quoted = "\"" + key + "\"";
        int idx = text.IndexOf(quoted, StringComparison.Ordinal);
        for (int k = 0; k < skip && idx >= 0; k++) idx = text.IndexOf(quoted, idx + quoted.Length, StringComparison.Ordinal);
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
