using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Drovane.Platform.Rendering;
using Drovane.Run.Hud;
using Drovane.Save;
using Drovane.Tests.Fixtures;

namespace Drovane.Tests.Behaviour;

/// <summary>
/// The card SHARE saves at game over, played through the executable in a real window (skipped
/// without a display; CI runs it under xvfb-run). A class of its own: the run to game over is
/// long, and runs beside the other tests.
/// </summary>
public sealed partial class ShareCardWindowTests : IDisposable
{
    private readonly TempFolder _dir = new("share-card-window");

    public void Dispose() => _dir.Dispose();

    [GeneratedRegex(@"card: experience (\d+), best (\d+), coins (\d+), police wrecked (\d+)")]
    private static partial Regex CardLine();

    [SkippableWindowFact]
    public void Share_SavesTheCard_WithTheRunsFigures_OverACleanFrame()
    {
        // The first run's steps, then circles with missiles fired, until the police end it.
        string script = _dir.File("share.txt");
        File.WriteAllText(script, """
            click Start
            until scene Playground 60s
            wait 3s
            press Enter
            wait 0.5s
            press Enter
            wait 0.5s
            press Enter
            down Left
            wait 3s
            press Space
            wait 3s
            press Space
            wait 3s
            press Space
            until button Share 170s
            wait 1s
            click Share
            wait 2s
            quit
            """);
        string data = _dir.File("data");
        string pictures = _dir.File("pictures");
        string report = _dir.File("report.json");

        var run = GameProcess.Run(
            ["--data-dir", data, "--seed", "5", "--input", script, "--report", report],
            new Dictionary<string, string?> { [RunShare.PicturesVariable] = pictures });

        Assert.True(run.Exit == 0, run.Out + run.Err);
        string file = Assert.Single(Directory.GetFiles(Path.Combine(pictures, RunShare.FolderName)));
        var card = PictureFiles.Decode(File.ReadAllBytes(file));
        Assert.NotNull(card);
        Assert.Equal((ShareCard.Width, ShareCard.Height), (card!.Width, card.Height));

        // The figures the card was made with are the run's own, as the report and the save have them.
        var json = JsonNode.Parse(File.ReadAllText(report))!;
        var line = CardLine().Match(File.ReadAllText(Path.Combine(data, "drovane.log")));
        Assert.True(line.Success, "no card in the share's log line");
        int Figure(int group) => int.Parse(line.Groups[group].Value, CultureInfo.InvariantCulture);
        Assert.Equal((int)Math.Floor(json["exp"]!.GetValue<double>()), Figure(1));
        Assert.Equal(SaveFixture.Scalar(Path.Combine(data, ExistingDBScript.DatabaseName), "SELECT Total_Exp_Point FROM General WHERE ID = 1"), Figure(2));
        Assert.Equal(json["coins"]!.GetValue<int>(), Figure(3));
        Assert.Equal(json["policeWrecked"]!.GetValue<int>(), Figure(4));

        // The title in gold at the top of the figures' column.
        int gold = FirstRunWindowTests.Count(card, 40, 40, 440, 130, c => c.R > 200 && c.G > 160 && c.B < 110);
        Assert.True(gold > 2000, $"{gold} gold pixels where the title is");

        // The frame beside it is the run, not the hit's red flash: little red, and many colours.
        int right = (ShareCard.Width - 480) * ShareCard.Height;
        int red = FirstRunWindowTests.Count(card, 480, 0, ShareCard.Width, ShareCard.Height, c => c.R > c.G + 90 && c.R > c.B + 70);
        Assert.True(red < right / 50, $"{red} of {right} pixels beside the figures are red");
        var colours = new HashSet<int>();
        FirstRunWindowTests.Count(card, 480, 0, ShareCard.Width, ShareCard.Height, c => colours.Add((c.R >> 4) | ((c.G >> 4) << 4) | ((c.B >> 4) << 8)));
        Assert.True(colours.Count > 40, $"the frame has only {colours.Count} colours");
        FirstRunWindowTests.Keep(Path.GetDirectoryName(file)!);
    }
}
