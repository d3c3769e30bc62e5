using System.Numerics;
using Drovane.Content.Missiles;
using Drovane.Missiles;
using Drovane.Missiles.Range;
using Drovane.Platform;
using Drovane.Scenes;

namespace Drovane.Bench;

/// <summary>
/// The firing range without a window with 200 guided missiles in flight at once, every one with its
/// motor, guidance, proximity fuse, collision, target-lost and clock triggers, exhaust and trail.
/// The targets fly far out, so no missile reaches one while the frames are timed: the measure is of
/// a full sky in steady flight. One frame is logic, physics and effects.
/// </summary>
public sealed class MissileBench : IBench
{
    public string Name => "missiles";

    public string Description => "headless firing range: 200 guided missiles in flight with their triggers; time and bytes per frame";

    /// <summary>The slowest frames around the first hit of a session: the first explosion and the first debris.</summary>
    private static void FirstHit()
    {
        string dir = Path.Combine(Path.GetTempPath(), "drovane-bench-" + Guid.NewGuid().ToString("N"));
        using var runtime = new Runtime(new RuntimeOptions { Seed = 1, DataDirectory = dir, LogToConsole = false, LogToFile = false });
        new Game(runtime, autopilot: false).Register();
        Platform.Physics.PhysicsWorld.WarmUp();
        runtime.Scenes.LoadNow(MissileRangeScene.Name);
        runtime.Tick(1f / 60f);
        var launcher = runtime.FindObjectOfType<SpawnMissiles>()!;
        var stats = MissileStats.Of(runtime);
        launcher.Fire();
        double worst = 0;
        int worstFrame = 0;
        int hitFrame = -1;
        for (int i = 0; i < 1200; i++)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            runtime.Tick(1f / 60f);
            double ms = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (hitFrame < 0 && stats.MissileHits > 0)
            {
                hitFrame = i;
            }

            if (ms > 5)
            {
                Console.WriteLine($"  frame {i}: {ms:0.0} ms, objects {runtime.Objects.Count}, bodies {runtime.Physics.BodyCount}");
            }

            if (i > 5 && ms > worst)
            {
                worst = ms;
                worstFrame = i;
            }
        }

        Console.WriteLine($"first hit at frame {hitFrame}; slowest frame {worstFrame}: {worst:0.00} ms");
    }

    public void Run(IReadOnlyList<string> args)
    {
        int count = args.Count > 0 && int.TryParse(args[0], out int n) ? n : 200;
        if (args.Count > 0 && args[0] == "first-hit")
        {
            FirstHit();
            return;
        }

        string dir = Path.Combine(Path.GetTempPath(), "drovane-bench-" + Guid.NewGuid().ToString("N"));
        using var runtime = new Runtime(new RuntimeOptions { Seed = 1, DataDirectory = dir, LogToConsole = false, LogToFile = false });
        new Game(runtime, autopilot: false).Register();
        Platform.Physics.PhysicsWorld.WarmUp();
        runtime.Scenes.LoadNow(MissileRangeScene.Name);
        runtime.Tick(1f / 60f);

        // The opening drones go; twelve targets far out, flying away, take their place.
        foreach (var old in runtime.FindAllWithTag("Target"))
        {
            runtime.Destroy(old);
        }

        var spawner = runtime.FindObjectOfType<SpawnTargets>()!;
        spawner.spawnEnabled = false;
        var targets = new List<Transform>();
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12f;
            var outward = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            var drone = runtime.Instantiate(runtime.Templates.Get(MissileTemplates.Target), (outward * 3400f) + new Vector3(0f, 120f, 0f), MathUtil.LookRotation(outward, Vector3.UnitY));
            targets.Add(drone.Transform);
        }

        runtime.Tick(1f / 60f);
        var stats = MissileStats.Of(runtime);
        string[] types = [MissileTemplates.Arrow, MissileTemplates.Falcon, MissileTemplates.Wasp, MissileTemplates.Hornet];
        for (int i = 0; i < count; i++)
        {
            // A loose cloud over the pad, each missile heading for its target.
            var at = new Vector3(((i % 20) - 9.5f) * 12f, 60f + ((i / 20) * 8f), ((i / 20) - 4.5f) * 12f);
            var target = targets[i % targets.Count];
            var missile = runtime.Instantiate(runtime.Templates.Get(types[i % types.Length]), at, MathUtil.LookRotation(target.Position - at, Vector3.UnitY));
            var motor = missile.GetComponent<MissileController>()!;
            motor.Target = target;
            stats.Launched(motor);
        }

        int Flying() => runtime.FindObjectsOfType<MissileController>().Count;
        for (int i = 0; i < 240; i++)
        {
            runtime.Tick(1f / 60f);
        }

        int before = Flying();
        var result = Measure.Repeat(120, 1200, () => runtime.Tick(1f / 60f));
        Measure.Print($"range frame ({before} missiles in flight)", result);
        Console.WriteLine($"missiles still flying: {Flying()}, hits while timed: {stats.MissileHits}, objects: {runtime.Objects.Count}, physics bodies: {runtime.Physics.BodyCount}");
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }
}
