using System.Diagnostics;
using Drovane.Config;
using Drovane.Platform;
using Drovane.Run.Director;
using Drovane.Run.Vehicles;
using Drovane.Scenes;

namespace Drovane.Bench;

/// <summary>
/// The simulation alone, as the server's verifier plays runs: a two-minute run of the computer
/// player chased by seven police cars, headless (nothing drawn), played as fast as it goes on one
/// thread. Prints seconds of run per second of processor time, the figure a verifier's core gives.
/// </summary>
public sealed class SimBench : IBench
{
    public string Name => "sim";

    public string Description => "headless 2-minute run with 7 police, nothing drawn: simulation x real time per core; --seconds N, --rounds N (default 3)";

    public void Run(IReadOnlyList<string> args)
    {
        int seconds = Option(args, "--seconds", 120);
        int rounds = Option(args, "--rounds", 3);
        Drovane.Content.ContentWarmup.Start().GetAwaiter().GetResult();
        // A first run unmeasured: the compiler's first passes over the game's code are not its speed.
        Play(seconds * 60);
        var perCore = new List<double>();
        string? first = null;
        for (int round = 1; round <= rounds; round++)
        {
            var (cpu, wall, end) = Play(seconds * 60);
            perCore.Add(seconds / cpu);
            first ??= end;
            Console.WriteLine(FormattableString.Invariant($"round {round}: {seconds} s of run in {cpu:0.000} s processor, {wall:0.000} s wall: x{seconds / cpu:0.0} per core, x{seconds / wall:0.0} real time; {end}{(end == first ? "" : " (ended otherwise than round 1)")}"));
        }

        perCore.Sort();
        Console.WriteLine(FormattableString.Invariant($"simulation: {perCore[perCore.Count / 2]:0.0} x real time per core (median of {rounds}; least {perCore[0]:0.0}, most {perCore[^1]:0.0})"));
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

    /// <summary>One seeded run from the menu's PLAY: processor and wall seconds of its frames, and how it ended.</summary>
    private static (double Cpu, double Wall, string End) Play(int frames)
    {
        string dir = Path.Combine(Path.GetTempPath(), "drovane-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var runtime = new Runtime(new RuntimeOptions { Seed = 1, DataDirectory = dir, LogToConsole = false, LogToFile = false, SimulationOnly = true });
            var game = new Game(runtime, autopilot: true);
            game.Register();
            GameSettings.Of(runtime).Autopilot = true;
            game.Start(PlaygroundScene.Name);

            // The processor time of this thread alone: the content made on workers at start-up and
            // the runtime's own background threads are not the simulation's.
            var thread = ProcessThreadTime.Current();
            var wall = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++)
            {
                Chase(i);
                runtime.Tick(1f / 60f);
            }

            wall.Stop();
            double cpu = (ProcessThreadTime.Current() - thread).TotalSeconds;
            var director = DemonstratorManager.Instance;
            var at = director?.goPlayer?.Transform.Position ?? default;
            string end = FormattableString.Invariant($"{director?.PoliceCount} police, player at {at.X:0.000} {at.Z:0.000}, {Drovane.Run.Hud.UIManager.Instance?.coinINT} coins, state {Drovane.Replay.RunHash.Compute(runtime):x16}");
            return (cpu, wall.Elapsed.TotalSeconds, end);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // As the replay bench: four more police in the first frames, the player never lost, no escalation.
    private static void Chase(int frame)
    {
        if (frame == 3 && DemonstratorManager.Instance is { } director)
        {
            for (int i = 3; i < 7; i++)
            {
                director.StartRoutine(nameof(DemonstratorManager.initBootPro), i < 5 ? 2 : 3);
            }
        }

        SolidObstacleParticlesEmitter.collisinAICount = 1_000_000;
        if (Drovane.Run.Hud.UIManager.Instance is { } hud)
        {
            hud.expINT = 100f;
        }
    }
}
