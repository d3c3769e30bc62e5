using System.Data.Common;
using System.Threading.Channels;

namespace Drovane.Server.Storage;

/// <summary>The store could not keep a write; the caller answers 503 and nothing changed.</summary>
internal sealed class StoreUnavailableException : Exception
{
    public StoreUnavailableException(Exception? inner = null)
        : base("The database did not take the write.", inner)
    {
    }
}

/// <summary>One write: its statements, and what it changes in memory once they are committed.</summary>
internal abstract class WriteJob
{
    private readonly TaskCompletionSource<object?> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public Task<object?> Done => _done.Task;

    /// <summary>Adds the job's statements to the batch.</summary>
    public abstract void Write(Statements statements);

    /// <summary>Changes the in-memory state after the commit (on the writer, in commit order) and returns the answer.</summary>
    public abstract object? Apply();

    public void Complete(object? result) => _done.TrySetResult(result);

    public void Fail(Exception e) => _done.TrySetException(e);
}

/// <summary>
/// Writes go through one writer that takes whatever has queued up and commits it in one
/// transaction, so many requests share one disk flush. A request is answered only once its write
/// is committed and applied to memory: no answer ever promises what the database lacks.
/// </summary>
internal sealed class WriteQueue : IAsyncDisposable
{
    private const int MaxBatch = 256;
    private readonly Database _db;
    private readonly ILogger _log;
    private readonly Channel<WriteJob> _jobs = Channel.CreateUnbounded<WriteJob>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _loop;
    private readonly Statements _statements = new();
    private DbConnection? _connection;

    public WriteQueue(Database db, ILogger log)
    {
        _db = db;
        _log = log;
        _loop = Task.Factory.StartNew(RunAsync, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
    }

    /// <summary>Queues a write and waits until it is committed; throws <see cref="StoreUnavailableException"/> when it could not be.</summary>
    public async Task<T> RunAsync<T>(WriteJob job)
    {
        if (!_jobs.Writer.TryWrite(job))
        {
            throw new StoreUnavailableException();
        }

        return (T)(await job.Done.ConfigureAwait(false))!;
    }

    private async Task RunAsync()
    {
        var batch = new List<WriteJob>(MaxBatch);
        while (await _jobs.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (batch.Count < MaxBatch && _jobs.Reader.TryRead(out var job))
            {
                batch.Add(job);
            }

            if (!TryCommit(batch))
            {
                // One bad write must not sink the others: try each on its own.
                foreach (var job in batch)
                {
                    TryCommit(new List<WriteJob>(1) { job });
                }
            }

            batch.Clear();
        }

        _connection?.Dispose();
    }

    private bool TryCommit(List<WriteJob> batch)
    {
        try
        {
            _connection ??= _db.Open();
            _statements.Clear();
            foreach (var job in batch)
            {
                job.Write(_statements);
            }

            using (var tx = _connection.BeginTransaction())
            {
                _statements.Execute(_connection, tx);
                tx.Commit();
            }
        }
        catch (Exception e) when (e is DbException or InvalidOperationException or IOException or TimeoutException)
        {
            StoreLog.WriteFailed(_log, _db.Description, e.GetType().Name, e.Message);
            _connection?.Dispose();
            _connection = null;
            if (batch.Count == 1)
            {
                batch[0].Fail(new StoreUnavailableException(e));
            }

            return false;
        }

        foreach (var job in batch)
        {
            try
            {
                job.Complete(job.Apply());
            }
            catch (Exception e)
            {
                StoreLog.ApplyFailed(_log, e.GetType().Name);
                job.Fail(e);
            }
        }

        return true;
    }

    public async ValueTask DisposeAsync()
    {
        _jobs.Writer.TryComplete();
        await _loop.ConfigureAwait(false);
    }
}

/// <summary>
/// The statements of one batch, sent in one round trip where the driver can (PostgreSQL), else one
/// by one. A statement may read what it returns (RETURNING); a batch with one is sent one by one.
/// </summary>
internal sealed class Statements
{
    private readonly List<(string Sql, (string Name, object Value)[] Parameters, Action<DbDataReader>? Read)> _list = new();

    public void Add(string sql, params (string Name, object Value)[] parameters) => _list.Add((sql, parameters, null));

    public void AddQuery(string sql, Action<DbDataReader> read, params (string Name, object Value)[] parameters) => _list.Add((sql, parameters, read));

    public void Clear() => _list.Clear();

    public void Execute(DbConnection connection, DbTransaction tx)
    {
        if (_list.Count > 1 && connection.CanCreateBatch && _list.TrueForAll(s => s.Read is null))
        {
            using var batch = connection.CreateBatch();
            batch.Transaction = tx;
            foreach (var (sql, parameters, _) in _list)
            {
                var command = batch.CreateBatchCommand();
                command.CommandText = sql;
                foreach (var (name, value) in parameters)
                {
                    var p = command.CreateParameter();
                    p.ParameterName = name;
                    p.Value = value;
                    command.Parameters.Add(p);
                }

                batch.BatchCommands.Add(command);
            }

            batch.ExecuteNonQuery();
            return;
        }

        foreach (var (sql, parameters, read) in _list)
        {
            if (read is null)
            {
                Database.Execute(connection, tx, sql, parameters);
                continue;
            }

            using var cmd = connection.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = sql;
            foreach (var (name, value) in parameters)
            {
                var p = cmd.CreateParameter();
                p.ParameterName = name;
                p.Value = value;
                cmd.Parameters.Add(p);
            }

            using var reader = cmd.ExecuteReader();
            read(reader);
        }
    }
}
