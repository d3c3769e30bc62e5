/*
 * Serves as both sides of the measurement: started with --bare it draws the bare arena in this
 * process and returns, otherwise it is the parent that launches that mode and the game as child
 * processes. Each round reads three frame rates in turn, bare, game and game without reflections,
 * and divides them within the round. The quotients collect in lists that are summarised after the
 * last round; a child that fails throws out of the loop, so no summary is printed then.
 */
using System.Globalization;

namespace Drovane.Bench.Window;

/// <summary>
/// The window's frame rate against bare Raylib on the same draw list, under a (virtual) screen:
/// <see cref="BareArena"/> draws the arena's own meshes and textures with Raylib's default shader
/// and nothing of the engine, then the game runs its arena uncapped, alternating, three rounds.
/// </summary>
public sealed class WindowRatioBench : IBench
{
    /// <summary>
    /// The bare run and the game runs share this count, so their figures cover equally many frames.
    /// </summary>
    private const int Frames = 1500;

    public string Name => "window-ratio";

    public string Description => "window fps: the game's arena (--fps 0) over bare Raylib drawing the same meshes, and the game without its mirror's reflection; 3 alternating rounds [--quality Q]";

    public void Run(IReadOnlyList<string> args)
    {
        if (args.Contains("--bare"))
        {
            int shot = args.ToList().IndexOf("--screenshot");
            BareArena.Run(Frames, shot >= 0 && shot + 1 < args.Count ? Path.GetFullPath(args[shot + 1]) : null);
            return;
        }

        if (!GameProcess.HasDisplay(Name))
        {
            return;
        }

        var gameArgs = new List<string> { "--scene", "Playground", "--autopilot", "--fps", "0", "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--seed", "1" };
        int q = args.ToList().IndexOf("--quality");
        if (q >= 0 && q + 1 < args.Count)
        {
            // The quality reaches both game runs but not the bare child, so the baseline stays put
            // when it changes.
            gameArgs.AddRange(["--quality", args[q + 1]]);
        }

        var ratios = new List<double>();
        var bares = new List<double>();
        var games = new List<double>();
        var plains = new List<double>();
        var mirrorShares = new List<double>();
        var bareTails = new List<double>();
        for (int round = 1; round <= 3; round++)
        {
            var bareReport = GameProcess.Bench(Name, "--bare");
            double bare = GameProcess.Number(bareReport, "fps");
            bareTails.Add(GameProcess.Number(bareReport, "frameP99Ms") / GameProcess.Number(bareReport, "frameMedianMs"));
            double game = GameProcess.Number(GameProcess.Game([.. gameArgs]), "fps");
            double plain = GameProcess.Number(GameProcess.Game([.. gameArgs, "--reflections", "off"]), "fps");
            bares.Add(bare);
            games.Add(game);
            plains.Add(plain);
            ratios.Add(game / bare);
            // With 90 fps against 100 without reflections the share is 0.90.
            mirrorShares.Add(game / plain);
            Console.WriteLine($"round {round}: bare {bare:0.0} fps, game {game:0.0} fps, ratio {game / bare:0.00}; without reflections {plain:0.0} fps, with them {game / plain:0.00} of that");
        }

        Console.WriteLine($"bare fps {GameProcess.Spread(bares, "0.0")}, game fps {GameProcess.Spread(games, "0.0")}, game without reflections {GameProcess.Spread(plains, "0.0")}");
        // The median of the ratios need not equal the ratio of the medians: rounds of 50/100,
        // 160/200 and 200/400 give 0.50 here, though the median rates are 160 and 200.
        Console.WriteLine($"window ratio: {GameProcess.Spread(ratios)} (median, min-max of 3 rounds)");
        Console.WriteLine($"with reflections over without: {GameProcess.Spread(mirrorShares)} (the mirror's cost; 1.00 = none)");
        Console.WriteLine($"bare p99/median: {GameProcess.Spread(bareTails)} (the renderer's own frame-to-frame spread on a scene that never changes)");
    }
}
