using Drovane.Config;
using Drovane.Platform;
using Drovane.Run.Director;
using Drovane.Run.Vehicles;
using Drovane.Scenes;

namespace Drovane.Bench;

/// <summary>
/// A busy arena without a window: the player's car on the autopilot, seven police cars chasing
/// it, every pickup on the ground and coins coming. One frame is logic plus physics.
/// </summary>
public sealed class ArenaBench : IBench
{
    public string Name => "arena";

    public string Description => "headless arena: player on autopilot, 7 police, all pickups; time and bytes per frame";

    public void Run()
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

        // The four police cars that escalation sends over a long run, sent at once.
        var director = DemonstratorManager.Instance ?? throw new InvalidOperationException("The arena has no run director.");
        foreach (int grade in new[] { 2, 2, 3, 3 })
        {
            director.StartRoutine(nameof(DemonstratorManager.initBootPro), grade);
        }

        // The player must not lose, and escalation must not add an eighth car: the measurement is
        // of a run in full swing with the seven police cars a long run ends up with.
        void KeepAlive()
        {
            SolidObstacleParticlesEmitter.collisinAICount = 1_000_000;
            if (Drovane.Run.Hud.UIManager.Instance is { } hud)
            {
                hud.expINT = 100f;
            }
        }
        for (int i = 0; i < 900; i++)
        {
            KeepAlive();
            runtime.Tick(1f / 60f);
        }

        var result = Measure.Repeat(600, 6000, () =>
        {
            KeepAlive();
            runtime.Tick(1f / 60f);
        });
        Measure.Print("arena frame (autopilot, 7 police, pickups)", result);
        Console.WriteLine($"police: {director.PoliceCount}, objects: {runtime.Objects.Count}, run state: {director._gameState}");
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }
}
