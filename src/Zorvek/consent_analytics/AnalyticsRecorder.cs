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
        var line = new Dictionary<string, object?>
        {
            ["time"] = (EngineContext.HasCurrent ? Time.UtcNow : DateTime.UtcNow).ToString("O"),
            ["service"] = service,
            ["call"] = call,
            ["arguments"] = arguments ?? new Dictionary<string, object?>(),
        };
        string text;
        try { text = JsonSerializer.Serialize(line, Json); }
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
}
