/*
 * Drives sponsor breaks inside the test process, through the menu fixture and the ad bridge, and
 * checks events, coins, time scale, sound and selection. Tests that give no provider get the
 * built-in break, which runs its real length; the others pass a scripted provider whose events the
 * test raises by hand. Coins are read from the database before and after, so a payment counts only
 * once it is stored. Breaks are left in several ways: watched to the end, closed early, failed, or
 * cut off by a scene change.
 */
using Drovane.FrontEnd.Ads;
using Drovane.Platform;
using Drovane.Platform.Audio;
using Drovane.Platform.Input;
using Drovane.Platform.Services;
using Drovane.Save;
using Drovane.Tests.Fixtures;

namespace Drovane.Tests.Behaviour;

/// <summary>Sponsor breaks: what they raise, what they pay, and the game they give back.</summary>
public sealed class SponsorBreakTests
{
    /// <summary>
    /// Reads the user row afresh through the running game's database object, so a fixture must be
    /// started before this is called.
    /// </summary>
    private static int StoredCoins() => ExistingDBScript.Instance!.ds!.GetUser(1)!.Total_Coin;

    /// <summary>
    /// The provider is set before Start, because the bridge takes it up while the game starts. With
    /// null the bridge ends up holding a SponsorBreak, which is what lets some tests cast to it.
    /// The caller owns the returned fixture and must dispose it.
    /// </summary>
    private static (MenuFixture Menu, GoogleMobileAdsDemoScript Bridge) Menu(IRewardedVideo? video = null, string scene = "Splash")
    {
        var menu = new MenuFixture();
        menu.Runtime.Services.RewardedVideo = video;
        menu.Start(scene: scene);
        return (menu, GoogleMobileAdsDemoScript.Instance!);
    }

    /// <summary>
    /// Subscribe before Show_R: the first event expected, "unavailable", is raised as the break
    /// begins and would otherwise be missed.
    /// </summary>
    private static void Record(IRewardedVideo video, List<string> events)
    {
        video.AvailabilityChanged += a => events.Add(a ? "available" : "unavailable");
        video.Opened += () => events.Add("opened");
        video.Started += () => events.Add("started");
        video.Ended += () => events.Add("ended");
        video.Rewarded += _ => events.Add("rewarded");
        video.Closed += () => events.Add("closed");
        video.ShowFailed += _ => events.Add("failed");
    }

    [Fact]
    public void WatchedBreak_RaisesItsEventsInOrder_FreezesTheGame_AndPays30Once()
    {
        var (menu, bridge) = Menu();
        using var _ = menu;
        var video = (SponsorBreak)bridge.Video!;
        var events = new List<string>();
        Record(video, events);
        int before = StoredCoins();

        Assert.True(bridge.Show_R(GoogleMobileAdsDemoScript.GameOverReward));
        menu.Test.Frames(3);
        Assert.True(video.Screen!.ActiveSelf);
        Assert.Equal(0f, menu.Runtime.Clock.TimeScale);
        Assert.True(AudioSystem.Of(menu.Runtime).Paused);

        // Fifteen seconds of real time, with room to spare on the frame count.
        Assert.True(menu.RunUntil(() => !video.IsShowing, maxFrames: 60 * 20));
        // The exact list also proves that nothing is raised twice. The reward comes after the end
        // and before the close, and availability returns only when the break is over.
        Assert.Equal(["unavailable", "opened", "started", "ended", "rewarded", "closed", "available"], events);
        // The tolerance of 0.1 s is six frames at 60 per second: the break may overrun by the
        // frame it ends in, but may not be cut short.
        Assert.InRange(video.Elapsed, SponsorBreak.Length, SponsorBreak.Length + 0.1f);
        Assert.Equal(before + 30, StoredCoins());
        // The total held in memory must match the database, or the next save made from it could
        // undo the payment.
        Assert.Equal(before + 30, UpdateSQLData.Instance!.T_Coin);
        Assert.Equal(1f, menu.Runtime.Clock.TimeScale);
        Assert.False(AudioSystem.Of(menu.Runtime).Paused);
        Assert.Equal(0, bridge.rewardInt);
        Assert.False(video.Screen.ActiveSelf);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("escape")]
    public void BreakClosedBeforeItsEnd_PaysNothing_AndLeavesTheMenuAlone(string how)
    {
        var (menu, bridge) = Menu();
        using var _ = menu;
        var video = (SponsorBreak)bridge.Video!;
        int before = StoredCoins();
        bool paid = false;
        var events = Platform.UI.EventSystem.Of(menu.Runtime);
        var asked = menu.Runtime.FindObjectsOfType<Platform.UI.Button>().First(b => b.SceneObject.Name == "SelectCar");
        // The selection is put on a known button before the break, so that the check after closing
        // can tell that the same object got it back.
        events.SetSelected(asked);
        bridge.Show_R(GoogleMobileAdsDemoScript.CarShopReward, 1, () => paid = true);
        // Five seconds is well inside the fifteen-second break, so closing now must count as
        // leaving early.
        menu.Test.RunFor(5f);
        if (how == "button")
        {
            menu.Runtime.FindObjectsOfType<Platform.UI.Button>().First(b => b.SceneObject.Name == "CloseBreak").Click();
        }
        else
        {
            var r = menu.Runtime;
            // BeginFrame comes before each key change so that the press and the release fall in
            // two separate frames; otherwise Escape would not be seen as one fresh press.
            r.Input.BeginFrame();
            r.Input.SetKey(Key.Escape, true);
            r.Tick(1f / 60f);
            r.Input.BeginFrame();
            r.Input.SetKey(Key.Escape, false);
            r.Tick(1f / 60f);
        }

        menu.Test.Frames(3);
        Assert.False(video.IsShowing);
        Assert.False(paid);
        Assert.Equal(before, StoredCoins());
        Assert.Equal(1f, menu.Runtime.Clock.TimeScale);
        Assert.Same(asked, events.Selected);

        // Escape went to the break, not to the menu's quit question.
        Assert.Null(menu.Runtime.FindObjectOfType<FrontEnd.Menu.QuitPanel>() is { IsActiveAndEnabled: true } q ? q : null);
        Assert.Equal(0, bridge.rewardInt);
    }

    /// <summary>
    /// Provider events in the orders a real network has been seen to send them: the coins follow the
    /// request that earned them, once, and a stray event pays nothing.
    /// </summary>
    [Theory]
    [InlineData("show2 opened started ended rewarded closed", 30)]
    [InlineData("show2 opened started ended rewarded rewarded closed", 30)]
    [InlineData("show2 opened started ended rewarded closed rewarded", 30)]
    [InlineData("show2 opened started closed rewarded", 0)]
    [InlineData("show2 opened started rewarded closed", 0)]
    [InlineData("rewarded", 0)]
    [InlineData("show2 opened closed show1 opened rewarded ended rewarded closed", 100)]
    [InlineData("show1 opened ended rewarded closed show2 rewarded opened closed", 100)]
    [InlineData("show2 failed opened ended rewarded closed", 0)]
    public void StrayLateAndDoubledEvents_PayOnceAndTheRightKind(string sequence, int coins)
    {
        var video = new ScriptedRewardedVideo();
        var (menu, bridge) = Menu(video);
        using var _ = menu;
        int before = StoredCoins();
        int paidCalls = 0;
        foreach (string step in sequence.Split(' '))
        {
            switch (step)
            {
                case "show1":
                case "show2":
                    video.IsAvailable = true;
                    // The two requests differ in kind: "show2" is worth 30 coins and "show1" 100.
                    // Both share one callback counter, so a payment credited to the wrong request
                    // shows up in the coins and a double one in the count.
                    bridge.Show_R(step == "show1" ? 1 : 2, step == "show1" ? 1 : 0, () => paidCalls++);
                    break;
                case "opened": video.RaiseOpened(); break;
                case "started": video.RaiseStarted(); break;
                case "ended": video.RaiseEnded(); break;
                // The provider claims an amount of 999, yet the rows expect only 0, 30 or 100:
                // what is paid follows from the request, not from what the network reports.
                case "rewarded": video.RaiseRewarded(new RewardPlacement("p", "coins", 999)); break;
                case "closed": video.RaiseClosed(); break;
                case "failed": video.RaiseShowFailed(new RewardError(1, "gone")); break;
            }

            // A frame passes between events, so work put off to the next tick is done before the
            // following event arrives.
            menu.Test.Frames(1);
        }

        // In "show2 opened closed show1 opened rewarded ended rewarded closed", the first request
        // closes without an end and earns nothing. The second has two rewards around its end but
        // pays once, so the total is 100 and not 130 or 200. A reward with no end before the
        // close, as in "show2 opened started rewarded closed", gives 0.
        Assert.Equal(before + coins, StoredCoins());
        Assert.Equal(coins == 0 ? 0 : 1, paidCalls);
        Assert.Equal(1f, menu.Runtime.Clock.TimeScale);
        Assert.False(AudioSystem.Of(menu.Runtime).Paused);
    }

    [Fact]
    public void CarShopPlus100_WatchedBreak_SavesAndShowsTheNewTotalAtOnce_ThenRestsUntilReopened()
    {
        var (menu, bridge) = Menu();
        using var _ = menu;
        menu.Home.OnSelectCarClick();
        // The panel being active is not enough: the host must also have finished its transition,
        // or the click could fall while the menu is still busy.
        Assert.True(menu.RunUntil(() => menu.Menu.selectCarPanel is { IsActiveAndEnabled: true } && !menu.Host.IsBusy, maxFrames: 600));
        var panel = (Progression.Cars.SelectCarPanel)menu.Menu.selectCarPanel!;
        int before = StoredCoins();
        Assert.Equal("100CoinPlus", panel.rewardButton!.SceneObject.Name);
        var events = Platform.UI.EventSystem.Of(menu.Runtime);
        events.SetSelected(panel.rewardButton);
        panel.rewardButton.Click();
        Assert.True(bridge.IsShowingBreak);
        // Opening the break moves the selection onto its close button, so keys and pad act on the
        // break and not on the shop behind it.
        Assert.Equal("CloseBreak", events.Selected?.SceneObject.Name);
        Assert.True(menu.RunUntil(() => !bridge.IsShowingBreak, maxFrames: 60 * 20));
        Assert.Equal(before + 100, StoredCoins());
        Assert.Equal((before + 100).ToString(System.Globalization.CultureInfo.InvariantCulture), panel.coinText!.Content);
        Assert.False(panel.rewardButton.Interactable);
        // Calls the handler directly, past the disabled button, to prove that the handler itself
        // also refuses a second break until the panel is opened again.
        panel.On100CoinPlusClick();
        Assert.False(bridge.IsShowingBreak);
    }

    /// <summary>
    /// The row with scale 0 and paused sound is the telling one: a break that simply set the scale
    /// to 1 and the sound to playing on closing would pass the first row and fail here.
    /// </summary>
    [Theory]
    [InlineData(1f, false)]
    [InlineData(0f, true)]
    [InlineData(0.5f, false)]
    public void Break_GivesBackTheTimeScaleAndSoundItFound(float scale, bool audioPaused)
    {
        var (menu, bridge) = Menu();
        using var _ = menu;
        menu.Runtime.Clock.TimeScale = scale;
        AudioSystem.Of(menu.Runtime).Paused = audioPaused;
        bridge.Show_R(GoogleMobileAdsDemoScript.GameOverReward);
        menu.Test.RunFor(2f);
        Assert.Equal(0f, menu.Runtime.Clock.TimeScale);
        Assert.True(AudioSystem.Of(menu.Runtime).Paused);
        Assert.True(menu.RunUntil(() => !bridge.IsShowingBreak, maxFrames: 60 * 20));
        Assert.Equal(scale, menu.Runtime.Clock.TimeScale);
        Assert.Equal(audioPaused, AudioSystem.Of(menu.Runtime).Paused);
    }

    /// <summary>
    /// With the run paused first, the break finds a time scale of 0. Handing that back after the
    /// arena is gone would freeze the next scene, so a scene change must end at 1 in both rows.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ArenaLeftDuringABreak_TheNextSceneIsNotFrozen_AndNothingIsPaid(bool pausedFirst)
    {
        var (menu, bridge) = Menu(scene: "Playground");
        using var _ = menu;
        menu.Test.RunFor(1f);
        var pause = menu.Runtime.FindObjectOfType<Run.Race.Pause>()!;
        if (pausedFirst)
        {
            pause.PauseRun();
        }

        int before = StoredCoins();
        bridge.Show_R(GoogleMobileAdsDemoScript.GameOverReward);
        // Three seconds leaves the break unfinished, so the scene change is what ends it and no
        // reward is due.
        menu.Test.RunFor(3f);
        Assert.Equal(0f, menu.Runtime.Clock.TimeScale);
        menu.Runtime.Scenes.Load("LoadingScreen");
        menu.Test.Frames(5);
        Assert.Equal("LoadingScreen", menu.Scene);
        Assert.False(bridge.IsShowingBreak);
        Assert.False(bridge.Video!.IsShowing);
        Assert.Equal(1f, menu.Runtime.Clock.TimeScale);
        Assert.False(AudioSystem.Of(menu.Runtime).Paused);
        Assert.Equal(before, StoredCoins());
    }

    /// <summary>
    /// In the first row the provider has nothing to show; in the second it is ready but the
    /// player's preference forbids it. The alert text must tell the two apart.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void NoBreakToShow_OpensTheAlert_WhichClosesWithoutPaying(bool switchedOff, bool providerReady)
    {
        var video = new ScriptedRewardedVideo { IsAvailable = providerReady };
        var (menu, bridge) = Menu(video);
        using var _ = menu;
        if (switchedOff)
        {
            menu.Runtime.Preferences.SetInt(StoredPreferences.SponsorBreaksOff, 1);
        }

        Assert.False(bridge.Show_R(GoogleMobileAdsDemoScript.GameOverReward));
        menu.Test.Frames(2);
        // The provider must not even be asked, and no pending reward may remain that a later event
        // could pay out.
        Assert.Equal(0, video.Shows);
        Assert.True(bridge.AlertShown);
        Assert.Equal(0, bridge.rewardInt);
        Assert.Contains(switchedOff ? "switched off" : "Try again", bridge.tryAgainText!.Content, StringComparison.Ordinal);
        Assert.True(GoogleMobileAdsDemoScript.HoldsScreen(menu.Runtime));

        var events = Platform.UI.EventSystem.Of(menu.Runtime);
        Assert.Equal("CloseTryAgain", events.Selected?.SceneObject.Name);
        bridge.CloseTryAgain();
        // The alert may take some frames to go away after the call, so the test waits up to 120 of
        // them before checking that selection and screen are released.
        Assert.True(menu.RunUntil(() => !bridge.alertCanvas!.ActiveSelf, maxFrames: 120));
        Assert.NotEqual("CloseTryAgain", events.Selected?.SceneObject.Name);
        Assert.False(GoogleMobileAdsDemoScript.HoldsScreen(menu.Runtime));
    }

    [Fact]
    public void StartUp_WritesNoAdvertiserIdentifierToTheLog()
    {
        var video = new ScriptedRewardedVideo { AdvertiserId = "38400000-8cf0-11bd-b23e-10b96e40000d" };
        var (menu, _) = Menu(video);
        using var __ = menu;
        // These checks show that the identifier did reach the provider, so its absence from the
        // log below is not just the result of it never being used.
        Assert.Equal(video.AdvertiserId, video.UserId);
        Assert.True(video.ClientSideCallbacks);
        Assert.Equal(GoogleMobileAdsDemoScript.appKey, video.AppKey);
        Assert.DoesNotContain(menu.Test.LogLines, l => l.Text.Contains("38400000", StringComparison.Ordinal));
        string logFile = Path.Combine(menu.Test.DataDir, "drovane.log");
        // The file is checked only when one was written; the lines held in memory are checked
        // either way.
        if (File.Exists(logFile))
        {
            Assert.DoesNotContain("38400000", File.ReadAllText(logFile), StringComparison.Ordinal);
        }
    }
}
