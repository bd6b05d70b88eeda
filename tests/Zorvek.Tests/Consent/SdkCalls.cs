/*
 * Parses each JSON line raised by a static recorder event into a list, in arrival order. Tests
 * read that list through the filtering members, which scan it again on each access. Dispose must
 * be called, since the static event would otherwise keep feeding this collector during later
 * tests.
 */
using System.Text.Json;
using ZorvekGM;

namespace Zorvek.Tests.Consent;

/// <summary>Collects what the desktop stand-ins of the outside SDKs record, as (service, call, arguments).</summary>
public sealed class SdkCalls : IDisposable
{
    public readonly List<(string Service, string Call, JsonElement Args)> All = new();

    public SdkCalls()
    {
        OutsideSdks.UseDesktopStandIns();
        AnalyticsRecorder.Recorded += OnLine;
    }

    private void OnLine(string line)
    {
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        // Cloning detaches the arguments from the document, which is disposed when this method
        // returns; reading an uncloned element later would throw.
        All.Add((root.GetProperty("service").GetString()!, root.GetProperty("call").GetString()!, root.GetProperty("arguments").Clone()));
    }

    public List<string> Of(string service) => All.Where(c => c.Service == service).Select(c => c.Call).ToList();

    public List<string> DesignEvents => All.Where(c => c.Call == "NewDesignEvent").Select(c => c.Args.GetProperty("eventId").GetString()!).ToList();

    public List<string> CustomEvents => All.Where(c => c.Call == "CustomEvent").Select(c => c.Args.GetProperty("name").GetString()!).ToList();

    public void Dispose()
    {
        AnalyticsRecorder.Recorded -= OnLine;
        OutsideSdks.UseDesktopStandIns();
    }
}
