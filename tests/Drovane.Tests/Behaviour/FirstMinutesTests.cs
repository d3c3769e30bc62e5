/*
 * Plays the game from menu to game over with input scripts and checks what the keys and the launch
 * pop-ups do. MenuFixture starts the game and runs the scripts, while PlayToGameOver adds a
 * per-frame step that shortens a new run and collects the clicked buttons. Much of the state is
 * reached through static instances such as UIManager.Instance, so a run must have loaded before
 * its panel is read. Tests with overlays wait until the host has the expected overlay and is no
 * longer busy before they send the next input. The last test starts the game repeatedly on one
 * data folder, so that counts carry over from launch to launch.
 */
using Drovane.FrontEnd.Social;
using Drovane.Platform.Input;
using Drovane.Platform.UI;
using Drovane.Progression.DailyRewards;
using Drovane.Run.Hud;
using Drovane.Run.Vehicles;
using Drovane.Save;
using Drovane.Tests.Fixtures;

namespace Drovane.Tests.Behaviour;

/// <summary>What a new player meets first, played through the real game with input scripts: the keys at game over and on the menu, and the launch's pop-ups.</summary>
public sealed class FirstMinutesTests
{
    /// <summary>A Monday: the daily reward is due.</summary>
    private static readonly DateTime Monday = new(2026, 12, 21, 9, 30, 0);

    /// <summary>The menu, the tutorial already seen, with one heart in the run so the first police contact ends it.</summary>
    private static MenuFixture OneHeartGame()
    {
        // The fixed seed keeps the run repeatable, and the tutorial flag has to be stored before
        // Start. The single heart is not set here but by PlayToGameOver, once a run has begun.
        var game = new MenuFixture(seed: 4);
        game.Runtime.Preferences.SetInt(StoredPreferences.OneTimeTutorial, StoredPreferences.FlagDone);
        return game.Start();
    }

    /// <summary>Plays <paramref name="script"/> from the menu; the HUD's and the panel's clicks of each frame are kept.</summary>
    private static List<Button> PlayToGameOver(MenuFixture game, string script)
    {
        // Each call returns a list of its own, so a test can look at the clicks of one script
        // alone, even when an earlier call played the same game.
        var clicks = new List<Button>();
        var events = EventSystem.Of(game.Runtime);
        Action<List<Button>>? gate = null;
        DemonstratorManagerWatch watch = new();
        game.Play(
            script,
            maxFrames: 12000,
            eachFrame: () =>
            {
                if (watch.NewRun(game))
                {
                    // Set once per run, after it has begun, so that setting the run up cannot
                    // overwrite it.
                    SolidObstacleParticlesEmitter.collisinAICount = 1;
                }

                // Wrap whatever gate the run's recorder keeps, so its clicks still reach it.
                if (events.ClickGate != gate)
                {
                    // The present gate is copied to a local first; a lambda that read
                    // events.ClickGate when called would find itself there and recurse without
                    // end. The outer comparison keeps the wrapper from being wrapped again on each
                    // frame, yet wraps anew when a run installs another gate.
                    var inner = events.ClickGate;
                    gate = list =>
                    {
                        inner?.Invoke(list);
                        clicks.AddRange(list);
                    };
                    events.ClickGate = gate;
                }
            });
        return clicks;
    }

    private sealed class DemonstratorManagerWatch
    {
        /// <summary>
        /// The last manager reported, so that NewRun answers true once for a run and not on each of
        /// its frames.
        /// </summary>
        private Run.Director.DemonstratorManager? _seen;

        public bool NewRun(MenuFixture game)
        {
            // The manager must be in its playing state, in the Playground scene and with the HUD
            // present; until then the answer is false and the question is asked again next frame.
            if (Run.Director.DemonstratorManager.Instance is { _gameState: Run.Director.GameState.isGame } d && d != _seen && game.Scene == "Playground" && UIManager.Instance is not null)
            {
                _seen = d;
                return true;
            }

            return false;
        }
    }

    /// <summary>
    /// The text ends without a line break, so tests that append more steps begin them with one.
    /// </summary>
    private const string ToGameOver = """
        click Start
        until scene Playground 30s
        until button Restart 200s
        wait 0.2s
        """;

    /// <summary>
    /// Valid only after a run has created the UIManager; on the menu before the first run there may
    /// be no instance to read.
    /// </summary>
    private static GameOverPanel Panel => UIManager.Instance!._gameOverPanel!;

    [Fact]
    public void GameOver_EnterWithNothingPicked_Restarts()
    {
        using var game = OneHeartGame();
        PlayToGameOver(game, ToGameOver + "\npress Enter\nuntil scene LoadingScreen 5s");
        Assert.Equal(GameOverPanel.RestartScene, game.Scene);
    }

    [Fact]
    public void GameOver_TabSixTimesThenEnter_PressesOneOfThePanelsOwnButtons()
    {
        using var game = OneHeartGame();
        using var pictures = new TempFolder("pictures");
        var events = EventSystem.Of(game.Runtime);
        PlayToGameOver(game, ToGameOver);
        var panel = Panel;
        // Enter will press a button the test does not choose, so the panel's picture folder is
        // moved to a temporary one beforehand.
        panel.PicturesFolder = pictures.Path;

        // The arrows walk the panel too, and never off it onto the HUD behind.
        var walk = new List<string>();
        foreach (string key in new[] { "Up", "Left", "Down", "Right", "Up", "Up", "Left", "Left" })
        {
            // The empty list shows that moving the focus presses nothing.
            Assert.Empty(PlayToGameOver(game, $"press {key}\nwait 2"));
            walk.Add(events.Selected?.SceneObject.Name ?? "-");
            // An arrow may leave nothing selected, but what is selected has to lie inside the
            // panel. The Tab loop below is stricter and demands a selection after each press.
            Assert.True(events.Selected is null || events.Selected.Transform.IsChildOf(panel.Transform), "arrows: " + string.Join(' ', walk));
        }

        // Clears what the arrows picked, so the six tabs start from no selection.
        events.SetSelected(null);
        for (int tab = 0; tab < 6; tab++)
        {
            Assert.Empty(PlayToGameOver(game, "press Tab\nwait 2"));
            walk.Add(events.Selected?.SceneObject.Name ?? "-");
            Assert.True(events.Selected is not null && events.Selected.Transform.IsChildOf(panel.Transform), "tabs: " + string.Join(' ', walk));
        }

        // Taken before Enter, because the press may change the selection.
        var picked = events.Selected;
        var clicks = PlayToGameOver(game, "press Enter\nwait 2");

        Assert.NotNull(picked);
        Assert.True(picked!.Transform.IsChildOf(panel.Transform), $"the focus went to {picked.SceneObject.Name}, outside the panel");
        var click = Assert.Single(clicks);
        Assert.Same(picked, click);
    }

    [Fact]
    public void GameOver_ASpaceHeldFromTheRun_PressesNothing()
    {
        using var game = OneHeartGame();
        // Space goes down during the run and is not released here. The second of waiting also lets
        // the per-frame step of PlayToGameOver see the new run and shorten it, since the loop
        // below steps frames without it.
        PlayToGameOver(game, "click Start\nuntil scene Playground 30s\ndown Space\nwait 1s");
        int frames = 0;
        // The frame cap stops a run that never ends; the checks on the panel further down would
        // then fail.
        while (!(UIManager.Instance?._gameOverPanel is { IsActiveAndEnabled: true }) && frames++ < 12000)
        {
            game.Test.Frames(1);
        }

        // Held well past the panel's own delay, let go, and nothing was pressed.
        var clicks = PlayToGameOver(game, "wait 2s\nup Space\nwait 1s");

        // Shows that the panel was already taking input, so the lack of presses is not merely its
        // opening delay.
        Assert.True(Panel.AcceptsInput);
        Assert.Equal("Playground", game.Scene);
        Assert.Equal(0, Panel.Restarts);
        Assert.Null(Panel.LastShare);
        Assert.DoesNotContain(clicks, b => b.Transform.IsChildOf(Panel.Transform));
    }

    [Fact]
    public void GameOver_APaidSponsorBreak_ShowsTheNewCoinsOnThePanel()
    {
        using var game = OneHeartGame();
        PlayToGameOver(game, ToGameOver + "\nclick 30CoinPlus\nuntil button CloseBreak 10s");
        var bridge = FrontEnd.Ads.GoogleMobileAdsDemoScript.Instance!;
        // The break must be over and the reward button gone before the text is read; 60 * 30
        // frames are 30 seconds at 60 frames a second.
        Assert.True(game.RunUntil(() => !bridge.IsShowingBreak && !Panel.rewardButton!.SceneObject.ActiveSelf, 60 * 30));

        int run = UIManager.Instance!.coinINT;
        // The panel shows the run's own coins plus the break's in one sum: with 12 coins collected
        // it reads "+" followed by 12 + GameOverCoins.
        Assert.Equal("+" + (run + FrontEnd.Ads.GoogleMobileAdsDemoScript.GameOverCoins).ToString(System.Globalization.CultureInfo.InvariantCulture), Panel.runCoins!.Content);
        Assert.False(Panel.rewardButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Home_AfterTheDailyRewardClaimedWithTheMouse_EnterPlays()
    {
        using var game = new MenuFixture(Monday).Start();
        // An open overlay is not enough: while the host is busy, input could arrive before the
        // panel is ready for it.
        Assert.True(game.RunUntil(() => game.Host.OpenOverlay is DailyBonusPanel && !game.Host.IsBusy));
        var claim = ((DailyBonusPanel)game.Host.OpenOverlay!).claimButton!;
        var input = game.Runtime.Input;
        var at = claim.GetComponent<RectTransform>()!.ScreenRect.Center;
        // A click takes two frames, one with the button down and one with it up, both at the same
        // position.
        foreach (bool down in new[] { true, false })
        {
            input.BeginFrame();
            input.SetMousePosition(at);
            input.SetMouseButton(MouseButton.Left, down);
            game.Runtime.Tick(1f / 60f);
        }

        // The claim closes the panel itself, or leaves it for its close button.
        if (game.Host.OpenOverlay is DailyBonusPanel open)
        {
            Assert.True(game.RunUntil(() => !game.Host.IsBusy));
            game.Play("wait 1s");
            if (game.Host.OpenOverlay is not null)
            {
                open.OnEscape();
            }
        }

        Assert.True(game.RunUntil(() => game.Host.OpenOverlay is null && !game.Host.IsBusy));
        // Nothing may keep the focus after the mouse claim, or Enter would press that button
        // instead of starting the game.
        Assert.Null(EventSystem.Of(game.Runtime).Selected);
        game.Play("press Enter\nuntil scene LoadingScreen 5s");
    }

    [Fact]
    public void HomeFooter_SaysWhatTheKeysDoOnTheHomePanel_UnderTheDailyReward_AndUnderTheQuitQuestion()
    {
        using var game = new MenuFixture(Monday).Start();
        var hint = game.Runtime.FindObjectOfType<FrontEnd.Menu.KeyHintLine>()!.GetComponent<Text>()!;
        Assert.True(game.RunUntil(() => game.Host.OpenOverlay is DailyBonusPanel && !game.Host.IsBusy));
        // The footer is read only after a further wait, so that it can catch up with the overlay
        // that has just opened.
        game.Play("wait 1");
        Assert.Equal(FrontEnd.Menu.KeyHintLine.DailyReward, hint.Content);

        // Escape closes the reward, and on the bare home panel it asks whether to quit.
        game.Play("press Escape");
        Assert.True(game.RunUntil(() => game.Host.OpenOverlay is null && !game.Host.IsBusy));
        game.Play("wait 1");
        Assert.Equal(FrontEnd.Menu.KeyHintLine.Home, hint.Content);
        Assert.Contains("ESC  quit", hint.Content, StringComparison.Ordinal);
        game.Play("press Escape");
        Assert.True(game.RunUntil(() => game.Host.OpenOverlay is FrontEnd.Menu.QuitPanel && !game.Host.IsBusy));
        game.Play("wait 1");
        Assert.Equal(FrontEnd.Menu.KeyHintLine.Quit, hint.Content);
        // Escape on the quit question takes it back, so the home text must return rather than the
        // game end.
        game.Play("press Escape");
        Assert.True(game.RunUntil(() => game.Host.OpenOverlay is null && !game.Host.IsBusy));
        game.Play("wait 1");
        Assert.Equal(FrontEnd.Menu.KeyHintLine.Home, hint.Content);
    }

    [Fact]
    public void APanelOpenedWithTheMouse_EnterDoesWhatItsFooterSays()
    {
        // The mission row is prepared before Start, so the menu loads it with a reward of 150
        // still unclaimed.
        using var game = new MenuFixture(statements: ["UPDATE Daily_Mission SET IsComplete = 2, IsClaim = 0, Earned_Price = 150 WHERE ID = 1"]).Start();
        var events = EventSystem.Of(game.Runtime);

        // "ENTER claim": the first reward waiting is claimed.
        events.SetSelected(null);
        game.Play("click Challenge\nuntil button Claim1 5s\nwait 0.5s");
        // With no button focused, the claim that follows can only come from the panel's own
        // handling of Enter.
        Assert.Null(events.Selected);
        game.Play("press Enter\nwait 2");
        // The first mission's raw value falls to 0 once its reward has been claimed.
        Assert.Equal(0, ((Progression.Challenges.ChallengePanel)game.Menu.challengePanel!).challengeList[0].raw);
        game.Play("press Escape\nuntil button Start 5s\nwait 0.5s");

        // Elsewhere Enter with nothing picked puts the focus on the first button, pressing nothing.
        events.SetSelected(null);
        game.Play("click LeaderBoard\nuntil button Back 10s\nwait 0.5s");
        var screen = game.Runtime.FindObjectOfType<Progression.Leaderboard.LeaderboardScreen>()!;
        // Starts from the other tab on purpose: if Enter pressed experienceTab instead of just
        // focusing it, selected would change and the last check would fail.
        screen.selected = Progression.Leaderboard.LeaderboardScreen.AchievementsTabId;
        events.SetSelected(null);
        game.Play("press Enter\nwait 2");
        Assert.Same(screen.experienceTab, events.Selected);
        Assert.Equal(Progression.Leaderboard.LeaderboardScreen.AchievementsTabId, screen.selected);
    }

    [Fact]
    public void ALaunchWithBothPopUpsDue_ShowsOnlyTheDailyReward_AndNotNowWaitsThreeMoreRuns()
    {
        using var folder = new TempFolder("greeting");
        using (var first = new MenuFixture(Monday, dataDir: folder.Path).Start())
        {
            // Three finished runs make the rating request due, so the next launch on this folder
            // has both pop-ups waiting.
            SocialLinksTestsRuns(3);
            first.Runtime.Scenes.Load(Scenes.SplashScene.Name);
            first.Test.Frames(3);
        }

        // The day after Monday is a Tuesday, a fresh weekday, so the reward is due again whether
        // or not Monday's was taken.
        using (var launch = new MenuFixture(Monday.AddDays(1), dataDir: folder.Path).Start())
        {
            Assert.True(launch.RunUntil(() => launch.Host.OpenOverlay is DailyBonusPanel && !launch.Host.IsBusy));
            launch.Host.OpenOverlay!.OnEscape();
            Assert.True(launch.RunUntil(() => launch.Host.OpenOverlay is null && !launch.Host.IsBusy));
            // Here the result must be false: closing the reward must not bring up the rating
            // request within 600 frames.
            Assert.False(launch.RunUntil(() => launch.Host.OpenOverlay is not null, 600), "a second pop-up after the daily reward");
        }

        // A Saturday: no reward, so the request comes, and NOT NOW puts it off.
        using (var weekend = new MenuFixture(MenuFixture.Weekend, dataDir: folder.Path).Start())
        {
            Assert.True(weekend.RunUntil(() => weekend.Host.OpenOverlay is RateUsPanel && !weekend.Host.IsBusy));
            weekend.Play("click NotNow");
            Assert.True(weekend.RunUntil(() => weekend.Host.OpenOverlay is null && !weekend.Host.IsBusy));
        }

        // The first pass adds no run and the next three add one each, so the runs counted since
        // NOT NOW are 0, 1, 2 and 3, and only the last pass may ask. Each game is disposed before
        // the next opens the same folder.
        for (int more = 0; more <= 3; more++)
        {
            using var later = new MenuFixture(MenuFixture.Weekend, dataDir: folder.Path).Start();
            SocialLinksTestsRuns(more == 0 ? 0 : 1);
            // The run was counted after Start, so the splash scene is loaded again to go through
            // the launch with the new total.
            later.Runtime.Scenes.Load(Scenes.SplashScene.Name);
            later.Test.Frames(3);
            bool asked = later.RunUntil(() => later.Host.OpenOverlay is RateUsPanel, 300);
            Assert.Equal(more == 3, asked);
        }
    }

    /// <summary>Counts finished runs in the lifetime statistics, as game overs do.</summary>
    private static void SocialLinksTestsRuns(int runs)
    {
        for (int i = 0; i < runs; i++)
        {
            // Goes through the static database instance, so a started MenuFixture must exist when
            // this is called; with runs at 0 nothing is touched.
            ExistingDBScript.Instance!.AddRunToLifetimeStats(new RunFigures(60, 100, 5, 50, 0, 0, 0, 0));
        }
    }
}
