using System.Text;
using System.Text.Encodings.Web;

namespace GmServer;

/// <summary>The read-only HTML page of what the server has received. Every stored value is HTML-encoded.</summary>
internal static class AdminPage
{
    public static async Task<string> RenderAsync(IGmStore store, GmFaults faults, CancellationToken ct)
    {
        var summary = await store.GetSummaryAsync(ct).ConfigureAwait(false);
        var sb = new StringBuilder("<!doctype html><html><head><meta charset=\"utf-8\"><title>GM server</title></head><body><h1>GM server</h1>");
        sb.Append("<p>").Append(summary.Count).Append(" players</p>");
        sb.Append("</body></html>");
        return sb.ToString();
    }

    static string E(string? s) => HtmlEncoder.Default.Encode(s ?? "");
}
