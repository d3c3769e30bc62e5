using System.Globalization;
using System.Runtime.ExceptionServices;
using Drovane.Platform;
using Drovane.Platform.Raylib.Hosting;
using Drovane.Platform.Raylib.UI;
using Drovane.Platform.Services;
using Drovane.Platform.UI;
using Drovane.Tests.Fixtures;

namespace Drovane.Tests.Behaviour;

/// <summary>
/// Every label of every panel fits its box, measured with the fonts the window draws with (skipped
/// without a display; CI runs it under xvfb-run). Texts are checked as the screens show them after
/// they open, closed panels included; a word-wrapped text breaks to its width, so only its height
/// of one line is checked.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PanelLayoutTests
{
    private static readonly (string Screen, string Scene, DateTime Clock, string Script)[] Screens =
    [
        ("menu and its panels", "Splash", MenuFixture.Weekend, ""),
        ("daily reward", "Splash", new DateTime(2026, 12, 21, 10, 0, 0), ""),
        ("leaderboard", "Splash", MenuFixture.Weekend, "click LeaderBoard\nuntil button Back 10s\nwait 30"),
        ("run, pause and settings", "Splash", MenuFixture.Weekend, "click Start\nuntil scene Playground 60s\nwait 30\npress Escape\nuntil button Resume 5s"),
        ("game over and sponsor break", "Splash", MenuFixture.Weekend, "click Start\nuntil scene Playground 60s\nwait 180\npress Enter\nwait 5\npress Enter\nuntil button 30CoinPlus 900s\nclick 30CoinPlus\nuntil button CloseBreak 10s\nwait 10"),
        ("missile range", "MissileRange", MenuFixture.Weekend, "wait 30"),
        ("demo", "Demo", MenuFixture.Weekend, "wait 30"),
    ];

    [SkippableWindowFact]
    public void EveryLabel_OnEveryScreen_FitsItsBox()
    {
        var overflows = new List<string>();
        int checkedTexts = 0;
        WithFonts(fonts =>
        {
            foreach (var (screen, scene, clock, script) in Screens)
            {
                using var game = new MenuFixture(clock, seed: 7).Start(scene: scene);
                game.Play(script.Length > 0 ? script : "wait 30");
                foreach (var obj in game.Runtime.Objects)
                {
                    if (obj.GetComponent<Text>() is not { Content.Length: > 0 } text || obj.GetComponent<RectTransform>() is not { } rect)
                    {
                        continue;
                    }

                    checkedTexts++;
                    var box = rect.Rect;
                    var size = fonts.Measure(text.WordWrap ? "M" : text.Content, text.FontSize, text.Bold);
                    if (size.X > box.Width || size.Y > box.Height)
                    {
                        overflows.Add(string.Create(CultureInfo.InvariantCulture, $"{screen}: {PathOf(obj)} \"{text.Content}\" needs {size.X:0} x {size.Y:0}, has {box.Width:0} x {box.Height:0}"));
                    }
                }
            }
        });

        Assert.True(checkedTexts > 300, $"only {checkedTexts} texts were found");
        Assert.True(overflows.Count == 0, string.Join("\n", overflows.Distinct()));
    }

    private static string PathOf(SceneObject obj)
    {
        string path = obj.Name;
        for (var t = obj.Transform.Parent; t is not null; t = t.Parent)
        {
            path = t.SceneObject.Name + "/" + path;
        }

        return path;
    }

    /// <summary>Opens a small window (the fonts need its GL context) and measures in it.</summary>
    private static void WithFonts(Action<UiFonts> measure)
    {
        using var folder = new TempFolder("layout");
        ExceptionDispatchInfo? fault = null;
        var thread = new Thread(() =>
        {
            try
            {
                using var runtime = new Runtime(new RuntimeOptions
                {
                    Seed = 1,
                    DataDirectory = folder.Path,
                    RethrowExceptions = true,
                    LogToConsole = false,
                    LogToFile = false,
                    Headless = false,
                    Services = PlatformServices.CreateScripted(),
                });
                new RaylibHost(runtime, new WindowOptions { Width = 64, Height = 64, MaxFrames = 1, Title = "Drovane layout test" })
                    .Run(_ =>
                    {
                        var fonts = new UiFonts(new Logger(false, null));
                        try
                        {
                            measure(fonts);
                        }
                        finally
                        {
                            fonts.Unload();
                        }
                    });
            }
            catch (Exception e)
            {
                fault = ExceptionDispatchInfo.Capture(e);
            }
        });
        thread.Start();
        thread.Join();
        fault?.Throw();
    }
}
