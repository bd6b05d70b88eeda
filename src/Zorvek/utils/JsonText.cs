using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace ZorvekUtils;

/// <summary>
/// Writes the SDK's value tree (maps, lists, strings, numbers, booleans, null) as JSON, byte for byte as the serializer
/// writes it, without the serializer's reflection metadata: building that cost a fifth of a second at start.
/// Other values are left to the serializer, by their runtime type; a build compiled ahead of time has no serializer
/// for types it cannot see, and refuses them with <see cref="NotSupportedException"/>.
/// </summary>
public static class JsonText
{
    /// <summary>The value as <c>JsonSerializer.Serialize(value, options)</c> would write it.</summary>
    public static string Serialize(object? value, JsonSerializerOptions? options = null)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = options?.Encoder, SkipValidation = true }))
            Write(writer, value, options);
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static void Write(Utf8JsonWriter writer, object? value, JsonSerializerOptions? options)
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
            case decimal m: writer.WriteNumberValue(m); break;
            case DateTime t: writer.WriteStringValue(t); break;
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
                if (!RuntimeFeature.IsDynamicCodeSupported)
                    throw new NotSupportedException($"A value of type {value.GetType()} cannot be written as JSON in this build.");
                writer.WriteRawValue(SerializeByReflection(value, options), skipInputValidation: true);
                break;
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Reached only where code is generated at run time, which keeps every type whole.")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Reached only where code is generated at run time.")]
    private static byte[] SerializeByReflection(object value, JsonSerializerOptions? options) =>
        JsonSerializer.SerializeToUtf8Bytes(value, value.GetType(), options);
}
