using System.Text.Json;

namespace ZorvekUtils;

/// <summary>
/// Writes the SDK's value tree (maps, lists, strings, numbers, booleans, null) as JSON, byte for byte as the serializer
/// writes it, without the serializer's reflection metadata: building that cost a fifth of a second at start.
/// Other values are left to the serializer, by their runtime type.
/// </summary>
public static class JsonText
{
    /// <summary>The value as <c>JsonSerializer.Serialize(value, options)</c> would write it.</summary>
    public static string Serialize(object? value, JsonSerializerOptions? options = null)
    {
        options ??= JsonSerializerOptions.Default;
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = options.Encoder, SkipValidation = true }))
            Write(writer, value, options);
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static void Write(Utf8JsonWriter writer, object? value, JsonSerializerOptions options)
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
                    Write(writer, item, options);
                }
                writer.WriteEndObject();
                break;
            case IReadOnlyDictionary<string, string> or IDictionary<string, string> when value is IEnumerable<KeyValuePair<string, string>> strings:
                writer.WriteStartObject();
                foreach (var (key, item) in strings)
                {
                    writer.WritePropertyName(key);
                    Write(writer, item, options);
                }
                writer.WriteEndObject();
                break;
            case System.Collections.IList list:
                writer.WriteStartArray();
                foreach (var item in list) Write(writer, item, options);
                writer.WriteEndArray();
                break;
            default:
                writer.WriteRawValue(JsonSerializer.SerializeToUtf8Bytes(value, value.GetType(), options), skipInputValidation: true);
                break;
        }
    }
}
