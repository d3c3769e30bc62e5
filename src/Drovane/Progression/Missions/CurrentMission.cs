using System.Globalization;
using Drovane.Platform;
using Drovane.Save;

namespace Drovane.Progression.Missions;

/// <summary>
/// Which mission row is the current one, and the step from a completed mission to the next.
/// Missions are worked through in row order, all 80 of them; when the last one is done the list
/// is finished and the last row stays loaded, so a run can still start and simply counts nothing.
/// </summary>
public static class CurrentMission
{
    /// <summary>The last mission row.</summary>
    public const int LastRow = 80;

    /// <summary>
    /// Loads the current mission into the cache: the row marked current, the highest one when a
    /// damaged save marks several (the menu's lookup takes the highest too, so the run plays the
    /// mission the menu shows); if none is (an old or damaged save), the first row not yet reached
    /// is made current; when every row is done, the last row. Returns false when no row could be
    /// read at all.
    /// </summary>
    public static bool Load(UpdateSQLData cache)
    {
        ArgumentNullException.ThrowIfNull(cache);
        var db = ExistingDBScript.Instance;
        if (db is null)
        {
            Log.Warning("Missions: the save database is not open; no current mission.");
            return false;
        }

        int current = 0;
        int firstOpen = 0;
        int lastReadable = 0;
        for (int row = 1; row <= LastRow; row++)
        {
            int state;
            try
            {
                state = UpdateSQLData.Number(db.Get_Daily_Mission_Info(4, row), SaveSchema.DailyMission, row, 4);
            }
            catch (SaveReadException e)
            {
                Log.Warning($"Missions: row {Row(row)} is skipped: {e.Message}");
                continue;
            }

            lastReadable = row;
            if (state == 1)
            {
                current = row;
            }
            else if (state == 0 && firstOpen == 0)
            {
                firstOpen = row;
            }
        }

        if (current == 0 && firstOpen != 0)
        {
            current = firstOpen;
            if (!TryLoad(cache, current))
            {
                return false;
            }

            Log.Warning($"Missions: no mission was current; row {Row(current)} is made current.");
            MarkCurrent(cache);
            return true;
        }

        if (current == 0)
        {
            current = lastReadable;
        }

        return current != 0 && TryLoad(cache, current);
    }

    /// <summary>
    /// Row <paramref name="completedRow"/> is done: loads the next row, has
    /// <paramref name="storeCompleted"/> store the completed one, then makes the next row current.
    /// The next row is read before anything of this step is stored, so the read finds no write of
    /// its own to wait for. Returns false, with the completed row loaded, when there is no next row
    /// (the list is finished) or it cannot be read.
    /// </summary>
    public static bool HandOver(UpdateSQLData cache, int completedRow, Action storeCompleted)
    {
        ArgumentNullException.ThrowIfNull(cache);
        ArgumentNullException.ThrowIfNull(storeCompleted);
        bool next = completedRow < LastRow && TryLoad(cache, completedRow + 1);
        storeCompleted();
        if (next)
        {
            MarkCurrent(cache);
            return true;
        }

        if (completedRow >= LastRow)
        {
            Log.Info("Missions: the last mission is done.");
        }

        TryLoad(cache, completedRow);
        return false;
    }

    private static void MarkCurrent(UpdateSQLData cache)
    {
        cache.UpdateDailyMission(cache.missionID, cache.missionMsg ?? string.Empty, cache.missionTarget, cache.missionAchiveTarget, 1, cache.missionEarned, 0, cache.missionPowerId, cache.missionTypeId);
        cache.missionIscomplete = 1;
        cache.missionIsClaim = 0;
    }

    private static bool TryLoad(UpdateSQLData cache, int row)
    {
        try
        {
            cache.GetMissionInfo(row);
            return true;
        }
        catch (SaveReadException e)
        {
            Log.Warning($"Missions: row {Row(row)} could not be loaded: {e.Message}");
            return false;
        }
    }

    private static string Row(int row) => row.ToString(CultureInfo.InvariantCulture);
}
