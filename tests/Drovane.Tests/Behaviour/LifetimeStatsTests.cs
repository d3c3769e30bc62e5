/*
 * Runs are played on real save files in a temporary folder, then the lifetime statistics are read
 * back from the database to see what was stored. The first test takes a save without the table
 * through a run and a reopening, comparing the player's progress before and after. The second
 * plays two runs on one save and checks sums, best values and the text of the menu card. Each run
 * is closed before the next opens the same folder, so whatever carries over has gone through the
 * file.
 */
using Drovane.FrontEnd.Menu;
using Drovane.Save;
using Microsoft.Data.Sqlite;

namespace Drovane.Tests.Behaviour;

/// <summary>The lifetime statistics: a table the game adds to any save, and what a run puts in it.</summary>
public sealed class LifetimeStatsTests
{
    /// <summary>
    /// Tables holding the player's progress, dumped before and after a run to detect any changed
    /// row.
    /// </summary>
    private static readonly string[] ProgressTables = ["General", "PlayArea_Info", "Update_Power_Price", "Car_Lock", "Daily_Mission"];

    /// <summary>
    /// The connection is read-only, so reading cannot itself create the table that the tests look
    /// for.
    /// </summary>
    private static LifetimeStats Read(string db)
    {
        using var c = SaveFixture.OpenFile(db, SqliteOpenMode.ReadOnly);
        return LifetimeStatsTable.Read(c);
    }

    [Fact]
    public void ExistingSave_GainsTheTable_KeepsEveryRowOfProgress_AndStillPassesItsCheck()
    {
        using var temp = new TempFolder();
        using (var run = new RunFixture(dataDir: temp.Path))
        {
            // A save from before the statistics: the player's own progress in it.
            SaveFixture.BuildSeed(run.DatabasePath);
            // Distinctive values, so that progress reset to a new save's values would be noticed.
            SaveFixture.Exec(run.DatabasePath, "UPDATE General SET Total_Coin = 4321, Total_Exp_Point = 987 WHERE ID = 1");
            var before = ProgressTables.ToDictionary(t => t, t => SaveFixture.Dump(run.DatabasePath, t));
            // Confirms the starting point: without this, a seed that already had the table would
            // let the test pass for nothing.
            Assert.Equal(0, SaveFixture.Scalar(run.DatabasePath, "SELECT COUNT(*) FROM sqlite_master WHERE name = 'Lifetime_Stats'"));

            run.Start();
            run.Director.OnGameOver();
            Assert.Equal(1, SaveFixture.Scalar(run.DatabasePath, "SELECT COUNT(*) FROM Lifetime_Stats"));
            Assert.Equal(1, Read(run.DatabasePath).Runs);
            // General is left out of the row-by-row comparison; its coin total is checked by
            // itself below.
            foreach (var t in ProgressTables.Where(t => t != "General"))
            {
                Assert.Equal(before[t], SaveFixture.Dump(run.DatabasePath, t));
            }

            Assert.Equal(4321, run.General("Total_Coin"));
        }

        // The run has been disposed by now, so the check looks at the save as the game left it.
        var check = SaveFile.Check(Path.Combine(temp.Path, ExistingDBScript.DatabaseName), SqliteOpenMode.ReadOnly, TimeSpan.FromSeconds(5));
        Assert.Equal(SaveFile.CheckKind.Sound, check.Kind);

        // Opened again, the table is kept as it is, not made anew.
        using (var again = new RunFixture(dataDir: temp.Path).Start())
        {
            Assert.Equal(1, Read(again.DatabasePath).Runs);
            Assert.Equal(1, SaveFixture.Scalar(again.DatabasePath, "SELECT COUNT(*) FROM Lifetime_Stats"));
        }
    }

    [Fact]
    public void Runs_AddUp_AndTheBestRunIsReplacedOnlyByABetterOne()
    {
        using var temp = new TempFolder();
        // Plays one complete run in a fixture of its own on the shared folder, setting the results
        // directly instead of driving for them.
        void PlayRun(int exp, int coins, float seconds, int wrecksByCrash)
        {
            using var run = new RunFixture(dataDir: temp.Path).Start();
            // Police sent out together may already have crashed into each other: count from here.
            Array.Clear(run.Director.WrecksByCause);
            // The added 0.6 shows that the fraction is dropped: 500.6 is stored as 500, where
            // rounding would give 501.
            run.Hud.expINT = exp + 0.6f;
            for (int i = 0; i < coins; i++)
            {
                run.Hud.updateCoin();
            }

            run.Director.runSeconds = seconds;
            // Twenty units of distance per second give 1800 + 1200 = 3000 over the two runs.
            run.Director.runDistance = seconds * 20f;
            for (int i = 0; i < wrecksByCrash; i++)
            {
                run.Director.CountWreck(WreckCause.Crash, System.Numerics.Vector3.Zero);
            }

            run.Director.CountWreck(WreckCause.Missile, System.Numerics.Vector3.Zero);
            run.Director.OnGameOver();
            run.Director.OnGameOver(); // a second call saves nothing twice
        }

        PlayRun(exp: 500, coins: 12, seconds: 90f, wrecksByCrash: 2);
        // This run has more coins but less experience and time. The best coins must stay 12, which
        // shows that the best run is replaced as a whole and not value by value.
        PlayRun(exp: 300, coins: 30, seconds: 60f, wrecksByCrash: 0);

        var stats = Read(Path.Combine(temp.Path, ExistingDBScript.DatabaseName));
        Assert.Equal(2, stats.Runs);
        Assert.Equal(42, stats.Coins);
        Assert.Equal(150.0, stats.SecondsPlayed, 2);
        Assert.Equal(3000.0, stats.Distance, 0);
        // Each run adds one missile wreck, giving 1 + 1, and the crashes add up as 2 + 0.
        Assert.Equal((2L, 2L, 0L, 0L), (stats.WreckedByMissile, stats.WreckedByCrash, stats.WreckedByBomb, stats.WreckedByMaelstrom));
        Assert.Equal((500L, 12L), (stats.BestExp, stats.BestCoins));
        Assert.Equal(90.0, stats.BestSeconds, 2);

        // The card turns 150 seconds into 2:30 and the best run's 90 into 1:30, and it sums the
        // wrecks of all causes: 2 + 2 = 4.
        string card = LifetimeStatsCard.Describe(stats);
        Assert.Contains("Runs  2", card, StringComparison.Ordinal);
        Assert.Contains("Time played  2:30", card, StringComparison.Ordinal);
        Assert.Contains("Police wrecked  4", card, StringComparison.Ordinal);
        Assert.Contains("Best run  500 · 12 coins · 1:30", card, StringComparison.Ordinal);
    }
}
