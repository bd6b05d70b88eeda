using System.Text.Json;

namespace ZorvekGM;

/// <summary>
/// One timed step: "GameStart" or a level ("L001"). Finished records of one step and outcome merge into one with a
/// count; <see cref="ids"/> names each finished play it holds, so the server counts a resent play once.
/// </summary>
public sealed class PlayerProgress
{
    public string stepName = "";
    public int stepCount;
    public int stepDuration;
    public int status;
    public List<string> ids = new();
    private readonly ClockStopwatch _stopwatch = new();

    /// <summary>A record read back from storage: its stopwatch is stopped.</summary>
    public PlayerProgress() { }

    /// <summary>A new step, timed from now.</summary>
    public PlayerProgress(string stepName)
    {
        this.stepName = stepName ?? "";
        _stopwatch.Start();
    }

    /// <summary>Step name followed by the status in decimal (L0011, GameStart1).</summary>
    public string Key => stepName + status.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public bool IsTiming => _stopwatch.IsRunning;

    public void Pause() => _stopwatch.Stop();

    public void Resume() => _stopwatch.Start();

    public void SaveDuration()
    {
        _stopwatch.Stop();
        stepDuration += _stopwatch.ElapsedRoundedSeconds;
        _stopwatch.Reset();
    }

    public void Finalize(int targetStatus)
    {
        stepCount = 1;
        status = targetStatus;
        SaveDuration();
        ids.Add(Guid.NewGuid().ToString("N")[..16]);
    }

    /// <summary>Adds another finished record of the same key: counts, time and plays.</summary>
    public void Merge(PlayerProgress other)
    {
        stepCount += other.stepCount;
        stepDuration += other.stepDuration;
        foreach (var id in other.ids) if (!ids.Contains(id)) ids.Add(id);
    }

    internal void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("stepName", stepName ?? "");
        w.WriteNumber("stepCount", stepCount);
        w.WriteNumber("stepDuration", stepDuration);
        w.WriteNumber("status", status);
        if (ids.Count > 0)
        {
            w.WriteStartArray("ids");
            foreach (var id in ids) w.WriteStringValue(id);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    internal static PlayerProgress Read(JsonElement e)
    {
        var p = new PlayerProgress
        {
            stepName = StoredJson.String(e, "stepName"),
            stepCount = StoredJson.Int(e, "stepCount"),
            stepDuration = StoredJson.Int(e, "stepDuration"),
            status = StoredJson.Int(e, "status"),
        };
        if (e.TryGetProperty("ids", out var arr) && arr.ValueKind == JsonValueKind.Array)
            foreach (var id in arr.EnumerateArray())
                if (id.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(id.GetString())) p.ids.Add(id.GetString()!);
        return p;
    }
}

/// <summary>The wrapper a send serialises: {"ProgressList":[…]}.</summary>
public sealed class PlayerProgressCollection
{
    public List<PlayerProgress> ProgressList = new();

    public string ToJson() => StoredJson.Write(w =>
    {
        w.WriteStartObject();
        w.WriteStartArray("ProgressList");
        foreach (var p in ProgressList) p.Write(w);
        w.WriteEndArray();
        w.WriteEndObject();
    });
}
