/*
 * Runs the executable twice on one data folder. A short launch creates the save and gives the
 * starting total; then an input script plays to game over, watches the break and presses the same
 * button again. The results are read from outside the process, in its JSON report and in the
 * database.
 */
using System.Text.Json.Nodes;
using Drovane.Save;
using Drovane.Tests.Fixtures;

namespace Drovane.Tests.Behaviour;

/// <summary>The +30 of the game-over panel, played through the executable as a player would.</summary>
public sealed class SponsorBreakProcessTests : IDisposable
{
    private readonly TempFolder _dir = new("breaks");

    public void Dispose() => _dir.Dispose();

    private static long StoredCoins(string data) =>
        SaveFixture.Scalar(Path.Combine(data, ExistingDBScript.DatabaseName), "SELECT Total_Coin FROM General WHERE ID = 1");

    [Fact]
    public void GameOver_WatchedBreak_Adds30ToTheSave_AndTheButtonIsGone()
    {
        string data = _dir.File("data");
        // Creates the save, so that there is a row to read. Both launches are given the same
        // clock.
        var first = GameProcess.Run(["--headless", "--frames", "60", "--clock", "2026-12-26T10:00", "--data-dir", data]);
        Assert.True(first.Exit == 0, first.Out + first.Err);
        long before = StoredCoins(data);

        // The first run's two steps are pressed through on lines 4 to 6. Line 11 presses again
        // after the break: there is nothing left to press.
        string script = _dir.File("s.txt");
        File.WriteAllText(script, """
            click Start
            until scene Playground 60s
            wait 180
            press Enter
            wait 5
            press Enter
            until button 30CoinPlus 900s
            click 30CoinPlus
            until button CloseBreak 10s
            wait 16s
            click 30CoinPlus
            quit
            """);
        string report = _dir.File("r.json");
        var run = GameProcess.Run(["--headless", "--clock", "2026-12-26T10:00", "--data-dir", data, "--report", report, "--input", script]);
        var json = JsonNode.Parse(File.ReadAllText(report))!;
        Assert.True(run.Exit == 8, run.Out + run.Err);
        Assert.Contains("line 11", json["inputError"]!.GetValue<string>(), StringComparison.Ordinal);
        Assert.Contains("30CoinPlus", json["inputError"]!.GetValue<string>(), StringComparison.Ordinal);
        long runCoins = json["coins"]!.GetValue<long>();
        Assert.Equal(30, json["sponsorCoins"]!.GetValue<int>());
        // The report's coins leave out the bonus, so it is added once: 500 before and 40 in the
        // run make 570.
        Assert.Equal(before + runCoins + 30, StoredCoins(data));
        Assert.Equal(before + runCoins + 30, json["totalCoins"]!.GetValue<long>());
    }
}
