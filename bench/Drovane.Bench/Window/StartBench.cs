using System.Text.Json.Nodes;

namespace Drovane.Bench.Window;

/// <summary>
/// Start-up, windowed: milliseconds from process start to the first drawn frame of the first
/// scene, and from the loading screen's first frame to the arena's first frame less the loading
/// screen's fixed wait. Three rounds.
/// </summary>
public sealed class StartBench : IBench
{
    /// <summary>The loading screen's fixed wait before it loads the arena.</summary>
    private const double LoadingWaitMs = 3000;

    public string Name => "start";

    public string Description => "windowed start: first frame after process start; arena after the loading screen's wait; arena started directly";

    public void Run(IReadOnlyList<string> args)
    {
        if (!GameProcess.HasDisplay(Name))
        {
            return;
        }

        var first = new List<double>();
        var arena = new List<double>();
        var direct = new List<double>();
        for (int round = 1; round <= 3; round++)
        {
            var start = Frames(GameProcess.Game("--frames", "30"));
            first.Add(start[0].Ms);
            var loading = Frames(GameProcess.Game("--scene", "LoadingScreen", "--frames", "400"));
            double loadingFirst = loading.First(f => f.Scene == "LoadingScreen").Ms;
            double arenaFirst = loading.First(f => f.Scene == "Playground").Ms;
            arena.Add(arenaFirst - loadingFirst - LoadingWaitMs);
            direct.Add(Frames(GameProcess.Game("--scene", "Playground", "--frames", "30"))[0].Ms);
            Console.WriteLine($"round {round}: first frame ({start[0].Scene}) {first[^1]:0} ms; arena {arena[^1]:0} ms after the loading wait; arena started directly {direct[^1]:0} ms");
        }

        Console.WriteLine($"first frame {GameProcess.Spread(first, "0")} ms, arena after the loading wait {GameProcess.Spread(arena, "0")} ms, arena directly {GameProcess.Spread(direct, "0")} ms");
    }

    private static List<(string Scene, double Ms)> Frames(JsonObject report) =>
        report["sceneFirstFrames"]!.AsArray().Select(n => (n!["scene"]!.GetValue<string>(), n["ms"]!.GetValue<double>())).ToList();
}
