namespace Engine;

public enum LogType { Info, Warning, Error, Exception }

/// <summary>The engine's log. Lines go to standard error (so standard output stays for program results) and to subscribers.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static int _errorCount;

    /// <summary>Every line, as it is written. Handlers must not throw.</summary>
    public static event Action<LogType, string>? MessageLogged;

    /// <summary>Whether lines are echoed to standard error.</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Errors and exceptions logged since start (or the last reset).</summary>
    public static int ErrorCount => Volatile.Read(ref _errorCount);

    public static void ResetErrorCount() => Interlocked.Exchange(ref _errorCount, 0);

    public static void Info(string message) => Write(LogType.Info, message);
    public static void Warning(string message) => Write(LogType.Warning, message);
    public static void Error(string message) => Write(LogType.Error, message);

    public static void Exception(Exception ex) => Write(LogType.Exception, ex.ToString());

    public static void Write(LogType type, string message)
    {
        message ??= "";
        if (type is LogType.Error or LogType.Exception) Interlocked.Increment(ref _errorCount);
        if (ConsoleEnabled)
        {
            string tag = type switch
            {
                LogType.Info => "info",
                LogType.Warning => "warning",
                LogType.Error => "error",
                _ => "exception",
            };
            lock (Gate) Console.Error.WriteLine($"[{tag}] {message}");
        }
        try { MessageLogged?.Invoke(type, message); }
        catch { /* a broken listener must not break logging */ }
    }
}
