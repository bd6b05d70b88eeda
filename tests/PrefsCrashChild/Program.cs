using Engine.Platform;
using PrefsCrashChild;

// Usage: PrefsCrashChild <data dir> <keys per kind>
//   Resumes the write sequence where the stored state left it, says "ready", then writes until killed.
// Usage: PrefsCrashChild <data dir> quit-on-signal
//   Runs a headless host until SIGINT/SIGTERM and saves on quit.
if (args.Length == 2 && args[1] == "quit-on-signal") return QuitOnSignalRun.Run(args[0]);

if (args.Length != 2 || !int.TryParse(args[1], out var keysPerKind) || keysPerKind < 1)
{
    Console.Error.WriteLine("usage: PrefsCrashChild <data dir> <keys per kind>");
    return 2;
}

var failed = false;
using var store = new SqlitePreferenceStore(args[0],
    logError: m => { failed = true; Console.Error.WriteLine("error: " + m); },
    logWarning: m => Console.Error.WriteLine("warning: " + m));
if (failed) return 1;

var keys = WriteSequence.Keys(keysPerKind);
var next = WriteSequence.WritesDone(store, keys);
Console.Out.WriteLine("ready " + next);
Console.Out.Flush();

for (; ; next++)
{
    WriteSequence.Write(store, keys[next % keys.Length], next / keys.Length + 1);
    if (failed) return 1;
}
