using Drovane.Platform;
using Drovane.Platform.Audio;
using Drovane.Platform.Input;
using Drovane.Platform.Kit;
using Drovane.Platform.UI;

namespace Drovane.Run.Race;

/// <summary>
/// Pauses the run on Escape or the gamepad's Start button: game time stops (time scale 0), the
/// sound holds, and a small panel offers Resume and Restart. Escape again resumes. Only game
/// time stops, so waits on real time and the interface go on.
/// </summary>
public sealed class Pause : Behaviour
{
    public const string RestartScene = "LoadingScreen";

    public SceneObject? Panel;
    public Button? ResumeButton;
    public Button? RestartButton;

    private float _timeScaleBefore = 1f;
    private bool _audioPausedBefore;

    /// <summary>True while the run is paused.</summary>
    public bool IsPaused { get; private set; }

    protected override void Start()
    {
        Panel?.SetActive(false);
        ResumeButton?.OnClick.AddListener(Resume);
        RestartButton?.OnClick.AddListener(Restart);
    }

    protected override void Update()
    {
        var input = Runtime.Input;
        if (input.WasPressed(Key.Escape) || input.WasPadPressed(GamepadButton.Start))
        {
            Toggle();
        }
    }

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

    public void Resume()
    {
        if (!IsPaused)
        {
            return;
        }

        IsPaused = false;
        Runtime.Clock.TimeScale = _timeScaleBefore;
        AudioSystem.Of(Runtime).Paused = _audioPausedBefore;
        Panel?.SetActive(false);
        var events = EventSystem.Of(Runtime);
        if (events.Selected == ResumeButton || events.Selected == RestartButton)
        {
            events.SetSelected(null);
        }
    }

    public void Restart()
    {
        Resume();
        // The loading screen counts game time: it must not open frozen.
        Runtime.Clock.TimeScale = 1f;
        SceneLoader.Load(Runtime, RestartScene);
    }

    // Leaving the scene while paused must not leave the next scene frozen.
    protected override void OnDestroy() => Resume();
}
