/*
 * Plays the game on autopilot for a fixed number of frames and boils it down to a Session record.
 * What the HUD showed at the end of each run is gathered along the way and compared with what the
 * save gained, and a second session with the same seed must produce an identical report.
 */
using Drovane.Run.Director;
using Drovane.Run.Vehicles;

namespace Drovane.Tests.Behaviour;

public class RunSessionTests
{
    /// <summary>
    /// CoinsAdded is a difference from the start, while Best is the stored total itself.
    /// LastRunCoins is filled with the sum over the runs seen, so it can equal CoinsAdded after
    /// several runs.
    /// </summary>
    private sealed record Session(string Report, int Runs, long CoinsAdded, long Best, int LastRunCoins, float BestRunExp, string Scene);

    /// <summary>
    /// An autopilot session without a window. Each run starts with a single heart so the first
    /// police contact ends it, which keeps the session short; everything else is the real game.
    /// </summary>
    private static Session Play(int seed, int frames)
    {
        using var run = new RunFixture(seed, autopilot: true);
        run.Start(1);
        long coins0 = run.General("Total_Coin");
        long best0 = run.General("Total_Exp_Point");
        var stats = RunStats.Of(run.Runtime);
        int lastCoins = 0, coinsSum = 0, runsSeen = 0;
        float bestExp = best0;
        DemonstratorManager? shortened = null;
        for (int i = 0; i < frames; i++)
        {
            var director = DemonstratorManager.Instance;
            // Comparing the director by reference shortens each run once, as soon as it is in play
            // in the Playground scene.
            if (director is not null && director != shortened && director._gameState == GameState.isGame && run.Runtime.Scenes.ActiveScene == "Playground")
            {
                shortened = director;
                run.Test.Frames(1);
                SolidObstacleParticlesEmitter.collisinAICount = 1;
                continue;
            }

            if (stats.Runs > runsSeen && run.Hud is { } hud)
            {
                runsSeen = stats.Runs;
                lastCoins = hud.coinINT;
                coinsSum += hud.coinINT;
                // Starts from the stored best and takes whole parts only, so 123.9 counts as 123.
                bestExp = MathF.Max(bestExp, MathF.Floor(hud.expINT));
            }

            run.Test.Frames(1);
        }

        string report = run.Runtime.Report.ToJson().ToJsonString();
        return new Session(report, stats.Runs, run.General("Total_Coin") - coins0, run.General("Total_Exp_Point"), coinsSum, bestExp, run.Runtime.Scenes.ActiveScene);
    }

    [Fact]
    public void AutopilotSession_PlaysRunsSavesThemAndRepeatsWithTheSeed()
    {
        var a = Play(seed: 1, frames: 3600);
        Assert.True(a.Runs >= 1, $"runs {a.Runs}: {a.Report}");
        Assert.Equal(a.LastRunCoins, a.CoinsAdded);
        Assert.Equal((long)a.BestRunExp, a.Best);
        Assert.Contains("\"runs\":" + a.Runs, a.Report, StringComparison.Ordinal);

        var b = Play(seed: 1, frames: 3600);
        Assert.Equal(a.Report, b.Report);
    }
}
