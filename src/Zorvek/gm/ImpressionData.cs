using System.Text;
using System.Text.Json;

namespace ZorvekGM;

public enum AdFormat
{
    None = 0,
    Banner = 1,
    Interstitial = 2,
    RewardedVideo = 3,
    Native = 4,
}

/// <summary>One impression aggregate per ad network and unit format; written with the short names g, n, f, c, r.</summary>
public struct ImpressionData
{
    public string AdGroupType;
    public string AdNetwork;
    public string AdUnitFormat;
    public int WatchCount;
    public double AdRevenue;

    public ImpressionData(string? adGroupType, string? adNetwork, string? adUnitFormat, int watchCount, double adRevenue)
    {
        AdGroupType = adGroupType ?? "";
        AdNetwork = adNetwork ?? "";
        AdUnitFormat = adUnitFormat ?? "";
        WatchCount = watchCount;
        AdRevenue = adRevenue;
    }

    /// <summary>Ad network + "_" + unit format, a missing part counting as empty.</summary>
    public readonly string Key => (AdNetwork ?? "") + "_" + (AdUnitFormat ?? "");

    internal readonly void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("g", AdGroupType ?? "");
        w.WriteString("n", AdNetwork ?? "");
        w.WriteString("f", AdUnitFormat ?? "");
        w.WriteNumber("c", WatchCount);
        w.WriteNumber("r", double.IsFinite(AdRevenue) ? AdRevenue : 0);
        w.WriteEndObject();
    }

    internal static ImpressionData Read(JsonElement e) => new(
        StoredJson.String(e, "g"), StoredJson.String(e, "n"), StoredJson.String(e, "f"), StoredJson.Int(e, "c"), StoredJson.Double(e, "r"));
}

/// <summary>The impressions of one report: {"impressionDataList":[…]}.</summary>
public sealed class ImpressionDataContainer
{
    public List<ImpressionData> impressionDataList = new();

    public string ToJson() => StoredJson.Write(w =>
    {
        w.WriteStartObject();
        w.WriteStartArray("impressionDataList");
        foreach (var i in impressionDataList) i.Write(w);
        w.WriteEndArray();
        w.WriteEndObject();
    });

    /// <summary>Reads stored text; "{}" and empty text read as no impressions. Throws <see cref="JsonException"/> on text that is not the container.</summary>
    public static ImpressionDataContainer FromJson(string? text)
    {
        var c = new ImpressionDataContainer();
        foreach (var e in StoredJson.List(text, "impressionDataList")) c.impressionDataList.Add(ImpressionData.Read(e));
        return c;
    }
}

/// <summary>One pending session entry: its key, play time in seconds and the impressions' container text.</summary>
public struct SentSessionData
{
    public string Key;
    public int Duration;
    public string ImpressionData;

    public SentSessionData(string key, int duration, string? impressionData)
    {
        Key = key ?? "";
        Duration = duration;
        ImpressionData = string.IsNullOrEmpty(impressionData) ? "{}" : impressionData;
    }

    internal readonly void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("k", Key ?? "");
        w.WriteNumber("d", Duration);
        w.WriteString("i", ImpressionData ?? "");
        w.WriteEndObject();
    }
}

/// <summary>The pending entries, written under the same list name as the impressions.</summary>
public sealed class SentSessionDataContainer
{
    public List<SentSessionData> SentImpressionDataList = new();

    public string ToJson() => StoredJson.Write(w =>
    {
        w.WriteStartObject();
        w.WriteStartArray("impressionDataList");
        foreach (var s in SentImpressionDataList) s.Write(w);
        w.WriteEndArray();
        w.WriteEndObject();
    });

    /// <summary>"{}" reads as an empty list. Throws <see cref="JsonException"/> on text that is not the container.</summary>
    public static SentSessionDataContainer FromJson(string? text)
    {
        var c = new SentSessionDataContainer();
        foreach (var e in StoredJson.List(text, "impressionDataList"))
            c.SentImpressionDataList.Add(new SentSessionData(StoredJson.String(e, "k"), StoredJson.Int(e, "d"), StoredJson.String(e, "i")));
        return c;
    }
}

/// <summary>Compact JSON writing and tolerant field reading for the SDK's stored records.</summary>
internal static class StoredJson
{
    private static readonly JsonWriterOptions WriterOptions = new() { Indented = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    // Records are written a few times per level: one buffer and writer per thread serve them (a nested write
    // while they are busy gets its own).
    [ThreadStatic] private static System.Buffers.ArrayBufferWriter<byte>? _buffer;
    [ThreadStatic] private static Utf8JsonWriter? _writer;
    [ThreadStatic] private static bool _busy;

    public static string Write(Action<Utf8JsonWriter> body)
    {
        if (_busy)
        {
            using var stream = new MemoryStream();
            using (var w = new Utf8JsonWriter(stream, WriterOptions)) body(w);
            return Encoding.UTF8.GetString(stream.ToArray());
        }
        var buffer = _buffer ??= new System.Buffers.ArrayBufferWriter<byte>(1024);
        buffer.ResetWrittenCount();
        var writer = _writer ??= new Utf8JsonWriter(buffer, WriterOptions);
        writer.Reset(buffer);
        _busy = true;
        try
        {
            body(writer);
            writer.Flush();
            return Encoding.UTF8.GetString(buffer.WrittenSpan);
        }
        finally
        {
            _busy = false;
            writer.Reset(buffer);
            buffer.ResetWrittenCount();
        }
    }

    /// <summary>The objects of the named list of a stored object; nothing for empty text or an object without the list.</summary>
    public static List<JsonElement> List(string? text, string listName)
    {
        var list = new List<JsonElement>();
        if (string.IsNullOrWhiteSpace(text)) return list;
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("expected a JSON object, found " + doc.RootElement.ValueKind);
        if (!doc.RootElement.TryGetProperty(listName, out var arr) || arr.ValueKind == JsonValueKind.Null) return list;
        if (arr.ValueKind != JsonValueKind.Array) throw new JsonException($"'{listName}' is not a list");
        foreach (var e in arr.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object) throw new JsonException($"an item of '{listName}' is not an object");
            list.Add(e.Clone());
        }
        return list;
    }

    public static string String(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    public static int Int(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : 0;

    public static double Double(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) ? d : 0;
}
