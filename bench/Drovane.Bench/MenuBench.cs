/*
 * Times the front end through Runtime.Tick, and through a separate game process when there is a
 * display. Run reads the menu music, has MenuFrame measure the steady menu, then collects two
 * lists of milliseconds, one per direction of the scene switch, and prints their spread.
 * HeadlessSwitches builds a game per round and clicks the buttons in code; Windowed drives the
 * game with an input script and works the same two figures out of the times in its JSON report. In
 * both, the arena figure leaves out the loading screen's fixed wait.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Drovane.Bench.Window;
using Drovane.FrontEnd.Menu;
using Drovane.Platform;
using Drovane.Run.Race;
using Drovane.Scenes;

namespace Drovane.Bench;

/// <summary>
/// The front end: one headless menu frame with the home panel up and its music playing; the scene
/// switches from a click on Play to the arena's first frame and from a click on the pause menu's
/// Menu to the menu's first frame, headless and (with a screen) windowed. Five rounds each.
/// </summary>
public sealed class MenuBench : IBench
{
    /// <summary>The loading screen's fixed wait before it loads the arena.</summary>
    private const double LoadingWaitMs = 3000;

    public string Name => "menu";

    public string Description => "menu frame headless (time, bytes); click to first frame menu -> arena -> menu, headless and windowed";

    public void Run(IReadOnlyList<string> args)
    {
        // The stopwatch starts before the music is first read here, so the cost of making it shows
        // in this line and not in the menu frames below.
        var build = Stopwatch.StartNew();
        var tune = Content.Sounds.GameSounds.MenuMusic;
        Console.WriteLine($"menu music: {tune.Length:0.0} s long, made in {build.Elapsed.TotalMilliseconds:0} ms");
        MenuFrame();
        var toArena = new List<double>();
        var toMenu = new List<double>();
        for (int round = 0; round < 5; round++)
        {
            var (a, m) = HeadlessSwitches(round + 1);
            toArena.Add(a);
            toMenu.Add(m);
        }

        Console.WriteLine($"headless, click Play to the arena's first frame less the loading wait: {GameProcess.Spread(toArena, "0.0")} ms; click Menu to the menu's first frame: {GameProcess.Spread(toMenu, "0.0")} ms");
        if (GameProcess.HasDisplay(Name))
        {
            Windowed();
        }
    }

    /// <summary>
    /// Each call gets a data directory with a new GUID in its name, so no round starts from what an
    /// earlier one saved. The caller owns the runtime and disposes it.
    /// </summary>
    private static Runtime NewGame(out Game game)
    {
        string dir = Path.Combine(Path.GetTempPath(), "drovane-bench-" + Guid.NewGuid().ToString("N"));
        var runtime = new Runtime(new RuntimeOptions { Seed = 1, DataDirectory = dir, LogToConsole = false, LogToFile = false });
        game = new Game(runtime, autopilot: false);
        game.Register();
        game.Start(SplashScene.Name);
        return runtime;
    }

    private static void MenuFrame()
    {
        using var runtime = NewGame(out _);
        // 300 ticks of 1/60 s are five seconds of game time, for the splash scene to settle before
        // the check and the timing.
        for (int i = 0; i < 300; i++)
        {
            runtime.Tick(1f / 60f);
        }

        // Without music the frame would do less work than the label says, so the bench stops here
        // instead of printing that figure.
        if (Drovane.FrontEnd.Menu.BGSound.Instance?.BackGroundSound is not { IsPlaying: true })
        {
            throw new InvalidOperationException("The menu music is not playing.");
        }

        Measure.Print("menu frame (home panel, music on)", Measure.Repeat(600, 6000, () => runtime.Tick(1f / 60f)));
    }

    /// <summary>Wall milliseconds from the click to the end of the new scene's first frame; the arena's less the loading screen's fixed wait, which headless frames pass in no time.</summary>
    private static (double ToArena, double ToMenu) HeadlessSwitches(int round)
    {
        using var runtime = NewGame(out _);
        for (int i = 0; i < 60; i++)
        {
            runtime.Tick(1f / 60f);
        }

        // The clock starts before Click, so work done inside the click handler counts too.
        long t0 = Stopwatch.GetTimestamp();
        UIManagerSplash.Instance!.splashPanel!.startButton!.Click();
        int frames = 0;
        while (runtime.Scenes.ActiveScene != "Playground")
        {
            runtime.Tick(1f / 60f);
            frames++;
        }

        // The loop ends on the tick that made the arena active; this further tick is the arena's
        // own frame, hence frames + 1 in the printed line.
        runtime.Tick(1f / 60f);
        double toArena = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        // Two seconds of game time in the arena, untimed, before the way back is measured.
        for (int i = 0; i < 120; i++)
        {
            runtime.Tick(1f / 60f);
        }

        var pause = runtime.FindObjectOfType<Pause>() ?? throw new InvalidOperationException("No pause menu.");
        // Pausing and the frame after it come before the clock is restarted, so only the Menu
        // click and what follows are timed.
        pause.PauseRun();
        runtime.Tick(1f / 60f);
        t0 = Stopwatch.GetTimestamp();
        pause.MenuButton!.Click();
        while (runtime.Scenes.ActiveScene != SplashScene.Name)
        {
            runtime.Tick(1f / 60f);
        }

        runtime.Tick(1f / 60f);
        double toMenu = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        Console.WriteLine($"round {round}: headless, Play to arena {toArena:0.0} ms over {frames + 1} frames; Menu to menu {toMenu:0.0} ms");
        return (toArena, toMenu);
    }

    private static void Windowed()
    {
        string script = Path.Combine(Path.GetTempPath(), "drovane-menu-bench-" + Guid.NewGuid().ToString("N") + ".txt");
        // The button names clicked here, Start and Menu, and the scene names are the ones looked
        // up in the report below; change them together. All five rounds read this one file, so it
        // is deleted only after the last.
        File.WriteAllText(script, """
            wait 60
            click Start
            until scene Playground 30s
            wait 120
            press Escape
            until button Menu 5s
            click Menu
            until scene Splash 30s
            wait 30
            quit
            """);
        var toArena = new List<double>();
        var toMenu = new List<double>();
        try
        {
            for (int round = 1; round <= 5; round++)
            {
                JsonObject report;
                try
                {
                    // A Sunday: no daily reward over the menu.
                    report = GameProcess.Game("--clock", "2026-12-20T10:00", "--input", script);
                }
                catch (InvalidOperationException e)
                {
                    // A shared virtual screen can go away under a round; the others still count.
                    Console.WriteLine($"round {round}: windowed, left out: {e.Message.Split('\n')[0]}");
                    // A round left out adds to neither list, so the two stay equally long and the
                    // count of one answers for both below.
                    continue;
                }

                var frames = report["sceneFirstFrames"]!.AsArray().Select(n => (Scene: n!["scene"]!.GetValue<string>(), Ms: n["ms"]!.GetValue<double>())).ToList();
                var clicks = report["inputClicks"]!.AsArray().Select(n => (Name: n!["name"]!.GetValue<string>(), Ms: n["ms"]!.GetValue<double>())).ToList();
                double play = clicks.First(c => c.Name == "Start").Ms;
                double menu = clicks.First(c => c.Name == "Menu").Ms;
                double arena = frames.First(f => f.Scene == "Playground").Ms;
                // The menu is also where the script begins, so the last Splash entry is the return
                // to it.
                double back = frames.Last(f => f.Scene == SplashScene.Name).Ms;
                // With Start clicked at 2,000 ms and the arena's first frame at 5,400 ms, 3,400
                // less the 3,000 wait gives 400 ms.
                toArena.Add(arena - play - LoadingWaitMs);
                toMenu.Add(back - menu);
                Console.WriteLine($"round {round}: windowed, Play to arena {toArena[^1]:0} ms after the loading wait; Menu to menu {toMenu[^1]:0} ms");
            }

            if (toArena.Count > 0)
            {
                Console.WriteLine($"windowed, click Play to the arena's first frame less the loading wait: {GameProcess.Spread(toArena, "0")} ms; click Menu to the menu's first frame: {GameProcess.Spread(toMenu, "0")} ms");
            }
        }
        finally
        {
            File.Delete(script);
        }
    }
}
