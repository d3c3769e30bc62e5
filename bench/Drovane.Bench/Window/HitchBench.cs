using System.Globalization;

namespace Drovane.Bench.Window;

/// <summary>
/// Hitches of a windowed autopilot run (3,000 frames of the arena, the run's picture taken 15 s
/// in): the median, 99th percentile and longest frame, and the frames after the first second
/// that took more than three times the median. Three rounds.
/// </summary>
public sealed class HitchBench : IBench
{
    public string Name => "hitch";

    public string Description => "windowed 3,000-frame autopilot arena: frame median, p99, max, frames over 3x median [--fps N, default 0]";

    public void Run(IReadOnlyList<string> args)
    {
        if (!GameProcess.HasDisplay(Name))
        {
            return;
        }

        int at = args.ToList().IndexOf("--fps");
        string fps = at >= 0 && at + 1 < args.Count ? args[at + 1] : "0";
        var p99Ratios = new List<double>();
        var maxRatios = new List<double>();
        for (int round = 1; round <= 3; round++)
        {
            var r = GameProcess.Game("--scene", "Playground", "--autopilot", "--fps", fps, "--frames", "3000", "--seed", round.ToString(CultureInfo.InvariantCulture));
            double median = GameProcess.Number(r, "frameMedianMs");
            double p99 = GameProcess.Number(r, "frameP99Ms");
            double max = GameProcess.Number(r, "frameMaxMs");
            p99Ratios.Add(p99 / median);
            maxRatios.Add(max / median);
            Console.WriteLine($"round {round}: fps {GameProcess.Number(r, "fps"):0.0}, median {median:0.00} ms, p99 {p99:0.00} ms ({p99 / median:0.00}x), max {max:0.00} ms ({max / median:0.0}x), frames over 3x median after the first second: {GameProcess.Number(r, "hitchFrames")}, the capture's share of its frame {GameProcess.Number(r, "captureFrameMs"):0.00} ms");
        }

        Console.WriteLine($"p99/median {GameProcess.Spread(p99Ratios)}, max/median {GameProcess.Spread(maxRatios, "0.0")}");
    }
}
