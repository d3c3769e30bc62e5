/*
 * Drives the game from the menu into a run and back, and checks what a player would see, hear and
 * find stored. MenuFixture starts a game, and its Play method runs a script of clicks, key presses
 * and waits against it. Tests that need to look inside a transition call the menu's handlers
 * directly and step frames themselves. State that outlives a game goes through the data folder,
 * and missions are prepared with SQL statements handed to the fixture before Start.
 */
using Drovane.FrontEnd.Menu;
using Drovane.Platform.Audio;
using Drovane.Run.Director;
using Drovane.Run.Vehicles;
using Drovane.Save;

namespace Drovane.Tests.Behaviour;

/// <summary>The loop a player plays: menu → run → menu, driven by input scripts as a player would.</summary>
public sealed class MenuFlowTests
{
    [Fact]
    public void FreshInstall_MenuWritesDefaultsAndPlaysMenuMusic_TheRunPlaysArenaMusic()
    {
        using var game = new MenuFixture().Start();
        var prefs = game.Runtime.Preferences;
        Assert.Equal("Splash", game.Scene);
        Assert.Equal(1, prefs.GetInt(StoredPreferences.TarvexSound));
        Assert.Equal(1, prefs.GetInt(StoredPreferences.TarvexVaibrate));
        Assert.Equal(1, prefs.GetInt(StoredPreferences.TarvexDollar));
        Assert.Equal(StoredPreferences.OneTimeDone, prefs.GetInt(StoredPreferences.TarvexOneTime));
        var sound = game.Sound;
        Assert.True(sound.BackGroundSound!.IsPlaying);
        Assert.False(sound.PlayAreaSound!.IsPlaying);

        game.Play("""
            click Start
            until scene Playground 30s
            wait 5
            """);
        // The sound object survives the change of scene, so the references taken in the menu still
        // describe what plays during the run.
        Assert.Same(sound, game.Sound);
        Assert.False(sound.BackGroundSound.IsPlaying);
        Assert.True(sound.PlayAreaSound.IsPlaying);
        Assert.Equal(AudioGroup.Music, sound.PlayAreaSound.Group);
    }

    [Fact]
    public void SoundSwitchedOff_StaysOffAtTheNextStart_AndTheClickFollowsIt()
    {
        // Both games use this folder, so the second one starts from what the first one stored.
        using var folder = new TempFolder("menu");
        string dir = folder.Path;
        using (var first = new MenuFixture(dataDir: dir).Start())
        {
            first.Play("""
                click Setting
                until button Sound 5s
                click Sound
                """);
            Assert.Equal(0, first.Runtime.Preferences.GetInt(StoredPreferences.TarvexSound));
            Assert.False(first.Sound.BackGroundSound!.IsPlaying);
            // The tap that switched sound off is still heard.
            Assert.Single(first.Sound.BTSound!.OneShots);
            // The preferences are flushed while the first game is still alive, so the setting is
            // on disk before the second game opens the folder.
            first.Runtime.Preferences.Flush();
        }

        using var second = new MenuFixture(dataDir: dir).Start();
        Assert.Equal(0, second.Runtime.Preferences.GetInt(StoredPreferences.TarvexSound));
        Assert.False(second.Sound.BackGroundSound!.IsPlaying);
        // The same kind of tap as in the first game must now leave no one-shot, because sound is
        // off from the start.
        second.Play("click Setting");
        Assert.Empty(second.Sound.BTSound!.OneShots);
    }

    [Fact]
    public void PauseMenu_Menu_ReturnsToTheMenuUnpaused()
    {
        using var game = new MenuFixture().Start();
        game.Play("""
            click Start
            until scene Playground 30s
            wait 20
            press Escape
            until button Menu 5s
            click Menu
            until scene Splash 10s
            wait 5
            until button Start 5s
            """);
        Assert.Equal("Splash", game.Scene);
        // Pausing touches both the clock and the audio system, so each is checked: a menu reached
        // with either still paused would look right but stand still or stay silent.
        Assert.Equal(1f, game.Runtime.Clock.TimeScale);
        Assert.False(AudioSystem.Of(game.Runtime).Paused);
        Assert.True(game.Sound.BackGroundSound!.IsPlaying);
        Assert.False(game.Sound.PlayAreaSound!.IsPlaying);
    }

    [Fact]
    public void ARunEndsAndTheGameOverPanelsMenuLeadsBackHome()
    {
        using var game = new MenuFixture(seed: 4).Start();
        // Holds the manager whose run has already been shortened. The callback runs on every
        // frame, and this keeps it from acting twice on one run.
        DemonstratorManager? shortened = null;
        game.Play(
            """
            click Start
            until scene Playground 30s
            wait 180
            press Enter
            wait 5
            press Enter
            until button Menu 120s
            click Menu
            until scene Splash 10s
            until button Start 5s
            """,
            eachFrame: () =>
            {
                // One heart, so the first police contact ends the run.
                if (DemonstratorManager.Instance is { _gameState: GameState.isGame } d && d != shortened && game.Scene == "Playground" && Run.Hud.UIManager.Instance is not null)
                {
                    // Remembering the manager makes the next line run once. Setting the count
                    // again on later frames could undo what a collision had done to it.
                    shortened = d;
                    SolidObstacleParticlesEmitter.collisinAICount = 1;
                }
            });
        Assert.Equal("Splash", game.Scene);
        // One run must be counted once, even though the player passes through the game over panel
        // and the menu afterwards.
        Assert.Equal(1, Run.Director.RunStats.Of(game.Runtime).Runs);
    }

    [Fact]
    public void Play_WorksAtOnceWhicheverMissionIsCurrent()
    {
        // Missions 1 to 59 done: the current one lies far past the first half of the list.
        using var game = new MenuFixture(statements: [MissionFixture.DoneUpTo(59), "UPDATE Daily_Mission SET IsComplete = 1 WHERE ID = 60"]).Start(frames: 1);
        // The row with IsComplete = 1 is the current mission, here 60, while the rows before it
        // are done.
        Assert.Equal(60, UpdateSQLData.Instance!.missionID);
        // The game has run for a single frame and the loading scene must follow within one second,
        // so Play can't depend on a slow walk through the mission rows.
        game.Play("click Start\nuntil scene LoadingScreen 1s");
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(41, true)]
    [InlineData(80, true)]
    public void ClaimIndicator_LightsForACompletedUnclaimedMissionOnAnyRow(int row, bool lit)
    {
        var statements = new List<string> { MissionFixture.DoneUpTo(80), "UPDATE Daily_Mission SET IsComplete = 1 WHERE ID = 80" };
        // Row 0 means that no mission is left unclaimed, so no statement is added and the light
        // must stay off. For other rows the update comes last, so with row 80 it replaces the
        // IsComplete = 1 set just before.
        if (row > 0)
        {
            statements.Add($"UPDATE Daily_Mission SET IsComplete = 2, IsClaim = 0 WHERE ID = {row}");
        }

        using var game = new MenuFixture(statements: [.. statements]).Start();
        game.Test.RunFor(0.5f);
        Assert.Equal(lit, game.Home.claimDetectionRawImage!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ATransition_IsOneBusyStateThatIgnoresOtherClicks()
    {
        using var game = new MenuFixture().Start();
        var home = game.Home;
        // The handler is called directly rather than by script, so the busy state can be read
        // before any frame has passed.
        home.OnSettingClick();
        Assert.True(game.Host.IsBusy);
        Assert.False(home.IsSettingClose);

        // While the settings menu unfolds, nothing else starts: not Play, not a second toggle of the menu.
        home.OnSettingClick();
        home.OnStartClick();
        Assert.False(home.IsSettingClose);
        // Two frames give a wrongly accepted Play click the chance to start its own transition
        // before the scene is checked.
        game.Test.Frames(2);
        Assert.Equal("Splash", game.Scene);

        Assert.True(game.RunUntil(() => !game.Host.IsBusy, 120));
        Assert.True(home.SettingMenuLooksOpen);
        home.OnSettingClick();
        // IsSettingClose turns at the click itself, whereas the look of the menu is only checked
        // once the transition is over. Both must agree by then.
        Assert.True(home.IsSettingClose);
        Assert.True(game.RunUntil(() => !game.Host.IsBusy, 120));
        Assert.False(home.SettingMenuLooksOpen);
        Assert.False(home.soundMenuObject!.ActiveSelf);
    }

    [Fact]
    public void Escape_ClosesTheSettingsMenu_ThenAsksBeforeQuitting()
    {
        using var game = new MenuFixture().Start();
        // The first Escape folds the settings menu, the second asks about quitting and is answered
        // with Stay, and the third asks again and is answered with QuitYes. The waits leave time
        // for the previous transition to end.
        game.Play("""
            click Setting
            until button Sound 5s
            press Escape
            wait 30
            press Escape
            until button Stay 5s
            click Stay
            wait 30
            press Escape
            until button QuitYes 5s
            click QuitYes
            """);
        Assert.True(game.Home.IsSettingClose);
        Assert.True(game.Runtime.Application.QuitRequested);
        Assert.Equal(0, game.Runtime.Application.ExitCode);
    }

    [Fact]
    public void Autopilot_PressesPlayAfterThreeSeconds()
    {
        using var game = new MenuFixture(autopilot: true).Start();
        // Stopping half a second short of the three shows that the autopilot waits and doesn't
        // press Play at once.
        game.Test.RunFor(2.5f);
        Assert.Equal("Splash", game.Scene);
        Assert.True(game.RunUntil(() => game.Scene == "LoadingScreen", 120));
    }

    [Fact]
    public void ASecondBGSound_DestroysItself()
    {
        using var game = new MenuFixture().Start();
        var first = game.Sound;
        // The copy is made while the first sound object is alive. One frame later the newcomer
        // must be gone and the first one still playing.
        var copy = new Platform.SceneObject(game.Runtime, "Copy").AddComponent<FrontEnd.Menu.BGSound>();
        game.Test.Frames(1);
        Assert.True(copy.IsDestroyed);
        Assert.Same(first, game.Sound);
        Assert.True(first.BackGroundSound!.IsPlaying);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    [InlineData(1600, 600)]
    public void AResizedWindow_KeepsTheMenuLaidOutOnScreen(int width, int height)
    {
        using var game = new MenuFixture().Start();
        // The size changes after the menu is up, so this tests laying it out again and not just
        // the first layout.
        game.Runtime.Screen.SetSize(width, height);
        game.Test.Frames(2);
        var bounds = new Platform.UI.UiRect(0f, 0f, width, height);
        foreach (string name in new[] { "Start", "Setting", "Quit" })
        {
            var rect = game.Runtime.Find(name)!.GetComponent<Platform.UI.RectTransform>()!.ScreenRect;
            // The half pixel of slack on the far edges absorbs rounding when the layout is scaled
            // to the window.
            Assert.True(rect.X >= 0f && rect.Y >= 0f && rect.X + rect.Width <= width + 0.5f && rect.Y + rect.Height <= height + 0.5f, $"{name} at {rect} in {bounds}");
        }

        var play = game.Home.startButton!.GetComponent<Platform.UI.RectTransform>()!.ScreenRect;
        Assert.InRange(play.Center.X, (width / 2f) - 1f, (width / 2f) + 1f);
        var gear = game.Runtime.Find("Setting")!.GetComponent<Platform.UI.RectTransform>()!.ScreenRect;
        // The gear must keep to its corner: at 1280 x 720 its centre lies beyond x = 960 and below
        // y = 180 in value.
        Assert.True(gear.Center.X > width * 0.75f && gear.Center.Y < height * 0.25f, $"gear at {gear}");
    }

    [Fact]
    public void AClickOutsideTheOpenSettingsMenu_FoldsItAway_AClickOnItDoesNot()
    {
        using var game = new MenuFixture().Start();
        game.Play("click Setting\nuntil button Sound 5s");
        var input = game.Runtime.Input;
        // Makes a full click out of two ticks, one with the button down and one with it up.
        // BeginFrame comes before each change so that press and release belong to separate input
        // frames.
        void Press(System.Numerics.Vector2 at)
        {
            input.BeginFrame();
            input.SetMousePosition(at);
            input.SetMouseButton(Platform.Input.MouseButton.Left, true);
            game.Runtime.Tick(1f / 60f);
            input.BeginFrame();
            input.SetMouseButton(Platform.Input.MouseButton.Left, false);
            game.Runtime.Tick(1f / 60f);
        }

        var menuBox = game.Home.SettingBackground!.GetComponent<Platform.UI.RectTransform>()!.ScreenRect;
        // Ten pixels in from the corner of the menu's background is still on the menu, so it must
        // stay open.
        Press(new System.Numerics.Vector2(menuBox.X + 10f, menuBox.Y + 10f));
        Assert.False(game.Home.IsSettingClose);

        Press(new System.Numerics.Vector2(200f, 400f));
        Assert.True(game.Home.IsSettingClose);
        Assert.True(game.RunUntil(() => !game.Host.IsBusy, 120));
        Assert.False(game.Home.SettingMenuLooksOpen);
    }
}
