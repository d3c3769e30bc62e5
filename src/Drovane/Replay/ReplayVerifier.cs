using System.Text.Json.Nodes;
using Drovane.Platform;
using Drovane.Save;
using Drovane.Scenes;

namespace Drovane.Replay;

/// <summary>How a replay played: whether it stayed the same as recorded, and its report.</summary>
public sealed record ReplayResult(ReplayFile File, int? DivergedSecond, int FramesPlayed, JsonObject Report)
{
    /// <summary>True when every hash the file carries came out the same.</summary>
    public bool Same => DivergedSecond is null;

    /// <summary>Metres the player's car drove in the replayed run, as the run itself counted them.</summary>
    public double DistanceMetres { get; init; }
}

/// <summary>Settings of one headless replay.</summary>
public sealed class ReplayVerifyOptions
{
    /// <summary>What the report's <c>replayOf</c> names (the file's path or an upload's id).</summary>
    public string Name { get; init; } = "replay";

    /// <summary>Write the replay's log lines to the console too.</summary>
    public bool LogToConsole { get; init; }

    /// <summary>Where the scratch data folder goes (a new folder inside it, removed afterwards); null is the system's temporary folder.</summary>
    public string? ScratchParent { get; init; }

    /// <summary>
    /// Asked every 60 frames (a second of a run) whether to go on; false stops the replay with
    /// <see cref="ReplayStoppedException"/>. The server bounds each verification's processor time with it.
    /// </summary>
    public Func<bool>? KeepGoing { get; init; }

    /// <summary>
    /// Plays the simulation alone (true, the default): nothing that is only seen or heard is worked
    /// out, and the run comes out the same. False plays it as a headless game would, everything included.
    /// </summary>
    public bool SimulationOnly { get; init; } = true;
}

/// <summary>A replay stopped before its end because <see cref="ReplayVerifyOptions.KeepGoing"/> said so.</summary>
public sealed class ReplayStoppedException : Exception
{
    public ReplayStoppedException()
        : base("The replay was stopped before its end.")
    {
    }

    public ReplayStoppedException(string message)
        : base(message)
    {
    }

    public ReplayStoppedException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

/// <summary>
/// Plays a replay without a window, as fast as it goes, in a runtime of its own on a scratch copy
/// of the save (the player's save and the caller's runtime are never touched), and reports the
/// first second at which the run's state differed from the recorded one. The game server calls
/// this on the runs it is sent; the command line's <c>--headless --replay</c> too.
/// </summary>
public static class ReplayVerifier
{
    /// <summary>Reads and plays a file; a file that cannot be played throws <see cref="ReplayFileException"/>.</summary>
    public static ReplayResult Verify(string path, ReplayVerifyOptions? options = null) =>
        Verify(ReplayFile.Load(path), options ?? new ReplayVerifyOptions { Name = path });

    /// <summary>Plays a replay already read.</summary>
    public static ReplayResult Verify(ReplayFile file, ReplayVerifyOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(file);
        options ??= new ReplayVerifyOptions();
        var previous = Runtime.Current;
        string scratch = Path.Combine(options.ScratchParent ?? Path.GetTempPath(), "drovane-replay-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var runtime = new Runtime(new RuntimeOptions
            {
                Seed = file.Start.Seed,
                DataDirectory = scratch,
                Headless = true,
                SimulationOnly = options.SimulationOnly,
                LogToConsole = options.LogToConsole,
                Services = Platform.Services.PlatformServices.CreateScripted(networkReachable: false),
            });
            var (game, channel) = Prepare(runtime, file, options.Name);
            game.Start(PlaygroundScene.Name);
            int frames = 0;
            double metres = 0;
            while (channel.NextFrameSeconds is { } seconds && !runtime.Application.QuitRequested)
            {
                if (++frames % 60 == 0 && options.KeepGoing is { } keepGoing && !keepGoing())
                {
                    throw new ReplayStoppedException();
                }

                runtime.Input.BeginFrame();
                runtime.Tick(seconds);

                // The run's director is gone once the arena is left, so its count is taken as it goes.
                if (Run.Director.DemonstratorManager.Instance is { } director)
                {
                    metres = director.runMetres;
                }
            }

            ExistingDBScript.Instance?.ds?.WaitForWrites();
            return new ReplayResult(file, channel.DivergedSecond, channel.FramesPlayed, runtime.Report.ToJson()) { DistanceMetres = metres };
        }
        finally
        {
            previous?.MakeCurrent();
            TryDelete(scratch);
        }
    }

    /// <summary>
    /// Makes <paramref name="runtime"/> (a new one, on a scratch data folder) ready to play
    /// <paramref name="file"/> in its next arena: the game registered, the recorded preferences and
    /// save rows in place, nothing recorded. Returns the game to start and the channel that plays it.
    /// </summary>
    internal static (Game Game, ReplayChannel Channel) Prepare(Runtime runtime, ReplayFile file, string name)
    {
        var game = new Game(runtime, file.Start.Autopilot);
        game.Register();
        file.Start.ApplyPreferences(runtime);
        PlaygroundScene.EnsureSaveCache(runtime);
        if (ExistingDBScript.Instance?.ds is { } ds)
        {
            file.Start.WriteSave(ds);
        }

        UpdateSQLData.Instance?.Load();
        var channel = ReplayChannel.Of(runtime);
        channel.RecordRuns = false;
        channel.PlayNext(file);
        runtime.Report.Set("replayOf", name);
        runtime.Report.Set("seed", file.Start.Seed);
        runtime.Report.Provide("frames", () => runtime.Clock.FrameCount - file.Start.Clock.FrameCount);
        runtime.Report.Provide("replayDiverged", () => channel.DivergedSecond);
        runtime.Report.Provide("replayFrames", () => channel.FramesPlayed);
        return (game, channel);
    }

    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A scratch folder left behind in the temporary folder harms nothing.
        }
    }
}
