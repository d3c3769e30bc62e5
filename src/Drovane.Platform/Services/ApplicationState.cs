namespace Drovane.Platform.Services;

/// <summary>Application-wide settings and requests: target frame rate, quality level, memory, web addresses, quit.</summary>
public sealed class ApplicationState
{
    private readonly Runtime _runtime;
    private int _targetFrameRate = 60;

    internal ApplicationState(Runtime runtime) => _runtime = runtime;

    /// <summary>Frames per second the window aims at; 0 or less means as fast as possible.</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set => _targetFrameRate = Math.Max(0, value);
    }

    private float _interfaceScale = 1f;

    /// <summary>Whether the window covers the whole screen (borderless); the window backend follows it each frame.</summary>
    public bool Fullscreen { get; set; }

    /// <summary>The size of the window when it is not full screen, in pixels; 0 × 0 leaves the size to the backend. The backend follows changes.</summary>
    public (int Width, int Height) WindowSize { get; set; }

    /// <summary>Whether frames wait for the screen's refresh; default true. The window backend follows it.</summary>
    public bool VSync { get; set; } = true;

    /// <summary>A factor on the size of the whole interface, 0.5 to 2 (clamped); default 1.</summary>
    public float InterfaceScale
    {
        get => _interfaceScale;
        set => _interfaceScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : 1f;
    }

    /// <summary>The size of the screen the window is on, in pixels, as the backend reports it; 0 × 0 when unknown (headless).</summary>
    public (int Width, int Height) MonitorSize { get; set; }

    /// <summary>True when the backend can make a gamepad rumble; set by the host before the first scene.</summary>
    public bool CanRumble { get; set; }

    /// <summary>Quality level 0 (fastest) to 2 (best): <see cref="Quality"/> as a number; setting it chooses that quality.</summary>
    public int QualityLevel
    {
        get => (int)Quality;
        set => QualityPreference = (Rendering.RenderQuality)Math.Clamp(value, 0, 2);
    }

    /// <summary>The quality the player (or a command-line option) chose; null leaves it to the window backend.</summary>
    public Rendering.RenderQuality? QualityPreference { get; set; }

    /// <summary>
    /// The quality the window draws at: the chosen one, else the one the backend picked for the
    /// renderer it got (a software renderer starts at low), else high (headless, before a window).
    /// Read each frame; effects that size buffers by it (mirrors) read it too.
    /// </summary>
    public Rendering.RenderQuality Quality => QualityPreference ?? RendererQuality ?? Rendering.RenderQuality.High;

    /// <summary>The quality the window backend suggests for its renderer, or null before a window opens.</summary>
    public Rendering.RenderQuality? RendererQuality { get; private set; }

    /// <summary>The graphics renderer's name as the driver gives it, or null before a window opens.</summary>
    public string? RendererName { get; private set; }

    /// <summary>Called by the window backend once its graphics context exists: the renderer it got and the quality that suits it.</summary>
    public void SetRenderer(string name, Rendering.RenderQuality suggested)
    {
        RendererName = name;
        RendererQuality = suggested;
    }

    /// <summary>Physical memory the process may use, in megabytes.</summary>
    public static int SystemMemoryMegabytes => (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>True when a network is reachable.</summary>
    public bool InternetReachable => _runtime.Services.Network.IsReachable;

    /// <summary>True once <see cref="Quit"/> was called; the host ends the loop.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Exit code the host returns after a quit.</summary>
    public int ExitCode { get; private set; }

    /// <summary>Asks the host to end after this frame.</summary>
    public void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }
}
