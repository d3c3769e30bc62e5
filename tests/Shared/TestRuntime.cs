/*
 * Wraps a Runtime for tests, with scripted services, a data folder and a log that can be read
 * back. A test creates it, builds objects or loads scenes on Runtime, advances time with Frames or
 * RunFor, and disposes it at the end. Time moves only through those calls, and RunFor rounds up to
 * whole frames.
 */
using Drovane.Platform;
using Drovane.Platform.Services;

namespace Drovane.Testing;

/// <summary>A fresh runtime per test: fixed seed, its own temporary data folder, faults re-thrown, no console noise.</summary>
public sealed class TestRuntime : IDisposable
{
    /// <summary>
    /// The log listener adds to this list and LogLines reads it, both under a lock on the list
    /// itself, so lines may arrive from another thread.
    /// </summary>
    private readonly List<(LogLevel Level, string Text)> _lines = new();

    public TestRuntime(int seed = 1, string? dataDir = null, string? readOnlyDir = null, bool rethrow = true, bool headless = true)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "drovane-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        // A folder passed in belongs to the caller and outlives this runtime, which lets a second
        // runtime start on the same save. Only a folder made here is deleted.
        OwnsDataDir = dataDir is null;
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

    private bool OwnsDataDir { get; }

    /// <summary>Log lines written so far.</summary>
    public IReadOnlyList<(LogLevel Level, string Text)> LogLines
    {
        get
        {
            // The copy taken under the lock lets a test go through the lines while new ones are
            // added.
            lock (_lines)
            {
                return _lines.ToArray();
            }
        }
    }

    public bool Logged(string fragment) => LogLines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    /// <summary>Runs frames of 1/60 s (or <paramref name="seconds"/> each).</summary>
    public void Frames(int count, float seconds = 1f / 60f)
    {
        for (int i = 0; i < count; i++)
        {
            // Input begins its frame before the tick, so the code run by the tick sees the input
            // of that frame.
            Runtime.Input.BeginFrame();
            Runtime.Tick(seconds);
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void RunFor(float seconds, float frame = 1f / 60f) => Frames((int)MathF.Ceiling(seconds / frame), frame);

    public void Dispose()
    {
        // The runtime goes first, so that it can let go of its files before the folder is deleted.
        Runtime.Dispose();
        if (OwnsDataDir)
        {
            // A folder that cannot be deleted because of an I/O error stays behind and does not
            // fail the test.
            try
            {
                Directory.Delete(DataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
