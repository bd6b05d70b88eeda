using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Counts presses and releases of the primary mouse button as the X server sees them, on a connection of its own.
/// raylib only samples the button once a frame, so a click that goes down and up between two frames (a touchpad
/// tap, a quick click or flick) never shows there; the server's raw button events still report it.
/// It also notes whether the pointer moved only before the first press of a batch (a jump, then a tap: the press
/// happened where the pointer is now) rather than after it (a flick that started where the pointer was).
/// Where the X input extension (2.2 or later) is not available this does nothing and the sampled state is all there is.
/// </summary>
internal sealed unsafe partial class X11RawButtons : IDisposable
{
    private const string LibX11 = "libX11.so.6", LibXi = "libXi.so.6";
    private const int GenericEvent = 35, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XI_RawMotion = 17, XIAllMasterDevices = 1;
    private const int PrimaryButton = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public byte* Mask;
    }

    // XGenericEventCookie and XIRawEvent share their head; only these fields are read.
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(32)] public int Extension;
        [FieldOffset(36)] public int EvType;
        [FieldOffset(48)] public nint Data;
    }

    [StructLayout(LayoutKind.Explicit)]
    private struct XIRawEvent
    {
        [FieldOffset(56)] public int Detail;
    }

    [LibraryImport(LibX11)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(LibX11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(LibX11)] private static partial nint XDefaultRootWindow(nint display);
    [LibraryImport(LibX11)] private static partial int XPending(nint display);
    [LibraryImport(LibX11)] private static partial int XNextEvent(nint display, XEvent* ev);
    [LibraryImport(LibX11)] private static partial int XFlush(nint display);
    [LibraryImport(LibX11)] private static partial int XGetEventData(nint display, XEvent* cookie);
    [LibraryImport(LibX11)] private static partial void XFreeEventData(nint display, XEvent* cookie);
    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport(LibX11)] private static partial int XGetPointerMapping(nint display, byte* map, int count);
    [LibraryImport(LibXi)] private static partial int XIQueryVersion(nint display, ref int major, ref int minor);
    [LibraryImport(LibXi)] private static partial int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);

    private nint _display;
    private readonly int _opcode;
    /// <summary>Raw events carry the physical button; this is the one mapped to the primary button (left-handed setups swap them).</summary>
    private readonly int _physicalPrimary;

    private X11RawButtons(nint display, int opcode, int physicalPrimary)
    {
        _display = display;
        _opcode = opcode;
        _physicalPrimary = physicalPrimary;
    }

    private static int PhysicalPrimary(nint display)
    {
        byte* map = stackalloc byte[256];
        int n = XGetPointerMapping(display, map, 256);
        for (int i = 0; i < n; i++)
            if (map[i] == PrimaryButton) return i + 1;
        return PrimaryButton;
    }

    /// <summary>A watcher on the X display of this process, or null when there is none or it lacks raw input events.</summary>
    public static X11RawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        nint display = 0;
        try
        {
            display = XOpenDisplay(0);
            if (display == 0) return null;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0) { XCloseDisplay(display); return null; }
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 2)) { XCloseDisplay(display); return null; }
            byte* mask = stackalloc byte[3];
            mask[0] = mask[1] = mask[2] = 0;
            mask[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            mask[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            mask[XI_RawMotion >> 3] |= (byte)(1 << (XI_RawMotion & 7));
            var m = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = 3, Mask = mask };
            XISelectEvents(display, XDefaultRootWindow(display), &m, 1);
            XFlush(display);
            return new X11RawButtons(display, opcode, PhysicalPrimary(display));
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            if (display != 0) XCloseDisplay(display);
            return null;
        }
    }

    /// <summary>
    /// Primary-button presses and releases since the last call (anywhere on the screen), and whether the pointer
    /// stood still from the first press on (so that press was made where the pointer is now).
    /// </summary>
    public (int Presses, int Releases, bool StillSincePress) Take()
    {
        int presses = 0, releases = 0;
        bool movedSincePress = false;
        if (_display == 0) return (0, 0, false);
        XEvent ev;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, &ev);
            if (ev.Type != GenericEvent || ev.Extension != _opcode) continue;
            if (XGetEventData(_display, &ev) == 0) continue;
            if (ev.EvType == XI_RawMotion) movedSincePress |= presses > 0;
            else if ((ev.EvType == XI_RawButtonPress || ev.EvType == XI_RawButtonRelease) && ev.Data != 0
                && ((XIRawEvent*)ev.Data)->Detail == _physicalPrimary)
            {
                if (ev.EvType == XI_RawButtonPress) presses++;
                else releases++;
            }
            XFreeEventData(_display, &ev);
        }
        return (presses, releases, presses > 0 && !movedSincePress);
    }

    public void Dispose()
    {
        if (_display == 0) return;
        XCloseDisplay(_display);
        _display = 0;
    }
}
