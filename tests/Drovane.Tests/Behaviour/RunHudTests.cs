/*
 * Checks the in-run HUD, the game-over panel, the run's pictures, the hit flash and the progress
 * bar by stepping frames without a window. Tests that need a whole run start a RunFixture and
 * drive its HUD, director, input and clock, while the plain fade and the bar are built alone on a
 * TestRuntime. For pictures the test plays the window's part: a request waits in ScreenCapture,
 * TryTake removes it, and Deliver hands over pixels that the HUD shows while the file is written
 * in the background. Flashes draw into a RecordingOverlay, whose list of textures and tints is
 * then examined.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Drovane.Platform;
using Drovane.Platform.Rendering;
using Drovane.Run.Hud;
using Drovane.Run.Vehicles;
using Drovane.Save;

namespace Drovane.Tests.Behaviour;

public class RunHudTests
{
    [Fact]
    public void HudStart_GivesFourHeartsAllShown()
    {
        using var run = new RunFixture();
        // The count is static, so a value from an earlier run can still be there. Setting it to 1
        // before the start makes the 4 below proof that starting the HUD resets it.
        SolidObstacleParticlesEmitter.collisinAICount = 1;
        run.Start();
        Assert.Equal(4, SolidObstacleParticlesEmitter.collisinAICount);
        Assert.Equal(4, run.Hud._playAreaPanel!.VisibleHearts);
        Assert.False(run.Hud._gameOverPanel!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(Platform.Input.Key.Enter)]
    [InlineData(Platform.Input.Key.Space)]
    public void GameOverPanel_KeyPress_RestartsThroughTheLoadingScreen(Platform.Input.Key key)
    {
        using var run = new RunFixture().Start();
        var panel = run.Hud._gameOverPanel!;
        panel.SceneObject.SetActive(true);
        // The panel ignores input until InputDelay has passed. Still being in Playground
        // afterwards shows that waiting alone restarts nothing, so the scene change below comes
        // from the key.
        run.Test.RunFor(GameOverPanel.InputDelay + 0.1f);
        Assert.Equal("Playground", run.Runtime.Scenes.ActiveScene);

        run.Runtime.Input.BeginFrame();
        run.Runtime.Input.SetKey(key, true);
        run.Runtime.Tick(1f / 60f);

        Assert.Equal(GameOverPanel.RestartScene, run.Runtime.Scenes.ActiveScene);
    }

    [Fact]
    public void GameOverPanel_FirstMoments_IgnoresPressesClicksAndAKeyHeldFromTheRun()
    {
        using var run = new RunFixture().Start();
        var input = run.Runtime.Input;
        var panel = run.Hud._gameOverPanel!;
        var restart = panel.SceneObject.Transform.Find("Restart")!.SceneObject.GetComponent<Platform.UI.Button>()!;

        // Space held down to fire when the last heart goes, and kept held.
        input.BeginFrame();
        input.SetKey(Platform.Input.Key.Space, true);
        run.Runtime.Tick(1f / 60f);
        panel.SceneObject.SetActive(true);
        run.Test.Frames(1);

        // Press and release each get a frame of their own, so that a second call is a fresh press
        // and not a key still held.
        void PressEnter()
        {
            input.BeginFrame();
            input.SetKey(Platform.Input.Key.Enter, true);
            run.Runtime.Tick(1f / 60f);
            input.BeginFrame();
            input.SetKey(Platform.Input.Key.Enter, false);
            run.Runtime.Tick(1f / 60f);
        }

        // Both presses and the click fall inside the input delay: one press and the click right
        // after the panel appears, the other press 0.3 s later.
        PressEnter();
        restart.Click();
        run.Test.RunFor(0.3f);
        PressEnter();
        Assert.False(panel.AcceptsInput);
        Assert.False(restart.Interactable);

        // Past the delay: the held Space is still no press.
        run.Test.RunFor(1.5f);
        Assert.True(panel.AcceptsInput);
        Assert.Equal("Playground", run.Runtime.Scenes.ActiveScene);
        Assert.Equal(0, panel.Restarts);

        // Letting go and pressing again gives the new press the panel wants, and the same key that
        // did nothing while held now restarts.
        input.BeginFrame();
        input.SetKey(Platform.Input.Key.Space, false);
        run.Runtime.Tick(1f / 60f);
        input.BeginFrame();
        input.SetKey(Platform.Input.Key.Space, true);
        run.Runtime.Tick(1f / 60f);
        Assert.Equal(GameOverPanel.RestartScene, run.Runtime.Scenes.ActiveScene);
    }

    /// <summary>
    /// Scores are compared by whole part. In the third case 612.2 is more than 612 as a float, yet
    /// both come to 612, so it is no new best.
    /// </summary>
    [Theory]
    [InlineData(150, 612.7f, 7, "612", "612", true)] // beat the best
    [InlineData(900, 612.7f, 3, "612", "900", false)]
    [InlineData(612, 612.2f, 0, "612", "612", false)] // equalled is not a new best
    [InlineData(0, 0f, 0, "0", "0", false)]
    public void GameOverPanel_Shown_ShowsTheRunBesideTheBestAndTheRunsCoins(int bestBefore, float runExp, int coins, string shownRun, string shownBest, bool newBest)
    {
        using var run = new RunFixture().Start();
        var cache = UpdateSQLData.Instance!;
        cache.Exp_Point = bestBefore;
        run.Hud.expINT = runExp;
        for (int i = 0; i < coins; i++)
        {
            run.Hud.updateCoin();
        }

        // Ending the run stores the best before the panel is shown. In the first case the panel
        // therefore shows 612 as best instead of 150, and must still mark the run as a new best.
        run.Director.OnGameOver();
        var panel = run.Hud._gameOverPanel!;
        panel.SceneObject.SetActive(true);

        Assert.Equal(shownRun, panel.runEXPPoint!.Content);
        Assert.Equal(shownBest, panel.highEXPPoint!.Content);
        Assert.Equal("+" + coins, panel.runCoins!.Content);
        Assert.Equal(newBest, panel.newBest!.ActiveSelf);
    }

    [Theory]
    [InlineData(640, 360)] // the smallest window
    [InlineData(640, 480)] // 4:3
    [InlineData(640, 600)]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(1680, 720)] // 21:9
    [InlineData(2560, 1080)]
    [InlineData(3440, 1440)]
    public void Hud_AnyWindowShape_NothingOverlapsAndEverythingIsOnScreen(int width, int height)
    {
        using var run = new RunFixture().Start();
        // The size changes after the HUD was built and no frame is stepped before the rectangles
        // are read, so the layout has to follow the window by itself.
        run.Runtime.Screen.SetSize(width, height);
        string[] names = ["Stats", "Hearts", "MissionProgress", "MissileButton", "BombButton", "CameraButton"];
        var rects = new List<(string Name, Platform.UI.UiRect Rect)>();
        foreach (var name in names)
        {
            var obj = run.Runtime.Find(name) ?? throw new InvalidOperationException("No " + name);
            var rect = obj.GetComponent<Platform.UI.RectTransform>()!.ScreenRect;
            // The right and bottom edges may pass the window by half a pixel, which absorbs
            // rounding in the scaled layout; the left and top edges get no such slack.
            Assert.True(rect.X >= 0f && rect.Y >= 0f && rect.X + rect.Width <= width + 0.5f && rect.Y + rect.Height <= height + 0.5f, $"{name} at {rect} leaves a {width} × {height} window");
            rects.Add((name, rect));
        }

        for (int i = 0; i < rects.Count; i++)
        {
            // Starting at i + 1 meets each pair once and never compares an element with itself:
            // six names give 15 pairs.
            for (int j = i + 1; j < rects.Count; j++)
            {
                var (a, b) = (rects[i].Rect, rects[j].Rect);
                // Strict comparisons let elements touch. If a spans 0 to 100 and b starts at 100,
                // then 100 < 100 is false and they do not overlap.
                bool overlap = a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
                Assert.False(overlap, $"{rects[i].Name} {a} meets {rects[j].Name} {b} at {width} × {height}");
            }
        }
    }

    [Fact]
    public void UpdateEXP_FractionalRun_ShowsTheWholePartTheSaveKeepsAsBest()
    {
        using var run = new RunFixture().Start();
        // Rounding would give 190, so this value tells cutting off from rounding, both in the text
        // and in the stored best.
        run.Hud.expINT = 189.7f;
        run.Hud.updateEXP();
        Assert.Equal("189", run.Hud._expText!.Content);

        run.Director.OnGameOver();
        Assert.Equal(189, run.General("Total_Exp_Point"));
    }

    [Fact]
    public void HudCanvas_TakesNoKeyboardFocus_SoSteeringKeysStayWithTheCar()
    {
        using var run = new RunFixture().Start();
        Assert.False(run.Hud.SceneObject.GetComponentInParent<Platform.UI.Canvas>()!.Navigation);
    }

    /// <summary>
    /// The argument is the number of lives left, and the heart just after it is hidden: 3 hides the
    /// fourth, 0 the first. In the last case 4, -1 and 7 point at no heart and change nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3 }, new[] { true, true, true, false })]
    [InlineData(new[] { 3, 2, 1 }, new[] { true, false, false, false })]
    [InlineData(new[] { 3, 2, 1, 0 }, new[] { false, false, false, false })]
    [InlineData(new[] { 4, -1, 7 }, new[] { true, true, true, true })]
    public void HeartImageSetActive_HidesTheHeartOfTheLifeLost(int[] calls, bool[] shown)
    {
        using var run = new RunFixture().Start();
        var panel = run.Hud._playAreaPanel!;
        foreach (int a in calls)
        {
            panel.heartImageSetActive(a);
        }

        Assert.Equal(shown, new[] { panel.heartt1!, panel.heartt2!, panel.heartt3!, panel.heartt4! }.Select(h => h.SceneObject.ActiveSelf));
    }

    [Fact]
    public void UpdateMissile_PickupThenLaunch_SavesTheStockAndNoCoins()
    {
        using var run = new RunFixture().Start();
        long coins = run.General("Total_Coin");
        int before = run.Hud.missileLunchCount;
        // An argument of 1 adds a missile and 2 takes one away. The stored stock is read straight
        // after each call, so it must be saved at once and not at the end of the run.
        run.Hud.updateMissile(1);
        Assert.Equal(before + 1, run.General("Total_Missile"));
        run.Hud.updateMissile(2);
        Assert.Equal(before, run.Hud.missileLunchCount);
        Assert.Equal(before, run.General("Total_Missile"));
        run.Hud.updateBoom(1);
        Assert.Equal(run.Hud.boomLunchCount, run.General("Total_Bomb"));
        // Neither the missile changes nor the bomb pickup may touch the saved coins.
        Assert.Equal(coins, run.General("Total_Coin"));
    }

    [Fact]
    public void CallBack_ShowsTheHintInTheFirstRunOnly()
    {
        using var run = new RunFixture(firstRun: true).Start();
        run.Test.RunFor(2.2f);
        Assert.True(run.Hud.GoTumb!.ActiveSelf);
        // The flag is stored as soon as the hint is up, before the player has dismissed it.
        Assert.Equal(StoredPreferences.FlagDone, run.Runtime.Preferences.GetInt(StoredPreferences.OneTimeTutorial));
        // The hint goes away after two clicks.
        run.Hud.tutorial!.OnClick();
        run.Hud.tutorial!.OnClick();
        Assert.False(run.Hud.GoTumb!.ActiveSelf);

        // Loading the scene again in the same runtime keeps the preferences, so the stored flag is
        // what holds the hint back. The wait is longer than the 2.2 s that brought it up the first
        // time.
        run.Runtime.Scenes.LoadNow("Playground");
        run.Test.RunFor(2.5f);
        Assert.False(run.Hud.GoTumb!.ActiveSelf);
    }

    [Fact]
    public void Photo_AsksForACaptureOfTheWorldAt4s_AndGetPhotoReadsAFileLeftBehindOnce()
    {
        using var run = new RunFixture().Start();
        var capture = ScreenCapture.Of(run.Runtime);
        // Stops 0.2 s short of the first picture; the 0.4 s step further down then ends 0.2 s past
        // it.
        run.Test.RunFor(UIManager.FirstPhotoSeconds - 0.2f);
        Assert.Null(capture.Pending);

        // A file from an earlier session; headless nothing is drawn, so it is all there is.
        File.WriteAllBytes(run.Hud.ScreenshotPath, TinyPng(3, 2));
        run.Test.RunFor(0.4f);
        Assert.Equal(run.Hud.ScreenshotPath, capture.Pending);
        Assert.True(capture.PendingWorldOnly);

        // It is read off the frame and shown when decoded.
        RunUntil(run, () => run.Hud.shareTexture is not null);
        var picture = Assert.IsType<Texture2D>(run.Hud.shareTexture);
        Assert.Equal((3, 2), (picture.Width, picture.Height));
        // TinyPng stores the first row with the Sub filter and the next with Up, so a pixel from
        // each row checks both. Pixel (2, 1) is (2 * 30, 1 * 40, 200).
        Assert.Equal(new Color32(30, 0, 200), picture[1, 0]);
        Assert.Equal(new Color32(60, 40, 200), picture[2, 1]);
        Assert.Same(picture, run.Hud.captureImg!.Texture);

        // Once a run: later pictures that no window answers do not read it again.
        File.WriteAllBytes(run.Hud.ScreenshotPath, TinyPng(5, 4));
        run.Test.RunFor(UIManager.PhotoEverySeconds + 1.5f);
        Assert.Equal((3, 2), (run.Hud.shareTexture!.Width, run.Hud.shareTexture.Height));
    }

    [Fact]
    public void Photo_AWreckIsPicturedSoonAfter_KeptOverCoins_AndNeverUnderTheHitFlash()
    {
        using var run = new RunFixture().Start();
        var capture = ScreenCapture.Of(run.Runtime);
        // TryTake removes the request it returns, so each true answer means a new request since
        // the last time.
        bool Asked() => capture.TryTake(out _);

        run.Test.RunFor(UIManager.FirstPhotoSeconds + 0.2f);
        Assert.True(Asked());

        // A wreck past the gap between pictures: pictured a moment later.
        run.Test.RunFor(UIManager.PhotoGapSeconds);
        // Only the counter changes here; the HUD has to notice the higher number while frames are
        // stepped.
        run.Director.PoliceWrecked++;
        run.Test.RunFor(0.5f);
        Assert.True(Asked());
        Assert.Equal(UIManager.Moment.Wreck, run.Hud.LastPhoto.Moment);

        // Coins soon after do not replace it.
        run.Test.RunFor(UIManager.PhotoGapSeconds);
        run.Hud.updateCoin();
        run.Test.RunFor(0.5f);
        Assert.False(Asked());

        // Nor does a wreck while the car blinks from a hit.
        run.Director.RedBlueFade!.SetActive(true);
        // The same step as the wreck that was pictured above, with the flash now on as the one
        // thing that forbids it.
        run.Director.PoliceWrecked++;
        run.Test.RunFor(0.5f);
        Assert.False(Asked());
    }

    [Fact]
    public void GetPhoto_AfterACapture_ShowsThePictureAtOnce_AndTheFileFollowsWithTheSamePixels()
    {
        using var run = new RunFixture().Start();
        var capture = ScreenCapture.Of(run.Runtime);
        capture.Request(run.Hud.ScreenshotPath);
        Assert.True(capture.TryTake(out var path));
        // Twelve pixels with red from 0 to 220 and green from 255 down to 35. No two are alike, so
        // a flipped or shifted picture would not compare equal.
        var pixels = new Color32[4 * 3];
        for (int i = 0; i < pixels.Length; i++)
        {
            pixels[i] = new Color32((byte)(i * 20), (byte)(255 - (i * 20)), 7, 255);
        }

        // What the window backend does with the drawn frame.
        capture.Deliver(path, 4, 3, pixels, run.Runtime.Logger);
        // No frame is stepped and no write awaited after the delivery, so the picture must come
        // from memory and not from the file.
        run.Hud.GetPhoto();
        Assert.Equal(pixels, run.Hud.shareTexture!.Pixels);

        // The file is written in the background, so it may be decoded only after this wait.
        Assert.True(capture.WaitForWrites(TimeSpan.FromSeconds(30)));
        Assert.Equal(1, capture.Completed);
        var fromFile = PictureFiles.Decode(File.ReadAllBytes(run.Hud.ScreenshotPath));
        Assert.Equal(pixels, fromFile!.Pixels);

        // The HUD keeps its own copy: a later capture (a screenshot of the session) leaves it as it was.
        capture.Request(Path.Combine(run.Runtime.Folders.WritableData, "other.png"));
        Assert.True(capture.WaitForWrites(TimeSpan.FromSeconds(30)));
        Assert.True(capture.TryTake(out var other));
        capture.Deliver(other, 4, 3, new Color32[4 * 3], run.Runtime.Logger);
        Assert.Equal(pixels, run.Hud.shareTexture!.Pixels);
    }

    [Fact]
    public void Photo_WithAScreenshotAskedWhileItWaits_BothAreTaken_AndTheThumbAndShareKeepTheRun()
    {
        using var run = new RunFixture().Start();
        var capture = ScreenCapture.Of(run.Runtime);
        var log = run.Runtime.Logger;
        run.Test.RunFor(UIManager.FirstPhotoSeconds + 0.2f);
        Assert.Equal(run.Hud.ScreenshotPath, capture.Pending);

        // A screenshot of the session asked before the window answered waits after the run's picture.
        string shot = Path.Combine(run.Runtime.Folders.WritableData, "shot.png");
        capture.Request(shot);
        Assert.True(capture.IsWaiting(run.Hud.ScreenshotPath) && capture.IsWaiting(shot));
        // The run's picture varies in red and the screenshot is one flat grey, so a mix-up of the
        // two shows in any comparison below.
        var runPixels = Enumerable.Range(0, 12).Select(i => new Color32((byte)(i * 20), 90, 7, 255)).ToArray();
        var shotPixels = Enumerable.Repeat(new Color32(250, 250, 250, 255), 12).ToArray();
        // Requests are answered in the order they were made: the run's picture first, then the
        // screenshot.
        Assert.True(capture.TryTake(out var first));
        Assert.Equal(run.Hud.ScreenshotPath, first);
        capture.Deliver(first, 4, 3, runPixels, log);
        Assert.True(capture.TryTake(out var second));
        Assert.Equal(shot, second);
        capture.Deliver(second, 4, 3, shotPixels, log);

        // A later screenshot refills the capture's texture; the run's picture is the HUD's own.
        Assert.True(capture.WaitForWrites(TimeSpan.FromSeconds(30)));
        capture.Request(shot);
        Assert.True(capture.TryTake(out var third));
        capture.Deliver(third, 4, 3, shotPixels, log);
        // These are the first frames since the deliveries. The HUD must pick out the run's picture
        // although a screenshot was delivered last.
        run.Test.RunFor(1.5f);
        Assert.Equal(runPixels, run.Hud.shareTexture!.Pixels);
        Assert.Same(run.Hud.shareTexture, run.Hud.captureImg!.Texture);
        Assert.Equal(runPixels, PictureFiles.Decode(File.ReadAllBytes(run.Hud.ScreenshotPath))!.Pixels);
    }

    [Fact]
    public void GetPhoto_UnreadableFile_KeepsTheSharePicture()
    {
        using var run = new RunFixture().Start();
        // Five bytes that do not begin with the PNG signature, so decoding fails.
        File.WriteAllBytes(run.Hud.ScreenshotPath, [1, 2, 3, 4, 5]);
        run.Hud.GetPhoto();
        // The failure is known only once the file has been read, so frames are stepped until the
        // message is logged.
        RunUntil(run, () => run.Test.Logged("No screenshot to share yet"));
        Assert.Null(run.Hud.shareTexture);
    }

    /// <summary>Steps frames until the condition holds; the worker thread may be slow on a busy machine.</summary>
    private static void RunUntil(RunFixture run, Func<bool> condition)
    {
        // The limit is in real time, because the awaited work runs on another thread and does not
        // follow game time. Without it a condition that stays false would hang the tests.
        var limit = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < limit, "The condition did not come true within 30 s.");
            run.Test.Frames(1);
        }
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(144f)]
    [InlineData(20f)]
    public void FadingRedBlue_EveryFrame_ChangesColourAtMostThreeTimesASecondWhileFading(float fps)
    {
        using var run = new RunFixture().Start();
        var flash = run.Director.RedBlueFade!.GetComponent<FadingRedBlue>()!;
        run.Director.RedBlueFade.SetActive(true);
        var overlay = new RecordingOverlay();
        // Four seconds of game time: 240 frames at 60, 576 at 144 and 80 at 20.
        int frames = (int)(4f * fps);
        var drawnInFrame = new List<int>();
        for (int i = 0; i < frames; i++)
        {
            run.Test.Frames(1, 1f / fps);
            // Drawn twice in some frames, as the overlay pass may be.
            for (int pass = 0; pass < (i % 3 == 0 ? 2 : 1); pass++)
            {
                flash.DrawFrame(overlay);
                drawnInFrame.Add(i);
            }
        }

        // Frames in which the picture changed.
        var changes = new List<int>();
        // Compares each draw with the one before. DrawFrame must add exactly one texture per call,
        // or the index would no longer lead to the right entry in drawnInFrame.
        for (int i = 1; i < overlay.Textures.Count; i++)
        {
            if (overlay.Textures[i].Texture != overlay.Textures[i - 1].Texture)
            {
                changes.Add(drawnInFrame[i]);
            }
        }

        // With fewer than four changes the loop below would check nothing and pass.
        Assert.True(changes.Count >= 6, $"red and blue take turns ({changes.Count} changes in 4 s)");
        for (int i = 3; i < changes.Count; i++)
        {
            // Four changes in a row must span more than a second, so no second holds more than
            // three. At 60 frames a second, changes at frames 0, 20, 40 and 61 pass (1.02 s),
            // while 60 as the last gives exactly 1 s and fails.
            float seconds = (changes[i] - changes[i - 3]) / fps;
            Assert.True(seconds > 1f, $"four changes within {seconds:0.00} s");
        }

        Assert.True(overlay.Textures[^1].Tint.A < overlay.Textures[0].Tint.A - 0.9f, "fades out");
        Assert.All(overlay.Textures, d => Assert.True(d.Texture == flash.fadeOutTextureRed || d.Texture == flash.fadeOutTextureBlue));

        // Switching the object off and on starts the fade afresh at full strength, as a second hit
        // needs.
        run.Director.RedBlueFade.SetActive(false);
        run.Director.RedBlueFade.SetActive(true);
        Assert.Equal(1f, flash.alpha);
    }

    [Fact]
    public void FadingRedBlue_Paused_StandsStillAndIsNotDrawn()
    {
        using var run = new RunFixture().Start();
        var flash = run.Director.RedBlueFade!.GetComponent<FadingRedBlue>()!;
        run.Director.RedBlueFade.SetActive(true);
        var overlay = new RecordingOverlay();
        run.Test.Frames(20);
        flash.DrawFrame(overlay);
        float alpha = flash.alpha;
        bool colour = flash.fade;
        int drawn = overlay.Textures.Count;

        run.Runtime.Clock.TimeScale = 0f;
        // Frames still run while the time scale is 0, so a fade that counted frames would move on
        // here.
        for (int i = 0; i < 120; i++)
        {
            run.Test.Frames(1);
            flash.DrawFrame(overlay);
        }

        Assert.Equal(drawn, overlay.Textures.Count);
        Assert.Equal(alpha, flash.alpha);
        Assert.Equal(colour, flash.fade);
        // Zero also covers the 20 frames before the pause, which are too few for the first change
        // of colour.
        Assert.Equal(0, flash.Changes);
    }

    [Fact]
    public void FadingRedBlue_ReduceFlashing_SteadyRedThatFades()
    {
        using var run = new RunFixture().Start();
        // Set before the flash is switched on, so the setting is in place from its first frame.
        run.Runtime.Preferences.SetInt(StoredPreferences.ReduceFlashing, 1);
        var flash = run.Director.RedBlueFade!.GetComponent<FadingRedBlue>()!;
        run.Director.RedBlueFade.SetActive(true);
        var overlay = new RecordingOverlay();
        for (int i = 0; i < 180; i++)
        {
            run.Test.Frames(1);
            flash.DrawFrame(overlay);
        }

        Assert.All(overlay.Textures, d => Assert.Same(flash.fadeOutTextureRed, d.Texture));
        Assert.True(overlay.Textures[^1].Tint.A < overlay.Textures[0].Tint.A - 0.5f);
    }

    [Fact]
    public void Fading_StopGui_DrawsNothing()
    {
        using var t = new Testing.TestRuntime();
        var fading = new SceneObject(t.Runtime, "Fade").AddComponent<Fading>();
        fading.fadeOutTexture = Texture2D.Solid(new Color32(0, 0, 0));
        var overlay = new RecordingOverlay();
        // A fully transparent fade is still drawn and recorded. The count staying at one after
        // STOPGUI therefore means that drawing stopped, not that the fade became invisible.
        fading.alpha = 0f;
        fading.Draw(overlay, 0.1f);
        Assert.Single(overlay.Textures);
        Assert.Equal(0f, overlay.Textures[0].Tint.A);
        fading.STOPGUI();
        fading.Draw(overlay, 0.1f);
        Assert.Single(overlay.Textures);
    }

    /// <summary>
    /// The scale is (value - min) / (max - min) over 10 to 20: 15 gives 0.5, 25 gives 1.5 and 5
    /// gives -0.5, with no limit at 0 or 1.
    /// </summary>
    [Theory]
    [InlineData(15f, 0.5f)]
    [InlineData(25f, 1.5f)]
    [InlineData(5f, -0.5f)]
    public void UpdateBar_ScalesUnclamped(float value, float expected)
    {
        using var t = new Testing.TestRuntime();
        var bar = new SceneObject(t.Runtime, "Bar").AddComponent<ProgressBar>();
        var fg = new SceneObject(t.Runtime, "Fg");
        bar.ForegroundBar = fg.Transform;
        bar.UpdateBar(value, 10f, 20f);
        Assert.Equal(expected, fg.Transform.LocalScale.X, 4);
        Assert.Equal(1f, fg.Transform.LocalScale.Y);
    }

    /// <summary>
    /// With both ends at 10 the usual division has no answer: 10 gives 0 / 0 and 12 gives 2 / 0.
    /// The bar is full from 10 upwards and empty below.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f)]
    [InlineData(12f, 1f)]
    [InlineData(9f, 0f)]
    public void UpdateBar_EmptyRange_FullOnceReachedElseEmpty(float value, float expected)
    {
        using var t = new Testing.TestRuntime();
        var bar = new SceneObject(t.Runtime, "Bar").AddComponent<ProgressBar>();
        var fg = new SceneObject(t.Runtime, "Fg");
        bar.ForegroundBar = fg.Transform;

        // 0 / 0 made an infinite or undefined scale, which the engine refuses.
        bar.UpdateBar(value, 10f, 10f);

        Assert.Equal(expected, fg.Transform.LocalScale.X);
    }

    /// <summary>An RGB PNG whose pixel (x, y) is (x * 30, y * 40, 200), with the Sub and Up filters used.</summary>
    private static byte[] TinyPng(int width, int height)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Each PNG row begins with a byte naming its filter: 1 (Sub) stores differences from
            // the pixel to the left, 2 (Up) from the pixel above. The first row has nothing above
            // it, so it takes Sub.
            byte filter = (byte)(y == 0 ? 1 : 2);
            raw.WriteByte(filter);
            for (int x = 0; x < width; x++)
            {
                byte[] px = [(byte)(x * 30), (byte)(y * 40), 200];
                byte[] left = x > 0 ? [(byte)((x - 1) * 30), (byte)(y * 40), 200] : [0, 0, 0];
                byte[] up = y > 0 ? [(byte)(x * 30), (byte)((y - 1) * 40), 200] : [0, 0, 0];
                for (int c = 0; c < 3; c++)
                {
                    // The difference wraps to a byte, and the reader adds it back the same way.
                    // Pixel (1, 0) is stored as (30, 0, 0), since its blue equals that of its left
                    // neighbour.
                    raw.WriteByte((byte)(px[c] - (filter == 1 ? left[c] : up[c])));
                }
            }
        }

        var z = new MemoryStream();
        // The compressor must be closed before z is read, because its last bytes are written only
        // then; leaveOpen keeps z usable afterwards.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true))
        {
            zs.Write(raw.ToArray());
        }

        var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // Width and height are big-endian, then come 8 bits a channel and colour type 2, which is
        // RGB. The last three bytes stay zero: standard compression, standard filters and no
        // interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;
        ihdr[9] = 2;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    // The reader does not check the checksums, so they are left zero.
    private static void Chunk(Stream s, string type, byte[] body)
    {
        // A chunk is length, type, body and checksum, in that order. The length counts the body
        // alone, so IEND writes 0.
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        s.Write(System.Text.Encoding.ASCII.GetBytes(type));
        s.Write(body);
        s.Write(new byte[4]);
    }
}
