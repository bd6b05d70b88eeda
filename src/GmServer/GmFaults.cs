using System.Globalization;

namespace GmServer;

/// <summary>How an injected fault answers.</summary>
public enum GmFaultMode
{
    /// <summary>HTTP 500 with a plain-text body.</summary>
    Status500,
    /// <summary>HTTP 200 with a body that is not JSON.</summary>
    Garbage,
    /// <summary>HTTP 200 with a JSON answer whose ServerReturnCode is not 0.</summary>
    ReturnCode,
    /// <summary>HTTP 200 with an empty body.</summary>
    EmptyBody,
    /// <summary>No answer until the stall time passes, the client gives up or the fault is lifted; then the normal answer.</summary>
    Stall,
    /// <summary>The connection is closed without an answer.</summary>
    Drop,
}

/// <summary>One fault: what it answers, on which endpoints (all when empty), for what share of the requests, and whether the request is stored first.</summary>
/// <param name="AfterProcessing">Store the request, then fault the answer: the client sees a failure for a report the server has kept.</param>
public sealed record GmFaultRule(
    GmFaultMode Mode,
    IReadOnlyCollection<string>? Endpoints = null,
    double Fraction = 1.0,
    TimeSpan? StallFor = null,
    bool AfterProcessing = false,
    int ReturnCode = 3)
{
    public static readonly TimeSpan DefaultStall = TimeSpan.FromSeconds(120);

    public bool Covers(string endpoint) => Endpoints is null || Endpoints.Count == 0 || Endpoints.Contains(endpoint, StringComparer.OrdinalIgnoreCase);

    /// <summary>Parses the command-line form MODE[:ENDPOINT,ENDPOINT][@FRACTION], e.g. "500", "stall:updatePlayerProgress@0.5", "code=-1:updatePlayerProgress", "garbage+after".</summary>
    public static GmFaultRule Parse(string spec)
    {
        var s = spec.Trim();
        double fraction = 1.0;
        var at = s.LastIndexOf('@');
        if (at >= 0)
        {
            var f = s[(at + 1)..];
            if (!double.TryParse(f, NumberStyles.Float, CultureInfo.InvariantCulture, out fraction) || fraction < 0 || fraction > 1)
                throw new FormatException($"fault '{spec}': the fraction '{f}' must be a number from 0 to 1");
            s = s[..at];
        }
        string[]? endpoints = null;
        var colon = s.IndexOf(':');
        if (colon >= 0)
        {
            endpoints = s[(colon + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            foreach (var e in endpoints) CheckEndpoint(e, spec);
            s = s[..colon];
        }
        var after = false;
        if (s.EndsWith("+after", StringComparison.OrdinalIgnoreCase)) { after = true; s = s[..^"+after".Length]; }
        string? arg = null;
        var eq = s.IndexOf('=');
        if (eq >= 0) { arg = s[(eq + 1)..]; s = s[..eq]; }
        var mode = ParseMode(s) ?? throw new FormatException($"fault '{spec}': unknown mode '{s}'. Modes: 500, garbage, code[=N], empty, stall[=SECONDS], drop");
        var rule = new GmFaultRule(mode, endpoints, fraction, AfterProcessing: after);
        if (arg is not null)
        {
            if (mode == GmFaultMode.Stall && double.TryParse(arg, NumberStyles.Float, CultureInfo.InvariantCulture, out var secs) && secs >= 0)
                rule = rule with { StallFor = TimeSpan.FromSeconds(secs) };
            else if (mode == GmFaultMode.ReturnCode && int.TryParse(arg, NumberStyles.Integer, CultureInfo.InvariantCulture, out var code) && code != 0)
                rule = rule with { ReturnCode = code };
            else
                throw new FormatException($"fault '{spec}': '{arg}' is not a valid argument for {s} (stall=SECONDS, code=N with N not 0)");
        }
        return rule;
    }

    internal static GmFaultMode? ParseMode(string s) => s.ToLowerInvariant() switch
    {
        "500" or "status500" or "error" => GmFaultMode.Status500,
        "garbage" => GmFaultMode.Garbage,
        "code" or "returncode" => GmFaultMode.ReturnCode,
        "empty" or "emptybody" => GmFaultMode.EmptyBody,
        "stall" => GmFaultMode.Stall,
        "drop" => GmFaultMode.Drop,
        _ => null,
    };

    internal static void CheckEndpoint(string endpoint, string where)
    {
        if (!Tracker.EndpointNames.Contains(endpoint))
            throw new FormatException($"fault '{where}': unknown endpoint '{endpoint}'. Endpoints: {string.Join(", ", Tracker.EndpointNames)}");
    }

    public override string ToString()
    {
        var mode = Mode switch
        {
            GmFaultMode.Status500 => "500",
            GmFaultMode.Garbage => "garbage",
            GmFaultMode.ReturnCode => "code=" + ReturnCode.ToString(CultureInfo.InvariantCulture),
            GmFaultMode.EmptyBody => "empty",
            GmFaultMode.Drop => "drop",
            _ => "stall=" + (StallFor ?? DefaultStall).TotalSeconds.ToString(CultureInfo.InvariantCulture),
        };
        return mode + (AfterProcessing ? "+after" : "")
            + (Endpoints is { Count: > 0 } ? ":" + string.Join(",", Endpoints) : "")
            + (Fraction < 1 ? "@" + Fraction.ToString(CultureInfo.InvariantCulture) : "");
    }
}

/// <summary>The server's fault switch: rules tried in order, the first that covers an endpoint and wins its roll answers the request.</summary>
public sealed class GmFaults
{
    readonly object _gate = new();
    List<GmFaultRule> _rules = [];
    Random _random;
    CancellationTokenSource _lifted = new();
    long _injected;

    public GmFaults(int seed = 1) => _random = new Random(seed);

    public IReadOnlyList<GmFaultRule> Rules { get { lock (_gate) return _rules.ToArray(); } }

    /// <summary>How many answers were faulted so far.</summary>
    public long Injected => Interlocked.Read(ref _injected);

    /// <summary>Replaces every rule by one: the mode for all endpoints, or only the named ones.</summary>
    public void Set(GmFaultMode mode, params string[] endpoints) => Set(new GmFaultRule(mode, endpoints.Length == 0 ? null : endpoints));

    /// <summary>Replaces every rule by the given ones.</summary>
    public void Set(params GmFaultRule[] rules)
    {
        foreach (var r in rules) Validate(r);
        lock (_gate) _rules = [.. rules];
    }

    public void Add(GmFaultRule rule)
    {
        Validate(rule);
        lock (_gate) _rules = [.. _rules, rule];
    }

    /// <summary>Lifts every fault; stalled requests are released and answered normally.</summary>
    public void Clear()
    {
        CancellationTokenSource old;
        lock (_gate)
        {
            _rules = [];
            old = _lifted;
            _lifted = new CancellationTokenSource();
        }
        old.Cancel();
        old.Dispose();
    }

    /// <summary>Restarts the random rolls, for repeatable runs.</summary>
    public void Reseed(int seed) { lock (_gate) _random = new Random(seed); }

    static void Validate(GmFaultRule r)
    {
        if (r.Fraction is < 0 or > 1 || double.IsNaN(r.Fraction)) throw new ArgumentOutOfRangeException(nameof(r), $"fault fraction {r.Fraction} must be from 0 to 1");
        if (r.Mode == GmFaultMode.ReturnCode && r.ReturnCode == 0) throw new ArgumentException("a return-code fault needs a code other than 0", nameof(r));
        if (r.Endpoints is not null) foreach (var e in r.Endpoints) GmFaultRule.CheckEndpoint(e, r.ToString());
    }

    /// <summary>The fault for this request, if any, and a token that fires when faults are lifted.</summary>
    internal (GmFaultRule? Rule, CancellationToken Lifted) Pick(string endpoint, bool afterProcessing)
    {
        lock (_gate)
        {
            foreach (var r in _rules)
            {
                if (r.AfterProcessing != afterProcessing || !r.Covers(endpoint)) continue;
                if (r.Fraction >= 1 || _random.NextDouble() < r.Fraction)
                {
                    Interlocked.Increment(ref _injected);
                    return (r, _lifted.Token);
                }
            }
            return (null, CancellationToken.None);
        }
    }
}
