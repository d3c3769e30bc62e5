/*
 * Wraps a Runtime with scripted services, so a test can step frames by hand and read back what was
 * logged. The log listener given in the options fills the line list, and LogLines and Logged read
 * it. Game time moves only when a test calls Frames or RunFor, or ticks the runtime itself.
 */
using Drovane.Platform;
using Drovane.Platform.Services;

namespace Drovane.Testing;

/// <summary>A fresh runtime per test: fixed seed, its own temporary data folder, faults re-thrown, no console noise.</summary>
public sealed class TestRuntime : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> _lines = new();
    /// <summary>
    /// Null when the caller gave a folder, which then stays after Dispose so that a second runtime
    /// can start on the same data.
    /// </summary>
    private readonly TempFolder? _ownFolder;

    public TestRuntime(int seed = 1, string? dataDir = null, string? readOnlyDir = null, bool rethrow = true, bool headless = true)
    {
        _ownFolder = dataDir is null ? new TempFolder() : null;
        DataDir = dataDir ?? _ownFolder!.Path;
        Directory.CreateDirectory(DataDir);
        Runtime = new Runtime(new RuntimeOptions
        {
            Seed = seed,
            DataDirectory = DataDir,
            ReadOnlyDataDirectory = readOnlyDir,
            RethrowExceptions = rethrow,
            Headless = headless,
            LogToConsole = false,
            LogToFile = true,
            Services = PlatformServices.CreateScripted(),
            LogListener = (level, text) =>
            {
                lock (_lines)
                {
                    _lines.Add((level, text));
                }
            },
        });
    }

    public Runtime Runtime { get; }

    public string DataDir { get; }

    /// <summary>Log lines written so far.</summary>
    public IReadOnlyList<(LogLevel Level, string Text)> LogLines
    {
        get
        {
            lock (_lines)
            {
                // A copy taken under the lock, so a line logged meanwhile cannot disturb a caller
                // that is going through the list.
                return _lines.ToArray();
            }
        }
    }

    public bool Logged(string fragment) => LogLines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    /// <summary>Runs frames of 1/60 s (or <paramref name="seconds"/> each).</summary>
    public void Frames(int count, float seconds = 1f / 60f)
    {
        // The count from RunFor is rounded up: 0.04 s at 1/60 s a frame is 2.4, so 3 frames run.
        for (int i = 0; i < count; i++)
        {
            Runtime.Input.BeginFrame();
            Runtime.Tick(seconds);
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void RunFor(float seconds, float frame = 1f / 60f) => Frames((int)MathF.Ceiling(seconds / frame), frame);

    public void Dispose()
    {
        // The runtime goes first, since it may still hold files in the folder that is deleted
        // next.
        Runtime.Dispose();
        _ownFolder?.Dispose();
    }
}
