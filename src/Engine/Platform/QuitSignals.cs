using System.Runtime.InteropServices;
using Engine.Hosting;

namespace Engine.Platform;

/// <summary>
/// Turns SIGINT, SIGTERM and SIGHUP (the terminal that started the game closing) into a quit request, so the quit hooks
/// run and data is saved before the process ends.
/// A second signal is left to its default action, so a stuck run can still be stopped.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly Action _onQuit;
    private readonly PosixSignalRegistration[] _registrations;
    private int _received;

    /// <param name="onQuit">Runs on a signal-handling thread; it must only set a flag the main loop reads.</param>
    public QuitSignals(Action onQuit)
    {
        _onQuit = onQuit ?? throw new ArgumentNullException(nameof(onQuit));
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle),
            PosixSignalRegistration.Create(PosixSignal.SIGHUP, Handle),
        ];
    }

    /// <summary>Quit requests for <paramref name="host"/>: it delivers the quit at the end of its current frame.</summary>
    public static QuitSignals ForHost(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var application = host.Context.Application;
        // A single flag write is all the signal thread does; the host's frame loop picks it up.
        return new QuitSignals(() => application.QuitRequested = true);
    }

    /// <summary>Whether a quit signal arrived.</summary>
    public bool Received => Volatile.Read(ref _received) != 0;

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
    }

    private void Handle(PosixSignalContext context)
    {
        if (Interlocked.Exchange(ref _received, 1) != 0) return; // second signal: default action
        context.Cancel = true;
        Log.Info($"Received {context.Signal}; saving and quitting.");
        _onQuit();
    }
}
