using Drovane;
using Drovane.Platform;
using Drovane.Platform.Hosting;
using Drovane.Platform.Raylib.Hosting;
using Drovane.Platform.Storage;

// Not in the help: the packaging script asks the game to paint its own icons.
if (args is [IconsSwitch, var iconFolder])
{
    return WriteIcons(iconFolder);
}

var options = LaunchOptions.Parse(args, Console.Out, Console.Error, out int parseExit);
if (options is null)
{
    return parseExit;
}

// With a window the player waits for the first frame: the menu's pictures, the save database's
// library and the code of the first frame are made ready on workers meanwhile.
if (!options.Headless)
{
    _ = Drovane.Content.ContentWarmup.StartMenu(Drovane.FrontEnd.Menu.MenuPanels.Cards);
    Drovane.Save.SaveFile.WarmUpInBackground();
    CodeWarmup.Start();
}

if (options.ReportPath is not null && Drovane.Platform.Services.SessionReport.CannotWrite(options.ReportPath) is { } reportProblem)
{
    Console.Error.WriteLine($"The report cannot be written to {options.ReportPath}: {reportProblem}");
    return ExitCodes.Report;
}

if (!options.Headless && options.ScreenshotPath is not null && Drovane.Platform.Services.SessionReport.CannotWrite(options.ScreenshotPath) is { } shotProblem)
{
    Console.Error.WriteLine($"--screenshot cannot write {options.ScreenshotPath}: {shotProblem}");
    return ExitCodes.Usage;
}

if (options.DrawListPath is not null)
{
    // The list is of the frames that end the session, so the session must say when it ends.
    string? drawListProblem = options.Headless ? "it records a window's frames; leave out --headless"
        : options.Frames is null ? "it records the frames before --frames N ends the session; give --frames"
        : Drovane.Platform.Services.SessionReport.CannotWrite(options.DrawListPath);
    if (drawListProblem is not null)
    {
        Console.Error.WriteLine($"--draw-list cannot write {options.DrawListPath}: {drawListProblem}");
        return ExitCodes.Usage;
    }
}

if (!options.Headless && !RaylibHost.HasDisplay())
{
    Console.Error.WriteLine(NoDisplayMessage);
    return ExitCodes.NoDisplay;
}

// A replay to watch is read before the window opens: a file that cannot be played is refused at once.
Drovane.Replay.ReplayFile? watch = null;
if (options.ReplayPath is not null && !options.Headless)
{
    watch = Replays.LoadToWatch(options.ReplayPath, options.DataDir, out int refused);
    if (watch is null)
    {
        return refused;
    }
}

InputScript? script = null;
if (options.InputPath is not null)
{
    try
    {
        script = InputScript.Load(options.InputPath);
    }
    catch (InputScriptException e)
    {
        Console.Error.WriteLine(e.Message);
        return ExitCodes.Usage;
    }
}

var folders = new AppFolders(options.DataDir);
try
{
    folders.EnsureWritable();
}
catch (DataFolderException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine($"Choose another folder with --data-dir DIR or the environment variable {AppFolders.DataDirVariable}.");
    return ExitCodes.DataFolder;
}

// A replay without a window plays in a runtime of its own on a scratch save: the data folder only
// gets the log's line about it.
if (options.ReplayPath is not null && options.Headless)
{
    return Replays.PlayHeadless(options, folders);
}

// One copy of the game per data folder: two would each overwrite the other's progress.
DataFolderLock? folderLock;
string folderHolder;
try
{
    folderLock = DataFolderLock.TryAcquire(folders.WritableData, out folderHolder);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"The data folder {folders.WritableData} cannot be locked for this session: {e.Message}");
    return ExitCodes.DataFolder;
}

if (folderLock is null)
{
    Console.Error.WriteLine($"The data folder {folders.WritableData} is in use by another copy of the game ({folderHolder}).");
    Console.Error.WriteLine("Close that copy, or choose another folder with --data-dir DIR.");
    return ExitCodes.DataFolderLocked;
}

using var heldFolder = folderLock;

// From here an error that nothing handles leaves a crash report in the data folder and ends the
// game with its own exit code, whichever thread it happened on.
Logger? crashLog = null;
AppDomain.CurrentDomain.UnhandledException += (_, e) =>
{
    string? report = CrashReport.TryWrite(e.ExceptionObject as Exception, folders.WritableData, crashLog?.Path ?? folders.Writable("drovane.log"), WallClock.LocalNow);
    crashLog?.Write(LogLevel.Error, report is null ? "Drovane stopped on an unexpected error; the crash report could not be written." : $"Drovane stopped on an unexpected error; a report is in {report}");
    Console.Error.WriteLine(report is null ? $"Drovane stopped on an unexpected error: {(e.ExceptionObject as Exception)?.Message}" : $"Drovane stopped on an unexpected error; a report is in {report}");
    Environment.Exit(ExitCodes.Crash);
};
long? debugCrashFrame = long.TryParse(Environment.GetEnvironmentVariable(CrashReport.DebugVariable), out long crashAt) && crashAt > 0 ? crashAt : null;

using var runtime = new Runtime(new RuntimeOptions
{
    Seed = options.Seed,
    DataDirectory = folders.WritableData,
    Headless = options.Headless,
    LogFirstLine = $"Drovane {GameVersion.Build} on {System.Runtime.InteropServices.RuntimeInformation.OSDescription} {System.Runtime.InteropServices.RuntimeInformation.OSArchitecture}, .NET {Environment.Version}, {(options.Headless ? "headless" : "windowed")}",
});

if (options.FrameLogPath is not null)
{
    if (Drovane.Platform.Services.SessionReport.CannotWrite(options.FrameLogPath) is { } logProblem)
    {
        Console.Error.WriteLine($"--frame-log cannot write {options.FrameLogPath}: {logProblem}");
        return ExitCodes.Usage;
    }

    runtime.FrameLog = new FrameLog(options.FrameLogPath);
}

using var frameLog = runtime.FrameLog;

crashLog = runtime.Logger;
if (CrashReport.TakeUnannounced(folders.WritableData) is { } lastCrash)
{
    string notice = CrashReport.Announcement(lastCrash);
    runtime.Logger.Write(LogLevel.Warning, notice);
    Drovane.Config.GameSettings.Of(runtime).CrashNotice = notice;
}

if (options.Clock is { } clockStart)
{
    runtime.Calendar.Set(clockStart);
}

Drovane.Config.GameSettings.Of(runtime).WorldClockUrl = Drovane.Config.GameSettings.ResolveWorldClock(
    options.WorldClock, Environment.GetEnvironmentVariable(Drovane.Config.GameSettings.WorldClockVariable), out string? worldClockProblem);
if (worldClockProblem is not null)
{
    runtime.Logger.Write(LogLevel.Warning, worldClockProblem);
}

if (Drovane.Config.GameSettings.ResolveServices(options.Services, Environment.GetEnvironmentVariable(Drovane.Config.GameSettings.ServicesVariable), out string? servicesProblem) is { } servicesUrl)
{
    runtime.Services.GameServices?.Dispose();
    runtime.Services.GameServices = new Drovane.Platform.Services.HttpGameServices(servicesUrl, folders.WritableData);
}
else if (servicesProblem is not null)
{
    runtime.Logger.Write(LogLevel.Warning, servicesProblem);
}

var game = new Game(runtime, options.Autopilot);
game.Register();
Drovane.Config.GameSettings.Of(runtime).RangeAutofire = options.RangeAutofire ?? 0f;
string scene = options.Scene ?? Game.DefaultScene;
if (!runtime.Scenes.Contains(scene))
{
    Console.Error.WriteLine($"Unknown scene '{scene}'. Known scenes: {string.Join(", ", runtime.Scenes.Names)}");
    return ExitCodes.Usage;
}

runtime.Report.Set("version", GameVersion.Number);
runtime.Report.Set("seed", runtime.Random.Seed);
var saveStatus = Drovane.Save.SaveStatus.Of(runtime);
saveStatus.ProvideReport(runtime);
runtime.Report.Provide("frames", () => runtime.Clock.FrameCount);
runtime.Report.Provide("scene", () => runtime.Scenes.ActiveScene);

// The totals as the save database holds them at the end; "coins" stays the run's own.
runtime.Report.Provide("totalCoins", () => Drovane.Save.ExistingDBScript.Instance?.ds?.GetUser(1)?.Total_Coin);
runtime.Report.Provide("totalBombs", () => Drovane.Save.ExistingDBScript.Instance?.ds?.GetUser(1)?.Total_Bomb);
runtime.Report.Provide("totalMissiles", () => Drovane.Save.ExistingDBScript.Instance?.ds?.GetUser(1)?.Total_Missile);
runtime.Report.Provide("dailyReward", () => Drovane.Progression.DailyRewards.DailyRewards.GrantedThisSession(runtime));
runtime.Report.Provide("sponsorCoins", () => Drovane.FrontEnd.Ads.GoogleMobileAdsDemoScript.Instance?.CoinsPaid ?? 0);
if (options.Fps is { } fps)
{
    // The player's frame-rate setting does not override the command line.
    runtime.Application.TargetFrameRate = fps;
    Drovane.FrontEnd.Settings.GameOptions.Of(runtime).FpsFromCommandLine = true;
}

// A window or interface size given on the command line holds for this session only.
var gameOptions = Drovane.FrontEnd.Settings.GameOptions.Of(runtime);
gameOptions.SessionWindowSize = options.Window;
gameOptions.SessionInterfaceScale = options.InterfaceSize;

// With a window, the window opens on this thread while the first scene is built on another;
// the script's player is made once the scene is there.
InputScriptPlayer? player = null;
var host = options.Headless ? null : new RaylibHost(runtime, new WindowOptions
{
    MaxFrames = options.Frames,
    ScreenshotPath = options.ScreenshotPath is null ? null : Path.GetFullPath(options.ScreenshotPath),
    DrawListPath = options.DrawListPath is null ? null : Path.GetFullPath(options.DrawListPath),
    Msaa = options.Msaa,
    BeforeFrame = script is null && debugCrashFrame is null ? null : r =>
    {
        DebugCrash(r, debugCrashFrame);
        player?.BeforeFrame();
    },
    AfterFirstFrame = _ =>
    {
        game.FirstFrameShown();
        CodeWarmup.StartArena();
    },
});

int exit = 0;
try
{
    try
    {
        if (host is null)
        {
            game.Start(scene);
        }
        else
        {
            game.StartWhile(scene, host.Open);
        }
    }
    catch (Drovane.Save.SaveUnavailableException e)
    {
        host?.Close();
        Console.Error.WriteLine($"The save data could not be prepared: {e.Message}");
        return ExitCodes.Save;
    }
    catch (WindowUnavailableException e)
    {
        return NoWindow(e);
    }

    // A quality given on the command line holds for this session only, over the stored one.
    if (options.Quality is { } quality)
    {
        runtime.Application.QualityPreference = quality;
    }

    if (options.Reflections is { } reflections)
    {
        Drovane.Config.ReflectionSetting.SetForSession(runtime, reflections);
    }

    if (script is not null)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        player = new InputScriptPlayer(runtime, script) { RealSeconds = host is null ? null : () => wall.Elapsed.TotalSeconds };
        // Milliseconds from process start, as the window's sceneFirstFrames counts them.
        var started = System.Diagnostics.Process.GetCurrentProcess().StartTime;
        runtime.Report.Provide("inputClicks", () => player.Clicks.Select(c => new { line = c.Line, name = c.Name, ms = Math.Round((c.At - started).TotalMilliseconds, 1) }).ToArray());
    }

    if (host is null)
    {
        HeadlessHost.Run(runtime, options.Frames, beforeFrame: player is null && debugCrashFrame is null ? null : r =>
        {
            DebugCrash(r, debugCrashFrame);
            player?.BeforeFrame();
        });
    }
    else
    {
        try
        {
            host.Run(r =>
            {
                Drovane.FrontEnd.Settings.GameOptions.Of(r).LoadAndClamp();
                if (watch is not null)
                {
                    Drovane.Replay.ReplayWatch.Begin(r, watch, options.ReplayPath!);
                }
            });
        }
        catch (WindowUnavailableException e)
        {
            return NoWindow(e);
        }
    }

    player?.SessionEnded();
    exit = runtime.Application.ExitCode;

    // A run still going when the session ends is kept too; a replay being watched gives the
    // player's save and preferences back.
    Drovane.Replay.ReplayWatch.Of(runtime)?.Leave(toMenu: false);
    Drovane.FrontEnd.Attract.AttractMode.EndSession(runtime);
    Drovane.Replay.ReplayChannel.Of(runtime).FinishRun();
    if (!Drovane.Replay.ReplayStore.Of(runtime).WaitForWrites(TimeSpan.FromSeconds(10)))
    {
        runtime.Logger.Write(LogLevel.Warning, "A replay was still being written when the session ended.");
    }

    // The ended run is kept in the save to be sent, and a run going out gets its answer kept.
    if (!Drovane.Progression.Leaderboard.RunUploads.Of(runtime).WaitForWork(TimeSpan.FromSeconds(15)))
    {
        runtime.Logger.Write(LogLevel.Warning, "A run was still being sent to the game server when the session ended; the next start settles it.");
    }

    // A last try at rows the disk refused, then a headless session (a script, a test) learns
    // from its exit code that progress was lost.
    Drovane.Save.ExistingDBScript.Instance?.ds?.WriteUnsaved();
    if (saveStatus.PlayerMessage is { } unsaved)
    {
        Console.Error.WriteLine(unsaved);
        if (options.Headless && exit == 0)
        {
            exit = ExitCodes.SaveFailed;
        }
    }
}
finally
{
    if (options.ReportPath is not null)
    {
        try
        {
            runtime.Report.Write(options.ReportPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The report could not be written to {options.ReportPath}: {e.Message}");
            exit = exit == 0 ? ExitCodes.Report : exit;
        }
    }
}

return exit;

internal static partial class Program
{
    private const string NoDisplayMessage = "No display: use --headless, or run under xvfb-run";

    private const string IconsSwitch = "--write-icons";

    /// <summary>Throws at the frame <see cref="CrashReport.DebugVariable"/> names, outside every handler, to try the crash report.</summary>
    private static void DebugCrash(Runtime runtime, long? frame)
    {
        if (frame is { } at && runtime.Clock.FrameCount + 1 >= at)
        {
            throw new InvalidOperationException($"{CrashReport.DebugVariable} asked for a crash at frame {at}.");
        }
    }

    private static int WriteIcons(string folder)
    {
        try
        {
            foreach (string file in Drovane.Content.Pictures.AppIcon.WriteAll(folder))
            {
                Console.WriteLine(file);
            }

            return ExitCodes.Ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"The icons cannot be written to {folder}: {e.Message}");
            return ExitCodes.Usage;
        }
    }

    private static int NoWindow(WindowUnavailableException e)
    {
        Console.Error.WriteLine($"{e.Message}.");
        Console.Error.WriteLine(NoDisplayMessage);
        return ExitCodes.NoDisplay;
    }
}
