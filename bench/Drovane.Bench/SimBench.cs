using System.Diagnostics;
using Drovane.Config;
using Drovane.Platform;
using Drovane.Run.Director;
using Drovane.Scenes;

namespace Drovane.Bench;

/// <summary>
/// The simulation alone, as the server's verifier plays runs: a two-minute run of the computer
/// player chased by seven police cars, headless and simulation-only (nothing drawn, heard or
/// animated for show), played as fast as it goes on one thread. Prints seconds of run per second
/// of processor time, the figure a verifier's core gives, first with the server's runtime settings
/// (its own process), then with the game's.
/// </summary>
public sealed class SimBench : IBench
{
    public string Name => "sim";

    public string Description => "headless simulation-only 2-minute run with 7 police: simulation x real time per core, with the server's runtime settings and the game's; --seconds N, --rounds N (default 3)";

    // Set in the process this bench starts for the verifier's figure.
    private const string ServerSettingsVariable = "DROVANE_SIM_AS_SERVER";

    public void Run(IReadOnlyList<string> args)
    {
        int seconds = Option(args, "--seconds", 120);
        int rounds = Option(args, "--rounds", 3);
        if (Environment.GetEnvironmentVariable(ServerSettingsVariable) == "1")
        {
            // Tiered compilation recompiles the hot code in the background through the first runs.
            Rounds(seconds, rounds, "simulation", warmUps: 3);
            return;
        }

        // The server's verifiers run with the runtime's tiered compilation, which recompiles hot
        // code (the framework's own included) as it runs; the game and this bench turn it off for
        // even frames. The verifier's figure comes from a process of its own with the server's
        // settings, then this process gives the game's.
        AsServer(args);
        Rounds(seconds, rounds, "with the game's settings (no tiered compilation)", warmUps: 1);
    }

    private static void AsServer(IReadOnlyList<string> args)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        info.ArgumentList.Add(typeof(SimBench).Assembly.Location);
        info.ArgumentList.Add("sim");
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        info.Environment[ServerSettingsVariable] = "1";
        info.Environment["DOTNET_TieredCompilation"] = "1";
        using var process = Process.Start(info) ?? throw new InvalidOperationException("the bench did not start itself");
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (!line.StartsWith("==", StringComparison.Ordinal))
            {
                Console.WriteLine("as the server: " + line);
            }
        }

        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"the run with the server's settings ended with {process.ExitCode}");
        }
    }

    private static void Rounds(int seconds, int rounds, string label, int warmUps)
    {
        Drovane.Content.ContentWarmup.Start().GetAwaiter().GetResult();
        // Runs unmeasured first: the compiler's first passes over the game's code are not its speed.
        for (int i = 0; i < warmUps; i++)
        {
            Play(seconds * 60);
        }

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
        Console.WriteLine(FormattableString.Invariant($"{label}: {perCore[perCore.Count / 2]:0.0} x real time per core (median of {rounds}; least {perCore[0]:0.0}, most {perCore[^1]:0.0})"));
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
    private static void Chase(int frame) => FullChase.SevenPolice(frame);
}
