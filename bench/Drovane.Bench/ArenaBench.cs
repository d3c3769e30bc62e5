using Drovane.Config;
using Drovane.Platform;
using Drovane.Run.Director;
using Drovane.Scenes;

namespace Drovane.Bench;

/// <summary>
/// A busy arena without a window: the player's car on the autopilot, seven police cars chasing
/// it, every pickup on the ground and coins coming. One frame is logic plus physics.
/// </summary>
public sealed class ArenaBench : IBench
{
    public string Name => "arena";

    public string Description => "headless arena: player on autopilot, police (--police N[,N...], default 7), all pickups; time and bytes per frame; --rounds N (default 5) plays each count N times over for the game's own spread";

    private const int Frames = 6000;

    public void Run(IReadOnlyList<string> args)
    {
        var counts = PoliceCounts(args);
        int rounds = Rounds(args);

        // The window builds the generated content (meshes, pictures, sounds) on workers while the
        // menu shows, so a player's arena finds it made. Without a window nothing does, and the
        // first mission of each item kind would build that item's mesh inside the timed frames.
        Drovane.Content.ContentWarmup.Start().GetAwaiter().GetResult();
        var medians = new List<(int Police, double MedianMs)>();
        foreach (int police in counts)
        {
            // Every round plays the same seeded run, frame for frame, so the least time each frame
            // took over the rounds is its own work with little of the machine's noise in it. Each
            // round's times are taken over its own median first: the machine's speed also moves
            // from one round to the next (a fifth and more), and the fastest round alone would
            // keep its own noise.
            var least = new double[Frames];
            Array.Fill(least, double.MaxValue);
            var frameMedians = new List<double>();
            string? first = null;
            bool same = true;
            for (int round = 0; round < rounds; round++)
            {
                var (median, times, end) = RunArena(police);
                frameMedians.Add(median);
                for (int i = 0; i < Frames; i++)
                {
                    least[i] = Math.Min(least[i], times[i] / median);
                }

                first ??= end;
                same &= end == first;
            }

            frameMedians.Sort();
            medians.Add((police, frameMedians[frameMedians.Count / 2]));
            if (rounds > 1)
            {
                if (same)
                {
                    Array.Sort(least);
                    double median = least[Frames / 2], p99 = least[(int)(Frames * 0.99)];
                    Console.WriteLine($"the game's own spread at {police} police: each frame's least time over {rounds} identical rounds, each round's times over its median: p99/median {p99 / median:0.00}, max/median {least[^1] / median:0.00}");
                }
                else
                {
                    Console.WriteLine($"the {rounds} rounds at {police} police did not end alike, so their frames do not compare one to one: no figure of the game's own spread");
                }
            }
        }

        if (medians.Count > 1)
        {
            // Cost per police car beyond the first count, between each pair of counts: flat when the frame grows linearly.
            for (int i = 1; i < medians.Count; i++)
            {
                var (p0, m0) = medians[i - 1];
                var (p1, m1) = medians[i];
                Console.WriteLine($"police {p0} -> {p1}: {(m1 - m0) / (p1 - p0) * 1000.0:0.0} us per added car");
            }
        }
    }

    /// <summary>The police counts of <c>--police 3,7,15,27</c> (or several words); 7 without the option.</summary>
    private static List<int> PoliceCounts(IReadOnlyList<string> args)
    {
        var counts = new List<int>();
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] != "--police")
            {
                continue;
            }

            for (int k = i + 1; k < args.Count && !args[k].StartsWith("--", StringComparison.Ordinal); k++)
            {
                foreach (var word in args[k].Split(',', StringSplitOptions.RemoveEmptyEntries))
                {
                    counts.Add(int.Parse(word, System.Globalization.CultureInfo.InvariantCulture) is var n and >= 3
                        ? n
                        : throw new ArgumentException($"A police count must be at least 3 (the run starts with three): {word}", nameof(args)));
                }
            }
        }

        return counts.Count == 0 ? [7] : counts;
    }

    /// <summary>The <c>--rounds N</c> of the arguments (at least 1); 5 without the option.</summary>
    private static int Rounds(IReadOnlyList<string> args)
    {
        for (int i = 0; i + 1 < args.Count; i++)
        {
            if (args[i] == "--rounds")
            {
                return int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture) is var n and >= 1
                    ? n
                    : throw new ArgumentException($"--rounds must be at least 1: {args[i + 1]}", nameof(args));
            }
        }

        return 5;
    }

    /// <summary>One seeded run: its median frame, each measured frame's time in order, and a few words on how it ended.</summary>
    private static (double MedianMs, double[] Times, string End) RunArena(int police)
    {
        string dir = Path.Combine(Path.GetTempPath(), "drovane-bench-" + Guid.NewGuid().ToString("N"));
        using var runtime = new Runtime(new RuntimeOptions { Seed = 1, DataDirectory = dir, LogToConsole = false, LogToFile = false });
        new Game(runtime, autopilot: true).Register();
        GameSettings.Of(runtime).Autopilot = true;
        runtime.Scenes.LoadNow(PlaygroundScene.Name);
        for (int i = 0; i < 3; i++)
        {
            runtime.Tick(1f / 60f);
        }

        var director = DemonstratorManager.Instance ?? throw new InvalidOperationException("The arena has no run director.");
        FullChase.SendPolice(director, police);

        // The player must not lose, and escalation must not add more cars: the measurement is of
        // a run in full swing with a known number of police cars.
        for (int i = 0; i < 900; i++)
        {
            FullChase.KeepAlive();
            runtime.Tick(1f / 60f);
        }

        using var sites = Environment.GetEnvironmentVariable("DROVANE_BENCH_ALLOCATIONS") == "1" ? new AllocationSites() : null;
        var times = new double[Frames];
        // Each physics step inside the measured frames, its hooks included (a frame of 1/60 s has
        // none or one step of 1/50 s).
        var steps = new double[Frames * 2];
        int stepCount = 0;
        bool measuring = false;
        void OnStep()
        {
            if (measuring && stepCount < steps.Length)
            {
                steps[stepCount++] = runtime.Physics.LastStepTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
            }
        }

        runtime.PhysicsStepped += OnStep;
        for (int i = 0; i < 600; i++)
        {
            FullChase.KeepAlive();
            runtime.Tick(1f / 60f);
        }

        measuring = true;
        sites?.Start();
        var result = Measure.Repeat(0, Frames, () =>
        {
            FullChase.KeepAlive();
            runtime.Tick(1f / 60f);
        }, null, times);
        runtime.PhysicsStepped -= OnStep;
        sites?.Stop();
        foreach (var (type, bytes) in sites?.Top(15) ?? [])
        {
            Console.WriteLine($"  allocated (sampled): {bytes,10} B  {type}");
        }

        Measure.Print($"arena frame (autopilot, {police} police, pickups)", result);
        if (stepCount > 0)
        {
            Array.Sort(steps, 0, stepCount);
            Console.WriteLine($"arena physics step: median {steps[stepCount / 2]:0.000} ms, p99 {steps[Math.Min(stepCount - 1, (int)(stepCount * 0.99))]:0.000} ms ({stepCount} steps, {police} police)");
        }

        Console.WriteLine($"police: {director.PoliceCount}, objects: {runtime.Objects.Count}, run state: {director._gameState}, p99/median {result.P99Ms / result.MedianMs:0.00}");
        var fixedWork = Measure.FixedWork(result.MedianMs, Frames);
        Console.WriteLine($"the machine: a fixed piece of work of the same length ({fixedWork.MedianMs:0.000} ms), timed as often: p99/median {fixedWork.P99Ms / fixedWork.MedianMs:0.00}");
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }

        var at = director.goPlayer?.Transform.Position ?? default;
        string end = FormattableString.Invariant($"{director.PoliceCount} police, {runtime.Objects.Count} objects, player at {at.X:R} {at.Y:R} {at.Z:R}, {Drovane.Run.Hud.UIManager.Instance?.coinINT} coins");
        return (result.MedianMs, times, end);
    }
}
