/*
 * Checks that a setting changed by click, key or stored file reaches three places that must agree:
 * the text on the panel, the stored preference and the running game's audio, window or clock. A
 * test builds a MenuFixture, starts it, plays a small input script and then reads those places
 * back. Anything the start itself must see, such as a preferences file, a monitor size or a
 * command-line override, has to be in place before Start is called. Buttons are addressed by name
 * plus a one-based row number, while the panel's own lists count from zero.
 */
using Drovane.FrontEnd.Settings;
using Drovane.Platform.Audio;
using Drovane.Platform.Input;
using Drovane.Run.Race;
using Drovane.Save;

namespace Drovane.Tests.Behaviour;

/// <summary>The settings panel and the options behind it, from the menu and from a paused run.</summary>
public sealed class SettingsTests
{
    /// <summary>
    /// Writes the preferences file before a game is built on the folder, so the start finds it as
    /// if an earlier session had left it. The caller owns the folder and must dispose of it after
    /// the game, which the order of the using declarations ensures.
    /// </summary>
    private static TempFolder DataDirWith(string preferencesJson)
    {
        var folder = new TempFolder("settings");
        File.WriteAllText(folder.File("preferences.json"), preferencesJson);
        return folder;
    }

    [Fact]
    public void SettingsPanel_FromTheMenu_AppliesEachChangeAtOnceAndEscapeLeadsHome()
    {
        using var game = new MenuFixture().Start();
        var audio = AudioSystem.Of(game.Runtime);
        // Volumes move in steps of 10: two steps down take the master from 100 to 80, and one step
        // up takes the music from 80 to 90. Row 4 is the full screen switch.
        game.Play("""
            click Setting
            until button Settings 5s
            click Settings
            until button Back 5s
            click Decrease1
            click Decrease1
            click Increase2
            click Increase4
            """);
        Assert.Equal(0.8f, audio.Volume, 3);
        Assert.Equal(0.9f, audio.MusicVolume, 3);
        // The preference keeps whole percent while the audio system works with a fraction, so 80
        // here matches 0.8 above.
        Assert.Equal(80, game.Runtime.Preferences.GetInt(GameOptions.MasterVolume.Key));
        Assert.True(game.Runtime.Application.Fullscreen);

        // A single Escape has to close the panel and bring the home panel back, so both are
        // checked: no panel open, and home active.
        game.Play("""
            press Escape
            until button Start 5s
            """);
        Assert.Null(game.Host.OpenPanel);
        Assert.True(game.Home.SceneObject.ActiveSelf);
    }

    [Fact]
    public void KeyRow_PressToBind_TakesTheNextKeySwapsATakenOneAndEscapeCancels()
    {
        using var game = new MenuFixture().Start();
        var keys = Config.KeyBindings.Of(game.Runtime);
        var settings = game.Runtime.FindObjectOfType<SettingsPanel>(includeInactive: true)!;
        // FindIndex counts from zero and button names from one, hence the added 1 here and the
        // subtracted 1 wherever valueTexts is read. Looking the row up by label keeps the test
        // valid when rows are added above it.
        int missileRow = settings.rows.FindIndex(r => r.Label == "Fire missile") + 1;
        Assert.Equal(Key.Space, keys.KeyFor(Config.GameAction.Missile));
        Assert.Equal(Key.B, keys.KeyFor(Config.GameAction.Bomb));

        // Chosen, the row says what it waits for, from the next frame on.
        game.Play($"""
            click Setting
            until button Settings 5s
            click Settings
            until button Back 5s
            click Bind{missileRow}
            wait 2
            """);
        Assert.Equal(missileRow, settings.ListeningRow);
        Assert.Equal("PRESS A KEY", settings.valueTexts[missileRow - 1].Content);

        // B already belongs to the bomb, so the two actions trade keys: the missile gets B and the
        // bomb gets the missile's old Space. Neither action is left without a key, and a
        // ListeningRow of 0 means no row is waiting.
        game.Play("press B\nwait 2");
        Assert.Equal(Key.B, keys.KeyFor(Config.GameAction.Missile));
        Assert.Equal(Key.Space, keys.KeyFor(Config.GameAction.Bomb));
        Assert.Equal(0, settings.ListeningRow);
        Assert.Equal("B", settings.valueTexts[missileRow - 1].Content);

        // Escape while it waits cancels the wait, and only the wait: the panel stays open.
        game.Play($"click Bind{missileRow}\nwait 2\npress Escape\nwait 2");
        Assert.Equal(0, settings.ListeningRow);
        Assert.Equal(Key.B, keys.KeyFor(Config.GameAction.Missile));
        Assert.True(settings.SceneObject.ActiveInHierarchy);
        // Key handling of the interface must be back once the wait ends, or the arrows, Enter and
        // Escape would stay dead on the open panel.
        Assert.False(Platform.UI.EventSystem.Of(game.Runtime).KeysSuspended);
    }

    [Fact]
    public void ArrowKeys_LeftRightStepTheFocusedRow_UpDownMoveBetweenRows_AndABindingRowTakesTheKey()
    {
        using var game = new MenuFixture().Start();
        var events = Platform.UI.EventSystem.Of(game.Runtime);
        var keys = Config.KeyBindings.Of(game.Runtime);
        game.Play("""
            click Setting
            until button Settings 5s
            click Settings
            until button Back 5s
            """);
        // Inactive objects are not searched here, so this lookup has to come after the script has
        // opened the panel.
        var settings = game.Runtime.FindObjectOfType<SettingsPanel>()!;
        // The empty script is never played; the player is made only for its FindButton lookup by
        // name.
        var buttons = new Platform.Hosting.InputScriptPlayer(game.Runtime, Platform.Hosting.InputScript.Parse(string.Empty));
        events.SetSelected(buttons.FindButton("Increase1"));

        // Down goes to the music row; Right and Left step it there, and the focus stays on the row.
        game.Play("press Down\nwait 1\npress Right\nwait 1");
        Assert.Equal("Increase2", events.Selected?.SceneObject.Name);
        Assert.Equal(90, game.Runtime.Preferences.GetInt(GameOptions.MusicVolume.Key));
        // Traced from 90: three steps left give 80, 70, 60. Focus is checked again because Left
        // and Right must change the value and not move to a neighbouring button.
        game.Play("press Left\nwait 1\npress Left\nwait 1\npress Left\nwait 1");
        Assert.Equal("Increase2", events.Selected?.SceneObject.Name);
        Assert.Equal(60, game.Runtime.Preferences.GetInt(GameOptions.MusicVolume.Key));
        Assert.Equal("60%", settings.valueTexts[1].Content);
        // From row 2 the focus goes to 3, back to 2 and then to 1. The music value must still be
        // 60, which shows that moving up and down steps nothing.
        game.Play("press Down\nwait 1\npress Up\nwait 1\npress Up\nwait 1");
        Assert.Equal("Increase1", events.Selected?.SceneObject.Name);
        Assert.Equal(60, game.Runtime.Preferences.GetInt(GameOptions.MusicVolume.Key));

        // On a key row's value the arrows step its key too; while it listens, they neither step it
        // nor move the focus (the arrows always steer, so they are not a key it can take).
        int missileRow = settings.rows.FindIndex(r => r.Label == "Fire missile") + 1;
        var row = settings.rows[missileRow - 1];
        var bind = buttons.FindButton($"Bind{missileRow}")!;
        events.SetSelected(bind);
        // Read gives the row's position among its choices, from 0 to Max. The remainder by Max + 1
        // covers the wrap: with a Max of 9, a step right from 9 gives 0.
        int before = row.Read(game.Runtime);
        game.Play("press Right\nwait 1");
        Assert.Equal((before + 1) % (row.Max + 1), row.Read(game.Runtime));
        Assert.Same(bind, events.Selected);

        // Enter on the focused value starts the wait for a key. The Left that follows must leave
        // the row listening, the position as it was and the focus in place; B then ends the wait
        // as a binding.
        game.Play("press Enter\nwait 2\npress Left\nwait 2");
        Assert.Equal(missileRow, settings.ListeningRow);
        Assert.Equal((before + 1) % (row.Max + 1), row.Read(game.Runtime));
        Assert.Same(bind, events.Selected);
        game.Play("press B\nwait 2");
        Assert.Equal(0, settings.ListeningRow);
        Assert.Equal(Key.B, keys.KeyFor(Config.GameAction.Missile));
    }

    [Fact]
    public void OutOfRangePreferences_AreClampedLoggedOnceAndTheGameStarts()
    {
        // Six of these seven values are out of range and end at the nearest limit, for example 300
        // at 100 and a width of 0 at 640. The effects volume of 55 is within range and must come
        // through untouched, even though it is not a multiple of the panel's step of 10.
        using var folder = DataDirWith("""{ "MasterVolume": 300, "MusicVolume": -20, "FrameCap": -5, "WindowWidth": 0, "WindowHeight": 0, "InterfaceScale": 500, "EffectsVolume": 55 }""");
        string dir = folder.Path;
        using var game = new MenuFixture(dataDir: dir).Start(frames: 30);
        var prefs = game.Runtime.Preferences;
        Assert.Equal("Splash", game.Scene);
        Assert.Equal(100, prefs.GetInt("MasterVolume"));
        Assert.Equal(0, prefs.GetInt("MusicVolume"));
        Assert.Equal(55, prefs.GetInt("EffectsVolume"));
        // −5 is nearest to 0, no cap (vsync still holds the frame rate).
        Assert.Equal(0, game.Runtime.Application.TargetFrameRate);
        Assert.Equal((640, 360), game.Runtime.Application.WindowSize);
        Assert.Equal(1f, game.Runtime.Application.InterfaceScale, 3);
        var lines = game.Test.LogLines.Where(l => l.Text.Contains("out of range", StringComparison.Ordinal)).ToList();
        // One line for each repaired value; the valid effects volume adds none.
        Assert.Equal(6, lines.Count);

        // Once repaired, the next start has nothing to say.
        GameOptions.Of(game.Runtime).LoadAndClamp();
        // The log keeps the lines of the first start, so an unchanged total of 6 means the second
        // load found nothing to repair.
        Assert.Equal(6, game.Test.LogLines.Count(l => l.Text.Contains("out of range", StringComparison.Ordinal)));
    }

    [Fact]
    public void Options_AreKeptAcrossStarts()
    {
        using var folder = DataDirWith("{}");
        string dir = folder.Path;
        // The first game is flushed and disposed before the second starts on the same folder, so
        // the values can only arrive there through the stored file.
        using (var first = new MenuFixture(dataDir: dir).Start())
        {
            GameOptions.Of(first.Runtime).Set(GameOptions.MasterVolume, 70);
            GameOptions.Of(first.Runtime).Set(GameOptions.FrameCap, 144);
            first.Runtime.Preferences.Flush();
        }

        using var second = new MenuFixture(dataDir: dir).Start();
        Assert.Equal(0.7f, AudioSystem.Of(second.Runtime).Volume, 3);
        Assert.Equal(144, second.Runtime.Application.TargetFrameRate);
    }

    [Fact]
    public void WindowSize_LargerThanTheScreen_IsBroughtDownToIt()
    {
        using var folder = DataDirWith("""{ "WindowWidth": 5000, "WindowHeight": 3000 }""");
        string dir = folder.Path;
        using var game = new MenuFixture(dataDir: dir);
        // Set between construction and Start, because the stored window size is fitted to the
        // monitor while the game starts.
        game.Runtime.Application.MonitorSize = (1920, 1080);
        game.Start();
        Assert.Equal((1920, 1080), game.Runtime.Application.WindowSize);
        Assert.All(GameOptions.Of(game.Runtime).FittingWindowSizes(), s => Assert.True(s.Width <= 1920 && s.Height <= 1080));
    }

    [Fact]
    public void InterfaceSize_StopsAtItsEnds_AndItsArrowsShowWhere()
    {
        using var game = new MenuFixture().Start();
        game.Play("""
            click Setting
            until button Settings 5s
            click Settings
            until button Back 5s
            """);
        var panel = game.Runtime.FindObjectOfType<SettingsPanel>()!;
        int row = panel.rows.FindIndex(r => r.Label == "Interface size") + 1;
        // Each row has a pair of arrows, and the one that can go no further is drawn faint. The
        // checks below read an alpha under 0.5 as faint and exactly 1 as usable.
        var (down, up) = panel.arrows[row - 1];

        game.Play($"click Increase{row}\nclick Increase{row}");
        Assert.Equal(1f, game.Runtime.Application.InterfaceScale, 3);
        Assert.Equal("100%", panel.valueTexts[row - 1].Content);
        Assert.True(up.Color.A < 0.5f && down.Color.A == 1f);

        // Four clicks are more than the way from 100 to 80 needs, so the extra ones show that the
        // row stops at its low end and does not wrap to the top. The bar is empty there because it
        // measures the place within the range, not the percentage itself.
        game.Play(string.Join("\n", Enumerable.Repeat($"click Decrease{row}", 4)));
        Assert.Equal(0.8f, game.Runtime.Application.InterfaceScale, 3);
        Assert.True(down.Color.A < 0.5f && up.Color.A == 1f);
        Assert.Equal(0f, panel.bars[row - 1]!.FillAmount, 3);
    }

    [Fact]
    public void WindowAndInterfaceSize_FromTheCommandLine_HoldForTheSessionOverTheStoredOnes()
    {
        using var folder = DataDirWith("""{ "WindowWidth": 1600, "WindowHeight": 900, "InterfaceScale": 90 }""");
        using var game = new MenuFixture(dataDir: folder.Path);
        game.Runtime.Application.MonitorSize = (1920, 1080);
        var options = GameOptions.Of(game.Runtime);
        // Both session values differ from the stored ones, so the result tells which was used. The
        // width of 2560 is also wider than the monitor, so a session size is still cut down to
        // 1920 × 1080.
        options.SessionWindowSize = (2560, 1080);
        options.SessionInterfaceScale = 80;
        game.Start();
        // Changing an unrelated option after the start must not bring the stored window or
        // interface size back.
        options.Set(GameOptions.MasterVolume, 50);

        Assert.Equal((1920, 1080), game.Runtime.Application.WindowSize);
        Assert.Equal(0.8f, game.Runtime.Application.InterfaceScale, 3);
        // The stored values are unchanged, so a later start without the overrides would get them
        // again.
        Assert.Equal(1600, options.Get(GameOptions.WindowWidth));
        Assert.Equal(90, options.Get(GameOptions.InterfaceScale));
    }

    [Fact]
    public void WindowSizeRow_ShowsTheSessionsSize_AndAStepStoresAndAppliesTheChosenOne()
    {
        using var folder = DataDirWith("""{ "WindowWidth": 1280, "WindowHeight": 720 }""");
        using var game = new MenuFixture(dataDir: folder.Path);
        game.Runtime.Application.MonitorSize = (1920, 1200);
        var options = GameOptions.Of(game.Runtime);
        options.SessionWindowSize = (1500, 800);
        game.Start();
        game.Play("""
            click Setting
            until button Settings 5s
            click Settings
            until button Back 5s
            """);
        var panel = game.Runtime.FindObjectOfType<SettingsPanel>()!;
        int row = panel.rows.FindIndex(r => r.Label == "Window size") + 1;

        // The window as it is this session, not the stored size it keeps for later.
        Assert.Equal("1500 × 800", panel.valueTexts[row - 1].Content);
        Assert.Equal(1280, options.Get(GameOptions.WindowWidth));

        // A step made by the player replaces the session's override: the text, the window and both
        // stored numbers now agree on 1920 × 1080.
        game.Play($"click Increase{row}");
        Assert.Equal("1920 × 1080", panel.valueTexts[row - 1].Content);
        Assert.Equal((1920, 1080), game.Runtime.Application.WindowSize);
        Assert.Equal((1920, 1080), (options.Get(GameOptions.WindowWidth), options.Get(GameOptions.WindowHeight)));
    }

    [Fact]
    public void FrameCap_FromTheCommandLine_IsNotOverriddenByTheSetting()
    {
        using var game = new MenuFixture();
        // The frame rate and the flag stand in for a command-line choice and must be set before
        // Start, which would otherwise apply the stored cap. The later Set is stored as 30 but
        // leaves the running rate at 144.
        game.Runtime.Application.TargetFrameRate = 144;
        GameOptions.Of(game.Runtime).FpsFromCommandLine = true;
        game.Start();
        GameOptions.Of(game.Runtime).Set(GameOptions.FrameCap, 30);
        Assert.Equal(144, game.Runtime.Application.TargetFrameRate);
        Assert.Equal(30, game.Runtime.Preferences.GetInt(GameOptions.FrameCap.Key));
    }

    [Fact]
    public void F11_SwitchesFullScreenInAnyScene()
    {
        using var game = new MenuFixture().Start();
        game.Play("press F11\nwait 1");
        Assert.True(game.Runtime.Application.Fullscreen);
        // The second press comes in the run's scene and must undo the first, so the switch works
        // from the state left by the menu. The stored value follows as 0.
        game.Play("click Start\nuntil scene Playground 30s\nwait 5\npress F11\nwait 1");
        Assert.False(game.Runtime.Application.Fullscreen);
        Assert.Equal(0, game.Runtime.Preferences.GetInt(GameOptions.Fullscreen.Key));
    }

    [Fact]
    public void PauseMenu_Settings_ThenEscapeTwice_ResumesWithTheTimeScaleItHad()
    {
        using var game = new MenuFixture().Start();
        game.Play("click Start\nuntil scene Playground 30s\nwait 10");
        // Half speed is neither the paused 0 nor the usual 1, so a resume that simply set 1 would
        // fail the check at the end.
        game.Runtime.Clock.TimeScale = 0.5f;
        // The first Escape pauses the run and the second closes only the settings, so the clock
        // must still read 0 afterwards. Row 3 shows that an option changed during a pause is
        // stored, from 100 to 90.
        game.Play("""
            press Escape
            until button Settings 5s
            click Settings
            until button Back 5s
            click Decrease3
            press Escape
            until button Resume 5s
            """);
        var pause = game.Runtime.FindObjectOfType<Pause>()!;
        Assert.True(pause.IsPaused);
        Assert.False(pause.SettingsPanel!.SceneObject.ActiveSelf);
        Assert.Equal(90, game.Runtime.Preferences.GetInt(GameOptions.EffectsVolume.Key));
        Assert.Equal(0f, game.Runtime.Clock.TimeScale);

        game.Play("press Escape\nwait 2");
        Assert.False(pause.IsPaused);
        Assert.Equal(0.5f, game.Runtime.Clock.TimeScale);
        Assert.False(AudioSystem.Of(game.Runtime).Paused);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void VibrationToggle_IsThereOnlyWhereTheBackendCanRumble(bool canRumble)
    {
        using var game = new MenuFixture();
        // Set before Start so that the menu is built with the answer already known. The button is
        // then checked both through the home panel's field and by name, and both must agree with
        // the backend.
        game.Runtime.Application.CanRumble = canRumble;
        game.Start();
        game.Play("click Setting\nuntil button Sound 5s");
        Assert.Equal(canRumble, game.Home.VaibrateImage is not null);
        Assert.Equal(canRumble, new Platform.Hosting.InputScriptPlayer(game.Runtime, Platform.Hosting.InputScript.Parse(string.Empty)).FindButton("Vaibrate") is not null);
    }

    [Fact]
    public void Report_CarriesTheSoundSettings()
    {
        using var game = new MenuFixture().Start();
        // The click turns the sound switch off, which the report gives as 0, while the master
        // volume stays at 100: the switch and the volumes are reported separately.
        game.Play("click Setting\nuntil button Sound 5s\nclick Sound");
        GameOptions.Of(game.Runtime).Set(GameOptions.MusicVolume, 40);
        var json = game.Runtime.Report.ToJson();
        Assert.Equal(0, json["sound"]!.GetValue<int>());
        Assert.Equal(1, json["vibrate"]!.GetValue<int>());
        // Compared as text, so the names, their order and the lack of spaces are all part of what
        // is checked.
        Assert.Equal("""{"master":100,"music":40,"effects":100}""", json["volumes"]!.ToJsonString());
    }

    [Fact]
    public void Tab_WalksTheMenuButtonsInOrder_AndEnterPresses()
    {
        using var game = new MenuFixture().Start();
        var events = Platform.UI.EventSystem.Of(game.Runtime);
        Assert.Equal("Start", events.Selected?.SceneObject.Name);
        var seen = new List<string>();
        // The starting focus is not recorded, so Start enters the list only when the walk comes
        // round to it. The count check guards the look at the last entry while the list is empty,
        // and the limit of 20 ends the loop if the focus never returns.
        for (int i = 0; i < 20 && (seen.Count == 0 || seen[^1] != "Start"); i++)
        {
            game.Play("press Tab\nwait 1");
            seen.Add(events.Selected?.SceneObject.Name ?? "none");
        }

        // Round every button of the home panel once, in the order they were made, back to Play.
        Assert.Equal("Start", seen[^1]);
        Assert.Equal(seen.Count, seen.Distinct().Count());
        Assert.True(seen.IndexOf("Quit") < seen.IndexOf("Setting"), string.Join(", ", seen));
        // Shift is held directly on the input across the scripted Tab. Going back from Start must
        // reach the entry recorded just before it, and Shift has to be let go before the next
        // loop, which walks forward again.
        game.Runtime.Input.SetKey(Key.LeftShift, true);
        game.Play("press Tab\nwait 1");
        Assert.Equal(seen[^2], events.Selected?.SceneObject.Name);
        game.Runtime.Input.SetKey(Key.LeftShift, false);
        for (int i = 0; i < 20 && events.Selected?.SceneObject.Name != "Setting"; i++)
        {
            game.Play("press Tab\nwait 1");
        }

        game.Play("press Enter\nwait 1");
        // False means the settings group is open, so Enter acted on the focused button just as a
        // click would.
        Assert.False(game.Home.IsSettingClose);
    }
}
