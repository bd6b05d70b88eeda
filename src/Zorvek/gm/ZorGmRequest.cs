using System.Globalization;

namespace ZorvekGM;

/// <summary>A URL-encoded form in the order its fields were added.</summary>
public sealed class ZorGmForm
{
    private readonly List<KeyValuePair<string, string>> _fields = new();

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    public ZorGmForm AddField(string name, string value)
    {
        _fields.Add(new(name, value ?? ""));
        return this;
    }

    public ZorGmForm AddField(string name, int value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));
    public ZorGmForm AddField(string name, long value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));
    public ZorGmForm AddField(string name, float value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>The value of the first field of that name, or null.</summary>
    public string? this[string name]
    {
        get
        {
            foreach (var f in _fields) if (f.Key == name) return f.Value;
            return null;
        }
    }

    /// <summary>Field names only: a form carries the secret key, so it is never written out whole.</summary>
    public override string ToString() => "form(" + string.Join(", ", _fields.Select(f => f.Key)) + ")";
}

/// <summary>Endpoints of the game-management server with their timeouts and transfer settings.</summary>
public sealed record ZorGmEndpoint(string Name, double? TimeoutSeconds, bool Chunked)
{
    public static readonly ZorGmEndpoint Initialize = new("initialize", 5, false);
    public static readonly ZorGmEndpoint UpdateSession = new("updateSession", null, true);
    public static readonly ZorGmEndpoint UpdateSessionData = new("updateSessionData", 10, true);
    public static readonly ZorGmEndpoint UpdateSessionDataSuccess = new("updateSessionDataSuccess", 10, true);
    public static readonly ZorGmEndpoint UpdatePlayerProgress = new("updatePlayerProgress", 30, false);
    public static readonly ZorGmEndpoint Performance = new("performance", null, false);
    public static readonly ZorGmEndpoint UpdatePlayerAppsFlyerAttributes = new("updatePlayerAppsFlyerAttributes", 10, true);
    public static readonly ZorGmEndpoint UpdatePlayerPushAttributes = new("updatePlayerPushAttributes", 10, true);
    public static readonly ZorGmEndpoint UpdatePlayerAbTestAttributes = new("updatePlayerAbTestAttributes", 10, true);
    public static readonly ZorGmEndpoint UpdatePlayerAdvertiserId = new("updatePlayerAdvertiserId", 10, true);

    /// <summary>The initialize timeout once a handshake has failed.</summary>
    public const double InitializeRetryTimeoutSeconds = 10;
}
