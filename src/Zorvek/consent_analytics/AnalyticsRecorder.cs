using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine;

namespace ZorvekGM;

/// <summary>
/// Where the desktop stand-ins of the outside SDKs write what would be sent: one JSON object per call
/// (time, service, call, arguments) appended to <see cref="FilePath"/>, and raised as <see cref="Recorded"/>.
/// </summary>
public static class AnalyticsRecorder
{
    public const string FileName = "analytics.jsonl";

    private static readonly JsonSerializerOptions Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The file lines go to; none keeps them in memory only (tests).</summary>
    public static string? FilePath { get; set; }

    /// <summary>Every line as written, for tests and tools.</summary>
    public static event Action<string>? Recorded;

    public static void Record(string service, string call, IReadOnlyDictionary<string, object?>? arguments = null)
    {
        string time = (EngineContext.HasCurrent ? Time.UtcNow : DateTime.UtcNow).ToString("O");
        string text;
        try { text = Line(time, service, call, arguments); }
        catch (NotSupportedException ex) { text = JsonSerializer.Serialize(new { service, call, error = ex.Message }, Json); }
        if (FilePath is { } path)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                File.AppendAllText(path, text + "\n");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Could not write the analytics record to '{path}': {ex.Message}");
            }
        }
        Recorded?.Invoke(text);
    }

    // Written by hand rather than by the reflection serializer, whose first use costs tens of milliseconds of a
    // start-up; values of other types still go through it, with the same options, so every line reads the same.
    private static string Line(string time, string service, string call, IReadOnlyDictionary<string, object?>? arguments)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = Json.Encoder }))
        {
            w.WriteStartObject();
            w.WriteString("time", time);
            w.WriteString("service", service);
            w.WriteString("call", call);
            w.WritePropertyName("arguments");
            w.WriteStartObject();
            if (arguments is not null) foreach (var (key, value) in arguments) { w.WritePropertyName(key); Write(w, value, Json); }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>A map as the serializer writes it with <paramref name="options"/> (its defaults when null), without its first-use cost.</summary>
    internal static string Text(IReadOnlyDictionary<string, object?> map, JsonSerializerOptions? options = null)
    {
        options ??= JsonSerializerOptions.Default;
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = options.Encoder }))
            Write(w, map, options);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void Write(Utf8JsonWriter w, object? value, JsonSerializerOptions options)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case double d: w.WriteNumberValue(d); break;
            case IReadOnlyList<object?> list:
                w.WriteStartArray();
                foreach (var v in list) Write(w, v, options);
                w.WriteEndArray();
                break;
            case IReadOnlyDictionary<string, object?> map:
                w.WriteStartObject();
                foreach (var (key, v) in map) { w.WritePropertyName(key); Write(w, v, options); }
                w.WriteEndObject();
                break;
            case IReadOnlyDictionary<string, string> texts:
                w.WriteStartObject();
                foreach (var (key, v) in texts) w.WriteString(key, v);
                w.WriteEndObject();
                break;
            default: JsonSerializer.Serialize(w, value, value.GetType(), options); break;
        }
    }
}
