/*
 * Checks the in-memory save cache, UpdateSQLData, against the database file behind it. Most tests
 * start the menu through SaveFixture, change either the cache's fields or the file's rows, call
 * one load or save method, and then compare fields with a dump of the table. A change on one side
 * is not seen on the other until such a method is called, so the order of the steps matters. The
 * remaining tests cover the field layout and how the cache lives across scene changes.
 */
using System.Reflection;
using Drovane.Save;
using Drovane.Testing;

namespace Drovane.Tests.Behaviour;

public class SaveCacheTests
{
    [Fact]
    public void Fields_DeclarationOrder_FollowsTheRowsTheyMirror()
    {
        string[] expected =
        [
            "ID", "T_Coin", "Exp_Point", "T_Missile", "T_Bomb", "T_Magnet", "T_Bhavander",
            "maxMagnetOnGround", "maxBombOnGround", "maxMissileOnGround", "maxBhavanderOnGround", "increaseMagnetTime", "increaseBhavanderTime", "coinSpwanSpeed",
            "magnetStatus", "bombStatus", "missileStatus", "bhavanderStatus", "magnetTimeStatus", "bhavanderTimeStatus", "coinTimeStatus",
            "magnetCurrentPrice", "bombCurrentPrice", "missileCurrentPrice", "bhavanderCurrentPrice", "magnetTimePrice", "bhavanderTimePrice", "coinTimePrice",
            "playareaID", "playareaCar", "playareaMagnet", "playareaBomb", "playareaMissile", "playareaMaelstrom", "playareaMagnetTime", "playareaMaelstromTime", "playareaCoinspeed",
            "missionID", "missionMsg", "missionTarget", "missionAchiveTarget", "missionIscomplete", "missionEarned", "missionIsClaim", "missionPowerId", "missionTypeId",
        ];
        // GetFields promises no order, so the fields are sorted by metadata token, which follows
        // their declaration. missionMsg is left out of the type check as the one field that is not
        // an int.
        var fields = typeof(UpdateSQLData).GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken).ToList();
        Assert.Equal(expected, fields.Select(f => f.Name));
        Assert.All(fields.Where(f => f.Name != "missionMsg"), f => Assert.Equal(typeof(int), f.FieldType));
    }

    [Fact]
    public void Start_LoadsTotalsValuesAndPlayAreaButNotLevelsPricesOrMission()
    {
        using var t = new TestRuntime();
        var c = SaveFixture.StartMenu(t);

        Assert.Equal([1, 500, 0, 3, 3, 0, 0], new[] { c.ID, c.T_Coin, c.Exp_Point, c.T_Missile, c.T_Bomb, c.T_Magnet, c.T_Bhavander });
        Assert.Equal([1, 1, 1, 1, 5, 5, 8], new[] { c.maxMagnetOnGround, c.maxBombOnGround, c.maxMissileOnGround, c.maxBhavanderOnGround, c.increaseMagnetTime, c.increaseBhavanderTime, c.coinSpwanSpeed });
        Assert.Equal([1, 1, 1, 1, 1, 1, 5, 5, 8], new[] { c.playareaID, c.playareaCar, c.playareaMagnet, c.playareaBomb, c.playareaMissile, c.playareaMaelstrom, c.playareaMagnetTime, c.playareaMaelstromTime, c.playareaCoinspeed });
        // Levels, prices and the mission have loads of their own, so after the start they still
        // hold the defaults of their types: 0, and null for the message.
        Assert.All(new[] { c.magnetStatus, c.coinTimeStatus, c.magnetCurrentPrice, c.coinTimePrice, c.missionID, c.missionTarget }, v => Assert.Equal(0, v));
        Assert.Null(c.missionMsg);
    }

    [Theory]
    // row, level written, price expected: rows 1-6 read Price(level + 1), row 7 reads Price(level).
    [InlineData(1, 0, 200)]
    [InlineData(1, 1, 400)]
    [InlineData(1, 4, 3000)]
    [InlineData(1, 5, 0)]
    [InlineData(5, 0, 100)]
    [InlineData(7, 1, 200)]
    [InlineData(7, 6, 2000)]
    public void Get_Update_Power_Status_Value_Level_PicksPriceColumn(int row, int level, int price)
    {
        using var t = new TestRuntime();
        var c = SaveFixture.StartMenu(t);
        // Written to the file after the menu has started, so the cache knows nothing of it until
        // the explicit load below.
        SaveFixture.Exec(SaveFixture.WorkingFile(t), $"UPDATE Update_Power_Price SET Current_Status = {level} WHERE ID = {row}");

        c.Get_Update_Power_Status_Value();

        // Both arrays are in row order, and rows count from 1, hence the row - 1 index. Row 1 at
        // level 1 must give magnetStatus 1 and magnetCurrentPrice 400, the price of level 2.
        int[] levels = [c.magnetStatus, c.bombStatus, c.missileStatus, c.bhavanderStatus, c.magnetTimeStatus, c.bhavanderTimeStatus, c.coinTimeStatus];
        int[] prices = [c.magnetCurrentPrice, c.bombCurrentPrice, c.missileCurrentPrice, c.bhavanderCurrentPrice, c.magnetTimePrice, c.bhavanderTimePrice, c.coinTimePrice];
        Assert.Equal(level, levels[row - 1]);
        Assert.Equal(price, prices[row - 1]);
        Assert.Equal(300, c.missileCurrentPrice); // an untouched row at its shipped level 1
    }

    [Theory]
    // row, level written, level taken, price expected: the top has no price, and a level outside
    // its ladder is held to it rather than reading a column beside the prices.
    [InlineData(7, 7, 7, 0)]
    [InlineData(7, 0, 1, 200)]
    [InlineData(7, 9, 7, 0)]
    [InlineData(1, -2, 0, 200)]
    [InlineData(1, 6, 5, 0)]
    public void Get_Update_Power_Status_Value_TopOrOutsideLadder_NoWrongColumn(int row, int written, int taken, int price)
    {
        using var t = new TestRuntime();
        var c = SaveFixture.StartMenu(t);
        SaveFixture.Exec(SaveFixture.WorkingFile(t), $"UPDATE Update_Power_Price SET Current_Status = {written} WHERE ID = {row}");

        c.Get_Update_Power_Status_Value();

        Assert.Equal(taken, c.PowerLevel(row));
        Assert.Equal(price, c.PowerPrice(row));
        // Checks both directions: the message must be logged when the level was changed, as with 9
        // taken as 7 on row 7, and must be absent when a valid top level such as 7 is kept.
        Assert.Equal(written != taken, t.Logged($"Update_Power_Price row {row} is at level {written}, outside its ladder"));
    }

    [Theory]
    // stored best, run coins, run experience, expected coins, expected best
    [InlineData(100, 25, 50.9f, 525, 100)] // lower experience keeps the best
    [InlineData(100, 25, 123.9f, 525, 123)] // higher keeps the whole part only
    [InlineData(100, 0, 100.5f, 500, 100)] // equal whole part still counts as at least as large
    [InlineData(100, 0, 0f, 500, 100)] // nothing earned: the row is rewritten unchanged
    public void UpdateGeneralInfo_RunResult_AddsCoinsAndKeepsBestExperience(int best, int coins, float exp, int expectedCoins, int expectedBest)
    {
        using var t = new TestRuntime();
        string path = SaveFixture.WorkingFile(t);
        var c = SaveFixture.StartMenu(t);
        // The starting best is set and saved before the run result is applied, so the run is
        // compared with 100 and not with the 0 loaded at the start.
        c.Exp_Point = best;
        c.UpdateGeneralInfoSplash();

        c.UpdateGeneralInfo(coins, exp);

        Assert.Equal(expectedCoins, c.T_Coin);
        Assert.Equal(expectedBest, c.Exp_Point);
        // The row is checked as well as the cache. Its columns are ID, coins, best experience,
        // then missiles, bombs, magnets and bhavanders, the last four being unchanged from the
        // start.
        Assert.Equal($"1|{expectedCoins}|{expectedBest}|3|3|0|0", SaveFixture.Dump(path, "General").Single());
    }

    [Fact]
    public void UpdateDailyMission_OtherRow_WritesItAndLeavesLoadedMission()
    {
        using var t = new TestRuntime();
        string path = SaveFixture.WorkingFile(t);
        var c = SaveFixture.StartMenu(t);
        // Row 3 is loaded first so that the write to row 5 has a loaded mission it could wrongly
        // overwrite.
        c.GetMissionInfo(3);

        c.UpdateDailyMission(5, "Survive 45 seconds in one run", 45, 45, 2, 90, 0, 5, 1);

        // The dump is indexed from 0, so entry 4 is the row with ID 5.
        Assert.Equal("5|Survive 45 seconds in one run|45|45|2|90|0|5|1", SaveFixture.Dump(path, "Daily_Mission")[4]);
        Assert.Equal(3, c.missionID);
        Assert.Equal("Collect 3 balloons in one run", c.missionMsg);
        Assert.Equal([3, 0, 0, 70, 0, 6, 1], new[] { c.missionTarget, c.missionAchiveTarget, c.missionIscomplete, c.missionEarned, c.missionIsClaim, c.missionPowerId, c.missionTypeId });
    }

    [Fact]
    public void Update_PlayArea_Info_ChangedFields_WrittenToRow1()
    {
        using var t = new TestRuntime();
        var c = SaveFixture.StartMenu(t);
        c.playareaCar = 3;
        c.playareaMaelstrom = 4;

        c.Update_PlayArea_Info();

        // Car is the second column and maelstrom the sixth, so only those show the new 3 and 4;
        // the others are the values loaded at the start.
        Assert.Equal("1|3|1|1|1|4|5|5|8", SaveFixture.Dump(SaveFixture.WorkingFile(t), "PlayArea_Info").Single());
    }

    [Fact]
    public void Lifecycle_MenuArenaMenu_CacheKeptIntoArenaAndReplacedByNextMenu()
    {
        using var t = new TestRuntime();
        var menuCache = SaveFixture.StartMenu(t);
        var menuFacade = ExistingDBScript.Instance!;
        menuCache.GetMissionInfo(1);
        menuCache.T_Coin = 900; // changed in memory, not saved

        t.Runtime.Scenes.Load(SaveFixture.ArenaScene);
        // The scene change is given two frames to take effect before the singletons are looked at.
        t.Frames(2);

        Assert.Same(menuCache, UpdateSQLData.Instance);
        Assert.Same(menuFacade, ExistingDBScript.Instance);
        Assert.Single(t.Runtime.FindObjectsOfType<UpdateSQLData>());
        // 900 was never saved, so finding it here shows that the arena uses the menu's cache and
        // did not load a fresh one, which would hold 500.
        Assert.Equal(900, UpdateSQLData.Instance!.T_Coin);
        Assert.Equal(1, UpdateSQLData.Instance.missionID);
        UpdateSQLData.Instance.UpdateGeneralInfo(40, 10f); // the arena saves through the menu's objects

        t.Runtime.Scenes.Load(SaveFixture.MenuScene);
        t.Frames(2);

        var next = UpdateSQLData.Instance!;
        Assert.NotSame(menuCache, next);
        Assert.NotSame(menuFacade, ExistingDBScript.Instance);
        Assert.Single(t.Runtime.FindObjectsOfType<UpdateSQLData>());
        Assert.True(menuCache.IsDestroyed);
        // The replaced facade must have let go of its ds, not merely have stopped being the
        // instance.
        Assert.Null(menuFacade.ds);
        // 900 in memory plus the 40 saved in the arena. The new cache can only have this from the
        // file, so the save carried the unsaved change along with it.
        Assert.Equal(940, next.T_Coin);
        Assert.Equal(10, next.Exp_Point);
        // The mission loaded by the first menu is not carried over; a new cache holds none until
        // GetMissionInfo is called.
        Assert.Equal(0, next.missionID);
    }

    [Fact]
    public void GetGeneralInfo_ColumnNotANumber_FailsNamingTableRowAndColumn()
    {
        using var t = new TestRuntime();
        var c = SaveFixture.StartMenu(t);
        // Total_Coin gets a valid new value in the same row as the bad Total_Missile. A load that
        // assigned fields as it read them could leave 999 in T_Coin before failing, so the 500
        // checked below shows that it is all or nothing.
        SaveFixture.Exec(SaveFixture.WorkingFile(t), "UPDATE General SET Total_Coin = 999, Total_Missile = 'lots' WHERE ID = 1");
        // 7 differs from the 3 loaded at the start, so a field that was quietly reloaded or reset
        // would show.
        c.T_Missile = 7;
        c.T_Bomb = 7;

        var e = Assert.Throws<SaveReadException>(c.GetGeneralInfo);

        Assert.Contains("General row 1 column Total_Missile", e.Message, StringComparison.Ordinal);
        Assert.True(t.Logged("General row 1 column Total_Missile"));
        // The row cannot be read at all, so no field of the load changes.
        Assert.Equal(500, c.T_Coin);
        Assert.Equal(7, c.T_Missile);
        Assert.Equal(7, c.T_Bomb);
    }
}
