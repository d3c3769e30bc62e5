/*
 * Fills a bare runtime, with no game registered, with two kinds of trivial behaviour, so that the
 * time of a tick is mostly the frame loop's own work. Measure.Repeat ticks it 600 times untimed
 * and 6,000 times timed.
 */
using System.Collections;
using Drovane.Platform;

namespace Drovane.Bench;

/// <summary>Frame-loop overhead: 2,000 behaviours with Update and 500 running routines.</summary>
public sealed class FrameBench : IBench
{
    public string Name => "frame";

    public string Description => "frame loop: 2,000 Update behaviours + 500 routines, time and bytes per frame";

    private sealed class Ticker : Behaviour
    {
        public float Sum;

        protected internal override void Update() => Sum += Time.DeltaTime;
    }

    private sealed class Waiter : Behaviour
    {
        /// <summary>
        /// Shared by all waiters, so yielding it allocates nothing that would show in the bytes per
        /// frame.
        /// </summary>
        private static readonly WaitForSeconds Short = new(0.05f);
        public int Count;

        protected internal override void Start() => StartRoutine(nameof(Loop));

        private IEnumerator Loop()
        {
            while (true)
            {
                Count++;
                // Alternates the two kinds of yield: an odd Count (1, 3, ...) waits 0.05 s, an
                // even one yields null.
                yield return (Count & 1) == 0 ? null : Short;
            }
        }
    }

    public void Run(IReadOnlyList<string> args)
    {
        string dir = Path.Combine(Path.GetTempPath(), "drovane-bench-" + Guid.NewGuid().ToString("N"));
        using var runtime = new Runtime(new RuntimeOptions { Seed = 1, DataDirectory = dir, LogToConsole = false, LogToFile = false });
        for (int i = 0; i < 2000; i++)
        {
            new SceneObject(runtime, "t" + i).AddComponent<Ticker>();
        }

        for (int i = 0; i < 500; i++)
        {
            new SceneObject(runtime, "w" + i).AddComponent<Waiter>();
        }

        var result = Measure.Repeat(600, 6000, () => runtime.Tick(1f / 60f));
        Measure.Print("frame (2000 updates, 500 routines)", result);
        // The loops never end by themselves, so this shows whether the routines were still running
        // after the timed frames.
        Console.WriteLine($"routines running: {runtime.RunningRoutineCount}");
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }
}
