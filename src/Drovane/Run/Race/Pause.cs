using Drovane.Platform;
using Drovane.Platform.Audio;
using Drovane.Platform.Input;
using Drovane.Platform.Kit;
using Drovane.Platform.UI;

namespace Drovane.Run.Race;

/// <summary>
/// Pauses the run on Escape or the gamepad's Start button: game time stops (time scale 0), the
/// sound holds, and a small panel offers Resume, Restart, Settings, Menu and Quit. Escape again
/// resumes. Only game time stops, so waits on real time and the interface go on.
/// </summary>
public sealed class Pause : Behaviour
{
    public const string RestartScene = "LoadingScreen";
    public const string MenuScene = "Splash";

    public SceneObject? Panel;
    public Button? ResumeButton;
    public Button? RestartButton;
    public Button? SettingsButton;
    public Button? MenuButton;
    public Button? QuitButton;

    /// <summary>The pause menu's own box (hidden while the settings panel is up).</summary>
    public SceneObject? Box;

    /// <summary>"Quit now? This run's coins are lost.", in place of the pause box.</summary>
    public SceneObject? QuitQuestion;

    /// <summary>The question's STAY, which has the focus when it opens.</summary>
    public Button? KeepPlayingButton;

    /// <summary>The settings panel opened from the pause menu.</summary>
    public FrontEnd.Settings.SettingsPanel? SettingsPanel;

    private float _timeScaleBefore = 1f;
    private bool _audioPausedBefore;

    /// <summary>True while the run is paused.</summary>
    public bool IsPaused { get; private set; }

    private bool _wasFocused;
    private bool _padWasConnected;

    /// <summary>Times the run paused itself: the window lost the focus, or the gamepad went away.</summary>
    public int AutoPauses { get; private set; }

    protected override void Start()
    {
        _wasFocused = Runtime.Input.WindowFocused;
        _padWasConnected = Runtime.Input.GamepadConnected;
        Panel?.SetActive(false);
        ResumeButton?.OnClick.AddListener(OnResume);
        RestartButton?.OnClick.AddListener(Restart);
        SettingsButton?.OnClick.AddListener(OpenSettings);
        MenuButton?.OnClick.AddListener(Menu);
        if (SettingsPanel is not null)
        {
            SettingsPanel.closeAction = CloseSettings;
        }

        QuitButton?.OnClick.AddListener(Quit);
    }

    protected override void Update()
    {
        var input = Runtime.Input;

        // A sponsor break or its alert owns the keys (Escape closes it), and the game is frozen under it.
        if (FrontEnd.Ads.GoogleMobileAdsDemoScript.HoldsScreen(Runtime))
        {
            _wasFocused = input.WindowFocused;
            _padWasConnected = input.GamepadConnected;
            return;
        }

        // A player who clicks into another window, or whose pad's battery dies, finds the run
        // paused when they come back rather than lost. Only a change counts: a window that never
        // had the focus (a virtual screen) does not pause itself.
        bool focused = input.WindowFocused;
        bool pad = input.GamepadConnected;
        bool lostFocus = _wasFocused && !focused;
        bool lostPad = _padWasConnected && !pad;
        _wasFocused = focused;
        _padWasConnected = pad;
        var channel = Replay.ReplayChannel.Of(Runtime);
        if (channel.Press(Replay.ReplaySlot.AutoPause, (lostFocus || lostPad) && !IsPaused && RunInPlay))
        {
            AutoPauses++;
            PauseRun();
            return;
        }

        if (channel.Press(Replay.ReplaySlot.PauseKey, input.WasPressed(Key.Escape) || input.WasPadPressed(GamepadButton.Start)))
        {
            if (SettingsPanel is { IsActiveAndEnabled: true, ListeningRow: > 0 })
            {
                // Escape while a row waits for a key cancels the wait, as in the menu.
                SettingsPanel.StopListening();
            }
            else if (SettingsPanel is { IsActiveAndEnabled: true })
            {
                CloseSettings();
            }
            else if (QuitQuestion is { ActiveInHierarchy: true })
            {
                CloseQuitQuestion();
            }
            else
            {
                Toggle();
            }
        }
    }

    private static bool RunInPlay =>
        Director.DemonstratorManager.Instance is not { IsDestroyed: false } director || director._gameState == Director.GameState.isGame;

    public void Toggle()
    {
        if (IsPaused)
        {
            Resume();
        }
        else
        {
            PauseRun();
        }
    }

    public void PauseRun()
    {
        if (IsPaused)
        {
            return;
        }

        IsPaused = true;
        // Keep whatever scale was set before (a tutorial may already hold time), and give it back.
        _timeScaleBefore = Runtime.Clock.TimeScale;
        Runtime.Clock.TimeScale = 0f;
        var audio = AudioSystem.Of(Runtime);
        _audioPausedBefore = audio.Paused;
        audio.Paused = true;
        Panel?.SetActive(true);
        if (ResumeButton is not null)
        {
            EventSystem.Of(Runtime).SetSelected(ResumeButton);
        }
    }

    /// <summary>
    /// Something that held time before the pause let go under it: resuming gives the run
    /// <paramref name="scale"/> instead of the 0 it found. No effect unless paused.
    /// </summary>
    public void ResumeTo(float scale)
    {
        if (IsPaused)
        {
            _timeScaleBefore = scale;
        }
    }

    /// <summary>The Resume button: the click, then the run goes on.</summary>
    public void OnResume()
    {
        Click();
        Resume();
    }

    public void Resume()
    {
        if (!IsPaused)
        {
            return;
        }

        IsPaused = false;
        CloseSettings();
        QuitQuestion?.SetActive(false);
        Runtime.Clock.TimeScale = _timeScaleBefore;
        AudioSystem.Of(Runtime).Paused = _audioPausedBefore;
        Panel?.SetActive(false);
        var events = EventSystem.Of(Runtime);
        if (events.Selected is { } selected && Panel is not null && selected.Transform.IsChildOf(Panel.Transform))
        {
            events.SetSelected(null);
        }
    }

    public void Restart()
    {
        Click();
        Resume();
        // The loading screen counts game time: it must not open frozen.
        Runtime.Clock.TimeScale = 1f;
        SceneLoader.Load(Runtime, RestartScene);
    }

    /// <summary>The settings panel in place of the pause box; the run stays paused.</summary>
    public void OpenSettings()
    {
        if (!IsPaused || SettingsPanel is null)
        {
            return;
        }

        Click();
        Box?.SetActive(false);
        SettingsPanel.SceneObject.SetActive(true);
        EventSystem.Of(Runtime).SetSelected(SettingsPanel.FirstFocus);
    }

    /// <summary>Back from the settings panel to the pause box.</summary>
    public void CloseSettings()
    {
        SettingsPanel?.SceneObject.SetActive(false);
        Box?.SetActive(true);
        if (IsPaused && SettingsButton is not null)
        {
            EventSystem.Of(Runtime).SetSelected(SettingsButton);
        }
    }

    /// <summary>Back to the main menu; the run is given up (its coins are not added).</summary>
    public void Menu()
    {
        Click();
        Resume();
        Runtime.Clock.TimeScale = 1f;
        SceneLoader.Load(Runtime, MenuScene);
    }

    /// <summary>The pause menu's QUIT: asks first, since the run's coins are not kept.</summary>
    public void Quit()
    {
        Click();
        if (QuitQuestion is null)
        {
            Runtime.Application.Quit(0);
            return;
        }

        Box?.SetActive(false);
        QuitQuestion.SetActive(true);
        if (KeepPlayingButton is not null)
        {
            EventSystem.Of(Runtime).SetSelected(KeepPlayingButton);
        }
    }

    /// <summary>The question's QUIT: the game ends, the run given up.</summary>
    public void OnQuitNowClick()
    {
        Click();
        Runtime.Application.Quit(0);
    }

    /// <summary>The question's STAY: back to the pause box.</summary>
    public void OnKeepPlayingClick()
    {
        Click();
        CloseQuitQuestion();
    }

    private void CloseQuitQuestion()
    {
        QuitQuestion?.SetActive(false);
        Box?.SetActive(true);
        if (IsPaused && QuitButton is not null)
        {
            EventSystem.Of(Runtime).SetSelected(QuitButton);
        }
    }

    private static void Click() => Hud.UIManager.Instance?.btSoundPlay();

    // Leaving the scene while paused must not leave the next scene frozen.
    protected override void OnDestroy() => Resume();
}
