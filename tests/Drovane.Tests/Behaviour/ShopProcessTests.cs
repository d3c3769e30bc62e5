using System.Text.Json.Nodes;
using Drovane.Tests.Robustness;

namespace Drovane.Tests.Behaviour;

/// <summary>The daily reward through the executable itself, headless: a script claims, the report and the save database say what was paid.</summary>
public sealed class ShopProcessTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private JsonNode Launch(string data, string script, params string[] more)
    {
        string report = _dir.File("r.json");
        File.Delete(report);
        string scriptPath = _dir.File("s.txt");
        File.WriteAllText(scriptPath, script);
        var run = GameProcess.Run(
            ["--headless", "--data-dir", data, "--report", report, "--input", scriptPath, .. more],
            new Dictionary<string, string?> { ["TZ"] = "UTC", ["DROVANE_WORLD_CLOCK_URL"] = null });
        Assert.True(run.Exit == 0, run.Out + run.Err);
        return JsonNode.Parse(File.ReadAllText(report))!;
    }

    [Fact]
    public void WorldClockWednesday_Pays200_TheReportAndTheSaveSaySo()
    {
        using var server = new WorldClockServer(_ => new(WorldClockServer.Kind.Body, WorldClockServer.Json("2019-06-26T08:24-04:00")));
        string data = _dir.File("data");

        // The device says Monday; the service decides. The headless clock runs ahead of real time,
        // so the wait for the answer is counted in many frames.
        // (The second launch of that day is played in the menu tests, which can wait for the answer.)
        var first = Launch(data, "until button Calim 1200s\nclick Calim\nwait 30\nuntil button Start 10s\nquit", "--world-clock", server.Url, "--clock", "2026-12-21T09:00");
        Assert.Equal(3, first["dailyReward"]!.GetValue<int>());
        Assert.Equal(700, first["totalCoins"]!.GetValue<int>());
        Assert.Equal(700, SaveFixture.Scalar(Path.Combine(data, "Tarvex.db"), "SELECT Total_Coin FROM General WHERE ID = 1"));
    }

    [Fact]
    public void ServerDown_ClockMonday_Pays50()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        var report = Launch(_dir.File("data"), "until button Calim 1200s\nclick Calim\nwait 30\nquit", "--world-clock", $"http://127.0.0.1:{port}/api/json/est/now", "--clock", "2026-12-21T09:00");

        Assert.Equal(1, report["dailyReward"]!.GetValue<int>());
        Assert.Equal(550, report["totalCoins"]!.GetValue<int>());
        Assert.Equal(3, report["totalBombs"]!.GetValue<int>());
        Assert.Equal(3, report["totalMissiles"]!.GetValue<int>());
    }
}
