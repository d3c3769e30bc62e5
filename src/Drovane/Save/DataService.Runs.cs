using Drovane.Platform;
using Microsoft.Data.Sqlite;

namespace Drovane.Save;

// The end of a run: its totals, its carried mission progress and its place in the lifetime
// record, written in one transaction behind the frame, so a crash or a full disk never keeps the
// run's coins while losing it from the record (or the other way round).
public sealed partial class DataService
{
    // Set on the game's thread while SaveRunTogether collects the run's overwrites.
    private List<(Statement Statement, object[] Values)>? _collecting;

    // Runs whose transaction was refused: added to the record again, with the rows still unsaved,
    // in one transaction at the next save.
    private readonly List<RunFigures> _unsavedRuns = new();

    /// <summary>Finished runs whose end-of-run save was refused and waits to be written again.</summary>
    internal int UnsavedRuns
    {
        get
        {
            WaitForWrites();
            lock (_gate)
            {
                return _unsavedRuns.Count;
            }
        }
    }

    /// <summary>
    /// Saves the end of a run: the overwrites <paramref name="writes"/> makes (the totals row, the
    /// mission row) and <paramref name="run"/> added to the lifetime figures go to the file in one
    /// transaction, behind the frame and in order with the other overwrites; the first run adds the
    /// lifetime table to the save. A refusal is counted and logged like any refused save, and the
    /// whole run is written again, together, at the next save.
    /// </summary>
    public void SaveRunTogether(RunFigures run, Action writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        if (_inTransaction)
        {
            throw new InvalidOperationException("The end of a run is saved on its own, not inside another transaction.");
        }

        var rows = new List<(Statement Statement, object[] Values)>(2);
        _collecting = rows;
        try
        {
            writes();
        }
        finally
        {
            _collecting = null;
        }

        HandedOver++;
        _writer.Post(null, () =>
        {
            lock (_gate)
            {
                foreach (var (statement, values) in rows)
                {
                    _unsaved[(statement.Table, (int)values[0])] = (statement, values);
                }

                _unsavedRuns.Add(run);
                WriteRunsTogether(count: true);
            }
        });
    }

    /// <summary>Adds a finished run to the lifetime figures alone (a run with nothing else to save).</summary>
    public void AddRunToLifetimeStats(RunFigures run) => SaveRunTogether(run, static () => { });

    // Writes every unsaved row and every unsaved run in one transaction (the caller holds the
    // connection's lock); true when it was kept. A first refusal is counted; a retry's is not.
    private bool WriteRunsTogether(bool count)
    {
        try
        {
            _begin.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            Refused(e, count);
            return false;
        }

        try
        {
            foreach (var (_, (statement, values)) in _unsaved)
            {
                if (statement.Execute(values) is { } refused)
                {
                    throw refused;
                }
            }

            LifetimeStatsTable.Ensure(_connection);
            foreach (var run in _unsavedRuns)
            {
                LifetimeStatsTable.Add(_connection, run);
            }

            _commit.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            try
            {
                _rollback.ExecuteNonQuery();
            }
            catch (SqliteException)
            {
                // SQLite ends a transaction by itself on some errors (a full disk); nothing is left to undo.
            }

            Refused(e, count);
            return false;
        }

        _unsaved.Clear();
        _unsavedRuns.Clear();
        if (_status.Succeeded())
        {
            _logger.Write(LogLevel.Info, "Progress is being saved again.");
        }

        return true;
    }

    private void Refused(SqliteException e, bool count)
    {
        if (!count)
        {
            return;
        }

        string reason = SaveStatus.Reason(e);
        _status.Failed(reason);
        _logger.Write(LogLevel.Error, $"The end of the run could not be saved: {reason}. The game goes on with the values it holds and writes the run, with its place in the lifetime record, again at the next save.");
    }
}
