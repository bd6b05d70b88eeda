using Engine.Hosting;
using Engine.Rendering;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using ConfigFlags = Raylib_cs.ConfigFlags;
using KeyboardKey = Raylib_cs.KeyboardKey;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

namespace Engine.Raylib;

/// <summary>
/// Runs the world in a real window on the real clock: raylib input becomes queued engine input, window
/// state becomes pause/focus/quit notifications, and each frame's draw list is drawn with GL.
/// </summary>
public sealed unsafe class DesktopHost : Host
{
    private static int _windowInUse; // raylib drives a single window per process

    private readonly DesktopHostOptions _options;
    private readonly DesktopInput _input = new();
    private readonly FramePacer _pacer = new();
    private SceneRenderer? _renderer;
    private RaylibAudioOutput? _audio;
    private bool _windowOpen, _ownsWindowSlot, _ran;
    private bool _minimized, _focused = true;
    private bool _appliedVSync;
    private bool _drewThisFrame;
    private string? _capturePath;
    private bool _captureThisFrame, _captured;
    private string? _captureError;

    public DesktopHost(DesktopHostOptions? options = null) : base(TimeProvider.System)
    {
        _options = options ?? new DesktopHostOptions();
        _options.Validate();
        Context.Render.SetScreen(_options.Width, _options.Height);
        Context.Time.TargetFrameRate = _options.TargetFps > 0 ? _options.TargetFps : -1;
        Context.Time.VSync = _options.VSync;
    }

    public DesktopHostOptions Options => _options;

    /// <summary>Frames run by <see cref="Run"/> so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>
    /// Opens the window and runs frames until it is closed, the world quits, or <paramref name="maxFrames"/> frames
    /// have run. With <paramref name="screenshotPath"/> the last frame is also written there as a PNG.
    /// Returns 0 on success; 1 when no window could be opened, 2 when the screenshot could not be written
    /// (each with a message on stderr).
    /// </summary>
    public int Run(int? maxFrames = null, string? screenshotPath = null)
    {
        if (maxFrames is < 1) throw new ArgumentOutOfRangeException(nameof(maxFrames), maxFrames, "Frame count must be at least 1.");
        if (_ran) throw new InvalidOperationException("A desktop host runs once; create a new host for another run.");
        _ran = true;

        if (screenshotPath is not null && !CheckScreenshotPath(screenshotPath, out _capturePath, out string? pathError))
        {
            Console.Error.WriteLine(pathError);
            return 2;
        }
        if (!OpenWindow(out string? openError))
        {
            Console.Error.WriteLine(openError);
            return 1;
        }
        try
        {
            Loop(maxFrames);
            if (_capturePath is not null && !_captured) CaptureLastFrame();
        }
        finally
        {
            CloseWindow();
        }
        if (_captureError is not null)
        {
            Console.Error.WriteLine(_captureError);
            return 2;
        }
        return 0;
    }

    private static bool CheckScreenshotPath(string path, out string? full, out string? error)
    {
        full = null;
        error = null;
        try { full = Path.GetFullPath(path); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = $"Screenshot path '{path}' is not a valid file path: {ex.Message}";
            return false;
        }
        string? dir = Path.GetDirectoryName(full);
        if (dir is not null && !Directory.Exists(dir))
        {
            error = $"Screenshot path '{path}': folder '{dir}' does not exist.";
            return false;
        }
        if (Directory.Exists(full))
        {
            error = $"Screenshot path '{path}' is a folder, not a file.";
            return false;
        }
        return true;
    }

    private bool OpenWindow(out string? error)
    {
        error = null;
        if (Interlocked.Exchange(ref _windowInUse, 1) == 1)
        {
            error = "Cannot open a window: another desktop host in this process already has one.";
            return false;
        }
        _ownsWindowSlot = true;
        int w = _options.Width, h = _options.Height;
        X11Display.Connection? x11 = null;
        if (OperatingSystem.IsLinux())
        {
            // the bundled window layer speaks X11 only (a Wayland desktop provides it through XWayland)
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                error = $"Cannot open a {w}x{h} window: no display (DISPLAY is not set). Run under a desktop session or xvfb-run, or use the headless mode.";
                ReleaseWindowSlot();
                return false;
            }
            x11 = X11Display.Open(out string? why);
            if (x11 is null)
            {
                error = $"Cannot open a {w}x{h} window: {why}.";
                ReleaseWindowSlot();
                return false;
            }
        }

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.AlwaysRunWindow; // keep delivering frames (and the pause notification) when minimised
        if (_options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (_options.VSync) flags |= ConfigFlags.VSyncHint;
        if (_options.Msaa >= 2) flags |= ConfigFlags.Msaa4xHint;
        RL.SetConfigFlags(flags);
        try { RL.InitWindow(w, h, _options.Title); }
        finally { x11?.Dispose(); }
        if (!RL.IsWindowReady())
        {
            error = $"Cannot open a {w}x{h} window on display '{Environment.GetEnvironmentVariable("DISPLAY")}': the window system or OpenGL 3.3 is not available (see the messages above).";
            ReleaseWindowSlot();
            return false;
        }
        _windowOpen = true;
        RL.SetExitKey(KeyboardKey.Null); // Escape means "back" to the game, not "close"
        _appliedVSync = _options.VSync;
        RL.SetTargetFPS(0); // paced here, on a schedule that does not drift (see FramePacer)
        try
        {
            _renderer = new SceneRenderer();
        }
        catch (Exception ex)
        {
            error = $"Cannot draw in the window: {ex.Message}";
            CloseWindow();
            return false;
        }
        var text = _renderer.Text;
        TextMetrics.Measurer = text.MeasureLine;
        Log.Info($"Window {w}x{h} open; font: {text.Source}.");
        if (_options.Audio)
        {
            _audio = RaylibAudioOutput.TryOpen();
            Context.Audio.Output = _audio;
        }
        return true;
    }

    private void Loop(int? maxFrames)
    {
        var clock = TimeProvider.System;
        long last = clock.GetTimestamp();
        while (true)
        {
            if (RL.WindowShouldClose())
            {
                NotifyQuit();
                RunOneFrame(clock, ref last, capture: false);
                break;
            }
            PollPlatform();
            bool capture = _capturePath is not null && maxFrames.HasValue && FramesRun + 1 == maxFrames.Value;
            RunOneFrame(clock, ref last, capture);
            if (HasQuit) break;
            if (maxFrames.HasValue && FramesRun >= maxFrames.Value) break;
        }
    }

    private void RunOneFrame(TimeProvider clock, ref long last, bool capture)
    {
        long now = clock.GetTimestamp();
        double dt = clock.GetElapsedTime(last, now).TotalSeconds;
        last = now;
        _captureThisFrame = capture;
        _drewThisFrame = false;
        RunFrame(dt);
        FramesRun++;
        if (!_drewThisFrame && !HasQuit)
        {
            // nothing was drawn, but the window still needs its events polled
            RL.BeginDrawing();
            RL.EndDrawing();
        }
    }

    /// <summary>Window state, requests from the world, and input since the last frame.</summary>
    private void PollPlatform()
    {
        bool minimized = RL.IsWindowMinimized();
        if (minimized != _minimized) { _minimized = minimized; NotifyPause(minimized); }
        bool focused = RL.IsWindowFocused();
        if (focused != _focused) { _focused = focused; NotifyFocus(focused); }

        var render = Context.Render;
        if (render.RequestedResolution is { } req)
        {
            render.RequestedResolution = null;
            if (req.Width != RL.GetScreenWidth() || req.Height != RL.GetScreenHeight()) RL.SetWindowSize(req.Width, req.Height);
        }
        render.SetScreen(RL.GetScreenWidth(), RL.GetScreenHeight());

        var time = Context.Time;
        if (time.VSync != _appliedVSync)
        {
            _appliedVSync = time.VSync;
            if (_appliedVSync) RL.SetWindowState(ConfigFlags.VSyncHint);
            else RL.ClearWindowState(ConfigFlags.VSyncHint);
        }

        _input.Poll(Context.Input);
    }

    protected override void Render(DrawList list)
    {
        if (!_windowOpen || _renderer is null) return;
        _drewThisFrame = true;
        RL.BeginDrawing();
        if (!_minimized || _captureThisFrame) _renderer.Draw(list, RL.GetScreenWidth(), RL.GetScreenHeight());
        if (_captureThisFrame) Capture(FramesRun + 1);
        // wait before the swap: the software rasteriser finishes meanwhile, and input is polled right after
        _pacer.Wait(Context.Time.TargetFrameRate);
        RL.EndDrawing();
    }

    /// <summary>The run ended before its screenshot frame: draw the last list once more and take that.</summary>
    private void CaptureLastFrame()
    {
        if (!_windowOpen || _renderer is null) return;
        RL.BeginDrawing();
        _renderer.Draw(LastFrame, RL.GetScreenWidth(), RL.GetScreenHeight());
        Capture(FramesRun);
        RL.EndDrawing();
    }

    /// <summary>Reads the finished back buffer (before the swap) and writes it as PNG.</summary>
    private void Capture(int frame)
    {
        _captured = true;
        string path = _capturePath!;
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        byte[]? png = null;
        try
        {
            int size = 0;
            sbyte* ext = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
            byte* data = RL.ExportImageToMemory(image, ext, &size);
            if (data is not null)
            {
                if (size > 0) png = new ReadOnlySpan<byte>(data, size).ToArray();
                RL.MemFree(data);
            }
        }
        finally { RL.UnloadImage(image); }
        if (png is null)
        {
            _captureError = $"Screenshot '{path}': the frame could not be read back or encoded as PNG.";
            return;
        }
        try
        {
            File.WriteAllBytes(path, png);
            Log.Info($"Screenshot of frame {frame} written to '{path}'.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _captureError = $"Screenshot '{path}' could not be written: {ex.Message}";
        }
    }

    private void CloseWindow()
    {
        if (_audio is not null)
        {
            if (Context.Audio.Output == _audio) Context.Audio.Output = null;
            _audio.Dispose();
            _audio = null;
        }
        if (_renderer is not null)
        {
            TextMetrics.ResetToEstimate(); // the font's glyph data goes with it
            _renderer.Dispose();
            _renderer = null;
        }
        if (_windowOpen)
        {
            _windowOpen = false;
            RL.CloseWindow();
        }
        ReleaseWindowSlot();
    }

    private void ReleaseWindowSlot()
    {
        if (!_ownsWindowSlot) return;
        _ownsWindowSlot = false;
        Volatile.Write(ref _windowInUse, 0);
    }

    protected override void DisposeBackend() => CloseWindow();
}
