/*
 * Stores engine log lines in arrival order with the console muted; Dispose must run, because the
 * static event otherwise keeps the object subscribed and collecting.
 */
using Engine;

namespace Zorvek.Tests.Runtime;

/// <summary>Collects engine log lines while alive.</summary>
public sealed class LogCapture : IDisposable
{
    public readonly List<(LogType Type, string Text)> Lines = new();

    public LogCapture()
    {
        Log.ConsoleEnabled = false;
        Log.MessageLogged += OnLog;
    }

    private void OnLog(LogType t, string m) => Lines.Add((t, m));

    public void Dispose()
    {
        Log.MessageLogged -= OnLog;
        Log.ConsoleEnabled = true;
    }
}
