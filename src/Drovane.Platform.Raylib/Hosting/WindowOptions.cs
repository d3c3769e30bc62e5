namespace Drovane.Platform.Raylib.Hosting;

/// <summary>How the window host runs.</summary>
public sealed class WindowOptions
{
    /// <summary>Window title.</summary>
    public string Title { get; init; } = "Drovane";

    /// <summary>Initial width in pixels.</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Initial height in pixels.</summary>
    public int Height { get; init; } = 720;

    /// <summary>Stop after this many frames (null: until the window closes or the game quits).</summary>
    public long? MaxFrames { get; init; }

    /// <summary>Save the last frame as PNG to this absolute path.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// Write the draw list of the last <see cref="DrawListFrames"/> frames before <see cref="MaxFrames"/>
    /// to this path when the window closes (see <c>DrawList</c>); null records nothing.
    /// </summary>
    public string? DrawListPath { get; init; }

    /// <summary>How many frames a draw list holds: the last ones of the session.</summary>
    public int DrawListFrames { get; init; } = 300;

    /// <summary>4x multisampling (costly on software renderers).</summary>
    public bool Msaa { get; init; }

    /// <summary>Called every frame after the real input is read and before the runtime ticks (input scripts feed the game here).</summary>
    public Action<Runtime>? BeforeFrame { get; init; }

    /// <summary>What the frame loop times each frame's length by; null is the system's (<see cref="WallClock"/>). Tests give one they step.</summary>
    public TimeProvider? FrameClock { get; init; }

    /// <summary>Called once, after the first frame has been drawn and shown (work that can wait for it starts here).</summary>
    public Action<Runtime>? AfterFirstFrame { get; init; }
}
