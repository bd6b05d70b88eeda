using System.Text.Encodings.Web;
using System.Text.Json;
using Engine;
using ZorvekUtils;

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

    // the file whose last write failed, already reported
    private static string? _failingPath;
    // the file whose end was last written by this run, whole
    private static string? _tailCheckedPath;

    private static bool EndsTorn(string path)
    {
        if (!File.Exists(path)) return false;
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (file.Length == 0) return false;
        file.Seek(-1, SeekOrigin.End);
        return file.ReadByte() != '\n';
    }

    /// <summary>Every line as written, for tests and tools.</summary>
    public static event Action<string>? Recorded;

    public static void Record(string service, string call, IReadOnlyDictionary<string, object?>? arguments = null)
    {
        string time = (EngineContext.HasCurrent ? Time.UtcNow : DateTime.UtcNow).ToString("O");
        string text;
        try { text = Line(time, service, call, arguments); }
        catch (NotSupportedException ex) { text = JsonText.Serialize(new Dictionary<string, object?> { ["service"] = service, ["call"] = call, ["error"] = ex.Message }, Json); }
        if (FilePath is { } path)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                // a run killed in the middle of a line leaves it torn: the next record starts a line of its own
                // rather than being glued to it, so one lost record does not spoil the next
                string start = _tailCheckedPath == path || !EndsTorn(path) ? "" : "\n";
                File.AppendAllText(path, start + text + "\n");
                _tailCheckedPath = path;
                if (_failingPath == path)
                {
                    _failingPath = null;
                    Log.Info($"Analytics records are written to '{path}' again.");
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _tailCheckedPath = null; // a failed write may have left part of its line
                // a read-only or full disk fails every record: said once, not once per event
                if (_failingPath != path)
                {
                    _failingPath = path;
                    Log.Error($"Could not write the analytics record to '{path}': {ex.Message.TrimEnd().TrimEnd('.')}. Records are dropped until the file can be written again; this is said once.");
                }
            }
        }
        Recorded?.Invoke(text);
    }

    /// <summary>The line as the serializer wrote it from a map of time, service, call and arguments.</summary>
    internal static string Line(string time, string service, string call, IReadOnlyDictionary<string, object?>? arguments) =>
        JsonText.Serialize(new Dictionary<string, object?>
        {
            ["time"] = time,
            ["service"] = service,
            ["call"] = call,
            ["arguments"] = arguments ?? new Dictionary<string, object?>(),
        }, Json);
}
