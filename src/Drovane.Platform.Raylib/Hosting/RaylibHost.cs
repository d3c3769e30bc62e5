using System.Diagnostics;
using Drovane.Platform.Hosting;
using Drovane.Platform.Raylib.Audio;
using Drovane.Platform.Raylib.Input;
using Drovane.Platform.Raylib.Rendering;
using Drovane.Platform.Raylib.UI;
using Drovane.Platform.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Drovane.Platform.Raylib.Hosting;

/// <summary>
/// Opens the window and runs the frame loop with the real clock: input is read, the runtime ticks
/// (its render step draws the cameras, the interface and the overlays), audio is fed, and the
/// screenshot is taken after the last frame. The only code outside the backend that knows Raylib
/// is none: everything native stays in this project.
/// </summary>
public sealed class RaylibHost : IFrameRenderer
{
    /// <summary>The smallest window width the player can make, in pixels.</summary>
    public const int MinWindowWidth = 640;

    /// <summary>The smallest window height the player can make, in pixels.</summary>
    public const int MinWindowHeight = 360;

    private readonly Runtime _runtime;
    private readonly WindowOptions _options;
    private readonly InputReader _input = new();
    private readonly WorldRenderer _world = new();

    /// <summary>The window's world renderer (for tests of what it keeps on the GPU).</summary>
    internal WorldRenderer World => _world;
    private readonly CanvasRenderer _canvas = new();
    private readonly AudioPlayer _audio = new();

    /// <summary>Creates the host for a runtime; nothing native happens until <see cref="Run"/>.</summary>
    public RaylibHost(Runtime runtime, WindowOptions options)
    {
        _runtime = runtime;
        _options = options;

        // A raw image may show what a camera draws into (the car shop's showroom).
        _canvas.ResolveSource = _world.ResolveTexture;
        _canvas.ResolveTarget = _world.Target;
    }

    /// <summary>Number of frames drawn.</summary>
    public long Frames { get; private set; }

    /// <summary>What the last game capture cost its frame in milliseconds (the wait for the frame's drawing, which the swap would otherwise do, the read-back and the pass into the picture), or 0 before one.</summary>
    public double CaptureFrameMs { get; private set; }

    /// <summary>Frame times of the session by scene (the report's scenes; its fps, frameMedianMs, frameP99Ms, frameMaxMs and hitchFrames are the last scene's).</summary>
    public SceneFrameStatistics SceneStatistics { get; } = new();

    /// <summary>Frame times of the scene open now.</summary>
    public FrameStatistics Statistics => SceneStatistics.Current;

    private readonly List<(string Scene, double Ms)> _sceneFirstFrames = new();
    private string? _newScene;

    /// <summary>
    /// True when a window can be asked for: on Linux a <c>DISPLAY</c> or <c>WAYLAND_DISPLAY</c> is set
    /// (without one the window library crashes instead of failing); elsewhere always true.
    /// </summary>
    public static bool HasDisplay(Func<string, string?>? environment = null)
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        environment ??= Environment.GetEnvironmentVariable;
        return !string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));
    }

    /// <summary>
    /// Opens the window, with the interface's fonts, without running a frame. Of the runtime it reads
    /// only the window settings (size, vertical sync) and writes only to its log, so it may run while
    /// another thread builds the first scene: both take a few hundred milliseconds on the way to the
    /// first frame. <see cref="Run"/> opens the window when this has not. Throws
    /// <see cref="WindowUnavailableException"/> when there is no display or the window cannot be
    /// created.
    /// </summary>
    public void Open()
    {
        if (_open)
        {
            return;
        }

        if (!HasDisplay())
        {
            throw new WindowUnavailableException("There is no display to open the window on");
        }

        // The window library does not stop when it cannot reach the display: it goes on to make
        // textures without a context and crashes. Ask the display first.
        if (X11Display.Problem() is { } unreachable)
        {
            throw new WindowUnavailableException(unreachable);
        }

        RaylibLog.Route();
        NativeHeap.KeepFreedMemory();
        var app = _runtime.Application;
        var flags = ConfigFlags.ResizableWindow;
        if (app.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        if (_options.Msaa)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        RL.SetConfigFlags(flags);
        var (width, height) = app.WindowSize;
        RL.InitWindow(width > 0 ? width : _options.Width, height > 0 ? height : _options.Height, _options.Title);
        if (!RL.IsWindowReady())
        {
            // Every further window call would dereference the window that was never made.
            throw new WindowUnavailableException("The window could not be created");
        }

        _open = true;
        try
        {
            RL.SetExitKey(KeyboardKey.Null);
            // The smallest window the interface is laid out for (the settings offer nothing smaller).
            RL.SetWindowMinSize(MinWindowWidth, MinWindowHeight);
            int monitor = RL.GetCurrentMonitor();
            _monitorSize = (RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));

            // A stored or asked-for size larger than this screen would show only its top left.
            PlaceOnMonitor(RL.GetScreenWidth(), RL.GetScreenHeight());
            _appliedWindow = (RL.GetScreenWidth(), RL.GetScreenHeight());
            _appliedVSync = app.VSync;
            // While the scene may still be building elsewhere: the first frame's texts need the
            // fonts, and its input the reader's key tables (some 15 ms to make).
            _canvas.LoadFonts(_runtime.Logger);
            InputReader.Prepare();
        }
        catch
        {
            Close();
            throw;
        }
    }

    /// <summary>Closes a window that <see cref="Open"/> opened and <see cref="Run"/> never ran (the game could not start).</summary>
    public void Close()
    {
        if (_open)
        {
            _open = false;
            RL.CloseWindow();
        }
    }

    /// <summary>
    /// Opens the window unless <see cref="Open"/> has, runs until it closes, the game quits or the frame limit, and closes it. Returns the frames run.
    /// Throws <see cref="WindowUnavailableException"/> when there is no display or the window cannot be created.
    /// </summary>
    public long Run(Action<Runtime>? firstFrame = null)
    {
        Open();
        try
        {
            _runtime.Application.MonitorSize = _monitorSize;
            ChooseQuality();
            ApplyTargetFrameRate();
            _audio.Open(_runtime.Logger);
            if (_runtime.Services.Clipboard is null)
            {
                _clipboard = new RaylibClipboard();
                _runtime.Services.Clipboard = _clipboard;
            }

            _runtime.Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
            if (_options.DrawListPath is not null)
            {
                _recorder = new DrawListRecorder();
                _world.Recorder = _recorder;
                _canvas.Recorder = _recorder;
            }

            firstFrame?.Invoke(_runtime);
            _newScene = _runtime.Scenes.ActiveScene;
            SceneStatistics.SceneStarted(_runtime.Scenes.ActiveScene);
            _runtime.Scenes.SceneLoaded += OnSceneLoaded;
            ProvideReport();
            // Each frame moves the game on by the last frame's length, timed here from one frame's
            // start to the next. Raylib's own frame time runs from the window's opening, so its
            // second frame would also count the wait for the first scene.
            var frameClock = _options.FrameClock;
            long Now() => frameClock?.GetTimestamp() ?? WallClock.Timestamp();
            TimeSpan Between(long start, long end) => frameClock?.GetElapsedTime(start, end) ?? WallClock.Between(start, end);
            float frameSeconds = 0f;
            long frameStart = Now();
            while (!RL.WindowShouldClose() && !_runtime.Application.QuitRequested && (_options.MaxFrames is null || Frames < _options.MaxFrames))
            {
                var log = _runtime.FrameLog;
                log?.BeginFrame();
                ApplyTargetFrameRate();
                ApplyDisplay();
                _runtime.Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
                _input.Poll(_runtime.Input);
                _options.BeforeFrame?.Invoke(_runtime);
                log?.Mark(FramePhase.Input);
                bool last = _options.MaxFrames is { } max && Frames + 1 >= max;
                _recordThisFrame = _recorder is not null && _options.MaxFrames is { } end && Frames + _options.DrawListFrames >= end;
                _captureThisFrame = last && _options.ScreenshotPath is not null;
                if (_runtime.FrameDriver is { } driver)
                {
                    driver.RunFrame(_runtime, frameSeconds, this);
                }
                else
                {
                    _runtime.Tick(frameSeconds, this);
                }

                _audio.Update(_runtime);
                Frames++;
                if (Frames == 1)
                {
                    _options.AfterFirstFrame?.Invoke(_runtime);
                }

                long now = Now();
                var frame = Between(frameStart, now);
                SceneStatistics.Add(frame.TotalMilliseconds);
                CountAllocations();
                log?.EndFrame(_runtime.Scenes.ActiveScene);
                // Whole microseconds: a recorded run keeps each frame's length in a few bytes and
                // plays it again to the bit.
                frameSeconds = FrameLength.Quantize(frame.TotalSeconds);
                frameStart = now;
            }

            if (_options.ScreenshotPath is not null && !_captured)
            {
                // The window closed before the frame limit: draw one more frame to capture it.
                _captureThisFrame = true;
                _runtime.Tick(frameSeconds, this);
            }
        }
        finally
        {
            _runtime.Scenes.SceneLoaded -= OnSceneLoaded;
            if (!ScreenCapture.Of(_runtime).WaitForWrites(TimeSpan.FromSeconds(10)))
            {
                _runtime.Logger.Write(LogLevel.Warning, "A screenshot was still being written when the window closed.");
            }

            if (_clipboard is not null)
            {
                _clipboard.Open = false;
                if (ReferenceEquals(_runtime.Services.Clipboard, _clipboard))
                {
                    _runtime.Services.Clipboard = null;
                }

                _clipboard = null;
            }

            _audio.Close();
            WriteDrawList();
            _world.Unload();
            _canvas.Unload();
            Close();
        }

        return Frames;
    }

    private bool _captureThisFrame;
    private long _lastAllocated;
    private long _sceneFrames;
    private long _sceneBytes;
    private long _countedFrames;
    private bool _recordThisFrame;
    private DrawListRecorder? _recorder;
    private bool _captured;
    private RaylibClipboard? _clipboard;
    private int _appliedFps = -1;
    private bool _appliedFullscreen;
    private bool _open;
    private (int Width, int Height) _monitorSize;
    private bool _appliedVSync;
    private (int Width, int Height) _appliedWindow;

    /// <summary>Follows the game's display settings: full screen (borderless, on the window's screen), window size and vsync.</summary>
    private void ApplyDisplay()
    {
        var app = _runtime.Application;
        if (app.Fullscreen != _appliedFullscreen)
        {
            RL.ToggleBorderlessWindowed();
            _appliedFullscreen = app.Fullscreen;
        }

        if (!_appliedFullscreen && app.WindowSize is ({ } w, { } h) && w > 0 && h > 0 && (w, h) != _appliedWindow)
        {
            PlaceOnMonitor(w, h);
            _appliedWindow = (w, h);
        }

        if (app.VSync != _appliedVSync)
        {
            if (app.VSync)
            {
                RL.SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                RL.ClearWindowState(ConfigFlags.VSyncHint);
            }

            _appliedVSync = app.VSync;
        }
    }

    /// <summary>
    /// Sizes the window to <paramref name="width"/> × <paramref name="height"/> brought within its
    /// screen (see <see cref="FitToMonitor"/>) and moves it, where it hangs over the screen's edge,
    /// back onto it.
    /// </summary>
    private void PlaceOnMonitor(int width, int height)
    {
        int monitor = RL.GetCurrentMonitor();
        var origin = RL.GetMonitorPosition(monitor);
        _monitorSize = (RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
        var (w, h) = FitToMonitor((width, height), _monitorSize);
        if ((w, h) != (RL.GetScreenWidth(), RL.GetScreenHeight()))
        {
            RL.SetWindowSize(w, h);
        }

        var at = RL.GetWindowPosition();
        var (x, y) = KeepOnMonitor(((int)at.X, (int)at.Y), (w, h), ((int)origin.X, (int)origin.Y), _monitorSize);
        if ((x, y) != ((int)at.X, (int)at.Y))
        {
            RL.SetWindowPosition(x, y);
        }
    }

    /// <summary>A window size brought within a screen of <paramref name="monitor"/> pixels; unchanged when the screen's size is unknown (0 × 0).</summary>
    public static (int Width, int Height) FitToMonitor((int Width, int Height) window, (int Width, int Height) monitor) =>
        monitor.Width <= 0 || monitor.Height <= 0 ? window : (Math.Min(window.Width, monitor.Width), Math.Min(window.Height, monitor.Height));

    /// <summary>The window's top-left corner moved as little as brings a window of <paramref name="size"/> onto the screen at <paramref name="origin"/>; unchanged when the screen's size is unknown.</summary>
    public static (int X, int Y) KeepOnMonitor((int X, int Y) position, (int Width, int Height) size, (int X, int Y) origin, (int Width, int Height) monitor)
    {
        if (monitor.Width <= 0 || monitor.Height <= 0)
        {
            return position;
        }

        int x = Math.Clamp(position.X, origin.X, Math.Max(origin.X, origin.X + monitor.Width - size.Width));
        int y = Math.Clamp(position.Y, origin.Y, Math.Max(origin.Y, origin.Y + monitor.Height - size.Height));
        return (x, y);
    }

    /// <summary>Tells the runtime which renderer the window got, and the quality that suits it (see <see cref="SuggestQuality"/>).</summary>
    private void ChooseQuality()
    {
        string renderer = RaylibLog.Renderer ?? "unknown";
        var suggested = SuggestQuality(renderer, Platform.Services.ApplicationState.SystemMemoryMegabytes);
        _runtime.Application.SetRenderer(renderer, suggested);
        var app = _runtime.Application;
        _runtime.Logger.Write(LogLevel.Info, $"Renderer {renderer}: drawing at {app.Quality.ToString().ToLowerInvariant()} quality{(app.QualityPreference is null ? " (chosen for this renderer)" : " (as set)")}.");
    }

    /// <summary>
    /// The starting quality for a renderer on a machine with <paramref name="memoryMegabytes"/> of
    /// memory: low on a software renderer; otherwise low on a machine of 1500 MB or less, whose
    /// graphics share that little memory, and high above it.
    /// </summary>
    public static RenderQuality SuggestQuality(string renderer, int memoryMegabytes) =>
        IsSoftwareRenderer(renderer) || memoryMegabytes <= 1500 ? RenderQuality.Low : RenderQuality.High;

    /// <summary>True for the renderers that draw on the processor (Mesa's llvmpipe and softpipe, SwiftShader, Windows' fallback).</summary>
    public static bool IsSoftwareRenderer(string renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        string[] software = ["llvmpipe", "softpipe", "swrast", "SwiftShader", "Software Rasterizer", "GDI Generic", "Microsoft Basic Render"];
        foreach (var name in software)
        {
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    private void WriteDrawList()
    {
        if (_recorder is null)
        {
            return;
        }

        try
        {
            if (_recorder.FrameCount > 0)
            {
                _recorder.Write(_options.DrawListPath!);
                _runtime.Logger.Write(LogLevel.Info, $"The draw list of {_recorder.FrameCount} frames is in {_options.DrawListPath}.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _runtime.Logger.Write(LogLevel.Error, $"The draw list could not be written to {_options.DrawListPath}: {e.Message}");
        }
        finally
        {
            _world.Recorder = null;
            _canvas.Recorder = null;
            _recorder.Unload();
            _recorder = null;
        }
    }

    /// <summary>
    /// Bytes the window thread allocated per frame in the scene open now, over its frames after
    /// the first 60 (loading and first uses settle there), as the report's windowBytesPerFrame.
    /// </summary>
    private void CountAllocations()
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (++_sceneFrames > FrameStatistics.SkippedFrames)
        {
            _sceneBytes += now - _lastAllocated;
            _countedFrames++;
        }

        _lastAllocated = now;
    }

    private void OnSceneLoaded(string scene)
    {
        _sceneFrames = 0;
        _sceneBytes = 0;
        _countedFrames = 0;
        _newScene = scene;
        SceneStatistics.SceneStarted(scene);
    }

    private void ProvideReport()
    {
        var report = _runtime.Report;
        report.Provide("fps", () => Math.Round(Statistics.Fps, 1));
        report.Provide("frameMedianMs", () => Math.Round(Statistics.MedianMs, 2));
        report.Provide("frameP99Ms", () => Math.Round(Statistics.P99Ms, 2));
        report.Provide("frameMaxMs", () => Math.Round(Statistics.MaxMs, 2));
        report.Provide("hitchFrames", () => Statistics.FramesOver(3.0));
        report.Provide("scenes", () => SceneStatistics.Scenes.Select(s => new
        {
            name = s.Scene,
            frames = s.Frames.Count,
            fps = Math.Round(s.Frames.Fps, 1),
            medianMs = Math.Round(s.Frames.MedianMs, 2),
            p99Ms = Math.Round(s.Frames.P99Ms, 2),
            maxMs = Math.Round(s.Frames.MaxMs, 2),
            hitchFrames = s.Frames.FramesOver(3.0),
        }).ToArray());
        report.Provide("captureFrameMs", () => Math.Round(CaptureFrameMs, 2));
        report.Provide("windowBytesPerFrame", () => _countedFrames == 0 ? 0 : Math.Round(_sceneBytes / (double)_countedFrames, 1));
        report.Provide("quality", () => _runtime.Application.Quality.ToString().ToLowerInvariant());
        report.Provide("sceneFirstFrames", () => _sceneFirstFrames.Select(f => new { scene = f.Scene, ms = Math.Round(f.Ms, 1) }).ToArray());
    }

    private static double SinceProcessStart()
    {
        using var process = Process.GetCurrentProcess();
        return (WallClock.LocalNow - process.StartTime).TotalMilliseconds;
    }

    private void ApplyTargetFrameRate()
    {
        int fps = _runtime.Application.TargetFrameRate;
        if (fps != _appliedFps)
        {
            RL.SetTargetFPS(fps);
            _appliedFps = fps;
        }
    }

    private void DeliverCapture(Runtime runtime, ScreenCapture capture)
    {
        long t0 = WallClock.Timestamp();
        if (Screenshots.Deliver(capture, runtime.Logger))
        {
            CaptureFrameMs = WallClock.Since(t0).TotalMilliseconds;
        }
    }

    /// <inheritdoc />
    public void Render(Runtime runtime)
    {
        RL.BeginDrawing();
        if (_recordThisFrame)
        {
            _recorder!.BeginFrame(RL.GetRenderWidth(), RL.GetRenderHeight());
        }

        _canvas.DrawTargets(runtime);
        _world.Draw(runtime);

        // A capture of the world alone (no interface, no overlays over it) is read before they are drawn.
        var capture = ScreenCapture.Of(runtime);
        if (capture.Pending is not null && capture.PendingWorldOnly)
        {
            DeliverCapture(runtime, capture);
        }

        _canvas.Draw(runtime);
        _canvas.DrawOverlays(runtime);
        if (_recorder is { Recording: true })
        {
            _recorder.EndFrame();
        }

        // Pictures are read before the buffers are swapped: what the back buffer holds after a swap is up to the driver.
        if (_captureThisFrame && _options.ScreenshotPath is { } path)
        {
            Screenshots.SaveScreen(path);
            _captured = true;
            _captureThisFrame = false;
        }

        // Other captures the game asked for are taken from the same frame.
        if (capture.Pending is not null && !capture.PendingWorldOnly)
        {
            DeliverCapture(runtime, capture);
        }

        runtime.FrameLog?.Mark(FramePhase.Draw);
        RL.EndDrawing();
        runtime.FrameLog?.Mark(FramePhase.Swap);
        if (_newScene is { } scene)
        {
            _newScene = null;
            _sceneFirstFrames.Add((scene, SinceProcessStart()));
        }
    }
}
