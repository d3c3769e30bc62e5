/*
 * Drives the social panel and the rating request through a menu fixture whose URL opener records
 * addresses and whose network can be switched off, so no browser is involved. OpenSocial brings up
 * the panel, a test presses its buttons, and the outcome is compared in the opened addresses, the
 * stored coins and the preference flag. The rating tests raise the lifetime run count with
 * FinishRuns and reload the splash scene with BackToMenu, then look for the overlay. The save is
 * reached through static instances, so a menu must have been started before StoredCoins or
 * FinishRuns is called.
 */
using Drovane.FrontEnd.Ads;
using Drovane.FrontEnd.Social;
using Drovane.Platform.Services;
using Drovane.Platform.UI;
using Drovane.Save;
using Drovane.Tests.Fixtures;

namespace Drovane.Tests.Behaviour;

/// <summary>The social panel's pages and their one-time coins, and the request to rate the game.</summary>
public sealed class SocialLinksTests
{
    /// <summary>
    /// Asks the save for user 1 afresh at each call, so a test can compare it with the panel's
    /// label and with the total held in memory.
    /// </summary>
    private static int StoredCoins() => ExistingDBScript.Instance!.ds!.GetUser(1)!.Total_Coin;

    private static RecordingUrlOpener Opener(MenuFixture menu) => (RecordingUrlOpener)menu.Runtime.Services.UrlOpener;

    /// <summary>
    /// Needs a started menu. It waits for the host to stop being busy as well as for the panel, so
    /// that a test's first click does not land in the middle of the change.
    /// </summary>
    private static SocialPanel OpenSocial(MenuFixture menu)
    {
        // The handler is called directly below, which would work without a button; this proves
        // that the menu has one.
        Assert.NotNull(menu.Runtime.FindObjectsOfType<Button>().FirstOrDefault(b => b.SceneObject.Name == "Social"));
        menu.Home.OnSocialClick();
        Assert.True(menu.RunUntil(() => menu.Host.OpenPanel is SocialPanel && !menu.Host.IsBusy));
        return (SocialPanel)menu.Host.OpenPanel!;
    }

    [Fact]
    public void ShippedLinks_GiveEveryButtonAnHttpsAddressOfTheGame()
    {
        // Read from the shipped folder and not from a runtime, so a mistake in the delivered file
        // itself fails here.
        var links = GameLinks.Load(Path.Combine(SaveFixture.ShippedDir, GameLinks.FileName));
        foreach (var key in GameLinks.SocialKeys.Append(GameLinks.StoreKey).Append(GameLinks.MoreGamesKey))
        {
            var uri = links[key];
            Assert.NotNull(uri);
            Assert.Equal("https", uri.Scheme);
            Assert.Equal("drovane.example", uri.Host);
        }
    }

    /// <summary>
    /// One index ties together the badge, the handler and the link key: 2 means rewardBadges[2],
    /// OnYouClick, "youtube" and YoutubeSubscribe.
    /// </summary>
    [Theory]
    [InlineData(0, "facebook", StoredPreferences.FacebookLike)]
    [InlineData(1, "instagram", StoredPreferences.InstagramFollow)]
    [InlineData(2, "youtube", StoredPreferences.YoutubeSubscribe)]
    [InlineData(3, "googlePlus", StoredPreferences.Google_Follow)]
    [InlineData(4, "twitter", StoredPreferences.TwitterFollow)]
    public void FirstVisit_OpensThePage_AndPays100Once_WithTheFlagOnDiskFirst(int index, string key, string flag)
    {
        using var menu = new MenuFixture().Start();
        var panel = OpenSocial(menu);
        int before = StoredCoins();
        // The order has to follow that of rewardBadges, or a click would be checked against
        // another page's badge.
        Action[] visit = [panel.OnFBClick, panel.OnInstaClick, panel.OnYouClick, panel.OnGooglePlusClick, panel.OnTwitterClick];
        Assert.True(panel.rewardBadges[index]!.ActiveSelf);

        visit[index]();
        Assert.Equal(GameLinks.Of(menu.Runtime)[key], Assert.Single(Opener(menu).Opened));
        Assert.Equal(before + SocialPanel.RewardCoins, StoredCoins());
        // The label holds plain digits without group separators: 1250 coins read "1250" in any
        // culture.
        Assert.Equal((before + SocialPanel.RewardCoins).ToString(System.Globalization.CultureInfo.InvariantCulture), panel.coinText!.Content);
        Assert.False(panel.rewardBadges[index]!.ActiveSelf);

        // The flag reached the file within the click, not at the end of the frame.
        string file = File.ReadAllText(Path.Combine(menu.Test.DataDir, Platform.Storage.PreferenceStore.FileName));
        // Matches the file's exact spelling, with one space after the colon. No frame is run
        // between the click and this read, so the click itself has to wait for the write.
        Assert.Contains($"\"{flag}\": 1", file, StringComparison.Ordinal);

        // A second visit opens the page again, hence two recorded addresses, but the flag is
        // already set and the total stays at one reward.
        visit[index]();
        Assert.Equal(2, Opener(menu).Opened.Count);
        Assert.Equal(before + SocialPanel.RewardCoins, StoredCoins());
    }

    [Theory]
    [InlineData("no network")]
    [InlineData("browser refuses")]
    public void PageNotOpened_PaysNothing_AndSaysWhy(string why)
    {
        using var menu = new MenuFixture().Start();
        var panel = OpenSocial(menu);
        int before = StoredCoins();
        // Two causes, one outcome: either the network is unreachable or the opener turns the
        // address down.
        if (why == "no network")
        {
            ((FixedNetwork)menu.Runtime.Services.Network).IsReachable = false;
        }
        else
        {
            Opener(menu).Refuses = true;
        }

        panel.OnFBClick();
        panel.OnInstaClick();
        Assert.Empty(Opener(menu).Opened);
        Assert.Equal(before, StoredCoins());
        Assert.Equal(0, menu.Runtime.Preferences.GetInt(StoredPreferences.FacebookLike));
        // Only some text is required, since the two causes may be worded differently.
        Assert.NotEqual(string.Empty, panel.statusText!.Content);

        // Once the page opens, the reward is still there to be paid.
        ((FixedNetwork)menu.Runtime.Services.Network).IsReachable = true;
        // Both obstacles are lifted whichever was set, so the two cases can share this ending.
        Opener(menu).Refuses = false;
        panel.OnFBClick();
        Assert.Equal(before + SocialPanel.RewardCoins, StoredCoins());
    }

    /// <summary>
    /// The flag must be stored before coins are paid. If it were the other way round, a failed flag
    /// write would leave a paid reward that could be claimed again.
    /// </summary>
    [Fact]
    public void FlagThatCannotBeStored_PaysNoCoins_AndLeavesTheRewardOpen()
    {
        using var menu = new MenuFixture().Start();
        var panel = OpenSocial(menu);
        int before = StoredCoins();

        // The preference file's temporary twin is a folder: the flag cannot reach the disk. (Made
        // once the writer thread is done with the file, whose write uses that name.)
        string prefs = Path.Combine(menu.Test.DataDir, Platform.Storage.PreferenceStore.FileName);
        menu.Runtime.Preferences.WaitForWrites();
        Directory.CreateDirectory(prefs + ".tmp");
        panel.OnYouClick();
        // The page still opens; only the payment depends on the flag.
        Assert.Single(Opener(menu).Opened);
        Assert.Equal(before, StoredCoins());
        // The total in memory is checked beside the stored one, to catch a reward that was added
        // but not saved.
        Assert.Equal(before, UpdateSQLData.Instance!.T_Coin);
        // The flag must be 0 in memory too, or the retry below would count as already paid.
        Assert.Equal(0, menu.Runtime.Preferences.GetInt(StoredPreferences.YoutubeSubscribe));

        Directory.Delete(prefs + ".tmp");
        panel.OnYouClick();
        Assert.Equal(before + SocialPanel.RewardCoins, StoredCoins());
    }

    /// <summary>
    /// The opposite failure: the flag can be stored but the coins cannot. The flag has to return to
    /// 0, or the player would lose the reward for good.
    /// </summary>
    [Fact]
    public void CoinsTheSaveRefuses_PutTheFlagBack()
    {
        using var menu = new MenuFixture().Start();
        var panel = OpenSocial(menu);
        int before = StoredCoins();
        menu.Test.Frames(1);
        // From here SQLite aborts an UPDATE that touches a row of General, while reads go on
        // working, so StoredCoins can still be asked.
        SaveFixture.Exec(menu.DatabasePath, "CREATE TRIGGER refuse BEFORE UPDATE ON General BEGIN SELECT RAISE(ABORT, 'disk full'); END;");

        panel.OnTwitterClick();
        Assert.Single(Opener(menu).Opened);
        Assert.Equal(before, StoredCoins());
        Assert.Equal(before, UpdateSQLData.Instance!.T_Coin);
        Assert.Equal(0, menu.Runtime.Preferences.GetInt(StoredPreferences.TwitterFollow));
        Assert.True(panel.rewardBadges[4]!.ActiveSelf);
    }

    [Fact]
    public void PageWithoutAddress_HidesItsButton_AndMoreGamesOpensItsPage()
    {
        using var menu = new MenuFixture();
        // Set before Start, so that the menu comes up with these links. Of the five social pages
        // only Instagram has an address.
        GameLinks.Use(menu.Runtime, GameLinks.From(("instagram", "https://drovane.example/photos"), (GameLinks.MoreGamesKey, "https://drovane.example/games")));
        menu.Start();
        var panel = OpenSocial(menu);
        // In the index order of the first-visit cases: Facebook, Instagram, YouTube, Google Plus,
        // Twitter.
        Assert.Equal([false, true, false, false, false], panel.linkButtons.Select(b => b!.SceneObject.ActiveSelf));
        // With the first button hidden, focus must fall on the first one that can be seen. When
        // nothing is selected yet, the panel's own FirstFocus is judged instead.
        Assert.Same(panel.linkButtons[1], EventSystem.Of(menu.Runtime).Selected ?? panel.FirstFocus);
        Assert.False(panel.checkPackageAppIsPresent(SocialPanel.CommunityAppPackage));

        panel.OnMoreGamesClick();
        Assert.Equal("https://drovane.example/games", Assert.Single(Opener(menu).Opened).AbsoluteUri);
    }

    // ---- the request to rate the game ----

    private static void FinishRuns(int runs)
    {
        // Adds finished runs to the statistics without playing them. The closing check makes a
        // refused write fail here and not later as a request that does not show.
        long before = ExistingDBScript.Instance!.GetLifetimeStats()!.Runs;
        for (int i = 0; i < runs; i++)
        {
            ExistingDBScript.Instance!.AddRunToLifetimeStats(new RunFigures(60, 100, 5, 50, 0, 0, 0, 0));
        }

        Assert.Equal(before + runs, ExistingDBScript.Instance!.GetLifetimeStats()!.Runs);
    }

    /// <summary>
    /// Reloads the first scene in the same runtime, so it counts as a return to the menu within one
    /// launch. The frames let the load happen and the menu settle.
    /// </summary>
    private static void BackToMenu(MenuFixture menu)
    {
        menu.Runtime.Scenes.Load(Scenes.SplashScene.Name);
        menu.Test.Frames(3);
    }

    /// <summary>
    /// The request is an overlay of the host, not its OpenPanel, so a wait on OpenPanel would miss
    /// it.
    /// </summary>
    private static bool Asking(MenuFixture menu) => menu.Host.OpenOverlay is RateUsPanel;

    /// <summary>A launch on <paramref name="dir"/> after three finished runs, its rating request showing.</summary>
    private static MenuFixture AskedAfterThreeRuns(string dir)
    {
        // The caller owns the fixture and must dispose of it before another launch uses the same
        // folder.
        var menu = new MenuFixture(dataDir: dir).Start();
        FinishRuns(3);
        BackToMenu(menu);
        Assert.True(menu.RunUntil(() => Asking(menu) && !menu.Host.IsBusy));
        return menu;
    }

    /// <summary>
    /// The count is followed across visits: 0 runs and 2 runs bring no request, 2 + 1 = 3 does, and
    /// a further visit after "not now" does not.
    /// </summary>
    [Fact]
    public void RateRequest_ComesAfterTheThirdRun_OncePerLaunch()
    {
        using var menu = new MenuFixture().Start();
        Assert.False(Asking(menu));
        FinishRuns(2);
        BackToMenu(menu);
        Assert.False(Asking(menu));

        FinishRuns(1);
        BackToMenu(menu);
        Assert.True(Asking(menu));
        Assert.True(menu.RunUntil(() => !menu.Host.IsBusy));
        Assert.Equal("RateUs", EventSystem.Of(menu.Runtime).Selected?.SceneObject.Name);

        var rate = (RateUsPanel)menu.Host.OpenOverlay!;
        rate.OnNotNowClick();
        Assert.True(menu.RunUntil(() => menu.Host.OpenOverlay is null && !menu.Host.IsBusy));
        Assert.False(rate.SceneObject.ActiveSelf);
        // Declining is not recorded as having rated.
        Assert.Equal(0, menu.Runtime.Preferences.GetInt(StoredPreferences.Rated));

        // Not again in this launch.
        BackToMenu(menu);
        Assert.False(Asking(menu));
        Assert.Equal("Start", EventSystem.Of(menu.Runtime).Selected?.SceneObject.Name);
    }

    [Fact]
    public void Rating_OpensTheStorePage_ClosesTheRequest_AndItNeverComesBack()
    {
        using var folder = new TempFolder("social");
        string dir = folder.Path;
        // The block ends the first launch before the second opens the same data. The folder is
        // declared outside it and so outlives both.
        using (var menu = AskedAfterThreeRuns(dir))
        {
            var rate = (RateUsPanel)menu.Host.OpenOverlay!;
            // Clicks the button itself, which also proves that it is wired to the panel's handler.
            menu.Runtime.FindObjectsOfType<Button>().First(b => b.SceneObject.Name == "RateUs").Click();
            Assert.Equal(GameLinks.Of(menu.Runtime).Store, Assert.Single(Opener(menu).Opened));
            Assert.Equal(StoredPreferences.OneTimeDone, menu.Runtime.Preferences.GetInt(StoredPreferences.Rated));
            Assert.True(menu.RunUntil(() => menu.Host.OpenOverlay is null && !menu.Host.IsBusy));
            Assert.False(rate.SceneObject.ActiveSelf);
        }

        // A new launch on the same data: rated, so no request.
        using var again = new MenuFixture(dataDir: dir).Start();
        // The run count is still high enough, so it is the stored rating that keeps the request
        // away.
        Assert.True(ExistingDBScript.Instance!.GetLifetimeStats()!.Runs >= RateUsPanel.RunsBeforeAsking);
        Assert.False(Asking(again));
    }

    [Fact]
    public void Rating_APageThatCannotOpen_IsSaid_AndTheRequestStays()
    {
        using var folder = new TempFolder("social");
        using var menu = AskedAfterThreeRuns(folder.Path);
        var rate = (RateUsPanel)menu.Host.OpenOverlay!;
        Opener(menu).Refuses = true;

        // The wait gives the overlay time to close, so finding it open afterwards means something.
        menu.Play("click RateUs\nwait 30");

        Assert.Equal("The page could not be opened.", rate.statusText!.Content);
        Assert.Same(rate, menu.Host.OpenOverlay);
        Assert.Equal(0, menu.Runtime.Preferences.GetInt(StoredPreferences.Rated));
    }

    /// <summary>
    /// The refusal has to outlast the launch: declined at 3 runs, the request is absent from the
    /// next launch at 3 and due again at 6.
    /// </summary>
    [Fact]
    public void NotNow_WaitsForThreeFurtherRuns_AndNoStorePageMeansNoRequest()
    {
        using var folder = new TempFolder("social");
        string dir = folder.Path;
        using (var menu = AskedAfterThreeRuns(dir))
        {
            menu.Runtime.FindObjectsOfType<Button>().First(b => b.SceneObject.Name == "NotNow").Click();
            Assert.True(menu.RunUntil(() => menu.Host.OpenOverlay is null && !menu.Host.IsBusy));
        }

        using (var again = new MenuFixture(dataDir: dir).Start())
        {
            // RunUntil gives false when its limit runs out, so this covers the whole stretch and
            // not just the first frame.
            Assert.False(again.RunUntil(() => Asking(again), 120));
            FinishRuns(3);
        }

        // Three runs later the request is due again, but there is no store page to open.
        using var noStore = new MenuFixture(dataDir: dir);
        GameLinks.Use(noStore.Runtime, GameLinks.None);
        noStore.Start();
        Assert.False(noStore.RunUntil(() => Asking(noStore), 120));
        // Asked for directly, the request is refused as well, so its absence is not a matter of
        // timing.
        Assert.False(noStore.Runtime.FindObjectOfType<GoogleMobileAdsDemoScript>()!.RateUs());
    }
}
