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
    private readonly Runtime _runtime;
    private readonly WindowOptions _options;
    private readonly InputReader _input = new();
    private readonly WorldRenderer _world = new();
    private readonly CanvasRenderer _canvas = new();
    private readonly AudioPlayer _audio = new();

    /// <summary>Creates the host for a runtime; nothing native happens until <see cref="Run"/>.</summary>
    public RaylibHost(Runtime runtime, WindowOptions options)
    {
        _runtime = runtime;
        _options = options;
    }

    /// <summary>Number of frames drawn.</summary>
    public long Frames { get; private set; }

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
    /// Opens the window, runs until it closes, the game quits or the frame limit, and closes it. Returns the frames run.
    /// Throws <see cref="WindowUnavailableException"/> when there is no display or the window cannot be created.
    /// </summary>
    public long Run(Action<Runtime>? firstFrame = null)
    {
        if (!HasDisplay())
        {
            throw new WindowUnavailableException("There is no display to open the window on");
        }

        RaylibLog.Route();
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (_options.Msaa)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        RL.SetConfigFlags(flags);
        RL.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!RL.IsWindowReady())
        {
            // Every further window call would dereference the window that was never made.
            throw new WindowUnavailableException("The window could not be created");
        }

        try
        {
            RL.SetExitKey(KeyboardKey.Null);
            RL.SetWindowMinSize(480, 270);
            ApplyTargetFrameRate();
            _audio.Open(_runtime.Logger);
            _runtime.Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
            firstFrame?.Invoke(_runtime);
            while (!RL.WindowShouldClose() && !_runtime.Application.QuitRequested && (_options.MaxFrames is null || Frames < _options.MaxFrames))
            {
                ApplyTargetFrameRate();
                _runtime.Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
                _input.Poll(_runtime.Input);
                bool last = _options.MaxFrames is { } max && Frames + 1 >= max;
                _captureThisFrame = last && _options.ScreenshotPath is not null;
                _runtime.Tick(RL.GetFrameTime(), this);
                _audio.Update(_runtime);
                Frames++;
            }

            if (_options.ScreenshotPath is not null && !_captured)
            {
                // The window closed before the frame limit: draw one more frame to capture it.
                _captureThisFrame = true;
                _runtime.Tick(RL.GetFrameTime(), this);
            }
        }
        finally
        {
            _audio.Close();
            _world.Unload();
            _canvas.Unload();
            RL.CloseWindow();
        }

        return Frames;
    }

    private bool _captureThisFrame;
    private bool _captured;
    private int _appliedFps = -1;

    private void ApplyTargetFrameRate()
    {
        int fps = _runtime.Application.TargetFrameRate;
        if (fps != _appliedFps)
        {
            RL.SetTargetFPS(fps);
            _appliedFps = fps;
        }
    }

    /// <inheritdoc />
    public void Render(Runtime runtime)
    {
        RL.BeginDrawing();
        _world.Draw(runtime);
        _canvas.Draw(runtime);
        _canvas.DrawOverlays(runtime);
        RL.EndDrawing();
        if (_captureThisFrame && _options.ScreenshotPath is { } path)
        {
            Screenshots.SaveScreen(path);
            _captured = true;
            _captureThisFrame = false;
        }

        // Captures the game asked for (the run's share picture) are saved from the same frame.
        if (ScreenCapture.Of(runtime).TryTake(out var requested) && Screenshots.SaveScreen(requested))
        {
            ScreenCapture.Of(runtime).MarkCompleted();
        }
    }
}
