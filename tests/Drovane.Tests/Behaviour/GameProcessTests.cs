/*
 * Runs the built game as a separate process and judges it from outside, by its exit code, its
 * printed output and the files it leaves. Game starts it with a fixed clock and waits for the end,
 * and Write puts an input script on disk for it to play. The scripts tell three endings apart: 0
 * for one played through, 2 for one that is refused, and 8 for one whose awaited condition did not
 * come.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Drovane.Tests.Behaviour;

/// <summary>The executable itself, started as a player or a script starts it, headless.</summary>
public sealed class GameProcessTests : IDisposable
{
    private readonly TempFolder _dir = new("process");

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Returns the exit code and the printed text, standard output first and errors after it, not
    /// in the order they were written. The caller's arguments come last, behind the default clock.
    /// </summary>
    private (int Exit, string Output) Game(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = _dir.Path,
        };
        // The game's assembly is taken from the folder the tests run in, so it is the build that
        // was copied there with them.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Drovane.dll"));

        // A Saturday, unless the test names a day: no weekday reward comes over the menu.
        if (!args.Contains("--clock"))
        {
            start.ArgumentList.Add("--clock");
            start.ArgumentList.Add("2026-12-26T10:00");
        }

        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        // Both streams are read from the start, before the wait: a process that fills an unread
        // pipe blocks on its next write and would never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            // The whole tree is killed, so that a child the game started does not outlive the
            // failed test.
            process.Kill(entireProcessTree: true);
            Assert.Fail("the game did not end within three minutes");
        }

        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    private string Write(string name, string text)
    {
        string path = _dir.File(name);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void FreshDataFolder_StartsInTheMenuWithTheFirstRunDefaults()
    {
        string data = _dir.File("data");
        string report = _dir.File("r.json");
        var (exit, output) = Game("--headless", "--frames", "300", "--data-dir", data, "--report", report);
        Assert.True(exit == 0, output);
        var json = JsonNode.Parse(File.ReadAllText(report))!;
        Assert.Equal("Splash", json["scene"]!.GetValue<string>());
        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "preferences.json")))!;
        // Nothing else writes to this data folder, so the values are the ones the game itself
        // saved on its first start.
        Assert.Equal(1, prefs["TarvexSound"]!.GetValue<int>());
        Assert.Equal(1, prefs["TarvexVaibrate"]!.GetValue<int>());
    }

    [Fact]
    public void Script_ClickStartEscapeMenu_EndsInTheMenu()
    {
        // An until that is not met ends the game with exit code 8, so the 0 below also proves that
        // Playground was reached and that the Menu button appeared.
        string script = Write("s.txt", """
            click Start
            until scene Playground 30s
            wait 30
            press Escape
            until button Menu 5s
            click Menu
            until scene Splash 10s
            quit
            """);
        string report = _dir.File("r.json");
        var (exit, output) = Game("--headless", "--data-dir", _dir.File("data"), "--report", report, "--input", script);
        Assert.True(exit == 0, output);
        Assert.Equal("Splash", JsonNode.Parse(File.ReadAllText(report))!["scene"]!.GetValue<string>());
    }

    [Theory]
    [InlineData("wait 1\nhop 2", "line 2")]
    [InlineData("press Ctrl", "unknown key")]
    public void Script_WithABadLine_Exits2NamingIt(string text, string named)
    {
        var (exit, output) = Game("--headless", "--data-dir", _dir.File("data"), "--input", Write("bad.txt", text));
        Assert.Equal(2, exit);
        Assert.Contains(named, output, StringComparison.Ordinal);
    }

    [Fact]
    public void Script_ThatCannotBeRead_Exits2WithTheReason()
    {
        var (exit, output) = Game("--headless", "--data-dir", _dir.File("data"), "--input", _dir.File("missing.txt"));
        Assert.Equal(2, exit);
        Assert.Contains("cannot be read", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Script_WhoseUntilIsNotMet_Exits8WithTheInputError()
    {
        string report = _dir.File("r.json");
        // Not the arena: a menu left alone long enough plays the demo there, and headless frames
        // pass the idle minute of game time well within the half second on the wall.
        var (exit, output) = Game("--headless", "--data-dir", _dir.File("data"), "--report", report, "--input", Write("s.txt", "until scene MissileRange 0.5s"));
        // The report is written even when the script fails, and the error in it names both the
        // line and the scene that was awaited.
        Assert.True(exit == 8, output);
        string error = JsonNode.Parse(File.ReadAllText(report))!["inputError"]!.GetValue<string>();
        Assert.Contains("line 1", error, StringComparison.Ordinal);
        Assert.Contains("MissileRange", error, StringComparison.Ordinal);
    }
}
