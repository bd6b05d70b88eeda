/*
 * Starts a child process on a temporary directory, signals it through libc once it reports ready,
 * and waits for it to exit. It then opens the store the child left behind and looks for the key
 * written at quit.
 */
using System.Runtime.InteropServices;
using Engine.Platform;

namespace Engine.Tests.Platform;

/// <summary>A headless run stopped by SIGINT, SIGTERM or SIGHUP runs its quit hooks and saves before it exits.</summary>
public sealed class QuitSignalsTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData(2)]  // SIGINT
    [InlineData(15)] // SIGTERM
    [InlineData(1)]  // SIGHUP
    public async Task SignalBecomesAQuitThatSaves(int signal)
    {
        using (var child = CrashChild.Start(_dir.Path, "quit-on-signal"))
        {
            // A signal sent during startup could meet its default action, which ends the process
            // without any hook.
            Assert.Equal("ready", await CrashChild.ReadReadyLine(child));
            Assert.Equal(0, Kill(child.Id, signal));

            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            await child.WaitForExitAsync(timeout.Token);
            // A process ended by the signal itself would report 128 plus its number, such as 143
            // for SIGTERM.
            Assert.Equal(0, child.ExitCode);
        }

        using var store = new SqlitePreferenceStore(_dir.Path);
        Assert.True(store.HasKey("framesAtQuit"), "The quit hook did not save.");
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);
}
