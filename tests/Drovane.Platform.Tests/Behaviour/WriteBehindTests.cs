/*
 * Tests the queue that runs posted jobs on a writer thread: order, merging by key, faults and
 * shutdown. Where timing matters, a gate keeps the first job running while the test queues more
 * behind it, then opens, and Wait returns once the queue has been worked off. Lists filled by jobs
 * are read either while the writer is held or after Wait, so they need no lock.
 */
using Drovane.Platform.Storage;

namespace Drovane.Platform.Tests.Behaviour;

public sealed class WriteBehindTests
{
    /// <summary>
    /// Bounds the waits on the gate and on the start signal, so that a test which fails before
    /// opening the gate still comes to an end.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>Posts a job that holds the writer until <paramref name="gate"/> opens (then runs <paramref name="then"/>), and returns once it has started.</summary>
    private static void HoldBusy(WriteBehind writer, ManualResetEventSlim gate, Action? then = null)
    {
        using var started = new ManualResetEventSlim();
        writer.Post(null, () =>
        {
            started.Set();
            Assert.True(gate.Wait(Limit));
            then?.Invoke();
        });
        // Without this wait the jobs posted next could be queued before the writer had taken up
        // the holding job, and the tests would depend on timing.
        Assert.True(started.Wait(Limit));
    }

    [Fact]
    public void Post_WhileTheWriterIsBusy_ReturnsAtOnce_RunsInOrder_MergingOnlyARowQueuedRightBehindItself()
    {
        var ran = new List<string>();
        using var gate = new ManualResetEventSlim();
        using var writer = new WriteBehind("test writer", e => throw e);
        HoldBusy(writer, gate, () => ran.Add("first"));

        // The first job holds the writer: these only queue.
        writer.Post("a", () => ran.Add("a1"));
        writer.Post("b", () => ran.Add("b1"));
        writer.Post("a", () => ran.Add("a2"));
        writer.Post("a", () => ran.Add("a3"));
        writer.Post(null, () => ran.Add("plain1"));
        writer.Post(null, () => ran.Add("plain2"));
        Assert.Equal(6, writer.Pending);
        Assert.Empty(ran);

        gate.Set();
        writer.Wait();

        // a3 takes the place of a2, which sat directly in front of it with the same key. a1
        // survives because b1 stands between, and jobs with a null key are not merged at all.
        Assert.Equal(["first", "a1", "b1", "a3", "plain1", "plain2"], ran);
        Assert.Equal(0, writer.Pending);
    }

    [Fact]
    public void Replaces_ToldWhichJobItTakesThePlaceOf()
    {
        using var gate = new ManualResetEventSlim();
        using var writer = new WriteBehind("test writer", e => throw e);
        HoldBusy(writer, gate);

        var first = new Counted("row");
        var second = new Counted("row");
        var third = new Counted("row");
        writer.Post(first);
        writer.Post(second);
        writer.Post(third);
        gate.Set();
        writer.Wait();

        Assert.Equal([0, 0, 1], new[] { first.Runs, second.Runs, third.Runs });
        // The second job takes over the first (1 + 1 = 2) and the third takes over the second (1 +
        // 2 = 3), so no replaced job is lost from the count.
        Assert.Equal(3, third.Stands);
    }

    [Fact]
    public void JobThatThrows_ReportedToTheFaultHandler_AndTheNextJobStillRuns()
    {
        var faults = new List<string>();
        bool after = false;
        using var writer = new WriteBehind("test writer", e =>
        {
            lock (faults)
            {
                faults.Add(e.Message);
            }
        });

        writer.Post(null, () => throw new InvalidOperationException("broken job"));
        writer.Post(null, () => after = true);
        writer.Wait();

        Assert.Equal(["broken job"], faults);
        Assert.True(after);
    }

    [Fact]
    public void Dispose_RunsWhatIsQueued_ThenRefusesNewJobs()
    {
        int runs = 0;
        using var gate = new ManualResetEventSlim();
        var writer = new WriteBehind("test writer", e => throw e);
        writer.Post(null, () => Assert.True(gate.Wait(Limit)));
        for (int i = 0; i < 5; i++)
        {
            writer.Post(null, () => Interlocked.Increment(ref runs));
        }

        // Dispose blocks until the queue has run, and the first job waits for the gate, so another
        // thread has to open it.
        var releaser = new Thread(gate.Set);
        releaser.Start();
        writer.Dispose();
        releaser.Join();

        Assert.Equal(5, runs);
        Assert.Throws<ObjectDisposedException>(() => writer.Post(null, () => { }));
        // A repeated Dispose must pass without an exception.
        writer.Dispose();
    }

    [Fact]
    public void Wait_FromAJob_Refused()
    {
        Exception? seen = null;
        using var writer = new WriteBehind("test writer", e => seen = e);
        // A job waiting for the queue would be waiting for itself. The call throws inside the job,
        // so the exception arrives at the fault handler and the outer Wait can still return.
        writer.Post(null, () => writer.Wait());
        writer.Wait();

        Assert.IsType<InvalidOperationException>(seen);
    }

    /// <summary>
    /// Counts its runs and how many posted jobs it stands for. Stands starts at 1 for the job
    /// itself and takes on the total of each job it replaces.
    /// </summary>
    private sealed class Counted(string key) : IWriteBehindJob
    {
        public int Runs { get; private set; }

        public int Stands { get; private set; } = 1;

        public object? Key => key;

        public void Run() => Runs++;

        public void Replaces(IWriteBehindJob earlier) => Stands += ((Counted)earlier).Stands;
    }
}
