using System.Globalization;
using Drovane.Platform;
using Drovane.Progression.Missions;
using Drovane.Run.Director;
using Drovane.Run.Hud;

namespace Drovane.Bench;

/// <summary>
/// How well the autopilot plays: from a fresh installation (the shipped save, straight into the
/// arena, since the menu's demo keeps nothing from run to run) on seeds 1 to 5, run after run
/// until three runs have ended, it counts the
/// coins of each run and the run in which the first mission ("Collect 20 coins in one run") was
/// done. Optional: <c>--seeds 1-10</c>, <c>--runs N</c>.
/// </summary>
public sealed class DemoBench : IBench
{
    public string Name => "demo";

    public string Description => "autopilot from a fresh save on seeds 1-5: coins per run, run that finishes mission 1";

    public void Run(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        (int first, int last) = (1, 5);
        int runs = 3;
        // Stops one short of the end because an option needs a word after it; a trailing --seeds
        // or --runs is ignored.
        for (int i = 0; i < args.Count - 1; i++)
        {
            if (args[i] == "--seeds")
            {
                var parts = args[i + 1].Split('-');
                first = int.Parse(parts[0], CultureInfo.InvariantCulture);
                // A single number gives a range of one: "4" plays seed 4 only, "1-10" plays ten
                // seeds.
                last = parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : first;
            }
            else if (args[i] == "--runs")
            {
                runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            }
        }

        var seeds = Enumerable.Range(first, last - first + 1).ToArray();
        var results = new string[seeds.Length];
        int done = 0;
        Parallel.For(0, seeds.Length, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            var (line, finished) = PlaySeed(seeds[i], runs);
            // Each worker writes only its own slot, so no lock is needed and the lines print in
            // seed order, whichever seed finishes first.
            results[i] = line;
            if (finished)
            {
                Interlocked.Increment(ref done);
            }
        });

        foreach (var line in results)
        {
            Console.WriteLine(line);
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"mission 1 done within {runs} runs on {done} of {seeds.Length} seeds"));
    }

    private static (string Line, bool Finished) PlaySeed(int seed, int runs)
    {
        string dir = Path.Combine(Path.GetTempPath(), "drovane-demo-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var runtime = new Runtime(new RuntimeOptions { Seed = seed, DataDirectory = dir, LogToConsole = false, LogToFile = false });
            runtime.MakeCurrent();
            var game = new Game(runtime, autopilot: true);
            game.Register();
            game.Start(Scenes.PlaygroundScene.Name);

            var coins = new List<int>();
            var seconds = new List<float>();
            int doneInRun = 0;
            int lastCoins = 0;
            float lastSeconds = 0f;
            var stats = RunStats.Of(runtime);
            // Ten minutes a run at most: a run that long is a good run, not a stuck bench.
            for (long f = 0; f < runs * 36_000L && stats.Runs < runs; f++)
            {
                int before = stats.Runs;
                runtime.Tick(1f / 60f);
                if (UIManager.Instance is { IsDestroyed: false } hud && DemonstratorManager.Instance is { IsDestroyed: false } director)
                {
                    lastCoins = hud.coinINT;
                    lastSeconds = director.runSeconds;
                }

                if (doneInRun == 0 && MissionManager.CompletedThisSession(runtime) > 0)
                {
                    doneInRun = stats.Runs + 1;
                }

                if (stats.Runs > before)
                {
                    coins.Add(lastCoins);
                    seconds.Add(lastSeconds);
                }
            }

            string perRun = string.Join(", ", coins.Zip(seconds, (c, s) => string.Create(CultureInfo.InvariantCulture, $"{c} coins in {s:0} s")));
            string line = string.Create(CultureInfo.InvariantCulture,
                $"seed {seed}: {perRun}; mission 1 {(doneInRun > 0 ? $"done in run {doneInRun}" : "not done")}; missions done {MissionManager.CompletedThisSession(runtime)}");
            return (line, doneInRun > 0 && doneInRun <= runs);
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
