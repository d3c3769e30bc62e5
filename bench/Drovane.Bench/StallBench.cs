using System.Globalization;
using Drovane.Config;
using Drovane.Platform;
using Drovane.Run.Director;
using Drovane.Scenes;

namespace Drovane.Bench;

/// <summary>
/// Whether the player's car ever gets stuck: seeds 1 to 20 played headless on the autopilot, run
/// after run, for 36,000 frames each (ten minutes of play). A stall is an unbroken stretch of
/// play in which the car moves slower than 1 unit a second; the longest of each seed is printed,
/// and last the longest of all. Optional: <c>--seeds 3-7</c>, <c>--frames N</c>.
/// </summary>
public sealed class StallBench : IBench
{
    /// <summary>Below this speed, in world units per second, the car counts as standing.</summary>
    public const float StandingSpeed = 1f;

    public string Name => "stall";

    public string Description => "seeds 1-20 on the autopilot, 36,000 frames each: longest time the player's car stands still";

    public void Run(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        (int first, int last) = (1, 20);
        long frames = 36_000;
        for (int i = 0; i < args.Count - 1; i++)
        {
            if (args[i] == "--seeds")
            {
                var parts = args[i + 1].Split('-');
                first = int.Parse(parts[0], CultureInfo.InvariantCulture);
                last = parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : first;
            }
            else if (args[i] == "--frames")
            {
                frames = long.Parse(args[i + 1], CultureInfo.InvariantCulture);
            }
        }

        var seeds = Enumerable.Range(first, last - first + 1).ToArray();
        var results = new SeedResult[seeds.Length];
        // Each seed has its own runtime on its own thread; a few at a time on a shared machine.
        Parallel.For(0, seeds.Length, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i => results[i] = PlaySeed(seeds[i], frames));

        double longest = 0;
        foreach (var r in results)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"seed {r.Seed,2}: longest stall {r.Longest:0.00} s, standing {100 * r.Standing / Math.Max(r.Played, 1e-9):0.0} % of {r.Played:0} s played, stalls over 1 s: {r.StallsOverOne}, runs {r.Runs}"));
            longest = Math.Max(longest, r.Longest);
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"longest stall {longest:0.00} s"));
    }

    private sealed record SeedResult(int Seed, double Longest, double Standing, double Played, int StallsOverOne, int Runs);

    private static SeedResult PlaySeed(int seed, long frames)
    {
        string dir = Path.Combine(Path.GetTempPath(), "drovane-stall-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var runtime = new Runtime(new RuntimeOptions { Seed = seed, DataDirectory = dir, LogToConsole = false, LogToFile = false });
            runtime.MakeCurrent();
            new Game(runtime, autopilot: true).Register();
            GameSettings.Of(runtime).Autopilot = true;
            PlaygroundScene.EnsureSaveCache(runtime);
            runtime.Scenes.LoadNow(PlaygroundScene.Name);

            const float dt = 1f / 60f;
            double current = 0, longest = 0, standing = 0, played = 0;
            int overOne = 0;
            for (long f = 0; f < frames; f++)
            {
                runtime.Tick(dt);
                var director = DemonstratorManager.Instance;
                var car = director?.goPlayer;
                bool inPlay = director is { IsDestroyed: false } && director._gameState == GameState.isGame
                    && car is { IsDestroyed: false, ActiveInHierarchy: true };
                if (!inPlay)
                {
                    current = 0;
                    continue;
                }

                played += dt;
                var body = car!.GetComponent<Platform.Physics.Rigidbody>();
                float speed = body?.Velocity.Length() ?? 0f;
                if (speed < StandingSpeed)
                {
                    current += dt;
                    standing += dt;
                    if (current >= 1.0 && current - dt < 1.0)
                    {
                        overOne++;
                    }

                    longest = Math.Max(longest, current);
                }
                else
                {
                    current = 0;
                }
            }

            return new SeedResult(seed, longest, standing, played, overOne, RunStats.Of(runtime).Runs);
        }
        finally
        {
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
