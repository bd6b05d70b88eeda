using System.Numerics;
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
    /// <summary>The multisampling the window asks for: the window system offers 4× or none, so another count is said.</summary>
    internal static string MultisamplingText(int asked) => asked switch
    {
        < 2 => "no multisampling",
        4 => "4× multisampling",
        _ => $"4× multisampling ({asked}× was asked; the window offers 4× or none)",
    };

    private static int _windowInUse; // raylib drives a single window per process

    private readonly DesktopHostOptions _options;
    private readonly DesktopInput _input = new();
    private readonly FramePacer _pacer = new();
    private SceneRenderer? _renderer;
    private Raylib_cs.RenderTexture2D? _target;
    private RaylibAudioOutput? _audio;
    private bool _windowOpen, _ownsWindowSlot, _ran;
    private bool _minimized, _focused = true;
    private bool _appliedVSync;
    private bool _drewThisFrame;
    private bool _showStats;
    private readonly FrameStats _stats = new();
    private string? _capturePath;
    private bool _captureThisFrame, _captured;
    private string? _captureError;
    // the picture keeps this aspect ratio (the window's asked size) inside a resized window
    private int _aspectWidth, _aspectHeight;
    private (int X, int Y, int Width, int Height) _viewport;

    public DesktopHost(DesktopHostOptions? options = null) : base(TimeProvider.System)
    {
        _options = options ?? new DesktopHostOptions();
        _options.Validate();
        _aspectWidth = _options.Width;
        _aspectHeight = _options.Height;
        _viewport = (0, 0, _options.Width, _options.Height);
        Context.Render.SetScreen(_options.Width, _options.Height);
        Context.Time.TargetFrameRate = _options.TargetFps > 0 ? _options.TargetFps : -1;
        Context.Time.VSync = _options.VSync;
        _showStats = _options.ShowFrameStats;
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
    /// <param name="setUp">
    /// Builds the world; it runs on a worker thread while the window system and OpenGL start (the world is not touched
    /// by the window meanwhile), and the first frame waits for it. False from it ends the run before any frame.
    /// When no window opens it still runs to its end before the error is returned.
    /// </param>
    public int Run(int? maxFrames = null, string? screenshotPath = null, Func<bool>? setUp = null)
    {
        if (maxFrames is < 1) throw new ArgumentOutOfRangeException(nameof(maxFrames), maxFrames, "Frame count must be at least 1.");
        if (_ran) throw new InvalidOperationException("A desktop host runs once; create a new host for another run.");
        _ran = true;
        // the window's own start does not touch the world, so the world is built meanwhile
        if (setUp is not null) _settingUp = Task.Run(setUp);

        if (screenshotPath is not null && !CheckScreenshotPath(screenshotPath, out _capturePath, out string? pathError))
        {
            FinishSetUp();
            Console.Error.WriteLine(pathError);
            return 2;
        }
        bool open = OpenWindow(out string? openError);
        bool built;
        try { built = FinishSetUp(); }
        catch
        {
            CloseWindow();
            throw;
        }
        if (!open)
        {
            Console.Error.WriteLine(openError);
            return 1;
        }
        if (!built)
        {
            CloseWindow();
            return 0;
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

    private Task<bool>? _settingUp;

    private bool _setUpDone, _setUpResult;
    private System.Runtime.ExceptionServices.ExceptionDispatchInfo? _setUpError;

    /// <summary>Waits for the set-up on its worker; its outcome is kept for <see cref="FinishSetUp"/>.</summary>
    private void WaitSetUp()
    {
        if (_settingUp is not { } running || _setUpDone) return;
        _setUpDone = true;
        try { _setUpResult = running.GetAwaiter().GetResult(); }
        catch (Exception ex) { _setUpError = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex); }
    }

    /// <summary>The set-up's outcome, once it is done; its exception is rethrown as it was.</summary>
    private bool FinishSetUp()
    {
        if (_settingUp is null) return true;
        WaitSetUp();
        _setUpError?.Throw();
        return _setUpResult;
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
            if (!FitToScreen(x11, ref w, ref h, out error))
            {
                x11.Dispose();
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
        // asking fontconfig starts a process: done while the window opens
        var fontLookup = Task.Run(FontText.FindBoldSans);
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
            _renderer = new SceneRenderer(fontLookup);
        }
        catch (Exception ex)
        {
            error = $"Cannot draw in the window: {ex.Message}";
            WaitSetUp();
            CloseWindow();
            return false;
        }
        // the world learns the window's size and text measure once it is built, as when it was built before the window
        WaitSetUp();
        _viewport = (0, 0, RL.GetScreenWidth(), RL.GetScreenHeight());
        Context.Render.SetScreen(_viewport.Width, _viewport.Height);
        var text = _renderer.Text;
        TextMetrics.Measurer = text.MeasureLine;
        Log.Info($"Window {w}x{h} open, {MultisamplingText(_options.Msaa)}; font: {text.Source}.");
        if (_options.Audio)
        {
            _audio = RaylibAudioOutput.TryOpen();
            Context.Audio.Output = _audio;
        }
        return true;
    }

    /// <summary>
    /// Shrinks the start size to the screen's work area (keeping the aspect ratio), or refuses an asked size the
    /// screen cannot show: a window far past the screen ends in an X error or a crash inside the window layer.
    /// </summary>
    private bool FitToScreen(X11Display.Connection x11, ref int w, ref int h, out string? error)
    {
        error = null;
        var (screenW, screenH) = x11.ScreenSize;
        if (_options.FitToWorkArea)
        {
            var room = x11.WorkArea is { } area ? (area.Width - WindowFit.FrameWidth, area.Height - WindowFit.FrameHeight) : (screenW, screenH);
            var fitted = WindowFit.Fit(w, h, room.Item1, room.Item2);
            if (fitted != (w, h)) Log.Info($"A {w}x{h} window does not fit the screen's work area ({room.Item1}x{room.Item2}); opening it at {fitted.Width}x{fitted.Height}.");
            (w, h) = fitted;
            return true;
        }
        if (w <= screenW && h <= screenH) return true;
        error = $"Cannot open a {w}x{h} window: the screen is only {screenW}x{screenH}. Ask for a size that fits, or leave the size out to fit the window to the screen.";
        return false;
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
            // play allocates next to nothing, so without this the start's garbage (level files, the scene's build)
            // would stay resident for the whole run; once the first frame is up, play reuses that space instead
            if (FramesRun == 1) GC.Collect(0, GCCollectionMode.Forced, blocking: true, compacting: true);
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
            if (req.Width > 0 && req.Height > 0) (_aspectWidth, _aspectHeight) = (req.Width, req.Height);
            if (req.Width != RL.GetScreenWidth() || req.Height != RL.GetScreenHeight()) RL.SetWindowSize(req.Width, req.Height);
        }
        int windowW = RL.GetScreenWidth(), windowH = RL.GetScreenHeight();
        (int X, int Y, int Width, int Height) viewport = _options.Letterbox ? WindowFit.Letterbox(windowW, windowH, _aspectWidth, _aspectHeight) : (0, 0, windowW, windowH);
        if (viewport != _viewport)
        {
            _viewport = viewport;
            RL.SetMouseOffset(-viewport.X, -viewport.Y); // pointer positions in picture coordinates
        }
        render.SetScreen(viewport.Width, viewport.Height);

        var time = Context.Time;
        if (time.VSync != _appliedVSync)
        {
            _appliedVSync = time.VSync;
            if (_appliedVSync) RL.SetWindowState(ConfigFlags.VSyncHint);
            else RL.ClearWindowState(ConfigFlags.VSyncHint);
        }

        _input.Poll(Context.Input);
        if (RL.IsKeyPressed(KeyboardKey.F3)) _showStats = !_showStats;
    }

    protected override void Render(DrawList list)
    {
        if (!_windowOpen || _renderer is null) return;
        _drewThisFrame = true;
        RL.BeginDrawing();
        if (!_minimized || _captureThisFrame) DrawInViewport(list);
        _stats.Add(Context.Time.UnscaledDeltaTime);
        if (_showStats) DrawStats();
        if (_captureThisFrame) Capture(FramesRun + 1);
        // wait before the swap: the software rasteriser finishes meanwhile, and input is polled right after
        _pacer.Wait(Context.Time.TargetFrameRate);
        RL.EndDrawing();
    }

    /// <summary>The F3 overlay: frames per second and frame time over the last second, top left.</summary>
    private void DrawStats()
    {
        var text = _stats.Text;
        int size = 20;
        int width = RL.MeasureText(text, size);
        RL.DrawRectangle(4, 4, width + 12, size + 10, new Raylib_cs.Color(0, 0, 0, 170));
        RL.DrawText(text, 10, 9, size, new Raylib_cs.Color(120, 255, 140, 255));
    }

    /// <summary>Draws the list into the letterboxed part of the window, with dark bars around it.</summary>
    private void DrawInViewport(DrawList list)
    {
        int windowW = RL.GetScreenWidth(), windowH = RL.GetScreenHeight();
        var (x, y, w, h) = _viewport;
        bool bars = x != 0 || y != 0 || w != windowW || h != windowH;
        if (DrawScaled(list, x, y, w, h))
        {
            if (bars) DrawBars(windowW, windowH, x, y, w, h);
            return;
        }
        _renderer!.Origin = bars ? (x, y) : (0, 0);
        if (!bars)
        {
            _renderer.Draw(list, windowW, windowH);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        SetViewport(x, windowH - y - h, w, h); // GL counts rows from the bottom
        _renderer.Draw(list, w, h);
        Rlgl.DrawRenderBatchActive();
        SetViewport(0, 0, windowW, windowH);
        DrawBars(windowW, windowH, x, y, w, h);
    }

    private static void DrawBars(int windowW, int windowH, int x, int y, int w, int h)
    {
        var bar = new Raylib_cs.Color(12, 12, 16, 255);
        if (y > 0) { RL.DrawRectangle(0, 0, windowW, y, bar); RL.DrawRectangle(0, y + h, windowW, windowH - y - h, bar); }
        if (x > 0) { RL.DrawRectangle(0, 0, x, windowH, bar); RL.DrawRectangle(x + w, 0, windowW - x - w, windowH, bar); }
    }

    private static void SetViewport(int x, int y, int w, int h)
    {
        Rlgl.Viewport(x, y, w, h);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>The run ended before its screenshot frame: draw the last list once more and take that.</summary>
    private void CaptureLastFrame()
    {
        if (!_windowOpen || _renderer is null) return;
        RL.BeginDrawing();
        DrawInViewport(LastFrame);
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

    /// <summary>
    /// When a lower render resolution is asked for, draws the list into an offscreen target of that size (the interface
    /// scaled down with it) and stretches it over the picture's part of the window; false when drawing at full size.
    /// </summary>
    private bool DrawScaled(DrawList list, int x, int y, int width, int height)
    {
        if (Context.Render.RenderResolution is not { } r || (r.Width >= width && r.Height >= height)) return false;
        var renderer = _renderer!;
        if (_target is not { } t || t.Texture.Width != r.Width || t.Texture.Height != r.Height)
        {
            if (_target is { } old) RL.UnloadRenderTexture(old);
            _target = RL.LoadRenderTexture(r.Width, r.Height);
            RL.SetTextureFilter(_target.Value.Texture, Raylib_cs.TextureFilter.Bilinear);
        }
        var target = _target.Value;
        var scale = new Vector2(r.Width / (float)width, r.Height / (float)height);
        RL.BeginTextureMode(target);
        Rlgl.PushMatrix();
        Rlgl.Scalef(scale.X, scale.Y, 1f);
        renderer.Origin = (0, 0);
        renderer.ClipScale = scale;
        renderer.Draw(list, width, height);
        renderer.ClipScale = Vector2.One;
        Rlgl.PopMatrix();
        RL.EndTextureMode();
        // render textures are stored bottom-up: flip while stretching
        RL.DrawTexturePro(target.Texture, new Raylib_cs.Rectangle(0, 0, r.Width, -r.Height), new Raylib_cs.Rectangle(x, y, width, height),
            Vector2.Zero, 0f, Raylib_cs.Color.White);
        return true;
    }

    private void CloseWindow()
    {
        if (_target is { } target)
        {
            RL.UnloadRenderTexture(target);
            _target = null;
        }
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
        _input.Close();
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
