using System.Runtime.ExceptionServices;
using Drovane.Platform;
using Drovane.Platform.Raylib.Hosting;
using Drovane.Platform.Services;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Drovane.Platform.Tests.Fixtures;

/// <summary>A test that opens a real window: skipped with a reason when there is no display (run under xvfb-run).</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No DISPLAY: window tests need an X screen (run the tests under xvfb-run).";
        }
    }
}

/// <summary>A table of window tests: skipped with a reason when there is no display.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No DISPLAY: window tests need an X screen (run the tests under xvfb-run).";
        }
    }
}

/// <summary>Window tests share one process-wide window and GL context, so they never run in parallel.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection
{
}

/// <summary>Tests that count the bytes the physics engine allocates run alone, with no other test's world stepping beside them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCountCollection
{
    /// <summary>The collection's name.</summary>
    public const string Name = "Allocation counts";
}

/// <summary>The pixels of a saved screenshot.</summary>
public sealed class Picture
{
    private readonly Color[] _pixels;

    private Picture(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixel at x from the left, y from the top.</summary>
    public Color this[int x, int y] => _pixels[(y * Width) + x];

    /// <summary>The pixel at fractions of the width and height from the top-left.</summary>
    public Color At(float fx, float fy) => this[Math.Clamp((int)(fx * Width), 0, Width - 1), Math.Clamp((int)(fy * Height), 0, Height - 1)];

    public int DistinctColors(int step = 7)
    {
        var set = new HashSet<int>();
        for (int y = 0; y < Height; y += step)
        {
            for (int x = 0; x < Width; x += step)
            {
                var c = this[x, y];
                set.Add((c.R >> 3) | ((c.G >> 3) << 5) | ((c.B >> 3) << 10));
            }
        }

        return set.Count;
    }

    /// <summary>Reads a PNG with raylib's image loader (CPU only, no window needed).</summary>
    public static Picture Load(string path)
    {
        var img = RL.LoadImage(path);
        try
        {
            Assert.True(img.Width > 0 && img.Height > 0, $"{path} is not a readable picture");
            var pixels = new Color[img.Width * img.Height];
            for (int y = 0; y < img.Height; y++)
            {
                for (int x = 0; x < img.Width; x++)
                {
                    pixels[(y * img.Width) + x] = RL.GetImageColor(img, x, y);
                }
            }

            return new Picture(img.Width, img.Height, pixels);
        }
        finally
        {
            RL.UnloadImage(img);
        }
    }

    public override string ToString() => $"{Width}x{Height}";
}

/// <summary>Runs a windowed session on a thread of its own: GL only works on the thread that opened the window.</summary>
public static class WindowSession
{
    /// <summary>
    /// Opens a window without a screenshot, builds the scene with <paramref name="build"/>, and
    /// calls <paramref name="beforeFrame"/> with the host and the frame number before each of
    /// <paramref name="frames"/> frames, uncapped: for tests that look into the window's own state.
    /// With <paramref name="opened"/>, the window is opened first and that runs before the frames;
    /// with <paramref name="frameClock"/>, the loop times its frames by that clock; with
    /// <paramref name="drawList"/>, the last <paramref name="drawListFrames"/> frames' draw list is written there.
    /// </summary>
    internal static void RunWithHost(Action<Runtime> build, Action<RaylibHost, long> beforeFrame, int frames, int width = 160, int height = 90, Action<RaylibHost>? opened = null, TimeProvider? frameClock = null, string? drawList = null, int drawListFrames = 300)
    {
        ExceptionDispatchInfo? fault = null;
        using var folder = new TempFolder("window");
        var thread = new Thread(() =>
        {
            try
            {
                using (var runtime = new Runtime(new RuntimeOptions { Seed = 1, DataDirectory = folder.Path, RethrowExceptions = true, LogToConsole = false, LogToFile = false, Headless = false }))
                {
                    RaylibHost? host = null;
                    host = new RaylibHost(runtime, new WindowOptions
                    {
                        Width = width,
                        Height = height,
                        MaxFrames = frames,
                        Title = "Drovane window test",
                        BeforeFrame = rt => beforeFrame(host!, rt.Clock.FrameCount),
                        FrameClock = frameClock,
                        DrawListPath = drawList,
                        DrawListFrames = drawListFrames,
                    });
                    if (opened is not null)
                    {
                        host.Open();
                        opened(host);
                    }

                    host.Run(rt =>
                    {
                        rt.Application.TargetFrameRate = 0;
                        build(rt);
                    });
                }
            }
            catch (Exception e)
            {
                fault = ExceptionDispatchInfo.Capture(e);
            }
        });
        thread.Start();
        thread.Join();
        fault?.Throw();
    }


    /// <summary>
    /// Opens a window of <paramref name="width"/> × <paramref name="height"/>, builds the scene with
    /// <paramref name="build"/> in the first frame, runs <paramref name="frames"/> frames, saves the
    /// last one and returns it with whatever <paramref name="after"/> read from the runtime.
    /// </summary>
    /// <remarks>Set DROVANE_WINDOW_SHOTS to a folder to keep each screenshot there for a look.</remarks>
    public static (Picture Picture, T Result) Run<T>(Action<Runtime> build, Func<Runtime, T> after, int frames = 4, int width = 320, int height = 180, [System.Runtime.CompilerServices.CallerMemberName] string name = "")
    {
        using var folder = new TempFolder("window");
        string shot = folder.File("frame.png");
        T result = default!;
        ExceptionDispatchInfo? fault = null;
        var thread = new Thread(() =>
        {
            try
            {
                using var runtime = new Runtime(new RuntimeOptions
                {
                    Seed = 1,
                    DataDirectory = folder.Path,
                    RethrowExceptions = true,
                    LogToConsole = false,
                    LogToFile = false,
                    Headless = false,
                    Services = PlatformServices.CreateScripted(),
                });
                var host = new RaylibHost(runtime, new WindowOptions { Width = width, Height = height, MaxFrames = frames, ScreenshotPath = shot, Title = "Drovane window test" });
                host.Run(build);
                result = after(runtime);
            }
            catch (Exception e)
            {
                fault = ExceptionDispatchInfo.Capture(e);
            }
        });
        thread.Start();
        thread.Join();
        fault?.Throw();
        if (Environment.GetEnvironmentVariable("DROVANE_WINDOW_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, name + ".png"), overwrite: true);
        }

        return (Picture.Load(shot), result);
    }
}
