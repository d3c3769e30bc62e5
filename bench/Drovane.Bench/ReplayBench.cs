using System.Diagnostics;
using Drovane.Config;
using Drovane.Platform;
using Drovane.Replay;
using Drovane.Scenes;

namespace Drovane.Bench;

/// <summary>
/// A recorded run played again headless, as the server will replay uploaded runs: a two-minute run
/// of the computer player chased by seven police cars is recorded, then played from its file as
/// fast as it goes, several times. Prints seconds of run per second of wall clock and per second of
/// processor time (one core), and the file's size per minute of run.
/// </summary>
public sealed class ReplayBench : IBench
{
    public string Name => "replay";

    public string Description => "headless replay of a 2-minute run with 7 police: run seconds per wall second and per core second, file KB per minute; --seconds N, --rounds N (default 3)";

    public void Run(IReadOnlyList<string> args)
    {
        int seconds = Option(args, "--seconds", 120);
        int rounds = Option(args, "--rounds", 3);
        var file = Record(seconds * 60);
        byte[] bytes = file.ToBytes();
        Console.WriteLine(FormattableString.Invariant($"recorded: {file.FrameCount} frames, {file.Outcome.Seconds:0.0} s, {file.Outcome.Exp:0} exp, {file.Outcome.Coins} coins; file {bytes.Length / 1024.0:0.0} KB = {bytes.Length / 1024.0 / (file.Outcome.Seconds / 60.0):0.0} KB per minute"));

        for (int round = 1; round <= rounds; round++)
        {
            var played = ReplayFile.Parse(bytes);
            var process = Process.GetCurrentProcess();
            var cpu0 = process.TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            var (diverged, frames) = Play(played);
            wall.Stop();
            process.Refresh();
            double cpu = (process.TotalProcessorTime - cpu0).TotalSeconds;
            Console.WriteLine(FormattableString.Invariant($"round {round}: {frames} frames in {wall.Elapsed.TotalSeconds:0.00} s wall, {cpu:0.00} s processor: x{played.Outcome.Seconds / wall.Elapsed.TotalSeconds:0.0} real time, x{played.Outcome.Seconds / cpu:0.0} per core; {(diverged is null ? "the same to the end" : $"differs from second {diverged}")}"));
        }
    }

    private static int Option(IReadOnlyList<string> args, string name, int fallback)
    {
        for (int i = 0; i + 1 < args.Count; i++)
        {
            if (args[i] == name && int.TryParse(args[i + 1], out int v) && v > 0)
            {
                return v;
            }
        }

        return fallback;
    }

    // The run starts with three police; four more are sent in its first frames, and the player's
    // car is never let lose and escalation sends no more, the same in the recording and in each
    // replay (what the bench does to the run is not an input, so it does it to both alike).
    private static void Chase(int frame) => FullChase.SevenPolice(frame);

    /// <summary>Records a run of the computer player <paramref name="frames"/> frames long; with <paramref name="chase"/> the police get their escalation pushed.</summary>
    internal static ReplayFile Record(int frames, bool chase = true)
    {
        string dir = Path.Combine(Path.GetTempPath(), "drovane-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            ReplayFile? recorded = null;
            using (var runtime = new Runtime(new RuntimeOptions { Seed = 1, DataDirectory = dir, LogToConsole = false, LogToFile = false }))
            {
                var game = new Game(runtime, autopilot: true);
                game.Register();
                GameSettings.Of(runtime).Autopilot = true;
                ReplayChannel.Of(runtime).Recorded += f => recorded = f;
                game.Start(PlaygroundScene.Name);
                for (int i = 0; i < frames; i++)
                {
                    if (chase)
                    {
                        Chase(i);
                    }

                    runtime.Tick(1f / 60f);
                }

                ReplayChannel.Of(runtime).FinishRun();
            }

            return recorded ?? throw new InvalidOperationException("The run was not recorded.");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static (int? Diverged, int Frames) Play(ReplayFile file)
    {
        string dir = Path.Combine(Path.GetTempPath(), "drovane-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var runtime = new Runtime(new RuntimeOptions { Seed = file.Start.Seed, DataDirectory = dir, LogToConsole = false, LogToFile = false });
            var (game, channel) = ReplayVerifier.Prepare(runtime, file, "bench");
            game.Start(PlaygroundScene.Name);
            int frame = 0;
            while (channel.NextFrameSeconds is { } s)
            {
                Chase(frame++);
                runtime.Tick(s);
            }

            return (channel.DivergedSecond, channel.FramesPlayed);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
