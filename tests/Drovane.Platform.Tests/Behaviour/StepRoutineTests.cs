/*
 * Checks StepRoutines, which run a step function again and again as a routine and keep the
 * finished routine objects for later starts. Host's countdown logs each step, while Made tells how
 * many objects the pool had to create. The tests start countdowns, pass time, and compare the log,
 * Made and the bytes allocated.
 */
using System.Collections;
using Drovane.Platform;
using Drovane.Testing;

namespace Drovane.Platform.Tests.Behaviour;

public sealed class StepRoutineTests : IDisposable
{
    /// <summary>
    /// One wait object shared by the steps, so returning it allocates nothing.
    /// </summary>
    private static readonly WaitForSeconds Second = new(1f);

    private readonly TestRuntime _t = new();

    private Runtime R => _t.Runtime;

    public void Dispose() => _t.Dispose();

    /// <summary>Counts down its argument, a step a second after a first frame's wait, logging each step.</summary>
    private sealed class Host : Platform.Behaviour
    {
        public readonly List<string> Log = new();

        /// <summary>
        /// The step gets its host, argument and call number handed in and captures nothing. From 3
        /// it logs calls 0, 1 and 2: after call 1, 2 &lt; 3 asks for another second, and after call
        /// 2, 3 &lt; 3 fails and ends it.
        /// </summary>
        public readonly StepRoutines<Host, int> Countdowns = new(static (h, from, call) =>
        {
            h.Log.Add($"{from}:{call}");
            return call + 1 < from ? Second : StepRoutine.Done;
        });

        /// <summary>
        /// Not an iterator method: the call itself takes an object from the pool, before any
        /// routine starts. The null is the first wait, one frame, so nothing is logged at the
        /// start.
        /// </summary>
        public IEnumerator Countdown(int from) => Countdowns.Next(this, from, null);
    }

    private Host MakeHost()
    {
        var h = new SceneObject(R, "host").AddComponent<Host>();
        _t.Frames(1);
        return h;
    }

    [Fact]
    public void AStepRoutine_WaitsThenRunsItsStepUntilDone_AndStartedAgainAllocatesNothing()
    {
        var h = MakeHost();
        h.StartRoutine(nameof(Host.Countdown), 3);
        Assert.Empty(h.Log);
        Assert.True(h.IsRoutineRunning(nameof(Host.Countdown)));
        _t.Frames(1);
        Assert.Equal(["3:0"], h.Log);
        // 0.9 s is short of the one second wait, and the next 0.2 s carry it past.
        _t.RunFor(0.9f);
        Assert.Equal(["3:0"], h.Log);
        _t.RunFor(0.2f);
        Assert.Equal(["3:0", "3:1"], h.Log);
        _t.RunFor(1.05f);
        Assert.Equal(["3:0", "3:1", "3:2"], h.Log);
        _t.Frames(1);
        Assert.False(h.IsRoutineRunning(nameof(Host.Countdown)));

        long allocated = 0;
        for (int i = 0; i < 4; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Passing the iterator with its name avoids boxing the argument. Even the first pass
            // is measured, as the countdown above has already made the object it uses.
            h.StartRoutine(h.Countdown(1), nameof(Host.Countdown));
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            _t.Frames(2);
        }

        Assert.Equal(4, h.Log.Count(l => l == "1:0"));
        Assert.Equal(1, h.Countdowns.Made);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void AKeptRoutine_IsHandedOutAgainOnlyOnceTheSchedulerHasLetGoOfIt()
    {
        var h = MakeHost();
        var stopped = new SceneObject(R, "stopped").AddComponent<Host>();
        _t.Frames(1);

        // Two out at once are two objects; both run their own counts.
        h.StartRoutine(nameof(Host.Countdown), 2);
        h.StartRoutine(nameof(Host.Countdown), 5);
        Assert.Equal(2, h.Countdowns.Made);
        _t.Frames(1);
        Assert.Equal(["2:0", "5:0"], h.Log);

        // One stopped by name, one refused by an inactive owner, one ended: each is handed out again.
        h.StopRoutine(nameof(Host.Countdown));
        _t.Frames(1);
        stopped.SceneObject.SetActive(false);
        stopped.StartRoutine(h.Countdown(7), nameof(Host.Countdown));
        h.StartRoutine(nameof(Host.Countdown), 1);
        h.StartRoutine(nameof(Host.Countdown), 1);
        // Two starts in a row needed both objects, one of which had just been refused, so a
        // refused start gives its object back without a frame passing.
        Assert.Equal(2, h.Countdowns.Made);
        _t.Frames(1);
        Assert.Equal(["2:0", "5:0", "1:0", "1:0"], h.Log);
        Assert.DoesNotContain(h.Log, l => l.StartsWith('7'));

        // One still waiting is not handed out: a third start while two wait makes a third object.
        h.StartRoutine(nameof(Host.Countdown), 3);
        h.StartRoutine(nameof(Host.Countdown), 3);
        _t.Frames(1);
        h.StartRoutine(nameof(Host.Countdown), 3);
        Assert.Equal(3, h.Countdowns.Made);
        _t.RunFor(3f);
        // Three countdowns from 3 log three steps each, 9 lines, and the last is done about two
        // seconds after its first step.
        Assert.Equal(9, h.Log.Count(l => l.StartsWith('3')));
    }
}
