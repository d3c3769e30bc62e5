/*
 * Starts the real game with paths, scripts or displays it cannot use, and checks the exit code,
 * the message and what is left on disk. Most cases must be refused before a session begins, which
 * shows in a missing database or data folder, or in a target file left unchanged. Three tests let
 * a session run, to check an input script that never finishes, the frame log and a report that can
 * be written. The files and data folders sit in a temporary folder that is removed after each
 * case.
 */
namespace Drovane.Tests.Robustness;

/// <summary>What the game process does with a command line it cannot honour, before any session starts.</summary>
public sealed class LaunchProcessTests : IDisposable
{
    private readonly TempFolder _dir = new("launch");

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Report_UnwritablePath_RefusedBeforeTheSession()
    {
        string data = _dir.File("data");
        string[] common = ["--headless", "--frames", "5", "--data-dir", data];

        // An empty value is a fault of the command line and gives the usage code. The two paths
        // after it are well formed but cannot be written, one being a folder and the other lying
        // under an ordinary file, and they give the report code.
        var empty = GameProcess.Run([.. common, "--report", ""]);
        var folder = GameProcess.Run([.. common, "--report", _dir.Path]);
        File.WriteAllText(_dir.File("file"), "x");
        var underFile = GameProcess.Run([.. common, "--report", _dir.File("file", "report.json")]);

        Assert.Equal(ExitCodes.Usage, empty.Exit);
        Assert.Contains("--report", empty.Err, StringComparison.Ordinal);
        Assert.Equal(ExitCodes.Report, folder.Exit);
        Assert.Equal(ExitCodes.Report, underFile.Exit);
        Assert.Contains("report", underFile.Err, StringComparison.Ordinal);

        // No session ran: the save database was never made, and nothing was left beside the report.
        Assert.False(File.Exists(Path.Combine(data, "Tarvex.db")));
        // The data folder is left out because the game may create it; only the file made by this
        // test may remain, so a leftover temporary file would show.
        Assert.Equal(["file"], Directory.GetFileSystemEntries(_dir.Path).Select(Path.GetFileName).Where(n => n != "data"));
    }

    [Fact]
    public void Screenshot_UnwritablePath_RefusedBeforeTheWindowOpens()
    {
        // An ordinary file cannot have children, so file/shot.png below can never be created.
        File.WriteAllText(_dir.File("file"), "x");

        // No display is needed: the path is refused first.
        var run = GameProcess.Run(
            ["--frames", "5", "--data-dir", _dir.File("data"), "--screenshot", _dir.File("file", "shot.png")],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(ExitCodes.Usage, run.Exit);
        Assert.Contains("--screenshot", run.Err, StringComparison.Ordinal);
        // The refusal comes so early that even the data folder has not been made.
        Assert.False(Directory.Exists(_dir.File("data")));
    }

    [Theory]
    [InlineData("link")]
    [InlineData("pipe")]
    [InlineData("device")]
    public void ReportAndScreenshot_PathThatIsNotAFile_RefusedAndLeftAsItIs(string kind)
    {
        // The cases need mkfifo and /dev/full, so on other systems they return at once without
        // checking anything.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        string target = _dir.File("target.json");
        // The known content shows at the end whether the game wrote through the link into the file
        // behind it.
        File.WriteAllText(target, "mine");
        string path = _dir.File("named");
        switch (kind)
        {
            case "link":
                File.CreateSymbolicLink(path, target);
                break;
            case "pipe":
                using (var mk = System.Diagnostics.Process.Start("mkfifo", [path]))
                {
                    // The pipe must exist before the game starts, or the path would be free to
                    // write and the case would test nothing.
                    mk.WaitForExit();
                }

                break;
            default:
                // /dev/full can be opened, but writes to it fail as on a full disk.
                File.CreateSymbolicLink(path, "/dev/full");
                break;
        }

        var report = GameProcess.Run(["--headless", "--frames", "5", "--data-dir", _dir.File("data"), "--report", path]);
        var shot = GameProcess.Run(
            ["--frames", "5", "--data-dir", _dir.File("data2"), "--screenshot", path],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(ExitCodes.Report, report.Exit);
        Assert.Contains("cannot be written", report.Err, StringComparison.Ordinal);
        Assert.Equal(ExitCodes.Usage, shot.Exit);
        // The link and device cases are symbolic links and must still be links, not replaced by a
        // new file. A pipe is no link, so null is right for it.
        Assert.Equal(kind != "pipe", File.ResolveLinkTarget(path, returnFinalTarget: false) is not null);
        Assert.Equal("mine", File.ReadAllText(target));
    }

    [Theory]
    [InlineData("device")]
    [InlineData("pipe")]
    public void InputScript_NotAFile_RefusedWithUsageExit(string kind)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        string path = _dir.File("script.txt");
        if (kind == "pipe")
        {
            using var mk = System.Diagnostics.Process.Start("mkfifo", [path]);
            mk.WaitForExit();
        }
        else
        {
            File.CreateSymbolicLink(path, "/dev/zero");
        }

        // /dev/zero was read until the memory ran out (134); a pipe waited for a writer for ever.
        var run = GameProcess.Run(["--headless", "--frames", "5", "--data-dir", _dir.File("data"), "--input", path]);

        Assert.Equal(ExitCodes.Usage, run.Exit);
        Assert.Contains("not an ordinary file", run.Err, StringComparison.Ordinal);
    }

    [Fact]
    public void InputScript_UntilStillWaitingWhenFramesEnd_FailsWithExitEight()
    {
        string script = _dir.File("script.txt");
        File.WriteAllText(script, "until scene Nowhere 600s\n");
        string report = _dir.File("report.json");

        var run = GameProcess.Run(["--headless", "--frames", "30", "--data-dir", _dir.File("data"), "--input", script, "--report", report]);

        Assert.Equal(ExitCodes.InputScript, run.Exit);
        Assert.Contains("line 1", File.ReadAllText(report), StringComparison.Ordinal);
        Assert.Contains("still waiting", File.ReadAllText(report), StringComparison.Ordinal);
    }

    [Fact]
    public void FrameLog_Headless_OneLinePerFrameWithEachPhase()
    {
        // Expected for 40 frames: a header and 40 rows make 41 lines, and counting from 0 the last
        // row is frame 39.
        string log = _dir.File("frames.csv");

        var run = GameProcess.Run(["--headless", "--frames", "40", "--data-dir", _dir.File("data"), "--frame-log", log]);

        Assert.Equal(0, run.Exit);
        var lines = File.ReadAllLines(log);
        Assert.Equal("frame,scene,inputMs,physicsMs,updateMs,lateUpdateMs,drawMs,swapMs,endOfFrameMs,totalMs", lines[0]);
        Assert.Equal(41, lines.Length);
        var last = lines[^1].Split(',');
        Assert.Equal("39", last[0]);
        Assert.Equal("Splash", last[1]);

        // Headless nothing is drawn or swapped; the phases add up to the frame.
        Assert.Equal("0", last[6]);
        Assert.Equal("0", last[7]);
        // The frame number and scene name are skipped, leaving seven phases and then the total.
        // The invariant culture reads the decimal point the same on any machine.
        double[] ms = [.. last.Skip(2).Select(v => double.Parse(v, System.Globalization.CultureInfo.InvariantCulture))];
        // The last value is the total and the ones before it are the phases; the 0.01 allows for
        // rounding in the printed numbers.
        Assert.Equal(ms[^1], ms[..^1].Sum(), 0.01);
    }

    [Fact]
    public void Report_WritablePath_WrittenAfterTheSession()
    {
        string report = _dir.File("new", "report.json");

        var run = GameProcess.Run(["--headless", "--frames", "5", "--data-dir", _dir.File("data"), "--report", report]);

        Assert.Equal(0, run.Exit);
        Assert.Contains("\"frames\"", File.ReadAllText(report), StringComparison.Ordinal);
        // No file with the report's name and .tmp added may stay behind once the report is in
        // place.
        Assert.False(File.Exists(report + ".tmp"));
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData(":9876", null)]
    [InlineData("garbage", null)]
    [InlineData("/some/file", null)]
    [InlineData("host/with/slashes:0", null)]
    [InlineData(null, "wayland-9")]
    public void Window_NoUsableDisplay_SaysSoAndExitsNine(string? display, string? wayland)
    {
        // Both variables are passed in each case, so a desktop session on the machine running the
        // tests cannot supply a display.
        var run = GameProcess.Run(
            ["--frames", "5", "--data-dir", _dir.File("data")],
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland });

        Assert.Equal(ExitCodes.NoDisplay, run.Exit);
        Assert.Contains("No display: use --headless, or run under xvfb-run", run.Err, StringComparison.Ordinal);
    }
}
