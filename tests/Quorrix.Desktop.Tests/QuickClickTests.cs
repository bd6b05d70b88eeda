using System.Runtime.InteropServices;
using Engine;
using Engine.Raylib;
using Xunit.Abstractions;
using RL = Raylib_cs.Raylib;

namespace Quorrix.Desktop.Tests;

/// <summary>
/// Clicks faster than a frame, made with the X test extension in a real window: both button events reach the
/// window system between two frames, so sampling the button once a frame would miss them.
/// </summary>
public sealed partial class QuickClickTests(ITestOutputHelper output)
{
    [LibraryImport("libX11.so.6")] private static partial nint XOpenDisplay(nint name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(nint display);
    [LibraryImport("libX11.so.6")] private static partial int XSync(nint display, int discard);
    [LibraryImport("libXtst.so.6")] private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);
    [LibraryImport("libXtst.so.6")] private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);

    /// <summary>Moves the pointer onto the window early, then clicks (or flicks) within one frame.</summary>
    private sealed class Clicker : Behaviour
    {
        public nint Display;
        public string Gesture = "tap";
        public readonly List<string> Seen = new();
        public float DownX = float.NaN;

        protected override void OnEnable() => EngineContext.Current.Input.Pointer += e =>
        {
            Seen.Add($"{e.Phase}@{Time.FrameCount}");
            if (e.Phase == PointerPhase.Down) DownX = e.Position.X;
        };

        protected override void Update()
        {
            var at = RL.GetWindowPosition();
            int x = (int)at.X + 50, y = (int)at.Y + 50;
            if (Time.FrameCount == 3) Move(x, y);
            if (Time.FrameCount == 8)
            {
                if (Gesture == "jump") Move(x + 40, y);
                XTestFakeButtonEvent(Display, 1, 1, 0);
                if (Gesture == "flick") Move(x + 40, y);
                if (Gesture != "held") XTestFakeButtonEvent(Display, 1, 0, 0);
                XSync(Display, 0);
                Thread.Sleep(200); // let the window's own connection receive them before its next poll (generous: the X server may be busy)
            }
            if (Time.FrameCount == 11 && Gesture == "held")
            {
                XTestFakeButtonEvent(Display, 1, 0, 0);
                XSync(Display, 0);
                Thread.Sleep(200);
            }
        }

        private void Move(int x, int y)
        {
            XTestFakeMotionEvent(Display, -1, x, y, 0);
            XSync(Display, 0);
        }
    }

    [Theory]
    [InlineData("tap", new[] { "Down@9", "Up@10" }, 50)]
    [InlineData("flick", new[] { "Down@9", "Move@9", "Up@10" }, 50)]
    [InlineData("jump", new[] { "Down@9", "Up@10" }, 90)] // the pointer jumps, then taps: pressed where it landed (a touch screen, a quick move and click)
    [InlineData("held", new[] { "Down@9", "Up@12" }, 50)] // a slow click is seen once, not replayed
    public void A_click_or_flick_shorter_than_a_frame_reaches_the_world(string gesture, string[] expected, float downX)
    {
        if (!Display.InProcess) { output.WriteLine(Display.NoDisplayReason); return; }
        // a busy X server now and then refuses a new client for a moment
        nint display = 0;
        for (int attempt = 0; attempt < 20 && display == 0; attempt++)
        {
            display = XOpenDisplay(0);
            if (display == 0) Thread.Sleep(100);
        }
        Assert.NotEqual(0, display);
        try
        {
            using var host = new DesktopHost(new DesktopHostOptions { Width = 200, Height = 200, Msaa = 0, TargetFps = 0, VSync = false, Title = "click test" });
            var clicker = new GameObject("clicker").AddComponent<Clicker>();
            clicker.Display = display;
            clicker.Gesture = gesture;
            Assert.Equal(0, host.Run(14));
            output.WriteLine(string.Join(", ", clicker.Seen));
            Assert.Equal(expected, clicker.Seen);
            Assert.Equal(downX, clicker.DownX, 1f);
        }
        finally { XCloseDisplay(display); }
    }
}
