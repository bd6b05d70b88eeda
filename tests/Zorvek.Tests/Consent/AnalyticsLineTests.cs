/*
 * Compares two hand-written JSON writers with System.Text.Json, whole string against whole string,
 * so a difference in key order, number format or escaping fails. Both theories take their rows
 * from Arguments, which means a value shape added there is tried on both writers. The writers
 * differ in escaping: the analytics line follows the relaxed encoder, the conversion data text the
 * serializer's default one.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using ZorvekGM;

namespace Zorvek.Tests.Consent;

/// <summary>Analytics lines and conversion data are written by hand; they must stay byte for byte what the serializer wrote.</summary>
public class AnalyticsLineTests
{
    private static readonly JsonSerializerOptions Serializer = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static TheoryData<string, Dictionary<string, object?>?> Arguments => new()
    {
        { "none", null },
        { "empty", new Dictionary<string, object?>() },
        { "scalars", new() { ["s"] = "é \"q\" <b> \n\u0001", ["t"] = true, ["f"] = false, ["n"] = null, ["i"] = -7, ["l"] = long.MaxValue, ["d"] = 0.1, ["big"] = 1e21, ["x"] = 2.5f } },
        { "nested", new() { ["data"] = new Dictionary<string, object?> { ["af_status"] = "Organic", ["list"] = new List<object?> { 1L, "a", null, new Dictionary<string, object?> { ["k"] = 3.0 } } } } },
        { "string map", new() { ["name"] = "ev", ["values"] = new Dictionary<string, string> { ["a"] = "1", ["ü"] = "ö" } } },
        { "other types", new() { ["array"] = new[] { 1, 2 }, ["pairs"] = new List<KeyValuePair<string, object?>> { new("k", 1) }, ["when"] = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc), ["dec"] = 1.50m, ["anon"] = new { a = 1 } } },
    };

    [Theory]
    [MemberData(nameof(Arguments))]
    public void Lines_match_the_serializer(string _, Dictionary<string, object?>? arguments)
    {
        // Key order counts, since strings are compared: the dictionary is enumerated in the order
        // it is filled here. Null arguments must come out as an empty object, not as null.
        var expected = JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["time"] = "2026-01-02T03:04:05.0000000Z",
            ["service"] = "Svc \"x\"",
            ["call"] = "Call",
            ["arguments"] = arguments ?? new Dictionary<string, object?>(),
        }, Serializer);
        Assert.Equal(expected, AnalyticsRecorder.Line("2026-01-02T03:04:05.0000000Z", "Svc \"x\"", "Call", arguments));
    }

    /// <summary>
    /// Here a null dictionary is handed on unchanged, so the expected text is the bare word null.
    /// </summary>
    [Theory]
    [MemberData(nameof(Arguments))]
    public void Conversion_data_text_matches_the_serializer_with_its_default_escaping(string _, Dictionary<string, object?>? data) =>
        Assert.Equal(JsonSerializer.Serialize(data), ZorvekUtils.JsonText.Serialize(data));
}
