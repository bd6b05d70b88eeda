/*
 * Runs a headless host frame by frame until a signal makes it quit, at which point SaveOnQuit
 * writes its frame count to the store.
 */
using Engine;
using Engine.Hosting;
using Engine.Platform;

namespace PrefsCrashChild;

/// <summary>A headless run that counts frames into the store until SIGINT/SIGTERM, then saves on quit.</summary>
public static class QuitOnSignalRun
{
    public static int Run(string dataDir)
    {
        using var store = new SqlitePreferenceStore(dataDir);
        Preferences.Store = store;
        using var host = new HeadlessHost();
        using var signals = QuitSignals.ForHost(host);
        new GameObject("Saver").AddComponent<SaveOnQuit>();

        // Printed only once the store, the signal handling and the saver are in place, so a parent
        // that waits for this line can send its signal.
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        while (!host.HasQuit)
        {
            host.Frame();
            Thread.Sleep(1);
        }
        return 0;
    }

    private sealed class SaveOnQuit : Behaviour
    {
        private int _frames;

        protected override void Update() => _frames++;

        protected override void OnApplicationQuit() => Preferences.SetInt("framesAtQuit", _frames);
    }
}
