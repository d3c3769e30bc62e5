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
/// Every label of every panel fits its box, and nothing the player reads or presses hangs off the
/// window, at every window size and interface size of the table; texts are measured with the fonts
/// the window draws with, at the pixel size they are drawn (skipped without a display; CI runs it
/// under xvfb-run). Texts are checked as the screens show them after they open, closed panels
/// included (for the box), open ones for the window's edges; a word-wrapped text breaks to its
/// width, so only its height of one line is checked, and a text that shrinks to fit is measured at
/// the size it shrinks to.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PanelLayoutTests
{
    private static readonly (string Screen, string Scene, DateTime Clock, string Script)[] Screens =
    [
        ("menu and its panels", "Splash", MenuFixture.Weekend, ""),
        ("daily reward", "Splash", new DateTime(2026, 12, 21, 10, 0, 0), ""),
        ("settings menu", "Splash", MenuFixture.Weekend, "click Setting\nwait 60"),
        ("settings", "Splash", MenuFixture.Weekend, "click Setting\nwait 60\nclick Settings\nuntil button Back 10s\nwait 60"),
        ("upgrades", "Splash", MenuFixture.Weekend, "click UpgradePower\nuntil button Back 10s\nwait 60"),
        ("cars", "Splash", MenuFixture.Weekend, "click SelectCar\nuntil button Back 10s\nwait 90"),
        ("missions", "Splash", MenuFixture.Weekend, "click Challenge\nuntil button Back 10s\nwait 60"),
        ("leaderboard", "Splash", MenuFixture.Weekend, "click LeaderBoard\nuntil button Back 10s\nwait 30"),
        ("run", "Splash", MenuFixture.Weekend, "click Start\nuntil scene Playground 60s\nwait 30\npress Enter\nwait 5\npress Enter\nwait 60"),
        ("run, pause and settings", "Splash", MenuFixture.Weekend, "click Start\nuntil scene Playground 60s\nwait 30\npress Escape\nuntil button Resume 5s"),
        ("game over and sponsor break", "Splash", MenuFixture.Weekend, "click Start\nuntil scene Playground 60s\nwait 180\npress Enter\nwait 5\npress Enter\nuntil button 30CoinPlus 900s\nclick 30CoinPlus\nuntil button CloseBreak 10s\nwait 10"),
        ("game over", "Splash", MenuFixture.Weekend, "click Start\nuntil scene Playground 60s\nwait 180\npress Enter\nwait 5\npress Enter\nuntil button Restart 900s\nwait 60"),
        ("missile range", "MissileRange", MenuFixture.Weekend, "wait 30"),
        ("demo", "Demo", MenuFixture.Weekend, "wait 90"),
    ];

    /// <summary>The window sizes checked: the smallest window, a narrow one, the common ones and a 21:9 one.</summary>
    private static readonly (int Width, int Height)[] Windows = [(640, 360), (640, 600), (1280, 720), (1920, 1080), (2560, 1080)];

    /// <summary>The smallest line height in window pixels that still reads (the interface's smallest texts at half size).</summary>
    private const float SmallestReadablePixels = 9f;

    /// <summary>Every interface size the settings offer, and two larger ones an older preference file may still ask the engine for (it holds them back to what fits).</summary>
    private static readonly float[] InterfaceSizes = [0.8f, 0.9f, 1f, 1.1f, 1.2f];

    [SkippableWindowFact]
    public void EveryLabel_OnEveryScreenSizeAndScale_FitsItsBoxAndTheWindow()
    {
        var faults = new List<string>();
        int checkedTexts = 0;
        var items = new List<UiDrawItem>();
        WithFonts(fonts =>
        {
            foreach (var (screen, scene, clock, script) in Screens)
            {
                using var game = new MenuFixture(clock, seed: 7).Start(scene: scene);
                game.Play(script.Length > 0 ? script : "wait 30");
                var runtime = game.Runtime;
                foreach (var (width, height) in Windows)
                {
                    foreach (float scale in InterfaceSizes)
                    {
                        runtime.Screen.SetSize(width, height);
                        runtime.Application.InterfaceScale = scale;
                        string where = string.Create(CultureInfo.InvariantCulture, $"{width}x{height} {scale * 100f:0}% | {screen}");
                        checkedTexts += CheckBoxes(runtime, fonts, where, faults);
                        CheckOnScreen(runtime, fonts, items, where, faults);
                    }
                }
            }
        });

        Assert.True(checkedTexts > 300 * Windows.Length * InterfaceSizes.Length, $"only {checkedTexts} texts were found");
        // One line per label and fault, with the sizes where it happens.
        var report = faults.Select(f => f.Split(" | ")).GroupBy(f => f[1], f => f[0]).Select(g => $"{g.Key}  [{string.Join(", ", g.Distinct().Take(6))}{(g.Distinct().Count() > 6 ? ", ..." : "")}]");
        Assert.True(faults.Count == 0, string.Join("\n", report.Take(60)));
    }

    /// <summary>Every text with a box, open or closed: its line as drawn is no wider and no taller than the box.</summary>
    private static int CheckBoxes(Runtime runtime, UiFonts fonts, string where, List<string> faults)
    {
        int count = 0;
        foreach (var obj in runtime.Objects)
        {
            if (obj.GetComponent<Text>() is not { Content.Length: > 0 } text || obj.GetComponent<RectTransform>() is not { } rect)
            {
                continue;
            }

            count++;
            var box = rect.Rect;
            var size = Drawn(fonts, text, PixelsPerUnit(rect.LocalToScreen), box.Width);
            if (size.X > box.Width + 0.5f || size.Y > box.Height + 0.5f)
            {
                faults.Add(string.Create(CultureInfo.InvariantCulture, $"{where}: {PathOf(obj)} \"{text.Content}\" needs {size.X:0} x {size.Y:0}, has {box.Width:0} x {box.Height:0}"));
            }
        }

        return count;
    }

    /// <summary>Every text and button drawn now (outside a scrolling view, which cuts its rows on purpose) lies inside the window, or wholly outside it, and every text is large enough to read.</summary>
    private static void CheckOnScreen(Runtime runtime, UiFonts fonts, List<UiDrawItem> items, string where, List<string> faults)
    {
        UiLayout.Collect(runtime, items);
        var window = new UiRect(-1f, -1f, runtime.Screen.Width + 2f, runtime.Screen.Height + 2f);
        foreach (var item in items)
        {
            if (item.ClippedAway || item.Alpha < 0.05f)
            {
                continue;
            }

            if (item.Graphic is Text { Content.Length: > 0 } readable)
            {
                float ppu = PixelsPerUnit(item.ToScreen);
                float px = readable.FontSize * ppu;
                float drawn = readable.FittedSize(px, fonts.Measure(readable.Content, px, readable.Bold).X, item.Rect.Width * ppu);
                if (drawn < SmallestReadablePixels - 0.01f)
                {
                    faults.Add(string.Create(CultureInfo.InvariantCulture, $"{where}: {PathOf(readable.SceneObject)} \"{readable.Content}\" is drawn {drawn:0.0} px high, too small to read"));
                }
            }

            if (item.Clip is not null)
            {
                continue;
            }

            UiRect shown;
            if (item.Graphic is Text { Content.Length: > 0 } text)
            {
                shown = UiRect.Bounds(Ink(fonts, text, item), item.ToScreen);
            }
            else if (item.Graphic is Image && item.Button is not null && item.Graphic.GetComponent<Button>() is not null)
            {
                shown = UiRect.Bounds(item.Rect, item.ToScreen);
            }
            else
            {
                continue;
            }

            // Wholly outside is a banner parked off the window until it slides in; partly outside is cut.
            bool inside = shown.X >= window.X && shown.Y >= window.Y && shown.X + shown.Width <= window.X + window.Width && shown.Y + shown.Height <= window.Y + window.Height;
            bool outside = shown.X > window.X + window.Width || shown.Y > window.Y + window.Height || shown.X + shown.Width < window.X || shown.Y + shown.Height < window.Y;
            if (!inside && !outside)
            {
                faults.Add(string.Create(CultureInfo.InvariantCulture, $"{where}: {PathOf(item.Graphic.SceneObject)} is drawn at {shown.X:0},{shown.Y:0} {shown.Width:0} x {shown.Height:0}, cut by the edge of the {runtime.Screen.Width} x {runtime.Screen.Height} window"));
            }
        }
    }

    /// <summary>The part of a text's box its lines cover, in its own units.</summary>
    private static UiRect Ink(UiFonts fonts, Text text, in UiDrawItem item)
    {
        var box = item.Rect;
        if (text.WordWrap)
        {
            return box;
        }

        var size = Drawn(fonts, text, PixelsPerUnit(item.ToScreen), box.Width);
        float x = box.X + ((box.Width - size.X) * text.HorizontalFraction);
        float top = box.Y + box.Height - ((box.Height - size.Y) * text.VerticalFractionFromTop);
        return new UiRect(x, top - size.Y, size.X, size.Y);
    }

    /// <summary>Width and height of a text as the window draws it, in its own units: at its pixel size, shrunk where it shrinks to fit.</summary>
    private static System.Numerics.Vector2 Drawn(UiFonts fonts, Text text, float pixelsPerUnit, float room)
    {
        float px = text.FontSize * pixelsPerUnit;
        var size = fonts.Measure(text.WordWrap ? "M" : text.Content, px, text.Bold) / pixelsPerUnit;
        float fitted = text.FittedSize(px, size.X * pixelsPerUnit, room * pixelsPerUnit);
        if (fitted < px)
        {
            size = fonts.Measure(text.Content, fitted, text.Bold) / pixelsPerUnit;
        }

        return size;
    }

    private static float PixelsPerUnit(System.Numerics.Matrix3x2 toScreen) => System.Numerics.Vector2.TransformNormal(System.Numerics.Vector2.UnitY, toScreen).Length();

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
