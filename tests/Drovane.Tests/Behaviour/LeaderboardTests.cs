/*
 * Scripted menu input drives the leaderboard screen, and the tests check it along with the
 * achievement flags, the driven-distance counter and the rule for accepting a services address.
 * Board tests start a MenuFixture, click LeaderBoard and pass through WaitForBoards, which polls
 * by way of WaitUntil while stepping frames. Those that need a server put an HttpGameServices in
 * place before starting the game, because a sign-in is already tried at start-up. Results are read
 * from the screen's lines as well as from the data folder, the log and the server itself, so a
 * screen that merely looks right does not pass.
 */
using System.Diagnostics;
using System.Text.Json;
using Drovane.Platform.Services;
using Drovane.Progression.Leaderboard;
using Drovane.Save;
using Drovane.Tests.Fixtures;

namespace Drovane.Tests.Behaviour;

/// <summary>The menu's Leaderboard button, on this computer's records and on the game server as a real process on loopback.</summary>
public sealed partial class LeaderboardTests
{
    private const string Xp = Leaderboard.LeaderboardExpPoint;
    private const string Cops = Leaderboard.LeaderboardHighPoint;

    [Fact]
    public void LeaderboardButton_WithoutAServer_ShowsThisComputersRecords()
    {
        // No services are assigned here, so the game runs with its default, whose records end up
        // in the data folder read below.
        using var game = new MenuFixture().Start();
        // Set before the click so the total is there when the board opens. 1234 must then appear
        // grouped as 1,234 on screen and as the plain number in the file.
        UpdateSQLData.Instance!.Exp_Point = 1234;
        game.Play("click LeaderBoard");
        var screen = WaitForBoards(game);

        Assert.Contains("Offline", screen.Status, StringComparison.Ordinal);
        Assert.Equal("1. Player (you) 1,234", screen.TopLines[0]);
        var kept = File.ReadAllText(Path.Combine(game.Test.DataDir, LocalGameServices.FileName));
        // The records file is one JSON object with a board's id as the key and its score as the
        // value.
        using var doc = JsonDocument.Parse(kept);
        Assert.Equal(1234, doc.RootElement.GetProperty(Xp).GetInt64());
        // Nothing destroyed yet is still a record: 0 is sent as 0.
        Assert.Equal(0, doc.RootElement.GetProperty(Cops).GetInt64());

        screen.OnPoliceClick();
        // A page of the experience board is already loaded, so a null check on TopPage would pass
        // too early; the id tells that the page shown is the new board's.
        WaitUntil(game, () => screen.TopPage is { LeaderboardId: Cops } && screen.AroundPage is not null);
        Assert.Equal("1. Player (you) 0", screen.TopLines[0]);
        // The script waits for the Back button to be there before clicking it.
        game.Play("until button Back 10s\nclick Back");
        WaitUntil(game, () => !screen.IsOpen);
    }

    [Fact]
    public async Task LeaderboardButton_AgainstTheServer_SignsInAndShowsTheBoards_SendsNoTotals()
    {
        using var server = ServerProcess.Start();
        // Two known players give the ranked board a fixed content to compare with.
        await server.AddRankedPlayers(Xp, ("Ace", 5000), ("Rookie", 100));
        using var game = new MenuFixture();
        var services = new HttpGameServices(server.Url, game.Test.DataDir);
        game.Runtime.Services.GameServices = services;
        game.Start();
        // Both totals are non-zero, so finding no record on the server proves that they were not
        // sent.
        UpdateSQLData.Instance!.Exp_Point = 1200;
        game.Runtime.Preferences.SetInt(StoredPreferences.Cops_Total_Crash, 7);

        // The first tap may come before the sign-in has finished: it carries on once signed in.
        game.Play("click LeaderBoard");
        // Both lists are filled only after the sign-in, so once this returns the sign-in can be
        // checked without a further wait.
        var screen = WaitForBoards(game);

        // The ranked board holds only what the server verified: the totals the game reports
        // itself are kept apart, in the board's unverified view.
        Assert.True(services.IsAuthenticated);
        Assert.Contains("Online at http://127.0.0.1", screen.Status, StringComparison.Ordinal);
        // Had the 1,200 been sent, this player would stand second, between 5,000 and 100. The
        // empty third line shows that the board holds two records.
        Assert.Equal(("1. Ace 5,000", "2. Rookie 100", ""), (screen.TopLines[0], screen.TopLines[1], screen.TopLines[2]));

        // The boards count only runs the server played: the totals this computer holds are not sent.
        var credentials = Path.Combine(game.Test.DataDir, HttpGameServices.CredentialsFile);
        // The credentials file is keyed by the server's absolute address, with the token held
        // beneath it.
        using var saved = JsonDocument.Parse(File.ReadAllText(credentials));
        string token = saved.RootElement.GetProperty(server.Url.AbsoluteUri).GetProperty("token").GetString()!;
        // The request carries the player's own token, so an empty list means that this player has
        // no record on the board.
        Assert.Equal(0, (await server.Get($"v1/leaderboards/{Cops}/around-me", token)).GetProperty("records").GetArrayLength());
        Assert.Equal(0, (await server.Get($"v1/leaderboards/{Xp}/around-me", token)).GetProperty("records").GetArrayLength());
        Assert.StartsWith("None yet", screen.RunLines[0], StringComparison.Ordinal);
        // Unix file modes are not supported on Windows, where the call would throw. Elsewhere the
        // match is exact: any group or other permission bit fails the test.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(credentials));
        }

        // The token is what identifies the player to the server, so it must not turn up in any log
        // line.
        Assert.DoesNotContain(game.Test.LogLines, l => l.Text.Contains(token, StringComparison.Ordinal));
        Assert.True(game.Test.Logged("Login Sucess"));
        Assert.DoesNotContain(game.Test.LogLines, l => l.Text.Contains("Update Score", StringComparison.Ordinal));
    }

    [Fact]
    public void NoServerListening_TheButtonShowsThisComputersRecordsAndSaysWhy()
    {
        using var game = new MenuFixture();
        // FreePort supplies a port on which this test starts no server, so the connection attempt
        // fails.
        game.Runtime.Services.GameServices = new HttpGameServices(new Uri($"http://127.0.0.1:{ServerProcess.FreePort()}/"), game.Test.DataDir, TimeSpan.FromSeconds(5));
        game.Start();
        // The attempt made at start-up has to fail first; otherwise the count below could not be
        // tied to the click.
        WaitUntil(game, () => game.Test.Logged("Login failed"));
        UpdateSQLData.Instance!.Exp_Point = 640;

        game.Play("click LeaderBoard");
        // The second failure comes from the click, which shows that the button tries to sign in
        // again before it falls back to local records.
        WaitUntil(game, () => game.Test.LogLines.Count(l => l.Text.Contains("Login failed", StringComparison.Ordinal)) >= 2);
        var screen = game.Runtime.FindObjectOfType<LeaderboardScreen>();
        Assert.NotNull(screen);
        // The log line can come before the screen has its text, so the status is waited for
        // separately.
        WaitUntil(game, () => screen.IsOpen && screen.Status.Contains("Not signed in", StringComparison.Ordinal));
        Assert.Contains("Not signed in to the game server", screen.Status, StringComparison.Ordinal);
        Assert.Contains("this computer's records", screen.Status, StringComparison.Ordinal);
        Assert.Contains("640", screen.TopLines[0], StringComparison.Ordinal);
        Assert.DoesNotContain(game.Test.LogLines, l => l.Text.Contains("Update Score", StringComparison.Ordinal));
    }

    /// <summary>
    /// One kilometre sets the first flag, three still set only that one, and by five all six are
    /// set. The 40 km row also covers a flag that already holds a value.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 1)]
    [InlineData(5, 6)]
    [InlineData(40, 6)]
    public void Achievements_UnlockByKilometresDriven(int km, int unlocked)
    {
        using var game = new MenuFixture().Start();
        var prefs = game.Runtime.Preferences;
        prefs.SetInt(StoredPreferences.Hard_Drive_Car_Distance, km);
        // The fourth flag starts at 99 in the 40 km case, so an unlock that wrote FlagDone over it
        // would show.
        prefs.SetInt(StoredPreferences.Achievement_4, km >= 40 ? 99 : 0);
        Leaderboard.Instance!.ShowAchievements();

        // The flags are numbered from 1 in the preferences but from 0 in this array, so flags[3]
        // is Achievement_4.
        var flags = Enumerable.Range(1, 6).Select(i => prefs.GetInt(StoredPreferences.Achievement(i))).ToArray();
        Assert.Equal(unlocked, flags.Count(f => f != 0));
        Assert.Equal(unlocked >= 1, flags[0] == StoredPreferences.FlagDone);
        // A flag already set is left as it is.
        Assert.Equal(km >= 40 ? 99 : unlocked == 6 ? StoredPreferences.FlagDone : 0, flags[3]);
    }

    /// <summary>
    /// Tenths are cut off, not rounded: 950 m reads 0.9 and 3 km 420 m reads 3.4. Progress stops at
    /// the goal, so 7 km 999 m reads 5 / 5.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "(0 / 1 km)", "(0 / 5 km)")]
    [InlineData(0, 950, "(0.9 / 1 km)", "(0.9 / 5 km)")]
    [InlineData(3, 420, "(1 / 1 km)", "(3.4 / 5 km)")]
    [InlineData(7, 999, "(1 / 1 km)", "(5 / 5 km)")]
    public void AchievementRows_CountTheMetresShortOfTheNextKilometre(int km, int metres, string first, string second)
    {
        using var game = new MenuFixture().Start();
        var prefs = game.Runtime.Preferences;
        prefs.SetInt(StoredPreferences.Hard_Drive_Car_Distance, km);
        prefs.SetInt(StoredPreferences.Hard_Drive_Car_Metres, metres);
        // Both counters are stored before the screen opens, and the script goes on only once the
        // Back button is there.
        game.Play("click LeaderBoard\nuntil button Back 10s");
        var screen = game.Runtime.FindObjectOfType<LeaderboardScreen>()!;
        screen.OnAchievementsClick();
        // The rows get time to be filled before they are read.
        game.Play("wait 2");

        Assert.Contains(first, screen.AchievementLines[0], StringComparison.Ordinal);
        Assert.Contains(second, screen.AchievementLines[1], StringComparison.Ordinal);
    }

    [Fact]
    public void DriveDistance_AddsWholeKilometresAndCarriesTheRest()
    {
        using var game = new MenuFixture();
        var prefs = game.Runtime.Preferences;
        // AddRun returns the new total of whole kilometres, not what the run added. 600 m make no
        // kilometre and are kept as the rest.
        Assert.Equal(0, DriveDistance.AddRun(prefs, 600));
        // 600 + 650 = 1250, so one kilometre is counted and 250 m stay in the metres counter.
        Assert.Equal(1, DriveDistance.AddRun(prefs, 650));
        Assert.Equal(250, prefs.GetInt(StoredPreferences.Hard_Drive_Car_Metres));
        // 250 + 2800.5 = 3050.5, which adds three kilometres to the one already counted.
        Assert.Equal(4, DriveDistance.AddRun(prefs, 2800.5));
        // A distance that is not a number leaves the total as it was.
        Assert.Equal(4, DriveDistance.AddRun(prefs, double.NaN));
        Assert.Equal(4, prefs.GetInt(StoredPreferences.Hard_Drive_Car_Distance));
    }

    [Fact]
    public void GameOver_AddsTheDistanceTheCarDroveToTheCounter()
    {
        using var run = new RunFixture(seed: 3, autopilot: true).Start();
        run.Test.RunFor(20f);
        // Read before the game ends, as the distance the counters are expected to gain.
        double metres = run.Director.runMetres;
        run.Director.OnGameOver();
        // The second call must add nothing; counting the run twice would give about double the
        // metres and fall outside the range below.
        run.Director.OnGameOver();

        var prefs = run.Runtime.Preferences;
        double counted = (prefs.GetInt(StoredPreferences.Hard_Drive_Car_Distance) * 1000.0) + prefs.GetInt(StoredPreferences.Hard_Drive_Car_Metres);
        // Guards the range check, which would prove little if the car had hardly moved.
        Assert.True(metres > 50, $"the autopilot drove only {metres:0} m in 20 s");
        // The counters hold whole metres, so the fraction is lost and one metre more is tolerated.
        // The upper bound forbids counting more than was driven.
        Assert.InRange(counted, Math.Floor(metres) - 1, metres);
    }

    /// <summary>
    /// The option wins over the environment value when both are given. HTTPS is accepted for any
    /// host, plain HTTP only for a loopback host, and other schemes or unreadable text give null.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080", null, "http://127.0.0.1:5080/")]
    [InlineData(null, "http://localhost:6000/", "http://localhost:6000/")]
    [InlineData("https://scores.example/", "http://127.0.0.1:1/", "https://scores.example/")]
    [InlineData("http://scores.example/", null, null)]
    [InlineData("ftp://127.0.0.1/", null, null)]
    [InlineData("not an address", null, null)]
    [InlineData(null, null, null)]
    public void ServicesAddress_HttpsAnywhere_PlainHttpOnlyOnThisMachine(string? option, string? environment, string? expected)
    {
        var uri = Config.GameSettings.ResolveServices(option, environment, out string? problem);
        Assert.Equal(expected, uri?.AbsoluteUri);
        // A problem is reported exactly when an address was given and turned down. With neither
        // value given the result is null too, but without a problem.
        Assert.Equal(expected is null && (option ?? environment) is not null, problem is not null);
    }

    /// <summary>Waits until the screen is open and both lists have arrived.</summary>
    /// <summary>The keys that type <paramref name="text"/> into a text box, capitals with Shift.</summary>
    private static string Typing(string text) => string.Concat(text.Select(c => c switch
    {
        ' ' => "press Space\n",
        >= 'A' and <= 'Z' => $"down Shift\npress {c}\nup Shift\n",
        _ => $"press {c}\n",
    }));

    [Fact]
    public async Task NameRow_AgainstTheServer_SavesAName_ShowsARefusalInItsWords_AndEscapeKeepsTheOld()
    {
        using var server = ServerProcess.Start();
        using var game = new MenuFixture();
        var services = new HttpGameServices(server.Url, game.Test.DataDir);
        game.Runtime.Services.GameServices = services;
        game.Start();
        game.Play("click LeaderBoard");
        var screen = WaitForBoards(game);
        // A player who has not chosen a name already has one after signing in, and it begins with
        // "Driver ".
        string first = services.LocalUserName!;
        Assert.StartsWith("Driver ", first, StringComparison.Ordinal);
        Assert.Equal(first, screen.nameEntry!.Value);

        // Typed with the keys, Backspace taking one back; Enter saves it.
        game.Play("until button Name 10s\nclick Name\n" + Typing("Ace Pilot 77") + "press Backspace\npress Enter\nwait 2");
        // Typing ends with Enter itself, while the save needs the server's answer and is therefore
        // waited for next.
        Assert.False(screen.nameEntry.Editing);
        WaitUntil(game, () => screen.nameStatus!.Content.StartsWith("Saved", StringComparison.Ordinal));
        // Twelve characters were typed and Backspace removed the last, leaving a single 7.
        Assert.Equal("Ace Pilot 7", services.LocalUserName);
        Assert.True(screen.IsOpen);
        // With the player's token the test can ask the server directly, which proves that the name
        // was stored there and not only in the game.
        string token = JsonDocument.Parse(File.ReadAllText(Path.Combine(game.Test.DataDir, HttpGameServices.CredentialsFile))).RootElement.GetProperty(server.Url.AbsoluteUri).GetProperty("token").GetString()!;
        Assert.Equal("Ace Pilot 7", (await server.Get("v1/players/me", token)).GetProperty("name").GetString());

        // A name passing for a new player's default is refused, in the server's words.
        game.Play("click Name\n" + Typing("Driver 1A2B") + "press Enter");
        WaitUntil(game, () => screen.nameStatus!.Content.StartsWith("The name was not saved", StringComparison.Ordinal));
        Assert.Contains("default name", screen.nameStatus!.Content, StringComparison.Ordinal);
        // After a refusal both the services and the text box must be back at the last saved name.
        Assert.Equal("Ace Pilot 7", services.LocalUserName);
        Assert.Equal("Ace Pilot 7", screen.nameEntry.Value);

        // Escape while typing keeps the old name and the screen open; the next Escape closes it.
        game.Play("click Name\npress X\npress Escape\nwait 2");
        Assert.Equal("Ace Pilot 7", screen.nameEntry.Value);
        Assert.True(screen.IsOpen);
        game.Play("press Escape");
        WaitUntil(game, () => !screen.IsOpen);
    }

    [Fact]
    public void NameRow_WithoutAServer_SaysNamesLiveOnTheServer()
    {
        using var game = new MenuFixture().Start();
        game.Play("click LeaderBoard");
        var screen = WaitForBoards(game);
        game.Play("until button Name 10s\nclick Name\npress A\nwait 2");
        // The click on Name does not open the box for typing here; the status line gives the
        // reason instead.
        Assert.False(screen.nameEntry!.Editing);
        Assert.Contains("game server", screen.nameStatus!.Content, StringComparison.Ordinal);
    }

    private static LeaderboardScreen WaitForBoards(MenuFixture game)
    {
        LeaderboardScreen? screen = null;
        // The screen is looked up anew on each pass, since it may not exist yet. Both pages must
        // be present because they can arrive at different times.
        WaitUntil(game, () => (screen = game.Runtime.FindObjectOfType<LeaderboardScreen>()) is { IsOpen: true, TopPage: not null, AroundPage: not null });
        return screen!;
    }

    /// <summary>Runs frames until the condition holds; answers come from another process, so this waits in real time (up to 60 s).</summary>
    private static void WaitUntil(MenuFixture game, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        // The condition is tested before any frame runs, so one that already holds costs no game
        // time.
        while (!done())
        {
            // Fails the test with a message where the loop would otherwise run on without end.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "The condition did not hold within 60 s.");
            game.Test.Frames(1);
            // The short sleep yields the processor, so that the server process can get on with its
            // answer.
            Thread.Sleep(2);
        }
    }
}
