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

    /// <summary>
    /// The line as the serializer would write it, but written directly for the value tree the stand-ins pass (maps,
    /// lists, strings, numbers, booleans): building the serializer's reflection metadata cost a fifth of a second at start.
    /// </summary>
    internal static string Line(string time, string service, string call, IReadOnlyDictionary<string, object?>? arguments)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = Json.Encoder, SkipValidation = true }))
        {
            writer.WriteStartObject();
            writer.WriteString("time", time);
            writer.WriteString("service", service);
            writer.WriteString("call", call);
            writer.WritePropertyName("arguments");
            if (arguments is null)
            {
                writer.WriteStartObject();
                writer.WriteEndObject();
            }
            else WriteValue(writer, arguments);
            writer.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null: writer.WriteNullValue(); break;
            case string s: writer.WriteStringValue(s); break;
            case bool b: writer.WriteBooleanValue(b); break;
            case int i: writer.WriteNumberValue(i); break;
            case long l: writer.WriteNumberValue(l); break;
            case double d: writer.WriteNumberValue(d); break;
            case float f: writer.WriteNumberValue(f); break;
            case IReadOnlyDictionary<string, object?> or IDictionary<string, object?> when value is IEnumerable<KeyValuePair<string, object?>> map:
                writer.WriteStartObject();
                foreach (var (key, item) in map)
                {
                    writer.WritePropertyName(key);
                    WriteValue(writer, item);
                }
                writer.WriteEndObject();
                break;
            case IReadOnlyDictionary<string, string> or IDictionary<string, string> when value is IEnumerable<KeyValuePair<string, string>> strings:
                writer.WriteStartObject();
                foreach (var (key, item) in strings)
                {
                    writer.WritePropertyName(key);
                    WriteValue(writer, item);
                }
                writer.WriteEndObject();
                break;
            case System.Collections.IList list:
                writer.WriteStartArray();
                foreach (var item in list) WriteValue(writer, item);
                writer.WriteEndArray();
                break;
            default:
                // anything else is written by the serializer, by its runtime type as before
                writer.WriteRawValue(JsonSerializer.SerializeToUtf8Bytes(value, value.GetType(), Json), skipInputValidation: true);
                break;
        }
    }
}
