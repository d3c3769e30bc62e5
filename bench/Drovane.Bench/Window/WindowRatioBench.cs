using System.Globalization;
using Drovane.Platform.Raylib.Rendering;

namespace Drovane.Bench.Window;

/// <summary>
/// The game's own overhead in the window. The game records the draw list of its last 300 arena
/// frames (<c>--draw-list</c>: an autopilot run some 20 s in, the police chasing) at 1280 × 720 and
/// at 640 × 360; then, alternating, the game plays the same run uncapped (its last 300 frames
/// timed from its frame log) and <see cref="DrawListReplay"/> plays the recorded frames in a bare
/// loop. Printed: game fps ÷ replay fps at each size, and for both the frame time fitted as a fixed
/// part plus a part per pixel, with the spread over the rounds.
/// </summary>
public sealed class WindowRatioBench : IBench
{
    private const int RecordedFrames = 300;
    private const int LargeFrames = 3000;

    private static readonly (int Width, int Height)[] Sizes = [(1280, 720), (640, 360)];

    public string Name => "window-ratio";

    public string Description => "window fps: the game's arena (--fps 0) over a bare replay of its own recorded draw list, at 1280x720 and 640x360, fixed and per-pixel parts; alternating rounds [--rounds N (5)] [--quality Q]";

    public void Run(IReadOnlyList<string> args)
    {
        var options = args.ToList();
        int replay = options.IndexOf("--replay");
        if (replay >= 0)
        {
            int shot = options.IndexOf("--screenshot");
            DrawListReplay.Run(options[replay + 1], cycles: 5, shot >= 0 ? Path.GetFullPath(options[shot + 1]) : null);
            return;
        }

        if (options.IndexOf("--arena-shot") is >= 0 and int shotAt)
        {
            ArenaShot.Run(options[shotAt + 1], int.Parse(options[shotAt + 2], CultureInfo.InvariantCulture));
            return;
        }

        int countsOf = options.IndexOf("--counts");
        if (countsOf >= 0)
        {
            Console.WriteLine(Counts(DrawList.Read(options[countsOf + 1])));
            return;
        }

        if (!GameProcess.HasDisplay(Name))
        {
            return;
        }

        int rounds = options.IndexOf("--rounds") is >= 0 and int r && r + 1 < options.Count ? int.Parse(options[r + 1], CultureInfo.InvariantCulture) : 5;
        var quality = options.IndexOf("--quality") is >= 0 and int q && q + 1 < options.Count ? new[] { "--quality", options[q + 1] } : [];
        string dir = Path.Combine(Path.GetTempPath(), "drovane-ratio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            Measure(dir, rounds, quality);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private void Measure(string dir, int rounds, string[] quality)
    {
        // The small window draws faster: it is run as many frames as reach the large one's game time,
        // so both record the same moment of the run.
        var frames = new int[Sizes.Length];
        frames[0] = LargeFrames;
        var calibration = FrameTimes(dir, Sizes[0], LargeFrames, quality);
        double runMs = calibration.Sum();
        var small = FrameTimes(dir, Sizes[1], LargeFrames * 4, quality);
        double sum = 0;
        frames[1] = small.Length;
        for (int i = 0; i < small.Length; i++)
        {
            sum += small[i];
            if (sum >= runMs)
            {
                frames[1] = i + 1;
                break;
            }
        }

        var lists = new string[Sizes.Length];
        for (int s = 0; s < Sizes.Length; s++)
        {
            lists[s] = Path.Combine(dir, $"list-{Sizes[s].Width}.drawlist");
            GameProcess.Game(Preferences(Sizes[s]), [.. Arena(frames[s], quality), "--draw-list", lists[s]]);
            Console.WriteLine($"{Sizes[s].Width}x{Sizes[s].Height}, frames {frames[s] - RecordedFrames + 1}-{frames[s]} of the run: {Counts(DrawList.Read(lists[s]))}");
        }

        var games = Sizes.Select(_ => new List<double>()).ToArray();
        var replays = Sizes.Select(_ => new List<double>()).ToArray();
        var ratios = Sizes.Select(_ => new List<double>()).ToArray();
        var fits = new List<(double GameFixed, double GamePixel, double ReplayFixed, double ReplayPixel)>();
        for (int round = 1; round <= rounds; round++)
        {
            var line = new List<string>();
            for (int s = 0; s < Sizes.Length; s++)
            {
                var times = FrameTimes(dir, Sizes[s], frames[s], quality);
                double game = RecordedFrames * 1000.0 / times[^RecordedFrames..].Sum();
                double bare = GameProcess.Number(GameProcess.Bench(Name, "--replay", lists[s]), "fps");
                games[s].Add(game);
                replays[s].Add(bare);
                ratios[s].Add(game / bare);
                line.Add($"{Sizes[s].Width}x{Sizes[s].Height}: game {game:0.0} fps, replay {bare:0.0} fps, ratio {game / bare:0.00}");
            }

            var (gameFixed, gamePixel) = Fit(1000.0 / games[0][^1], 1000.0 / games[1][^1]);
            var (bareFixed, barePixel) = Fit(1000.0 / replays[0][^1], 1000.0 / replays[1][^1]);
            fits.Add((gameFixed, gamePixel, bareFixed, barePixel));
            Console.WriteLine($"round {round}: {string.Join("; ", line)}; fixed game {gameFixed:0.00} ms, replay {bareFixed:0.00} ms ({gameFixed / bareFixed:0.00}x)");
        }

        for (int s = 0; s < Sizes.Length; s++)
        {
            Console.WriteLine($"{Sizes[s].Width}x{Sizes[s].Height}: game fps {GameProcess.Spread(games[s], "0.0")}, replay fps {GameProcess.Spread(replays[s], "0.0")}");
        }

        Console.WriteLine($"window ratio: {GameProcess.Spread(ratios[0])} at 1280x720, {GameProcess.Spread(ratios[1])} at 640x360 (median, min-max of {rounds} rounds)");
        Console.WriteLine($"fixed part: game {GameProcess.Spread(fits.Select(f => f.GameFixed).ToList())} ms, replay {GameProcess.Spread(fits.Select(f => f.ReplayFixed).ToList())} ms, game over replay {GameProcess.Spread(fits.Select(f => f.GameFixed / f.ReplayFixed).ToList())}");
        Console.WriteLine($"per pixel (ms per megapixel): game {GameProcess.Spread(fits.Select(f => f.GamePixel * 1e6).ToList())}, replay {GameProcess.Spread(fits.Select(f => f.ReplayPixel * 1e6).ToList())}");
    }

    /// <summary>A list's draws per frame, the mesh draws among them, indices, program and texture switches: median (min-max) over its frames.</summary>
    private static string Counts(DrawList list)
    {
        var counts = DrawListReplay.Count(list);
        return $"draws per frame {Spread(counts.Select(c => (double)c.Draws))} (meshes {Spread(counts.Select(c => (double)c.MeshDraws))}), indices {Spread(counts.Select(c => (double)c.Indices), "0")}, "
            + $"program switches {Spread(counts.Select(c => (double)c.ProgramSwitches))}, texture switches {Spread(counts.Select(c => (double)c.TextureSwitches))}";
    }

    private static string[] Arena(int frames, string[] quality) =>
        ["--scene", "Playground", "--autopilot", "--fps", "0", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--seed", "1", .. quality];

    private static Dictionary<string, int> Preferences((int Width, int Height) size) => new() { ["WindowWidth"] = size.Width, ["WindowHeight"] = size.Height };

    /// <summary>Each frame's length in milliseconds of a run of the arena at <paramref name="size"/>, from its frame log.</summary>
    private static double[] FrameTimes(string dir, (int Width, int Height) size, int frames, string[] quality)
    {
        string log = Path.Combine(dir, "frames.csv");
        GameProcess.Game(Preferences(size), [.. Arena(frames, quality), "--frame-log", log]);
        var lines = File.ReadAllLines(log);
        int total = Array.IndexOf(lines[0].Split(','), "totalMs");
        return lines.Skip(1).Select(l => double.Parse(l.Split(',')[total], CultureInfo.InvariantCulture)).ToArray();
    }

    /// <summary>Frame time = fixed + pixels × per pixel, through the two sizes' times (ms).</summary>
    private static (double Fixed, double PerPixel) Fit(double largeMs, double smallMs)
    {
        double large = Sizes[0].Width * Sizes[0].Height;
        double small = Sizes[1].Width * Sizes[1].Height;
        double perPixel = (largeMs - smallMs) / (large - small);
        return (smallMs - (small * perPixel), perPixel);
    }

    private static string Spread(IEnumerable<double> values, string format = "0") => GameProcess.Spread(values.ToList(), format);
}
