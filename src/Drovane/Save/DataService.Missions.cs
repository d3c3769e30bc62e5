using Drovane.Platform;
using Microsoft.Data.Sqlite;

namespace Drovane.Save;

// The mission rows, held in memory from their first read on, and the claim of a mission's reward.
public sealed partial class DataService
{
    // The mission rows as last read or written. A run hands one mission over to the next in a
    // frame of play, and reading the rows from the file there waited for the writes under way
    // (the finished mission's own save among them) at every column. Filled in one query at the
    // first read of a mission; a row that does not read as a mission is left out, so it is read,
    // and reported, from the file when it is asked for, as before.
    private readonly object _missionsGate = new();
    private Dictionary<int, Daily_Mission>? _missions;

    // Claims a completed mission's reward in one statement, so it is paid once.
    private readonly SqliteCommand _claim;
    private readonly SqliteParameter _claimId;

    /// <summary>
    /// Sets <c>IsClaim</c> of a mission to 1 only where it is complete (2) and not yet claimed (0).
    /// Returns whether the row changed, so a reward is paid only by the write that claimed it.
    /// Inside a transaction a refusal throws; outside it is logged and reads as no change.
    /// </summary>
    public bool ClaimMission(int rowID)
    {
        WaitForWrites();
        lock (_gate)
        {
            _claimId.Value = rowID;
            try
            {
                bool claimed = _claim.ExecuteNonQuery() == 1;
                lock (_missionsGate)
                {
                    if (claimed && _missions is not null && _missions.TryGetValue(rowID, out var kept))
                    {
                        kept.IsClaim = 1;
                    }
                }

                return claimed;
            }
            catch (SqliteException e) when (!_inTransaction)
            {
                _logger.Write(LogLevel.Error, $"Save table Daily_Mission row {rowID} could not be claimed: {e.Message}.");
                return false;
            }
        }
    }

    public Daily_Mission? Get_Daily_Mission_Info(int rowID)
    {
        var missions = Missions();
        lock (_missionsGate)
        {
            if (missions.TryGetValue(rowID, out var kept))
            {
                return kept.Copy();
            }
        }

        var read = _dailyMission.Read(rowID, MapMission);
        if (read is not null)
        {
            lock (_missionsGate)
            {
                missions[rowID] = read.Copy();
            }
        }

        return read;
    }

    private static Daily_Mission MapMission(Row row) => new()
    {
        ID = row.Int(0),
        Message = row.Text(1),
        Target = row.Int(2),
        Achive_Target = row.Int(3),
        IsComplete = row.Int(4),
        Earned_Price = row.Int(5),
        IsClaim = row.Int(6),
        Power_Id = row.Int(7),
        Mission_Type_Id = row.Int(8),
    };

    private Dictionary<int, Daily_Mission> Missions()
    {
        lock (_missionsGate)
        {
            if (_missions is not null)
            {
                return _missions;
            }
        }

        var all = _dailyMission.ReadAll(MapMission);
        lock (_missionsGate)
        {
            return _missions ??= all;
        }
    }

    public Daily_Mission Update_Daily_Mission_Info(int idNo, string message, int target, int achiveTarget, int isComplete, int earnedPrice, int isClaim, int powerId, int typeId)
    {
        RequireNoComma(message, nameof(message));
        var m = new Daily_Mission
        {
            ID = idNo,
            Message = message,
            Target = target,
            Achive_Target = achiveTarget,
            IsComplete = isComplete,
            Earned_Price = earnedPrice,
            IsClaim = isClaim,
            Power_Id = powerId,
            Mission_Type_Id = typeId,
        };
        _dailyMission.Write(idNo, message, target, achiveTarget, isComplete, earnedPrice, isClaim, powerId, typeId);
        lock (_missionsGate)
        {
            if (_missions is not null)
            {
                _missions[idNo] = m.Copy();
            }
        }

        return m;
    }
}
