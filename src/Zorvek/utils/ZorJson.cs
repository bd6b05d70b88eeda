using System.Globalization;
using System.Text.Json;

namespace ZorvekUtils;

/// <summary>
/// JSON text to the SDK's value tree: objects become string-keyed maps, arrays lists, numbers without a decimal point
/// 64-bit integers and all others doubles, plus strings, booleans and null.
/// </summary>
public static class ZorJson
{
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 64 };

    /// <summary>Parses <paramref name="text"/>; throws <see cref="JsonException"/> when it is not JSON.</summary>
    public static object? Parse(string text)
    {
        using var doc = JsonDocument.Parse(text, Options);
        return Convert(doc.RootElement);
    }

    /// <summary>The map at the top of <paramref name="text"/>, or null when the text is not a JSON object.</summary>
    public static Dictionary<string, object?>? ParseObject(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try { return Parse(text) as Dictionary<string, object?>; }
        catch (JsonException) { return null; }
    }

    private static object? Convert(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var map = new Dictionary<string, object?>();
                foreach (var p in e.EnumerateObject()) map[p.Name] = Convert(p.Value);
                return map;
            case JsonValueKind.Array:
                var list = new List<object?>();
                foreach (var item in e.EnumerateArray()) list.Add(Convert(item));
                return list;
            case JsonValueKind.String: return e.GetString();
            case JsonValueKind.Number:
                string raw = e.GetRawText();
                if (raw.IndexOfAny(['.', 'e', 'E']) < 0 && e.TryGetInt64(out long l)) return l;
                return e.GetDouble();
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            default: return null;
        }
    }

    /// <summary>The natural text of a value: strings as they are, numbers in the invariant format, booleans "True"/"False".</summary>
    public static string Text(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "True" : "False",
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
