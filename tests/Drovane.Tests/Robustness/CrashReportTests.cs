/*
 * Follows a crash from the failing process to the notice the player sees afterwards. One test runs
 * real game processes on a single data folder: one forced to crash, then two ordinary starts, of
 * which only the first may mention it. The others call the parts directly: the scrubbing of one
 * line, the note that leads to an unannounced report, and the menu line that shows the notice and
 * clears it.
 */
using Drovane.Config;
using Drovane.FrontEnd.Menu;
using Drovane.Tests.Fixtures;

namespace Drovane.Tests.Robustness;

/// <summary>An unexpected error leaves a scrubbed report in the data folder, a code of its own, and a word at the next start.</summary>
public sealed class CrashReportTests : IDisposable
{
    /// <summary>
    /// Planted in both the credentials file and the log, so one search of the report covers both
    /// ways it could get in.
    /// </summary>
    private const string Token = "tok_9f8e7d6c5b4a39281706";

    /// <summary>
    /// xUnit builds a new instance for each case, so the cases do not share this folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "drovane-crash-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            // The scrubbing and menu cases never create the folder, so a missing one is expected
            // here.
            Directory.Delete(_dir, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    [Fact]
    public void Process_UnhandledError_WritesAScrubbedReportExitsWithTheCrashCodeAndTheNextStartSaysSo()
    {
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        // What a player's folder may hold: a server token, and a log that names a file elsewhere.
        File.WriteAllText(Path.Combine(data, Platform.Services.HttpGameServices.CredentialsFile), $$$"""{"https://drovane.example/":{"playerId":"p1","token":"{{{Token}}}"}}""");
        // One line holds two things to scrub: the outside path must shrink to <path>/taxes.ods,
        // keeping the file name, and the bearer token must go.
        File.WriteAllText(Path.Combine(data, "drovane.log"), $"2026-12-26 10:00:00.000 WARN  could not open /home/ana/Documents/taxes.ods with Bearer {Token}\n");
        // The crash is due at frame 20, well inside the 200 frames asked for, so the session
        // cannot end normally first.
        var crash = new Dictionary<string, string?> { [CrashReport.DebugVariable] = "20" };

        var crashed = GameProcess.Run(["--headless", "--frames", "200", "--seed", "1", "--data-dir", data], crash);

        Assert.Equal(ExitCodes.Crash, crashed.Exit);
        // Single also proves that one crash leaves one report, and gives its path for the checks
        // on the error output and the announcement.
        string report = Assert.Single(Directory.GetFiles(Path.Combine(data, CrashReport.FolderName), "crash-*.txt"));
        Assert.Matches(@"crash-\d{8}-\d{6}\.txt$", report);
        Assert.Contains(report, crashed.Err, StringComparison.Ordinal);
        string text = File.ReadAllText(report);
        Assert.Contains($"Drovane {GameVersion.Build} stopped on an unexpected error.", text, StringComparison.Ordinal);
        Assert.Contains("System: ", text, StringComparison.Ordinal);
        Assert.Contains($"{CrashReport.DebugVariable} asked for a crash at frame 20", text, StringComparison.Ordinal);
        Assert.Contains($"INFO  Drovane {GameVersion.Build} on ", text, StringComparison.Ordinal);
        Assert.Contains("could not open <path>/taxes.ods", text, StringComparison.Ordinal);
        Assert.DoesNotContain(Token, text, StringComparison.Ordinal);
        Assert.DoesNotContain("/home/ana", text, StringComparison.Ordinal);
        Assert.DoesNotContain(_dir, text, StringComparison.Ordinal);
        Assert.DoesNotContain(AppContext.BaseDirectory.TrimEnd('/'), text, StringComparison.Ordinal);

        // Two clean starts on the same folder: the first must announce the report and by doing so
        // use the notice up, so the second has nothing to say.
        var next = GameProcess.Run(["--headless", "--frames", "5", "--data-dir", data]);
        var after = GameProcess.Run(["--headless", "--frames", "5", "--data-dir", data]);

        Assert.Equal(ExitCodes.Ok, next.Exit);
        string announcement = CrashReport.Announcement(report);
        Assert.Contains(announcement, next.Err, StringComparison.Ordinal);
        Assert.Contains(announcement, File.ReadAllText(Path.Combine(data, "drovane.log")), StringComparison.Ordinal);
        Assert.Equal(ExitCodes.Ok, after.Exit);
        Assert.DoesNotContain("closed unexpectedly", after.Err, StringComparison.Ordinal);
    }

    /// <summary>
    /// The web address and "1/60 s" hold slashes but must come through unchanged, so a slash alone
    /// does not make a path. The last case has no word such as Bearer or Password near the secret;
    /// it is found only because its value is handed to Scrub.
    /// </summary>
    [Theory]
    [InlineData("at Drovane.Game.Start() in /work/src/Drovane/Game.cs:line 12", "at Drovane.Game.Start() in <path>/Game.cs:line 12")]
    [InlineData("Could not find file 'C:\\Users\\ana\\Desktop\\save.db'.", "Could not find file '<path>\\save.db'.")]
    [InlineData("{DATA}/Tarvex.db is locked; {GAME}/data/links.json read", "<data>/Tarvex.db is locked; <game>/data/links.json read")]
    [InlineData("GET http://127.0.0.1:5080/v1/players/me failed after 1/60 s", "GET http://127.0.0.1:5080/v1/players/me failed after 1/60 s")]
    [InlineData("Authorization: Bearer abc.DEF-123_x", "Authorization: Bearer <token>")]
    [InlineData("Host=db;Password=hunter2;Database=x", "Host=db;Password=<hidden>;Database=x")]
    [InlineData("{\"token\": \"t0k3n\", \"name\": \"ana\"}", "{\"token\": \"<hidden>\", \"name\": \"ana\"}")]
    [InlineData("the player's own 0123456789abcdef here", "the player's own <token> here")]
    public void Scrub_LeavesNoOutsidePathAndNoSecret(string line, string expected)
    {
        string data = Path.Combine(_dir, "data");
        string game = Path.Combine(_dir, "game");
        // Attribute arguments must be constants, so the random folder names are put in here.
        line = line.Replace("{DATA}", data, StringComparison.Ordinal).Replace("{GAME}", game, StringComparison.Ordinal);

        // The data folder is passed without a closing slash and the game folder with one; both
        // must give the same form, as in <data>/Tarvex.db and <game>/data/links.json.
        Assert.Equal(expected, CrashReport.Scrub(line, data, game + "/", ["0123456789abcdef"]));
    }

    [Fact]
    public void TakeUnannounced_ANoteNamingAnythingButAReport_IsDropped()
    {
        string folder = Path.Combine(_dir, CrashReport.FolderName);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(_dir, "secret.txt"), "x");
        // The note points at a file that does exist, one level above the reports, so a null answer
        // comes from refusing the name and not from a missing file.
        File.WriteAllText(Path.Combine(folder, "unannounced"), "../secret.txt");

        Assert.Null(CrashReport.TakeUnannounced(_dir));
        // The refused note must go as well, or the next start would read it again.
        Assert.False(File.Exists(Path.Combine(folder, "unannounced")));
    }

    [Fact]
    public void Menu_AfterACrash_ShowsTheNoticeOnceForAFewSecondsThenNoMore()
    {
        using var game = new MenuFixture();
        // Only the text matters here, so the path need not exist. It is set before Start because
        // the menu takes the notice up while starting.
        GameSettings.Of(game.Runtime).CrashNotice = CrashReport.Announcement("/data/crashes/crash-20261226-100000.txt");
        game.Start();
        var line = game.Runtime.Find("CrashNotice")!.GetComponent<Platform.UI.Text>()!;

        Assert.StartsWith("Drovane closed unexpectedly last time; a report is in ", line.Content, StringComparison.Ordinal);
        // Showing the notice clears the setting, so a menu built later in the session has nothing
        // to show.
        Assert.Null(GameSettings.Of(game.Runtime).CrashNotice);

        // The limit is counted at 60 frames a second with one second to spare: a notice of 6
        // seconds would get (6 + 1) * 60 = 420 frames.
        Assert.True(game.RunUntil(() => line.Content.Length == 0, maxFrames: (int)((CrashNoticeLine.Seconds + 1f) * 60f)));
        // The lower bound catches a line that is emptied too early, which the wait above would
        // accept.
        Assert.InRange(game.Runtime.Clock.UnscaledTime, CrashNoticeLine.Seconds - 0.5f, CrashNoticeLine.Seconds + 1f);
    }
}
