using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace GmServer;

/// <summary>One group of an A/B test: its number, its share of new players and the remote settings it overrides.</summary>
public sealed record AbGroup(int Group, int Weight, JsonObject Settings);

/// <summary>The A/B test new players are assigned to.</summary>
public sealed record AbTest(int Id, IReadOnlyList<AbGroup> Groups)
{
    /// <summary>The group of a device: a stable hash of the device id over the weights, so a device lands in the same group on every server.</summary>
    public AbGroup GroupFor(string deviceId)
    {
        // FromObject accepts only positive weights, which keeps the total above zero for the
        // modulo below.
        var total = Groups.Sum(g => g.Weight);
        // The test id is part of the hashed text, so a device's group in one test does not decide
        // its group in the next.
        var hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(Id + "/" + deviceId));
        // The slot lies in 0..total-1. With weights 1 and 3 the total is 4: slot 0 falls in the
        // first group, while slot 2 becomes 1 once the first weight is subtracted and falls in the
        // second. Reordering groups or changing weights therefore moves devices.
        var slot = (int)(BitConverter.ToUInt32(hash, 0) % (uint)total);
        foreach (var g in Groups)
        {
            if (slot < g.Weight) return g;
            slot -= g.Weight;
        }
        // With positive weights the loop has returned by now; the compiler still needs a value on
        // this path.
        return Groups[^1];
    }
}

/// <summary>What the server hands out at the handshake: game settings, remote settings, the A/B test and an optional quality setting.</summary>
public sealed class GmSettings
{
    public JsonObject GameSettings { get; }
    public JsonObject RemoteSettings { get; }
    public AbTest? AbTest { get; }
    /// <summary>
    /// Null when not configured, otherwise 1 to 10 as checked in FromObject.
    /// </summary>
    public int? QualitySetting { get; }
    /// <summary>Credentials from the file (or the development pair of the built-in defaults); options and environment take precedence.</summary>
    internal int? GameId { get; }
    internal string? SecretKey { get; }
    /// <summary>Where the settings came from, for the start-up line.</summary>
    public string Source { get; }

    GmSettings(JsonObject gameSettings, JsonObject remote, AbTest? ab, int? quality, int? gameId, string? secretKey, string source)
    {
        GameSettings = gameSettings; RemoteSettings = remote; AbTest = ab; QualitySetting = quality;
        GameId = gameId; SecretKey = secretKey; Source = source;
    }

    const string ResourceName = "GmServer.DefaultSettings.json";

    /// <summary>The built-in defaults, overridden by the file when one is given.</summary>
    public static GmSettings Load(string? file)
    {
        // Parsed anew on each call, so the merge below may change this object freely.
        var defaults = ParseObject(ReadDefaults(), "built-in defaults");
        if (file is null) return FromObject(defaults, "built-in defaults");
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new GmSettingsException($"{file}: cannot read the settings file: {e.Message}");
        }
        var overrides = ParseObject(text, file);
        // The two settings objects merge one level deep; other keys are replaced whole. A file
        // with only {"settings":{"a":1}} changes "a" and keeps the other defaults, while "abTest":
        // null removes a default test. Values are cloned because a JsonNode can have only one
        // parent.
        foreach (var (key, value) in overrides)
        {
            if ((key == "gameSettings" || key == "settings") && value is JsonObject o && defaults[key] is JsonObject d)
                foreach (var (k, v) in o) d[k] = v?.DeepClone();
            else
                defaults[key] = value?.DeepClone();
        }
        return FromObject(defaults, file);
    }

    static string ReadDefaults()
    {
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException("the built-in settings resource is missing from the build");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    static JsonObject ParseObject(string text, string where)
    {
        JsonNode? node;
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        try
        {
            // a key set twice is refused: which of the two was meant cannot be told
            using (var doc = JsonDocument.Parse(text, options))
                if (Repeated(doc.RootElement, "") is { } repeat)
                    throw new GmSettingsException($"{where}: line {SecondLineOf(text, repeat.Name)}: key '{repeat.Path}' is set twice; keep one.");
            node = JsonNode.Parse(text, documentOptions: options);
        }
        catch (JsonException e)
        {
            throw new GmSettingsException($"{where}: line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}: not valid JSON ({e.Message.Split(" Path:")[0]})");
        }
        return node as JsonObject ?? throw new GmSettingsException($"{where}: the top level must be a JSON object.");
    }

    /// <summary>The first key that appears twice in one object, anywhere in <paramref name="e"/>, with its dotted path.</summary>
    static (string Name, string Path)? Repeated(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var item in e.EnumerateArray())
                if (Repeated(item, $"{path}[{i++}]") is { } found) return found;
        }
        if (e.ValueKind != JsonValueKind.Object) return null;
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            string at = path.Length == 0 ? p.Name : path + "." + p.Name;
            if (!names.Add(p.Name)) return (p.Name, at);
            if (Repeated(p.Value, at) is { } found) return found;
        }
        return null;
    }

    /// <summary>The line of the second quoted appearance of <paramref name="key"/> (the repeat), 1 when there is none.</summary>
    static int SecondLineOf(string text, string key)
    {
        string quoted = "\"" + key + "\"";
        int at = text.IndexOf(quoted, StringComparison.Ordinal);
        if (at >= 0) at = text.IndexOf(quoted, at + quoted.Length, StringComparison.Ordinal);
        if (at < 0) return 1;
        int line = 1;
        for (int i = 0; i < at; i++) if (text[i] == '\n') line++;
        return line;
    }

    /// <summary>
    /// A new top-level key must be added here as well, or FromObject rejects any file that uses it.
    /// </summary>
    static readonly HashSet<string> KnownKeys = ["gameId", "secretKey", "gameSettings", "settings", "abTest", "qualitySetting"];

    static GmSettings FromObject(JsonObject o, string where)
    {
        foreach (var (key, _) in o)
            if (!KnownKeys.Contains(key))
                throw new GmSettingsException($"{where}: unknown key '{key}'. Known keys: {string.Join(", ", KnownKeys)}.");

        var game = o["gameSettings"] as JsonObject ?? (o["gameSettings"] is null ? new JsonObject() : throw Bad(where, "gameSettings", "must be an object"));
        var remote = o["settings"] as JsonObject ?? (o["settings"] is null ? new JsonObject() : throw Bad(where, "settings", "must be an object"));
        CheckGameSettingKinds(game, where);

        int? quality = null;
        if (o["qualitySetting"] is JsonNode q)
        {
            if (!TryInt(q, out var v) || v < 1 || v > 10) throw Bad(where, "qualitySetting", $"must be an integer from 1 to 10, not {q.ToJsonString()}");
            quality = v;
        }

        int? gameId = null;
        if (o["gameId"] is JsonNode g)
        {
            if (!TryInt(g, out var v) || v == 0) throw Bad(where, "gameId", "must be a non-zero integer");
            gameId = v;
        }
        string? secret = null;
        if (o["secretKey"] is JsonNode s)
        {
            // never echo the value: it is a secret
            if (s.GetValueKind() != JsonValueKind.String || string.IsNullOrEmpty(s.GetValue<string>())) throw Bad(where, "secretKey", "must be a non-empty string");
            secret = s.GetValue<string>();
        }

        AbTest? ab = null;
        if (o["abTest"] is JsonNode abNode)
        {
            if (abNode is not JsonObject abo) throw Bad(where, "abTest", "must be an object or null");
            if (abo["id"] is not JsonNode idNode || !TryInt(idNode, out var id) || id <= 0) throw Bad(where, "abTest.id", "must be a positive integer");
            if (abo["groups"] is not JsonArray arr || arr.Count == 0) throw Bad(where, "abTest.groups", "must be a non-empty array");
            var groups = new List<AbGroup>();
            for (var i = 0; i < arr.Count; i++)
            {
                var path = $"abTest.groups[{i}]";
                if (arr[i] is not JsonObject go) throw Bad(where, path, "must be an object");
                if (go["group"] is not JsonNode gn || !TryInt(gn, out var number)) throw Bad(where, path + ".group", "must be an integer");
                var weight = 1;
                if (go["weight"] is JsonNode wn && (!TryInt(wn, out weight) || weight <= 0)) throw Bad(where, path + ".weight", "must be a positive integer");
                var gs = go["settings"] as JsonObject ?? (go["settings"] is null ? new JsonObject() : throw Bad(where, path + ".settings", "must be an object"));
                groups.Add(new AbGroup(number, weight, gs));
            }
            ab = new AbTest(id, groups);
        }
        return new GmSettings(game, remote, ab, quality, gameId, secret, where);
    }

    /// <summary>
    /// Accepts only JSON numbers that fit an int: "5", 2.5 and 3000000000 all return false.
    /// </summary>
    static bool TryInt(JsonNode n, out int v)
    {
        v = 0;
        return n is JsonValue jv && jv.GetValueKind() == JsonValueKind.Number && jv.TryGetValue(out v);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in throw expressions.
    /// </summary>
    static GmSettingsException Bad(string where, string key, string what) => new($"{where}: '{key}' {what}.");

    // The client reads these game settings by kind, and one of another kind as absent: a switch written "yes"
    // would reach every player as off (and "trackProgress" off makes clients drop the progress they keep).
    static readonly string[] GameSettingSwitches = ["trackProgress", "pushEnabled", "liveTuneEnabled", "leaderboardEnabled", "legacyMarketingEnabled"];
    static readonly string[] GameSettingTexts = ["appStoreId", "adjustFirstOpenEvent", "adjustFirstLevelCompletedEvent", "adjustInterstitialAttemptEvent",
        "adjustInterstitialShowEvent", "adjustRewardedShowEvent", "adjustGiftEvent"];

    static void CheckGameSettingKinds(JsonObject game, string where)
    {
        foreach (var (key, value) in game)
        {
            if (value is null) continue;
            var kind = value.GetValueKind();
            string path = "gameSettings." + key;
            if (GameSettingSwitches.Contains(key) && kind is not (JsonValueKind.True or JsonValueKind.False))
                throw Bad(where, path, $"must be true or false, not {Shown(value)}");
            if (GameSettingTexts.Contains(key) && kind != JsonValueKind.String)
                throw Bad(where, path, $"must be a string, not {Shown(value)}");
            if (key == "minClientVersion" && kind != JsonValueKind.Number
                && !(kind == JsonValueKind.String && float.TryParse(value.GetValue<string>(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _)))
                throw Bad(where, path, $"must be a number such as 1.2, not {Shown(value)}");
        }
    }

    static string Shown(JsonNode value)
    {
        string json = value.ToJsonString();
        return json.Length <= 40 ? json : json[..40] + "…";
    }

    /// <summary>The remote settings a player of the given group receives: the common ones with the group's overrides.</summary>
    public string RemoteSettingsJson(int? group)
    {
        // Overrides go into a copy, so one group's values do not leak into the shared settings.
        // Common {"a":1,"b":2} with group {"b":3} gives {"a":1,"b":3}; a nested object is replaced
        // whole.
        var merged = RemoteSettings.DeepClone().AsObject();
        // A null or unknown group gets the common settings alone; if a number occurs twice, the
        // first group wins.
        var g = group is null ? null : AbTest?.Groups.FirstOrDefault(x => x.Group == group);
        if (g is not null)
            foreach (var (k, v) in g.Settings) merged[k] = v?.DeepClone();
        return merged.ToJsonString();
    }

    public string GameSettingsJson() => GameSettings.ToJsonString();
}

public sealed class GmSettingsException(string message) : Exception(message);
