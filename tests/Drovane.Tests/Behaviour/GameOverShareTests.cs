/*
 * Checks what a finished run's panel does when the player shares the run, opens the store page or
 * presses Enter. GameOver builds a run, gives it a store link and perhaps a picture, and ticks
 * past the panel's input delay; tests then press buttons through Click or Share and read what the
 * recording clipboard, folder opener and URL opener took in. Share keeps the frames running until
 * the panel holds a new outcome, since the saving ends on another thread. The last tests need no
 * run: they call the folder choice, the caption, the opener's start info and the card's crop
 * directly.
 */
using System.Text.RegularExpressions;
using Drovane.FrontEnd.Ads;
using Drovane.Platform;
using Drovane.Platform.Rendering;
using Drovane.Platform.Services;
using Drovane.Run.Hud;
using Drovane.Tests.Fixtures;

namespace Drovane.Tests.Behaviour;

/// <summary>The game-over panel's rate and share: the saved picture, the clipboard, the folder and the store page.</summary>
public sealed partial class GameOverShareTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case finds pictures left
    /// by another.
    /// </summary>
    private readonly TempFolder _folder = new("pictures");

    // The pictures folder lies inside the test's folder, so a test can see whether the share made it.
    private string Pictures => _folder.File("Pictures");

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// GameOver feeds this link to the game, and the tests expect it back in the clipboard message
    /// and in the opened page.
    /// </summary>
    private const string Store = "https://drovane.example/store/test-build";

    /// <summary>
    /// Eight digits of date, six of time, then an optional number for a name already taken: both
    /// Drovane-20261226-100000.png and Drovane-20261226-100000-2.png match.
    /// </summary>
    [GeneratedRegex(@"^Drovane-\d{8}-\d{6}(-\d+)?\.png$")]
    private static partial Regex PictureName();

    /// <summary>The arena with its game-over panel open and taking input, and a run picture of 96x54 (or none).</summary>
    private static (RunFixture Run, GameOverPanel Panel) GameOver(string pictures, bool withPicture = true)
    {
        var run = new RunFixture();
        // The doubled braces are literal ones, so the parsed text is a JSON object with the store
        // link as its one key.
        FrontEnd.Social.GameLinks.Use(run.Runtime, FrontEnd.Social.GameLinks.Parse($"{{\"store\": \"{Store}\"}}", "test links"));
        run.Start();
        if (withPicture)
        {
            var picture = new Texture2D(96, 54, "RunPicture");
            for (int i = 0; i < picture.Pixels.Length; i++)
            {
                // Red follows the column and green the row, so no two pixels are alike and a
                // flipped or shifted picture would show. The largest values, 95 * 2 = 190 and 53 *
                // 4 = 212, still fit a byte. Pixel 1000 is column 40 of row 10, so red 80 and
                // green 40.
                picture.Pixels[i] = new Color32((byte)(i % 96 * 2), (byte)(i / 96 * 4), 120, 255);
            }

            picture.Apply();
            run.Hud.shareTexture = picture;
        }

        var panel = run.Hud._gameOverPanel!;
        panel.PicturesFolder = pictures;
        panel.SceneObject.SetActive(true);
        // The panel takes no input until its delay has passed; the extra tenth of a second steps
        // clear of the boundary, and the assert below stops a test whose clicks would be lost.
        run.Test.RunFor(GameOverPanel.InputDelay + 0.1f);
        Assert.True(panel.AcceptsInput);
        return (run, panel);
    }

    /// <summary>
    /// The name is that of the button's scene object under the panel; a wrong one ends in a null
    /// reference here rather than in a click that does nothing.
    /// </summary>
    private static void Click(GameOverPanel panel, string name) =>
        panel.SceneObject.Transform.Find(name)!.SceneObject.GetComponent<Platform.UI.Button>()!.Click();

    /// <summary>
    /// Presses the button and returns the outcome of that press. The end is seen by reference, not
    /// by value: a second share with the same result still counts as new, but only if the panel
    /// stores a fresh object, also where nothing was saved.
    /// </summary>
    private static RunShare.Outcome Share(RunFixture run, GameOverPanel panel)
    {
        var before = panel.LastShare;
        Click(panel, "Share");
        // The picture is written on a worker: frames run until it is done, with room for a loaded machine.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (ReferenceEquals(panel.LastShare, before) && waited.Elapsed < TimeSpan.FromSeconds(60))
        {
            // The loop has to tick the game, not just sleep, so that the panel can take up the
            // worker's result on a frame.
            run.Test.Frames(1);
        }

        Assert.NotSame(before, panel.LastShare);
        return panel.LastShare!;
    }

    [Fact]
    public void Share_NamesThePictureByTheGamesCalendar_NotTheSystemClock()
    {
        var (run, panel) = GameOver(Pictures);
        using var _ = run;
        // Set after the run has started and before the click, so the name can only get this date
        // from the game's calendar at the time of sharing.
        run.Runtime.Calendar.Set(new DateTime(2026, 12, 26, 10, 0, 0));

        var outcome = Share(run, panel);

        Assert.Equal(RunShare.Result.Saved, outcome.Result);
        Assert.Equal("Drovane-20261226-100000.png", Path.GetFileName(outcome.File));
    }

    [Fact]
    public void Share_SavesTheRunPictureAsAPng_CopiesTheMessageAndLink_AndOpensTheFolder()
    {
        var (run, panel) = GameOver(Pictures);
        using var _ = run;
        string folder = Path.Combine(Pictures, "Drovane");

        var outcome = Share(run, panel);

        Assert.Equal(RunShare.Result.Saved, outcome.Result);
        string file = Assert.Single(Directory.GetFiles(folder));
        Assert.Equal(file, outcome.File);
        Assert.Matches(PictureName(), Path.GetFileName(file));
        var decoded = PictureFiles.Decode(File.ReadAllBytes(file));
        Assert.NotNull(decoded);
        Assert.Equal((96, 54), (decoded.Width, decoded.Height));
        // The pixel at column 40, row 10 of 96 columns: index 1000. Comparing its colour shows
        // that the content and its orientation survived the encoding, which the size alone would
        // not.
        Assert.Equal(run.Hud.shareTexture!.Pixels[(10 * 96) + 40], decoded.Pixels[(10 * 96) + 40]);

        Assert.Equal("Play and enjoy! " + Store, ((RecordingClipboard)run.Runtime.Services.Clipboard!).Text);
        Assert.Equal([folder], ((RecordingFolderOpener)run.Runtime.Services.FolderOpener).Opened);
        Assert.True(run.Test.Logged("Share result: Saved, selected app: file manager"));
        Assert.StartsWith("Saved in ", panel.shareStatus!.Content);

        // A second share in the same second keeps the first picture.
        Share(run, panel);
        // Two files must be left, whether the second differs in its time or, within the same
        // second, in its trailing number. A share that overwrote the first would leave one.
        Assert.Equal(2, Directory.GetFiles(folder).Count(f => PictureName().IsMatch(Path.GetFileName(f))));
    }

    [Fact]
    public void Share_WhereThePicturesCannotBeWritten_SaysSo_AndThePanelStillWorks()
    {
        // "Drovane" is taken by a file, so the folder cannot be made (whoever runs the tests).
        Directory.CreateDirectory(Pictures);
        File.WriteAllText(Path.Combine(Pictures, "Drovane"), "not a folder");
        var (run, panel) = GameOver(Pictures);
        using var _ = run;

        var outcome = Share(run, panel);

        Assert.Equal(RunShare.Result.Failed, outcome.Result);
        Assert.StartsWith("Could not save the picture in ", panel.shareStatus!.Content);
        Assert.Contains(run.Test.LogLines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Share result: Failed", StringComparison.Ordinal));
        // Nothing is copied or opened after a failed save, so the player is not handed a message
        // about a picture that does not exist.
        Assert.Null(((RecordingClipboard)run.Runtime.Services.Clipboard!).Text);
        Assert.Empty(((RecordingFolderOpener)run.Runtime.Services.FolderOpener).Opened);

        // The failure must leave the panel usable: Restart still takes the click and loads its
        // scene within two frames.
        Click(panel, "Restart");
        run.Test.Frames(2);
        Assert.Equal(GameOverPanel.RestartScene, run.Runtime.Scenes.ActiveScene);
    }

    [Fact]
    public void Share_BeforeTheRunPictureIsTaken_WritesNothing_AndSaysSo()
    {
        var (run, panel) = GameOver(Pictures, withPicture: false);
        using var _ = run;

        Assert.Equal(RunShare.Result.NoPicture, Share(run, panel).Result);
        // The missing picture is noticed before any folder is made, so even the outer Pictures
        // folder is absent.
        Assert.False(Directory.Exists(Pictures));
        Assert.Empty(((RecordingFolderOpener)run.Runtime.Services.FolderOpener).Opened);
        Assert.Equal("No picture of this run yet - try again in a moment.", panel.shareStatus!.Content);
    }

    [Fact]
    public void RateUs_OpensTheStorePage()
    {
        var (run, panel) = GameOver(Pictures);
        using var _ = run;

        Click(panel, "RateUs");

        Assert.Equal([new Uri(Store)], ((RecordingUrlOpener)run.Runtime.Services.UrlOpener).Opened);
    }

    [Fact]
    public void RateUs_APageThatCannotOpen_IsSaidOnThePanel()
    {
        var (run, panel) = GameOver(Pictures);
        using var _ = run;
        ((RecordingUrlOpener)run.Runtime.Services.UrlOpener).Refuses = true;

        Click(panel, "RateUs");

        Assert.Equal("The page could not be opened.", panel.shareStatus!.Content);
    }

    [Fact]
    public void Enter_OnAButtonPickedWithTheKeys_PressesThatButton_AndDoesNotRestart()
    {
        var (run, panel) = GameOver(Pictures);
        using var _ = run;
        var input = run.Runtime.Input;
        var events = Platform.UI.EventSystem.Of(run.Runtime);

        // One full key stroke: down for one tick, up for the next. BeginFrame opens both halves so
        // that they fall in separate input frames; without the release, the next Tab in the loop
        // would be a held key and not a new press.
        void Press(Platform.Input.Key key)
        {
            input.BeginFrame();
            input.SetKey(key, true);
            run.Runtime.Tick(1f / 60f);
            input.BeginFrame();
            input.SetKey(key, false);
            run.Runtime.Tick(1f / 60f);
        }

        // Tab walks the buttons until the rate button has the focus, then Enter presses it.
        for (int i = 0; i < 20 && events.Selected?.SceneObject.Name != "RateUs"; i++)
        {
            Press(Platform.Input.Key.Tab);
        }

        // The loop gives up after 20 presses, so this tells a button the keys cannot reach from
        // one that Enter fails to press.
        Assert.Equal("RateUs", events.Selected?.SceneObject.Name);
        Press(Platform.Input.Key.Enter);
        run.Test.Frames(2);

        Assert.Single(((RecordingUrlOpener)run.Runtime.Services.UrlOpener).Opened);
        // Enter with no button picked could restart the run, so the test also checks that the
        // scene and the restart count are as they were.
        Assert.Equal("Playground", run.Runtime.Scenes.ActiveScene);
        Assert.Equal(0, panel.Restarts);
    }

    /// <summary>
    /// A relative path such as "shots" is passed over like an empty or unset variable, and the
    /// folder then comes from HOME with Pictures added.
    /// </summary>
    [Theory]
    [InlineData("/data/shots", "/data/shots")]
    [InlineData("shots", "/home/pat/Pictures")]
    [InlineData("", "/home/pat/Pictures")]
    [InlineData(null, "/home/pat/Pictures")]
    public void PicturesFolder_IsTheVariableWhenItIsAFullPath_ElseTheHomesPictures(string? variable, string expected)
    {
        // The lookup is handed in as a function, so the cases do not hang on the variables of the
        // machine that runs the tests.
        string? Environment(string name) => name switch
        {
            RunShare.PicturesVariable => variable,
            "HOME" => "/home/pat",
            _ => null,
        };

        Assert.Equal(expected, RunShare.PicturesFolder(Environment));
    }

    /// <summary>
    /// The home folder is shortened to ~ in the text. A saved picture whose folder did not open is
    /// still reported as saved, with the folder named as the part that failed.
    /// </summary>
    [Theory]
    [InlineData(RunShare.Result.Saved, true, true, "Saved in ~/Pictures/Drovane. The message and link are on the clipboard.")]
    [InlineData(RunShare.Result.Saved, false, false, "Saved in ~/Pictures/Drovane. The folder could not be opened.")]
    [InlineData(RunShare.Result.Failed, false, false, "Could not save the picture in ~/Pictures/Drovane.")]
    public void Caption_TellsWhatTheShareDid(RunShare.Result result, bool copied, bool opened, string expected)
    {
        var outcome = new RunShare.Outcome(result, "/home/pat/Pictures/Drovane", null, null, copied, opened);
        Assert.Equal(expected, RunShare.Caption(outcome, home: "/home/pat"));
    }

    [Fact]
    public void DesktopFolderOpener_PassesTheFolderAsOneArgument_WithoutAShell()
    {
        // Spaces, a semicolon and $(x) would be split or expanded by a shell. Only the start info
        // is built and read here; no process is started.
        const string folder = "/home/pat/My Pictures; rm -rf ~/$(x)";
        var info = DesktopFolderOpener.StartInfo(folder);

        Assert.False(info.UseShellExecute);
        Assert.Equal([folder], info.ArgumentList);
        Assert.Equal(OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open", info.FileName);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 600)]
    [InlineData(2560, 1080)]
    [InlineData(640, 360)]
    public void ShareCardCover_KeepsTheFramesShape_InsideTheFrame(int width, int height)
    {
        var uv = ShareCard.Cover(width, height);

        // The crop is in fractions of the frame, so each side is multiplied by the frame's pixels
        // before the shapes are compared: a width of 0.5 on a 1280 frame is 640 pixels. The ratio
        // has to agree to three decimals.
        Assert.Equal(ShareCard.Width / (float)ShareCard.Height, uv.Width * width / (uv.Height * height), 3);
        // The small excess over 1 allows for float rounding where the crop touches the right or
        // lower edge.
        Assert.True(uv.X >= 0f && uv.Y >= 0f && uv.X + uv.Width <= 1.0001f && uv.Y + uv.Height <= 1.0001f, uv.ToString());
        Assert.True(uv.Width < 1f && uv.Height < 1f, "the card looks closer than the whole frame");
    }
}
