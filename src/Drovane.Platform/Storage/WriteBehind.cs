namespace Drovane.Platform.Storage;

/// <summary>
/// A worker thread that runs file writes handed over by the game's thread, one at a time and in
/// the order they were posted, so a frame never waits for a disk. A job posted with the same key
/// as the job just before it, while that one has not started, replaces it: only the newest values
/// of a file or a row matter, and the order of everything else is kept. The thread starts with
/// the first job and ends after <see cref="IdleSeconds"/> without work; <see cref="Wait"/> and
/// <see cref="Dispose"/> return once every job posted before them has run.
/// </summary>
public sealed class WriteBehind : IDisposable
{
    /// <summary>How long the thread waits for more work before it ends (seconds); the next job starts it again.</summary>
    public const int IdleSeconds = 10;

    private readonly object _gate = new();
    private readonly string _name;
    private readonly Action<Exception> _fault;
    private readonly List<IWriteBehindJob> _queue = new(8);
    private Thread? _thread;
    private bool _disposed;
    private long _posted;
    private long _done;

    /// <summary>
    /// Creates an idle writer. <paramref name="fault"/> is called on the worker thread with any
    /// exception a job lets out (a job is expected to handle its own failures); the next job still runs.
    /// </summary>
    public WriteBehind(string name, Action<Exception> fault)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(fault);
        _name = name;
        _fault = fault;
    }

    /// <summary>Jobs posted and not yet finished (queued or running).</summary>
    public int Pending
    {
        get
        {
            lock (_gate)
            {
                return (int)(_posted - _done);
            }
        }
    }

    /// <summary>True when called from the writer's own thread (a job asking about its writer).</summary>
    public bool OnWriterThread => Thread.CurrentThread == _thread;

    /// <summary>
    /// Hands <paramref name="job"/> to the worker thread. With a <paramref name="key"/> equal to the
    /// key of the last queued job that has not started, that job is replaced by this one.
    /// </summary>
    /// <exception cref="ObjectDisposedException">The writer is closed.</exception>
    public void Post(object? key, Action job)
    {
        ArgumentNullException.ThrowIfNull(job);
        Post(new ActionJob(key, job));
    }

    /// <summary>
    /// Hands <paramref name="job"/> to the worker thread. When the last queued job has not started
    /// and has a key equal to this job's, this job takes its place, after
    /// <see cref="IWriteBehindJob.Replaces"/> is told which one it replaces.
    /// </summary>
    /// <exception cref="ObjectDisposedException">The writer is closed.</exception>
    public void Post(IWriteBehindJob job)
    {
        ArgumentNullException.ThrowIfNull(job);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (job.Key is { } key && _queue.Count > 0 && Equals(_queue[^1].Key, key))
            {
                job.Replaces(_queue[^1]);
                _queue[^1] = job;
                return;
            }

            _queue.Add(job);
            _posted++;
            if (_thread is null)
            {
                _thread = new Thread(Work) { Name = _name, IsBackground = true };
                _thread.Start();
            }
            else
            {
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>Returns once every job posted so far has run. Must not be called from a job.</summary>
    public void Wait()
    {
        if (OnWriterThread)
        {
            throw new InvalidOperationException("A write-behind job cannot wait for its own writer.");
        }

        lock (_gate)
        {
            long target = _posted;
            while (_done < target)
            {
                Monitor.Wait(_gate);
            }
        }
    }

    /// <summary>Runs what is queued, then ends the thread; later posts throw. Safe to call twice.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }
        }

        Wait();
        Thread? thread;
        lock (_gate)
        {
            _disposed = true;
            thread = _thread;
            Monitor.PulseAll(_gate);
        }

        thread?.Join();
    }

    private void Work()
    {
        while (true)
        {
            IWriteBehindJob job;
            lock (_gate)
            {
                while (_queue.Count == 0)
                {
                    if (_disposed || !Monitor.Wait(_gate, TimeSpan.FromSeconds(IdleSeconds)) && _queue.Count == 0)
                    {
                        _thread = null;
                        return;
                    }
                }

                job = _queue[0];
                _queue.RemoveAt(0);
            }

            try
            {
                job.Run();
            }
            catch (Exception e)
            {
                try
                {
                    _fault(e);
                }
                catch (Exception)
                {
                    // The fault report itself failed; the queue must still move on.
                }
            }
            finally
            {
                lock (_gate)
                {
                    _done++;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }

    private sealed class ActionJob(object? key, Action run) : IWriteBehindJob
    {
        public object? Key => key;

        public void Run() => run();

        public void Replaces(IWriteBehindJob earlier)
        {
        }
    }
}
