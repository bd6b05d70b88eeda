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

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayWidth(nint display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayHeight(nint display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial nint XRootWindow(nint display, int screen);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length, int delete,
        nint requestedType, out nint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(nint data);

    private const int XaCardinal = 6;

    [LibraryImport("libGL.so.1")]
    private static partial int glXQueryExtension(nint display, out int errorBase, out int eventBase);

    /// <summary>An open connection, held while the window opens so the server does not reset in between.</summary>
    public sealed class Connection : IDisposable
    {
        private nint _display;

        internal Connection(nint display) => _display = display;

        /// <summary>Size of the default screen in pixels.</summary>
        public (int Width, int Height) ScreenSize
        {
            get
            {
                int screen = XDefaultScreen(_display);
                return (XDisplayWidth(_display, screen), XDisplayHeight(_display, screen));
            }
        }

        /// <summary>
        /// The part of the screen a window manager leaves to windows (without panels and docks), or null when no
        /// window manager says (a bare virtual display, say).
        /// </summary>
        public (int X, int Y, int Width, int Height)? WorkArea
        {
            get
            {
                int screen = XDefaultScreen(_display);
                nint atom = XInternAtom(_display, "_NET_WORKAREA", 1);
                if (atom == 0) return null;
                int rc = XGetWindowProperty(_display, XRootWindow(_display, screen), atom, 0, 4, 0, XaCardinal,
                    out _, out int format, out nuint items, out _, out nint data);
                if (rc != 0 || data == 0) return null;
                try
                {
                    if (format != 32 || items < 4) return null;
                    // format 32 comes back as C longs, whatever their size
                    int At(int i) => (int)Marshal.ReadIntPtr(data, i * nint.Size);
                    var area = (At(0), At(1), At(2), At(3));
                    return area.Item3 > 0 && area.Item4 > 0 ? area : null;
                }
                finally { XFree(data); }
            }
        }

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
