/*
 * Times saving a purchase, opening the mission list and running a menu frame with a shop open, and
 * prints the figures. Run saves first, on a runtime in a temporary folder, then has
 * OpenMissionList open the list on twelve runtimes, and SteadyFrames visit three shops on one
 * more. Frames advance only through explicit Tick calls of 1/60 s, which run back to back without
 * waiting for real time. The game's objects are reached through static Instance properties, so
 * they are read afresh after each runtime is set up, and each runtime is disposed before the next
 * is made.
 */
using System.Diagnostics;
using Drovane.FrontEnd.Menu;
using Drovane.Platform;
using Drovane.Platform.Services;
using Drovane.Progression.Challenges;
using Drovane.Save;
using Drovane.Scenes;

namespace Drovane.Bench;

/// <summary>The shops: one purchase saved as one transaction (against the same three rows saved one by one), and opening the mission list.</summary>
public sealed class ShopBench : IBench
{
    public string Name => "shop";

    public string Description => "shops: one purchase (three rows) as one transaction and as three commits; opening the mission list of 80 entries";

    public void Run(IReadOnlyList<string> args)
    {
        // The saving runtime uses this folder itself and the menu runtimes use subfolders of it,
        // so the one recursive delete at the end covers them all.
        string dir = Path.Combine(Path.GetTempPath(), "drovane-bench-shop-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var runtime = NewRuntime(dir))
            {
                SaveObjects.Create(runtime);
                // One frame runs between creating the save objects and reading their Instance
                // properties below.
                runtime.Tick(1f / 60f);
                var db = ExistingDBScript.Instance!;
                var cache = UpdateSQLData.Instance!;
                cache.T_Coin = 1_000_000;
                var p = PowerLadder.Of(1).Prices;

                // Both measurements call this same function, so the only difference between them
                // is the SaveTogether wrapper. The third write reads p[0] to p[5], so the price
                // ladder must hold at least six entries.
                void Writes()
                {
                    cache.UpdateGeneralInfoSplash();
                    cache.Update_PlayArea_Info();
                    db.Update_UpdatePower_Price(1, "Magnet_Ground", p[0], p[1], p[2], p[3], p[4], p[5], 1, 1);
                }

                Measure.Print("purchase, three rows as one transaction", Measure.Repeat(20, 400, () =>
                {
                    // The coin count drops before each save, so its value differs from one
                    // repetition to the next.
                    cache.T_Coin--;
                    cache.SaveTogether(Writes, "the bench's purchase");
                }));
                Measure.Print("the same three rows, each its own commit", Measure.Repeat(20, 400, () =>
                {
                    cache.T_Coin--;
                    Writes();
                }));
            }

            // From the click on the home panel's button to the first frame the list takes input in.
            var open = new List<double>();
            // Each opening has its own runtime and data folder, so none finds a list that an
            // earlier one built.
            for (int i = 0; i < 12; i++)
            {
                open.Add(OpenMissionList(Path.Combine(dir, "menu" + i.ToString(System.Globalization.CultureInfo.InvariantCulture))));
            }

            // This prints its own lines, so they appear above the summary of the openings.
            SteadyFrames(Path.Combine(dir, "steady"));
            // The first two openings are left out as warm-up, which leaves ten sorted times. Index
            // 10 / 2 = 5 is the sixth smallest, the upper of the two middle values, and the last
            // is the worst. The first opening is printed separately as the cold one.
            var warm = open.Skip(2).Order().ToList();
            Console.WriteLine($"mission list open, click to first interactive frame (build of 80 entries, clips at 60 fps): median {warm[warm.Count / 2]:0.0} ms of work, worst {warm[^1]:0.0} ms (first, cold: {open[0]:0.0} ms); the entry clip adds {MenuClips.PanelSeconds * 1000f:0} ms of animation");
        }
        finally
        {
            try
            {
                // An IOException here is swallowed so that a leftover or missing folder does not
                // spoil a finished bench; other kinds of exception still surface.
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    // Work done by the frames from the click until the list is up and the menu no longer busy,
    // without the frames' wait for the clips (the frames run back to back).
    private static double OpenMissionList(string dir)
    {
        using var runtime = NewRuntime(dir);
        // The fixed date gives each opening the same day, whatever the machine's clock says.
        runtime.Calendar.Set(new DateTime(2026, 12, 26, 10, 0, 0));
        new Game(runtime, autopilot: false).Register();
        runtime.Scenes.LoadNow(SplashScene.Name);
        // These frames let the splash scene settle before its objects are read, and they stay
        // outside the timing.
        for (int i = 0; i < 5; i++)
        {
            runtime.Tick(1f / 60f);
        }

        var menu = UIManagerSplash.Instance!;
        var panel = (ChallengePanel)menu.challengePanel!;
        long t0 = Stopwatch.GetTimestamp();
        menu.splashPanel!.OnChallengeClick();
        // Both conditions must hold: the list is built and the host is no longer busy. The cap of
        // 600 frames, ten seconds of game time, bounds the wait.
        for (int frame = 0; frame < 600 && !(panel.IsBuilt && !menu.host!.IsBusy); frame++)
        {
            runtime.Tick(1f / 60f);
        }

        // The elapsed time is read before the using disposes the runtime, so shutting down is not
        // part of the figure.
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    // A menu frame with each shop open, after it has come in: time and garbage per frame.
    private static void SteadyFrames(string dir)
    {
        // One runtime serves all three shops here, so each must be closed again before the next is
        // opened.
        using var runtime = NewRuntime(dir);
        runtime.Calendar.Set(new DateTime(2026, 12, 26, 10, 0, 0));
        new Game(runtime, autopilot: false).Register();
        runtime.Scenes.LoadNow(SplashScene.Name);
        for (int i = 0; i < 5; i++)
        {
            runtime.Tick(1f / 60f);
        }

        var menu = UIManagerSplash.Instance!;
        (string Name, Action Open)[] shops =
        [
            ("mission list", menu.splashPanel!.OnChallengeClick),
            ("car shop", menu.splashPanel!.OnSelectCarClick),
            ("upgrade shop", menu.splashPanel!.OnUpgradePowerClick),
        ];
        foreach (var (name, open) in shops)
        {
            // A click is made only once the host is idle, or after 60 frames at the latest.
            for (int i = 0; i < 60 && menu.host!.IsBusy; i++)
            {
                runtime.Tick(1f / 60f);
            }

            open();
            // Two seconds of game time let the entry animation finish, so the measurement below
            // sees only the settled panel.
            for (int i = 0; i < 120; i++)
            {
                runtime.Tick(1f / 60f);
            }

            Measure.Print($"menu frame, {name} open", Measure.Repeat(60, 600, () => runtime.Tick(1f / 60f)));
            (menu.host!.OpenPanel ?? throw new InvalidOperationException(name + " did not open")).ClosePanel();
            // One second of frames lets the closed panel leave before the next shop's turn.
            for (int i = 0; i < 60; i++)
            {
                runtime.Tick(1f / 60f);
            }
        }
    }

    /// <summary>
    /// The fixed seed and scripted services keep the runtimes alike, and with both logs off no log
    /// output is mixed into the timings.
    /// </summary>
    private static Runtime NewRuntime(string dir) => new(new RuntimeOptions
    {
        Seed = 1,
        DataDirectory = dir,
        LogToConsole = false,
        LogToFile = false,
        Services = PlatformServices.CreateScripted(),
    });
}
