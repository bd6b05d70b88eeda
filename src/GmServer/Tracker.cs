/*
 * Turns the form fields of a tracker request into calls on the store and a JSON answer.
 * HandleAsync picks a private method by endpoint name; that method reads and checks its fields
 * first, then awaits the store, then builds a GmAnswer, so input refused as a whole stores
 * nothing. Refusals are thrown as BadRequestException and leave through the returned task, except
 * inside the two list parsers, which catch them per entry and collect the messages in a problems
 * list. Tracker holds no changing state of its own: data goes through the store, and settings,
 * clock and log are passed in.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace GmServer;

/// <summary>An answer of an endpoint: the HTTP status and the JSON body.</summary>
internal sealed record GmAnswer(int Status, JsonObject Body)
{
    /// <summary>
    /// Starts from return code 0 and lays the extra keys over it, so an extra key named
    /// ServerReturnCode would replace the 0. A null value is kept and goes out as JSON null.
    /// </summary>
    public static GmAnswer Ok(JsonObject? extra = null)
    {
        var body = new JsonObject { ["ServerReturnCode"] = 0 };
        // A JsonNode can have only one parent, and these values already belong to extra; adding
        // them to body without a clone would throw.
        if (extra is not null) foreach (var (k, v) in extra) body[k] = v?.DeepClone();
        return new GmAnswer(200, body);
    }

    public static GmAnswer Error(int status, int code, string message) => new(status, new JsonObject { ["ServerReturnCode"] = code, ["error"] = message });
}

/// <summary>Server return codes other than 0.</summary>
internal static class ReturnCodes
{
    /// <summary>Something on the server failed; the client may send again.</summary>
    public const int Retry = -1;
    public const int WrongCredentials = 1;
    public const int BadRequest = 2;
}

/// <summary>The ten endpoints of the tracker: what each reads from its form and what it stores.</summary>
internal sealed class Tracker(IGmStore store, GmSettings settings, TimeProvider time, Action<string> log)
{
    /// <summary>
    /// These names must stay in step with the switch in HandleAsync: a name added only here ends in
    /// its throwing arm. Both are matched exactly, upper and lower case included.
    /// </summary>
    public static readonly IReadOnlyList<string> EndpointNames =
    [
        "initialize", "updateSession", "updateSessionData", "updateSessionDataSuccess",
        "updatePlayerAppsFlyerAttributes", "updatePlayerPushAttributes", "updatePlayerAbTestAttributes",
        "updatePlayerAdvertiserId", "updatePlayerProgress", "performance",
    ];

    /// <summary>
    /// This method is not async, so an unknown name throws straight at the call, while errors
    /// inside an endpoint method arrive when the returned task is awaited.
    /// </summary>
    public Task<GmAnswer> HandleAsync(string endpoint, Fields f, CancellationToken ct) => endpoint switch
    {
        "initialize" => InitializeAsync(f, ct),
        "updateSession" => UpdateSessionAsync(f, ct),
        "updateSessionData" => UpdateSessionDataAsync(f, ct),
        "updateSessionDataSuccess" => UpdateSessionDataSuccessAsync(f, ct),
        "updatePlayerAppsFlyerAttributes" => AttributionAsync(f, ct),
        "updatePlayerPushAttributes" => PlayerReportAsync(f, PlayerReportKind.PushToken, "pushToken", ct),
        "updatePlayerAbTestAttributes" => AbTestAsync(f, ct),
        "updatePlayerAdvertiserId" => PlayerReportAsync(f, PlayerReportKind.AdvertiserId, "advertiserId", ct),
        "updatePlayerProgress" => ProgressAsync(f, ct),
        "performance" => PerformanceAsync(f, ct),
        _ => throw new ArgumentOutOfRangeException(nameof(endpoint), endpoint, "not an endpoint of the tracker"),
    };

    /// <summary>
    /// Finds or creates the player for a device and answers with everything the client starts from.
    /// Missing texts become "" and missing numbers 0, but a missing advertiserId is passed on
    /// without a replacement.
    /// </summary>
    async Task<GmAnswer> InitializeAsync(Fields f, CancellationToken ct)
    {
        var device = new DeviceInfo(
            f.Required("deviceId"), f.Int("platform", 0), f.Int("environment", 0), f.Int("userAge", 0),
            f.Optional("lang") ?? "", f.Optional("deviceModel") ?? "", f.Optional("deviceOs") ?? "",
            f.Optional("clientVersion") ?? "", f.Optional("advertiserId"));
        // Read once, so that the callback and the comparison further down work with the same test.
        var ab = settings.AbTest;
        // The group is computed from the player id, which is not known before the store has found
        // or created the player; hence a callback and not a value. It yields null when no test is
        // configured.
        var player = await store.GetOrCreatePlayerAsync(device,
            id => ab is null ? null : (ab.Id, ab.GroupFor(id).Group), ct).ConfigureAwait(false);
        if (player.IsNew) log($"new player {player.PlayerId}");

        // Built by hand and not through GmAnswer.Ok, so the return code has to be set here.
        var answer = new JsonObject { ["ServerReturnCode"] = 0, ["playerId"] = player.PlayerId };
        // The test stored with the player is reported even when it is not the one in the settings
        // now.
        if (player.AbTestId is { } abId)
        {
            answer["abTestId"] = abId;
            answer["abTestGroup"] = player.AbTestGroup ?? 0;
        }
        answer["gameSettings"] = settings.GameSettingsJson();
        // The group shapes the remote settings only if the player's stored test is the configured
        // one. A player stored in test 3 while test 4 is configured is still told abTestId 3, but
        // gets the remote settings for no group.
        answer["settings"] = settings.RemoteSettingsJson(player.AbTestId == ab?.Id ? player.AbTestGroup : null);
        // Milliseconds since the Unix epoch in UTC, taken from the injected clock.
        answer["serverTime"] = time.GetUtcNow().ToUnixTimeMilliseconds();
        if (settings.QualitySetting is { } q) answer["qualitySetting"] = q;
        return new GmAnswer(200, answer);
    }

    async Task<GmAnswer> UpdateSessionAsync(Fields f, CancellationToken ct)
    {
        // The arguments are positional and change order midway: the counts run rewarded,
        // interstitial, banner, the revenues banner, interstitial, rewarded. Keep that in mind
        // when adding one, as the compiler may not notice a swap.
        var s = new LegacySession(f.PlayerId(), f.NonNegative("duration"), f.NonNegative("rewardedWatched"), f.NonNegative("interstitialWatched"),
            f.NonNegative("bannerWatched"), f.NonNegative("estBannerRevenue"), f.NonNegative("estInterstitialRevenue"), f.NonNegative("estRewardedRevenue"));
        await store.AddLegacySessionAsync(s, ct).ConfigureAwait(false);
        return GmAnswer.Ok();
    }

    async Task<GmAnswer> UpdateSessionDataAsync(Fields f, CancellationToken ct)
    {
        var player = f.PlayerId();
        var problems = new List<string>();
        var entries = ParseSessionData(f.Required("sessionData"), problems);
        // Entries may be empty, either because nothing was pending or because each one was
        // unusable; the store is called all the same and its counts go into the answer.
        var r = await store.AddSessionEntriesAsync(player, entries, ct).ConfigureAwait(false);
        var answer = new JsonObject { ["added"] = r.Added, ["duplicates"] = r.Duplicates };
        if (problems.Count > 0)
        {
            // the client resends everything pending until it is accepted: one unusable entry must not hold the rest back for ever
            log($"updateSessionData from player {player}: skipped {problems.Count} unusable entries: {string.Join("; ", problems)}");
            answer["rejected"] = new JsonArray(problems.Select(p => (JsonNode)JsonValue.Create(p)).ToArray());
        }
        return GmAnswer.Ok(answer);
    }

    /// <summary>
    /// Fails on two levels. Text that is not a JSON object, or a list that is not an array, throws
    /// and refuses the whole post; a bad entry only adds its message to problems and the loop goes
    /// on. With three entries whose second has d = -1, the result holds the first and third, and
    /// problems holds one message starting "sessionData.impressionDataList[1].d".
    /// </summary>
    internal static List<SessionEntry> ParseSessionData(string text, List<string> problems)
    {
        var root = ParseJson(text, "sessionData");
        if (root is not JsonObject o) throw new BadRequestException("sessionData must be a JSON object");
        var list = new List<SessionEntry>();
        if (o["impressionDataList"] is null) return list; // "{}": nothing pending
        if (o["impressionDataList"] is not JsonArray arr) throw new BadRequestException("sessionData.impressionDataList must be an array");
        for (var i = 0; i < arr.Count; i++)
        {
            var at = $"sessionData.impressionDataList[{i}]";
            try
            {
                if (arr[i] is not JsonObject e) throw new BadRequestException($"{at} must be an object");
                // String returns null for a missing key, so the next check covers missing and
                // empty alike.
                var key = String(e, "k", at);
                if (string.IsNullOrEmpty(key)) throw new BadRequestException($"{at}.k is missing or empty");
                var d = Int(e, "d", at);
                if (d < 0) throw new BadRequestException($"{at}.d must not be negative, not {d}");
                var (json, impressions) = ParseImpressions(e["i"], at + ".i");
                // Reached only after every check has passed, so an entry is taken whole or not at
                // all. Repeated keys are not filtered here.
                list.Add(new SessionEntry(key, d, json, impressions));
            }
            catch (BadRequestException x) { problems.Add(x.Message); }
        }
        return list;
    }

    /// <summary>
    /// Accepts the impressions either as a string holding JSON or as a nested object, and returns
    /// both the text and the parsed records. Missing, null or "" gives "{}" and no records. A bad
    /// impression throws out of here to the catch in ParseSessionData, so it costs the whole entry
    /// and not just itself.
    /// </summary>
    static (string Json, List<ImpressionRecord> List) ParseImpressions(JsonNode? node, string at)
    {
        var list = new List<ImpressionRecord>();
        string text;
        JsonNode? parsed;
        if (node is null) return ("{}", list);
        if (node.GetValueKind() == JsonValueKind.String)
        {
            // A string is kept exactly as received, whereas a nested object is written out again
            // by ToJsonString and may differ in spacing.
            text = node.GetValue<string>();
            if (text.Length == 0) return ("{}", list);
            parsed = ParseJson(text, at);
        }
        else { text = node.ToJsonString(); parsed = node; }
        if (parsed is not JsonObject o) throw new BadRequestException($"{at} must hold a JSON object");
        // Without a list the text is still returned, so other keys in the object are not lost.
        if (o["impressionDataList"] is null) return (text, list);
        if (o["impressionDataList"] is not JsonArray arr) throw new BadRequestException($"{at}.impressionDataList must be an array");
        for (var i = 0; i < arr.Count; i++)
        {
            var p = $"{at}.impressionDataList[{i}]";
            if (arr[i] is not JsonObject x) throw new BadRequestException($"{p} must be an object");
            var c = Int(x, "c", p);
            if (c < 0) throw new BadRequestException($"{p}.c must not be negative, not {c}");
            // Only c is mandatory: missing g, n and f become "", and a missing r becomes 0.
            list.Add(new ImpressionRecord(String(x, "g", p) ?? "", String(x, "n", p) ?? "", String(x, "f", p) ?? "", c, Number(x, "r", p)));
        }
        return (text, list);
    }

    /// <summary>
    /// Reads no player id: the keys alone select the entries to confirm.
    /// </summary>
    async Task<GmAnswer> UpdateSessionDataSuccessAsync(Fields f, CancellationToken ct)
    {
        // Blank pieces are dropped and the rest trimmed, so "a, ,b" gives a and b, while "," gives
        // no keys and is refused below.
        var keys = f.Required("keys").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (keys.Length == 0) throw new BadRequestException("field 'keys' holds no key");
        // The result type is shared with the adding calls, but is read differently here: Added
        // counts the confirmed keys and Duplicates those that match no stored entry.
        var r = await store.ConfirmSessionKeysAsync(keys, ct).ConfigureAwait(false);
        if (r.Duplicates > 0) log($"updateSessionDataSuccess: {r.Duplicates} of {keys.Length} keys match no stored entry");
        return GmAnswer.Ok(new JsonObject { ["confirmed"] = r.Added, ["unknown"] = r.Duplicates });
    }

    /// <summary>
    /// Stores the conversion data as the text received, once it has proved to be a JSON object, and
    /// then picks a few values out of it for the answer.
    /// </summary>
    async Task<GmAnswer> AttributionAsync(Fields f, CancellationToken ct)
    {
        var player = f.PlayerId();
        var data = f.Required("conversionData");
        if (ParseJson(data, "conversionData") is not JsonObject o) throw new BadRequestException("conversionData must be a JSON object");
        await store.AddPlayerReportAsync(player, PlayerReportKind.Attribution, data, ct: ct).ConfigureAwait(false);
        var answer = new JsonObject();
        var organic = string.Equals(Text(o, "af_status"), "Organic", StringComparison.OrdinalIgnoreCase);
        // A media_source text wins; without one the source is "Organic" if af_status says so in
        // any casing, and otherwise the key is left out. {"af_status":"organic"} therefore answers
        // refSource "Organic".
        Put(answer, "refSource", Text(o, "media_source") ?? (organic ? "Organic" : null));
        Put(answer, "refCampaign", Text(o, "campaign"));
        Put(answer, "refAdGroup", Text(o, "adset") ?? Text(o, "af_adset"));
        Put(answer, "refCreative", Text(o, "ad") ?? Text(o, "af_ad"));
        return GmAnswer.Ok(answer);

        static void Put(JsonObject a, string key, string? v) { if (!string.IsNullOrEmpty(v)) a[key] = v; }
        // Values that are not strings, such as numbers or null, count as absent and do not refuse
        // the post.
        static string? Text(JsonObject o, string key) => o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;
    }

    /// <summary>
    /// Shared by the endpoints that store one text for a player; field is the form field to read,
    /// kind the label it is stored under.
    /// </summary>
    async Task<GmAnswer> PlayerReportAsync(Fields f, PlayerReportKind kind, string field, CancellationToken ct)
    {
        var player = f.PlayerId();
        await store.AddPlayerReportAsync(player, kind, f.Required(field), ct: ct).ConfigureAwait(false);
        return GmAnswer.Ok();
    }

    async Task<GmAnswer> AbTestAsync(Fields f, CancellationToken ct)
    {
        var player = f.PlayerId();
        var id = f.Int("abTestId");
        var group = f.Int("abTestGroup");
        // The test id is stored as the report's text, in the invariant culture so that it does not
        // vary with the server's locale, and the group goes in the extra argument that the other
        // reports leave out.
        await store.AddPlayerReportAsync(player, PlayerReportKind.AbTest, id.ToString(System.Globalization.CultureInfo.InvariantCulture), group, ct).ConfigureAwait(false);
        return GmAnswer.Ok();
    }

    async Task<GmAnswer> ProgressAsync(Fields f, CancellationToken ct)
    {
        var player = f.PlayerId();
        var problems = new List<string>();
        var records = ParseProgress(f.Required("progress"), problems);
        var r = await store.AddProgressAsync(player, records, ct).ConfigureAwait(false);
        var answer = new JsonObject { ["counted"] = r.Added, ["duplicates"] = r.Duplicates };
        if (problems.Count > 0)
        {
            // a refused post is dropped by the client with every play in it: keep the usable records, name the others
            log($"updatePlayerProgress from player {player}: skipped {problems.Count} unusable records: {string.Join("; ", problems)}");
            answer["rejected"] = new JsonArray(problems.Select(p => (JsonNode)JsonValue.Create(p)).ToArray());
        }
        return GmAnswer.Ok(answer);
    }

    /// <summary>
    /// Works like ParseSessionData: text that is not an array refuses the post, a bad record only
    /// adds to problems. A record with status 2 at index 1 is left out with the message
    /// "progress[1].status must be 0 or 1, not 2".
    /// </summary>
    internal static List<ProgressRecord> ParseProgress(string text, List<string> problems)
    {
        if (ParseJson(text, "progress") is not JsonArray arr) throw new BadRequestException("progress must be a JSON array");
        var list = new List<ProgressRecord>();
        for (var i = 0; i < arr.Count; i++)
        {
            var at = $"progress[{i}]";
            try
            {
                if (arr[i] is not JsonObject o) throw new BadRequestException($"{at} must be an object");
                var name = String(o, "stepName", at);
                if (string.IsNullOrEmpty(name)) throw new BadRequestException($"{at}.stepName is missing or empty");
                // Int throws on a missing key, so all three numbers are mandatory.
                var count = Int(o, "stepCount", at);
                var duration = Int(o, "stepDuration", at);
                var status = Int(o, "status", at);
                if (count < 0) throw new BadRequestException($"{at}.stepCount must not be negative, not {count}");
                if (duration < 0) throw new BadRequestException($"{at}.stepDuration must not be negative, not {duration}");
                if (status is not (0 or 1)) throw new BadRequestException($"{at}.status must be 0 or 1, not {status}");
                // Stays null when ids is missing or JSON null, and becomes an empty list for [],
                // so the record keeps the two cases apart.
                List<string>? ids = null;
                if (o["ids"] is JsonNode idNode)
                {
                    if (idNode is not JsonArray idArr) throw new BadRequestException($"{at}.ids must be an array of strings");
                    ids = [];
                    for (var j = 0; j < idArr.Count; j++)
                    {
                        // One bad element, a JSON null included, refuses the whole record, not
                        // just that id.
                        if (idArr[j] is not JsonValue v || v.GetValueKind() != JsonValueKind.String || string.IsNullOrEmpty(v.GetValue<string>()))
                            throw new BadRequestException($"{at}.ids[{j}] must be a non-empty string");
                        ids.Add(v.GetValue<string>());
                    }
                    // a count that disagrees with the ids is not refused: a refused post is dropped by the client, plays and all
                    ids = ids.Distinct().ToList();
                }
                list.Add(new ProgressRecord(name, count, duration, status, ids));
            }
            catch (BadRequestException x) { problems.Add(x.Message); }
        }
        return list;
    }

    async Task<GmAnswer> PerformanceAsync(Fields f, CancellationToken ct)
    {
        // No player id is read, so the report is stored by device alone. Model and system fall
        // back to "", but the three numbers are given no default.
        var p = new PerformanceReport(f.Optional("deviceModel") ?? "", f.Optional("deviceOs") ?? "", f.Int("qualitySetting"), f.Int("initialFps"), f.Int("finalFps"));
        await store.AddPerformanceAsync(p, ct).ConfigureAwait(false);
        return GmAnswer.Ok();
    }

    // ---- JSON helpers with errors that say where ----

    // a key sent twice is refused here: the parsed object would throw at its first look-up, which answered
    // "send it again" to a request that can never be stored
    static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false };

    /// <summary>
    /// Returns null for the JSON text "null", which callers refuse through their type checks. The
    /// catch order matters: the filtered clause takes the duplicate-key error, which carries no
    /// line number, before the general clause can.
    /// </summary>
    static JsonNode? ParseJson(string text, string at)
    {
        try { return JsonNode.Parse(text, documentOptions: Strict); }
        catch (JsonException e) when (e.LineNumber is null)
        {
            // the repeated name is not echoed: it is the sender's text
            throw new BadRequestException($"{at} is not valid JSON: a key is set twice in one object");
        }
        catch (JsonException e)
        {
            throw new BadRequestException($"{at} is not valid JSON (line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1})");
        }
    }

    /// <summary>
    /// A missing key and a JSON null both give null; whether that is acceptable is up to the
    /// caller. Only a value of another type throws.
    /// </summary>
    static string? String(JsonObject o, string key, string at)
    {
        var n = o[key];
        if (n is null) return null;
        if (n is JsonValue v && v.GetValueKind() == JsonValueKind.String) return v.GetValue<string>();
        throw new BadRequestException($"{at}.{key} must be a string");
    }

    /// <summary>
    /// Unlike String and Number, this has no fallback: a missing key throws.
    /// </summary>
    static int Int(JsonObject o, string key, string at)
    {
        if (o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out int i)) return i;
        // Second try for whole numbers written as decimals: 3.0 or 1e3 fail as int but pass here
        // as 3 and 1000. 2.5 fails the Floor test and 3000000000 the range test, which keeps the
        // cast from overflowing.
        if (o[key] is JsonValue d && d.GetValueKind() == JsonValueKind.Number && d.TryGetValue(out double x) && x == Math.Floor(x) && Math.Abs(x) <= int.MaxValue) return (int)x;
        throw new BadRequestException(o[key] is null ? $"{at}.{key} is missing" : $"{at}.{key} must be an integer");
    }

    static double Number(JsonObject o, string key, string at)
    {
        if (o[key] is null) return 0;
        // A literal too large for a double, such as 1e999, is read as infinity, so the IsFinite
        // test turns it away.
        if (o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out double d) && double.IsFinite(d)) return d;
        throw new BadRequestException($"{at}.{key} must be a number");
    }
}
