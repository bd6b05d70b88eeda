using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Checks that the X display can be opened and offers GL before raylib tries: its window start-up carries on
/// into GL set-up after the window system fails, which takes the whole process down instead of reporting an error.
/// </summary>
internal static partial class X11Display
{
    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libGL.so.1")]
    private static partial int glXQueryExtension(nint display, out int errorBase, out int eventBase);

    /// <summary>An open connection, held while the window opens so the server does not reset in between.</summary>
    public sealed class Connection : IDisposable
    {
        private nint _display;

        internal Connection(nint display) => _display = display;

        public void Dispose()
        {
            if (_display == 0) return;
            XCloseDisplay(_display);
            _display = 0;
        }
    }

    /// <summary>
    /// Opens the display named by DISPLAY, or gives the reason it cannot be used. A virtual server resets when its
    /// last client leaves and refuses connections for a moment, so a failed attempt is retried for a short while.
    /// </summary>
    public static Connection? Open(out string? reason)
    {
        reason = null;
        try
        {
            nint display = 0;
            for (int attempt = 0; attempt < 20 && display == 0; attempt++)
            {
                if (attempt > 0) Thread.Sleep(50);
                display = XOpenDisplay(0);
            }
            if (display == 0)
            {
                reason = $"the X display '{Environment.GetEnvironmentVariable("DISPLAY")}' cannot be opened";
                return null;
            }
            if (glXQueryExtension(display, out _, out _) == 0)
            {
                XCloseDisplay(display);
                reason = $"the X display '{Environment.GetEnvironmentVariable("DISPLAY")}' offers no OpenGL (GLX)";
                return null;
            }
            return new Connection(display);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = $"a window-system library is missing ({ex.Message})";
            return null;
        }
    }
}
