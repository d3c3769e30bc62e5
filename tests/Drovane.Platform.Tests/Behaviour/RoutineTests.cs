/*
 * Checks the scheduling of routines and delayed calls on a behaviour: when steps run, what stops
 * them, what their handles mean later and what starting them allocates. Host supplies iterators
 * that leave their traces in Log, Ticks and Calls, and the tests start them by name or as
 * iterators, then pass time with Frames or RunFor. StartRoutine runs a routine to its first yield
 * before it returns, so the expected counts include that step. Ended routines leave entries that
 * later ones take over, which the handle and allocation tests rely on.
 */
using System.Collections;
using Drovane.Platform;
using Drovane.Testing;

namespace Drovane.Platform.Tests.Behaviour;

public sealed class RoutineTests : IDisposable
{
    private readonly TestRuntime _t = new();

    private Runtime R => _t.Runtime;

    public void Dispose() => _t.Dispose();

    private sealed class Host : Platform.Behaviour
    {
        public readonly List<string> Log = new();
        public int Ticks;
        public int Calls;
        public bool Flag;

        public IEnumerator Counter()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }

        public IEnumerator Wait(float seconds)
        {
            Log.Add("before");
            yield return new WaitForSeconds(seconds);
            Log.Add("after");
        }

        public IEnumerator WaitReal(float seconds)
        {
            yield return new WaitForSecondsRealtime(seconds);
            Log.Add("real");
        }

        public IEnumerator Outer()
        {
            Log.Add("outer start");
            // Yielding an iterator runs it as part of this routine, so "outer end" comes in the
            // same frame as "inner 2".
            yield return Inner();
            Log.Add("outer end");
        }

        public IEnumerator Inner()
        {
            Log.Add("inner 1");
            yield return null;
            Log.Add("inner 2");
        }

        public IEnumerator AwaitOther()
        {
            // Starts a separate routine, which logs "inner 1" before the yield is reached, and
            // then waits on its handle. That costs a frame more than yielding the iterator itself.
            yield return StartRoutine(Inner());
            Log.Add("awaited");
        }

        public IEnumerator AwaitHandle(Routine other)
        {
            yield return other;
            Log.Add("after the handle");
        }

        public IEnumerator Until()
        {
            yield return new WaitUntil(() => Flag);
            Log.Add("until");
        }

        /// <summary>
        /// Ends in its first step, so it is over when StartRoutine returns and Ticks has already
        /// risen.
        /// </summary>
        public IEnumerator Quick()
        {
            Ticks++;
            yield break;
        }

        public IEnumerator Add(int amount)
        {
            Ticks += amount;
            yield break;
        }

        public void Ping() => Calls++;
    }

    /// <summary>Tries to schedule work from the hooks that end its life.</summary>
    private sealed class Leaver : Platform.Behaviour
    {
        /// <summary>
        /// Counted by both the routine and the delayed call, so zero shows that neither ran.
        /// </summary>
        public int Calls;

        public void Ping() => Calls++;

        protected internal override void OnDisable() => ScheduleWork();

        protected internal override void OnDestroy() => ScheduleWork();

        private void ScheduleWork()
        {
            StartRoutine(Tick());
            Invoke(nameof(Ping), 0f);
        }

        private IEnumerator Tick()
        {
            while (true)
            {
                Calls++;
                yield return null;
            }
        }
    }

    /// <summary>Runs for a number of frames; started again after <see cref="Reset"/>, it is no new iterator.</summary>
    private sealed class FrameWait : IEnumerator
    {
        private int _left;

        public object? Current => null;

        /// <summary>
        /// After Reset the first call returns true and the second false, so the routine waits one
        /// frame and then ends. Without a Reset it ends at the first call.
        /// </summary>
        public bool MoveNext() => _left-- > 0;

        public void Reset() => _left = 1;
    }

    private Host MakeHost()
    {
        var h = new SceneObject(R, "host").AddComponent<Host>();
        // Lets a frame pass, so tests count from a host that has been through its first one.
        _t.Frames(1);
        return h;
    }

    [Fact]
    public void StartRoutine_RunsToFirstYieldAtOnce_ThenOncePerFrame()
    {
        var h = MakeHost();
        h.StartRoutine(nameof(Host.Counter));
        // One step came from the start itself, and three frames add three: 1 + 3 = 4.
        Assert.Equal(1, h.Ticks);
        _t.Frames(3);
        Assert.Equal(4, h.Ticks);
    }

    [Fact]
    public void StopRoutine_ByName_StopsOnlyThatName()
    {
        var h = MakeHost();
        h.StartRoutine(nameof(Host.Counter));
        h.StartRoutine(nameof(Host.Wait), 10f);
        Assert.True(h.IsRoutineRunning(nameof(Host.Counter)));

        h.StopRoutine(nameof(Host.Counter));
        _t.Frames(2);

        // Only the step made at the start counts, since the two frames come after the stop.
        Assert.Equal(1, h.Ticks);
        Assert.False(h.IsRoutineRunning(nameof(Host.Counter)));
        Assert.True(h.IsRoutineRunning(nameof(Host.Wait)));
    }

    [Fact]
    public void StopRoutine_ByName_AlsoStopsOneStartedFromTheIterator()
    {
        var h = MakeHost();
        // No name is given here, so the stop by name has to match one taken from the iterator.
        h.StartRoutine(h.Counter());
        h.StopRoutine(nameof(Host.Counter));
        _t.Frames(2);
        Assert.Equal(1, h.Ticks);
    }

    /// <summary>
    /// A wait of one second is not over after 0.5 s and is over after 1.05 s, the extra 0.05 s
    /// being room for frame rounding. With time scale 0 even 5 s of real time do not end it.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, false)]
    [InlineData(1f, 1.05f, true)]
    [InlineData(0f, 5f, false)]
    public void WaitForSeconds_FollowsGameTime(float timeScale, float realSeconds, bool expectDone)
    {
        var h = MakeHost();
        R.Clock.TimeScale = timeScale;
        h.StartRoutine(nameof(Host.Wait), 1f);
        _t.RunFor(realSeconds);
        Assert.Equal(expectDone, h.Log.Contains("after"));
    }

    [Fact]
    public void WaitForSecondsRealtime_IgnoresTimeScaleZero()
    {
        var h = MakeHost();
        R.Clock.TimeScale = 0f;
        h.StartRoutine(nameof(Host.WaitReal), 0.5f);
        _t.RunFor(0.6f);
        Assert.Contains("real", h.Log);
    }

    [Fact]
    public void NestedIterator_RunsInline_AndYieldedRoutineIsAwaited()
    {
        var h = MakeHost();
        h.StartRoutine(nameof(Host.Outer));
        Assert.Equal(["outer start", "inner 1"], h.Log);
        _t.Frames(1);
        Assert.Equal(["outer start", "inner 1", "inner 2", "outer end"], h.Log);

        h.Log.Clear();
        h.StartRoutine(nameof(Host.AwaitOther));
        // In this frame the inner routine ends, but the one waiting on it goes on only in the
        // next, so "awaited" is still missing.
        _t.Frames(1);
        Assert.Equal(["inner 1", "inner 2"], h.Log);
        _t.Frames(1);
        Assert.Equal(["inner 1", "inner 2", "awaited"], h.Log);
    }

    [Fact]
    public void WaitUntil_ResumesWhenConditionHolds()
    {
        var h = MakeHost();
        h.StartRoutine(nameof(Host.Until));
        _t.Frames(3);
        Assert.Empty(h.Log);
        h.Flag = true;
        _t.Frames(1);
        Assert.Equal(["until"], h.Log);
    }

    [Fact]
    public void DisablingOrDeactivating_StopsRoutinesAndTimedCalls()
    {
        var h = MakeHost();
        h.StartRoutine(nameof(Host.Counter));
        h.Invoke(nameof(Host.Ping), 0.1f);
        // Off and on with no frame between: the stop has to happen within the setter, and enabling
        // must not bring the work back. The 0.5 s that follow would be ample for the call due at
        // 0.1 s.
        h.Enabled = false;
        h.Enabled = true;
        _t.RunFor(0.5f);
        Assert.Equal(1, h.Ticks);
        Assert.Equal(0, h.Calls);

        h.StartRoutine(nameof(Host.Counter));
        h.SceneObject.SetActive(false);
        _t.Frames(2);
        // The second start made one more step, 1 + 1 = 2, and deactivating the object stopped it
        // there.
        Assert.Equal(2, h.Ticks);
        Assert.Equal(0, R.RunningRoutineCount);
    }

    [Fact]
    public void OnDisableOrOnDestroy_SchedulingWork_StartsNothingThatOutlivesIt()
    {
        var l = new SceneObject(R, "leaver").AddComponent<Leaver>();
        _t.Frames(1);
        l.Enabled = false;
        _t.Frames(2);
        l.Enabled = true;
        R.Destroy(l.SceneObject);
        _t.Frames(3);

        // StartRoutine would run Tick's first step at once, so a count of zero shows that the
        // start was refused outright and not merely stopped later. The refusal is written to the
        // log.
        Assert.Equal(0, l.Calls);
        Assert.Equal(0, R.RunningRoutineCount);
        Assert.True(_t.Logged("not started"));
    }

    [Fact]
    public void Invoke_CallsAfterDelay_AndCancelPreventsIt()
    {
        var h = MakeHost();
        h.Invoke(nameof(Host.Ping), 0.5f);
        Assert.True(h.IsInvoking(nameof(Host.Ping)));
        _t.RunFor(0.4f);
        Assert.Equal(0, h.Calls);
        _t.RunFor(0.2f);
        Assert.Equal(1, h.Calls);
        Assert.False(h.IsInvoking(nameof(Host.Ping)));

        h.Invoke(nameof(Host.Ping), 0.2f);
        h.CancelInvoke(nameof(Host.Ping));
        _t.RunFor(0.5f);
        Assert.Equal(1, h.Calls);
    }

    [Fact]
    public void InvokeRepeating_RepeatsUntilCancelled()
    {
        var h = MakeHost();
        h.InvokeRepeating(nameof(Host.Ping), 0f, 0.25f);
        _t.RunFor(1.01f);
        // Calls are due at 0, 0.25, 0.5, 0.75 and 1 s. The last falls so near the end of the run
        // that frame rounding may leave it out, hence four or five.
        Assert.InRange(h.Calls, 4, 5);
        // Without a name this cancels the host's delayed calls whatever their method.
        h.CancelInvoke();
        int calls = h.Calls;
        _t.RunFor(1f);
        Assert.Equal(calls, h.Calls);
    }

    [Fact]
    public void StartRoutine_UnknownName_Throws()
    {
        var h = MakeHost();
        // The name is looked up during the call, so a wrong one throws here and not when the call
        // would be due.
        Assert.Throws<ArgumentException>(() => h.StartRoutine("NoSuchRoutine"));
        Assert.Throws<ArgumentException>(() => h.Invoke("NoSuchMethod", 1f));
    }

    [Fact]
    public void StaleHandle_OfAnEndedRoutine_NeverStopsOrHoldsUpTheLaterRoutineThatReusesItsEntry()
    {
        var h = MakeHost();
        var ended = h.StartRoutine(nameof(Host.Outer));
        _t.Frames(2);
        Assert.False(ended.IsRunning);

        var later = h.StartRoutine(nameof(Host.Counter));
        // Both handles refer to one entry yet are unequal, so a handle must be told apart by more
        // than its entry. That difference is what makes the two stops below do nothing.
        Assert.Same(ended.Entry, later.Entry);
        Assert.NotEqual(ended, later);
        ended.Stop();
        h.StopRoutine(ended);
        _t.Frames(2);
        Assert.True(later.IsRunning);
        // One step at the start and one in each of two frames make 3, so the stale stops cost the
        // later routine nothing.
        Assert.Equal(3, h.Ticks);
        Assert.False(ended.IsRunning);
        Assert.Equal(nameof(Host.Outer), ended.MethodName);

        // Waiting on the ended routine's handle goes on at once, not when the later one ends.
        h.Log.Clear();
        h.StartRoutine(h.AwaitHandle(ended));
        Assert.Equal(["after the handle"], h.Log);

        later.Stop();
        Assert.False(later.IsRunning);
        // A default handle refers to no routine and reads as not running instead of throwing.
        Assert.False(default(Routine).IsRunning);
    }

    [Fact]
    public void StartingRoutines_AgainAndAgain_TakesEndedEntries_AndAllocatesNothing()
    {
        var h = MakeHost();
        var waits = new[] { new FrameWait(), new FrameWait(), new FrameWait() };
        long allocated = 0;
        for (int round = 0; round < 4; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var w in waits)
            {
                w.Reset();
                h.StartRoutine(w);
            }

            // The first round may allocate while entries are made; from the second on, ended
            // entries are there to take. The count is per thread and is read before the asserts,
            // so their allocations stay out of it.
            if (round > 0)
            {
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            Assert.Equal(3, R.RunningRoutineCount);
            // Lets the three routines end, so that the next round finds their entries free.
            _t.Frames(3);
            Assert.Equal(0, R.RunningRoutineCount);
        }

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void StartingRoutinesByName_FromTheSecondStart_AllocatesOnlyTheirIterators()
    {
        // A routine started by name only a few times a run (the hit blink) must not pay for a
        // reflective call's slow first calls each time.
        var h = MakeHost();
        // Boxed once outside the loop; passing a plain 3 would box it at each start and add to the
        // measured bytes.
        object three = 3;
        h.StartRoutine(nameof(Host.Quick));
        h.StartRoutine(nameof(Host.Add), three);
        _t.Frames(1);
        var costs = new List<long>();
        for (int i = 0; i < 4; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.StartRoutine(nameof(Host.Quick));
            h.StartRoutine(nameof(Host.Add), three);
            // The difference is worked out before Add runs, so growth of the list falls outside
            // the measured span.
            costs.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            _t.Frames(1);
        }

        // Five rounds, the unmeasured first one included, each add 1 from Quick and 3 from Add, 20
        // in all.
        Assert.Equal(5 * (1 + 3), h.Ticks);
        // Each round makes two iterators, allowed 64 bytes each, so 128 is the limit.
        Assert.All(costs, c => Assert.InRange(c, 0, 2 * 64));
    }

    [Fact]
    public void Invoke_AgainAndAgain_CallsEachTimeAndAllocatesNothingAfterTheFirst()
    {
        var h = MakeHost();
        int calls = h.Calls;
        long allocated = 0;
        for (int i = 0; i < 5; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Invoke(nameof(Host.Ping), 0f);
            // The first call may allocate what later ones use again, so it is left out of the sum.
            if (i > 0)
            {
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            _t.Frames(1);
        }

        Assert.Equal(calls + 5, h.Calls);
        Assert.Equal(0, allocated);
    }
}
