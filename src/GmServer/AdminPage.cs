/*
 * Builds one self-contained HTML page as a string from the store's records and the active fault
 * rules. RenderAsync first reads the data for the tables, then appends head, meta line, fault
 * notice and sections to one StringBuilder. Section writes a table, calling a lambda per row that
 * returns finished td elements built mostly by the small cell helpers. Text from the store passes
 * through E inside those helpers, so a new cell should go through one of them too. The class holds
 * no mutable state, so each call renders afresh.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace GmServer;

/// <summary>The read-only HTML page of what the server has received. Every value shown is HTML-encoded.</summary>
internal static class AdminPage
{
    /// <summary>
    /// Row limit passed to the store for most tables, and the threshold in Section for the "latest"
    /// note.
    /// </summary>
    const int Rows = 200;

    /// <summary>
    /// Goes into the style element unencoded. The class names here are repeated as literals in the
    /// markup below (n, code, t, won, lost, fault, empty, meta, scroll), so rename them in both
    /// places.
    /// </summary>
    const string Style = """
        body { font: 15px/1.4 system-ui, "DejaVu Sans", sans-serif; margin: 24px; color: #1d2330; background: #f5f6fa; }
        h1 { font-size: 24px; margin: 0 0 4px; } h2 { font-size: 18px; margin: 28px 0 8px; }
        p.meta { color: #5b6475; margin: 0 0 12px; }
        div.scroll { overflow-x: auto; }
        table { border-collapse: collapse; background: #fff; box-shadow: 0 1px 3px rgba(0,0,0,.12); margin-bottom: 8px; }
        th, td { padding: 6px 10px; border-bottom: 1px solid #e3e6ee; text-align: left; vertical-align: top; }
        th { background: #2f3b52; color: #fff; font-weight: 600; }
        td.n { text-align: right; font-variant-numeric: tabular-nums; }
        td.code { font-family: "DejaVu Sans Mono", monospace; font-size: 14px; max-width: 520px; overflow-wrap: anywhere; min-width: 8em; }
        td.t { white-space: nowrap; color: #3d4658; }
        .won { color: #137c3a; font-weight: 600; } .lost { color: #b3261e; font-weight: 600; }
        .fault { background: #fff3cd; border: 1px solid #e0b400; padding: 8px 12px; display: inline-block; }
        .empty { color: #7a8294; font-style: italic; }
        """;

    /// <param name="refreshSeconds">When set, the page reloads itself this often (for watching a run).</param>
    public static async Task<string> RenderAsync(IGmStore store, GmFaults faults, CancellationToken ct, int? refreshSeconds = null)
    {
        // The reads run one after another, not as one snapshot, so a report arriving between them
        // may show in one table and not in another. A read that throws ends the call before any
        // HTML is built.
        var summary = await store.GetSummaryAsync(ct).ConfigureAwait(false);
        var players = await store.GetPlayersAsync(Rows, ct).ConfigureAwait(false);
        var sessions = await store.GetSessionEntriesAsync(Rows, ct).ConfigureAwait(false);
        var legacy = await store.GetLegacySessionsAsync(Rows, ct).ConfigureAwait(false);
        // Progress gets five times the usual limit, 1000 rows.
        var progress = await store.GetProgressAsync(Rows * 5, ct).ConfigureAwait(false);
        var performance = await store.GetPerformanceAsync(Rows, ct).ConfigureAwait(false);
        var reports = await store.GetPlayerReportsAsync(Rows, ct).ConfigureAwait(false);

        var h = new StringBuilder(16 * 1024);
        h.Append("<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>GM server</title>");
        // The tag is left out when refreshSeconds is null, so the page then stays as loaded. The
        // value is an int, so it needs no encoding inside the attribute.
        if (refreshSeconds is { } r) h.Append("<meta http-equiv=\"refresh\" content=\"").Append(r.ToString(CultureInfo.InvariantCulture)).Append("\">");
        h.Append("<style>")
         .Append(Style).Append("</style></head><body><h1>GM server</h1>");
        h.Append("<p class=\"meta\">").Append(summary.Count).Append(summary.Count == 1 ? " player · page made " : " players · page made ").Append(E(Time(DateTimeOffset.UtcNow)))
         .Append(" · <a href=\"/admin/summary.json\">summary.json</a> · ")
         .Append(refreshSeconds is null ? "<a href=\"/?refresh=5\">reload every 5 s</a>" : "<a href=\"/\">stop reloading</a>").Append("</p>");
        // Rules returns a copy made under the lock, so the count test and the joined text agree
        // even if the faults change meanwhile. Each rule prints in its command-line form, such as
        // "stall=120" for a stall without its own time.
        var rules = faults.Rules;
        if (rules.Count > 0)
            h.Append("<p class=\"fault\">Faults active: ").Append(E(string.Join("; ", rules.Select(r => r.ToString())))).Append("</p>");

        Section(h, "Summary", ["Player", "Play time", "Impressions", "Levels started", "Won", "Lost"], summary, s =>
        [
            N(s.PlayerId), N(s.PlayTimeSeconds, Duration(s.PlayTimeSeconds)),
            T(s.Impressions.Count == 0 ? "none" : string.Join(", ", s.Impressions.Select(kv => $"{kv.Key}: {kv.Value}"))),
            N(s.LevelsStarted), N(s.LevelsWon), N(s.LevelsLost),
        ]);
        // The A/B cell stays empty without a test id, even if a group is present. Conversion data
        // is cut by Short before Code encodes it.
        Section(h, "Players", ["Player", "Device id", "Model", "OS", "Language", "Version", "Platform", "A/B", "Advertiser id", "Push token", "Attribution", "First seen", "Last seen", "Handshakes"], players, p =>
        [
            N(p.PlayerId), Id(p.DeviceId), T(p.DeviceModel), T(p.DeviceOs), T(p.Language), T(p.ClientVersion), N(p.Platform),
            T(p.AbTestId is null ? "" : $"{p.AbTestId}/{p.AbTestGroup}"), Id(p.AdvertiserId), Id(p.PushToken), Code(Short(p.ConversionData)),
            At(p.CreatedAt), At(p.LastSeenAt), N(p.Handshakes),
        ]);
        Section(h, "Sessions", ["Player", "Key", "Play time", "Impressions", "Confirmed", "Received"], sessions, s =>
        [
            N(s.PlayerId), Code(s.Key), N(s.Duration, Duration(s.Duration)), Code(s.ImpressionJson), T(s.Confirmed ? "yes" : "no"), At(s.ReceivedAt),
        ]);
        // Unlike the other sections, this one disappears entirely when it has no rows, heading
        // included.
        if (legacy.Count > 0)
            Section(h, "Legacy sessions", ["Player", "Play time", "Rewarded", "Interstitial", "Banner", "Est. revenue (B/I/R)", "Received"], legacy, l =>
            [
                N(l.Session.PlayerId), N(l.Session.Duration, Duration(l.Session.Duration)), N(l.Session.Rewarded), N(l.Session.Interstitial), N(l.Session.Banner),
                T($"{l.Session.EstBannerRevenue}/{l.Session.EstInterstitialRevenue}/{l.Session.EstRewardedRevenue}"), At(l.ReceivedAt),
            ]);
        // Only status 1 counts as won; any other value shows as lost. These two cells are fixed
        // markup because they need their own classes.
        Section(h, "Progress", ["Player", "Step", "Result", "Count", "Time", "Last report"], progress, p =>
        [
            N(p.PlayerId), T(p.StepName), p.Status == 1 ? "<td class=\"won\">won</td>" : "<td class=\"lost\">lost</td>",
            N(p.Count), N(p.Duration, Duration(p.Duration)), At(p.LastAt),
        ]);
        Section(h, "Performance", ["Device model", "OS", "Quality", "Initial fps", "Final fps", "Received"], performance, p =>
        [
            T(p.Report.DeviceModel), T(p.Report.DeviceOs), N(p.Report.QualitySetting), N(p.Report.InitialFps), N(p.Report.FinalFps), At(p.ReceivedAt),
        ]);
        Section(h, "Player reports", ["Player", "Kind", "Value", "Received"], reports, r =>
        [
            N(r.PlayerId), T(r.Kind.ToString()), Code(Short(r.Value)), At(r.ReceivedAt),
        ]);
        h.Append("</body></html>");
        return h.ToString();
    }

    /// <summary>
    /// Title and column names are encoded here, but the strings from cells are appended as they
    /// are, so they must already be complete, encoded td elements. Nothing checks that a row has as
    /// many cells as there are columns; keep both lists in the same order and length.
    /// </summary>
    static void Section<T>(StringBuilder h, string title, string[] columns, IReadOnlyList<T> rows, Func<T, string[]> cells)
    {
        h.Append("<h2>").Append(E(title)).Append("</h2>");
        // An empty list keeps its heading but gets no table or column headers.
        if (rows.Count == 0) { h.Append("<p class=\"empty\">nothing yet</p>"); return; }
        h.Append("<div class=\"scroll\"><table><tr>");
        foreach (var c in columns) h.Append("<th>").Append(E(c)).Append("</th>");
        h.Append("</tr>");
        foreach (var r in rows)
        {
            h.Append("<tr>");
            foreach (var cell in cells(r)) h.Append(cell);
            h.Append("</tr>");
        }
        h.Append("</table></div>");
        // The note appears from 200 rows up and prints the real row count, which can exceed 200
        // for progress.
        if (rows.Count >= Rows) h.Append("<p class=\"meta\">latest ").Append(rows.Count).Append(" shown</p>");
    }

    /// <summary>
    /// Null becomes empty text. Quotes are encoded too, which lets Id put the result inside a title
    /// attribute.
    /// </summary>
    static string E(string? s) => HtmlEncoder.Default.Encode(s ?? "");
    static string T(string? s) => "<td>" + E(s) + "</td>";
    // long ids shortened, the whole value in the tooltip
    static string Id(string? s) => s is null || s.Length <= 14
        ? Code(s)
        : "<td class=\"code\" title=\"" + E(s) + "\">" + E(s[..12]) + "…</td>";
    static string Code(string? s) => "<td class=\"code\">" + E(s) + "</td>";
    /// <summary>
    /// When shown is given it replaces the digits and n is not displayed; play times use this to
    /// appear as a duration in a right-aligned cell.
    /// </summary>
    static string N(long n, string? shown = null) => "<td class=\"n\">" + E(shown ?? n.ToString(CultureInfo.InvariantCulture)) + "</td>";
    static string At(DateTimeOffset? t) => "<td class=\"t\">" + E(Time(t)) + "</td>";
    /// <summary>
    /// Converts any offset to UTC before formatting, so the literal suffix holds; null gives an
    /// empty string.
    /// </summary>
    static string Time(DateTimeOffset? t) => t?.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture) ?? "";
    /// <summary>
    /// Below a minute it prints plain seconds, 59 giving "59 s". From 60 on it prints hours,
    /// minutes and seconds: 3725 gives 3725/3600 = 1, 62 % 60 = 2 and 3725 % 60 = 5, so "1:02:05".
    /// Hours are not wrapped into days.
    /// </summary>
    static string Duration(long seconds) => seconds < 60 ? $"{seconds} s" : $"{seconds / 3600}:{seconds / 60 % 60:00}:{seconds % 60:00}";
    /// <summary>
    /// Keeps up to 200 characters and marks a cut with an ellipsis. Call it before encoding, as the
    /// callers do, so that a cut cannot split an HTML entity.
    /// </summary>
    static string? Short(string? s) => s is null || s.Length <= 200 ? s : s[..200] + "…";
}
