using Drovane.Config;
using Drovane.Missiles;
using Drovane.Pickups;
using Drovane.Platform;
using Drovane.Replay;
using Drovane.Run.Director;
using Drovane.Scenes;

namespace Drovane.Tests.Behaviour;

/// <summary>
/// Runs recorded with everything a player sees and hears worked out (wheels, shadows, cameras,
/// particles, light bars, the interface) and verified with the simulation alone, as the server
/// does: every second's hash the same.
/// </summary>
public sealed class ReplaySimulationOnlyTests
{
    [Theory]
    [InlineData(11, 90)]
    [InlineData(4, 90)]
    public void RunRecordedWithPresentation_VerifiedSimulationOnly_EverySecondTheSame(int seed, int seconds)
    {
        using var folder = new TempFolder("replay-simulation");
        var seen = Record(folder.Path, seed, seconds * 60, out var file);

        var result = ReplayVerifier.Verify(file, new ReplayVerifyOptions { ScratchParent = folder.Path });

        Assert.True(result.Same, $"diverged at second {result.DivergedSecond}");
        Assert.Equal(file.FrameCount, result.FramesPlayed);
        Assert.True(file.SecondHashes.Count >= seconds, $"{file.SecondHashes.Count} hashes");
        Assert.Equal(file.Outcome.Coins, result.Report["coins"]!.GetValue<int>());
        Assert.Equal(file.Outcome.CopsCrashed, result.Report["copsCrashed"]!.GetValue<int>());

        // The run went through what presentation could have fed back into: collected pickups
        // (spun and bobbed by their animation), missiles with their smoke and blasts, and wrecks
        // with their bursts.
        Assert.True(seen.Coins > 0 && seen.Magnets > 0 && seen.MissilesFired > 0 && seen.Wrecks > 0, seen.ToString());
    }

    private sealed record Seen(int Coins, int Magnets, int Maelstroms, int MissilesFired, int Wrecks);

    /// <summary>Plays a headless run of the computer player with every presentation hook on and returns what it went through.</summary>
    private static Seen Record(string dir, int seed, int frames, out ReplayFile file)
    {
        ReplayFile? recorded = null;
        int magnets = 0, maelstroms = 0;
        bool magnetOn = false, maelstromOn = false;
        using var runtime = new Runtime(new RuntimeOptions { Seed = seed, DataDirectory = Path.Combine(dir, "data"), LogToConsole = false, LogToFile = false, RethrowExceptions = true });
        Assert.False(runtime.SimulationOnly);
        var game = new Game(runtime, autopilot: true);
        game.Register();
        GameSettings.Of(runtime).Autopilot = true;
        ReplayChannel.Of(runtime).Recorded += f => recorded = f;
        game.Start(PlaygroundScene.Name);
        for (int i = 0; i < frames && DemonstratorManager.Instance is not { _gameState: GameState.isGameover }; i++)
        {
            runtime.Tick(1f / 60f);
            bool magnet = runtime.FindObjectsOfType<Magnet>().Any(m => m.IsActiveAndEnabled && m.firstTime && m.IsRoutineRunning(nameof(Magnet.enumerator)));
            magnets += magnet && !magnetOn ? 1 : 0;
            magnetOn = magnet;
            bool maelstrom = DemonstratorManager.Instance is { isBhavanderStart: true };
            maelstroms += maelstrom && !maelstromOn ? 1 : 0;
            maelstromOn = maelstrom;
        }

        var director = DemonstratorManager.Instance;
        int coins = Run.Hud.UIManager.Instance?.coinINT ?? 0;
        int wrecks = director?.PoliceWrecked ?? 0;
        ReplayChannel.Of(runtime).FinishRun();
        file = recorded ?? throw new InvalidOperationException("The run was not recorded.");
        return new Seen(coins, magnets, maelstroms, MissileStats.Of(runtime).MissilesFired, wrecks);
    }
}
