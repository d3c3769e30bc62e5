using Drovane.Platform;
using Drovane.Platform.Kit;
using Drovane.Replay;
using Drovane.Run.Cameras;
using Drovane.Run.Director;
using Drovane.Save;

namespace Drovane.FrontEnd.Attract;

/// <summary>
/// The demo the menu plays when nobody is there: the computer drives a run while the camera
/// director cuts between cameras, and any key, click or pad button goes back to the menu. A demo
/// is only a show: it plays on a scratch copy of the save and on preferences that are never
/// written, and it records no replay, so the player's coins, missions, best scores and kept runs
/// stay as they were. A demo ends by itself a few seconds after its game over, or when it has
/// run long enough, and the menu comes back.
/// </summary>
public sealed class AttractMode : IDisposable
{
    /// <summary>Seconds the game-over panel of a demo stays up before the menu comes back.</summary>
    public const float GameOverSeconds = 5f;

    /// <summary>Seconds of play after which a demo gives the screen back to the menu, so the title shows now and then.</summary>
    public const float MaxDemoSeconds = 150f;

    private readonly Runtime _runtime;
    private readonly Action _frameStarting;
    private ReplaySandbox? _sandbox;
    private SceneObject? _caption;
    private bool _autopilotBefore;
    private bool _recordBefore;
    private double _gameOverAt = -1;

    private AttractMode(Runtime runtime)
    {
        _runtime = runtime;
        _frameStarting = OnFrameStarting;
        runtime.Report.Provide("attract", () => Demos == 0 ? null : new
        {
            demos = Demos,
            endedByInput = EndedByInput,
            shots = Shots.Count,
            kinds = Shots.KindsUsed,
            shortestShot = MathF.Round(Shots.Shortest, 2),
            longestShot = MathF.Round(Shots.Longest, 2),
            meanShot = MathF.Round(Shots.Mean, 2),
            forMoments = Shots.ForMoments,
            byKind = Shots.ByKind(),
        });
    }

    public static AttractMode Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrCreate(static r => new AttractMode(r));
    }

    /// <summary>True while a demo plays in <paramref name="runtime"/> (from the menu's start of it until the menu is back).</summary>
    public static bool IsOn(Runtime runtime) => runtime.Get<AttractMode>() is { Active: true };

    public bool Active { get; private set; }

    /// <summary>Demos started in this session.</summary>
    public int Demos { get; private set; }

    /// <summary>Demos the player ended with a key, a click or a pad button.</summary>
    public int EndedByInput { get; private set; }

    /// <summary>True when the last demo ended by itself (nobody has touched anything since it began).</summary>
    public bool LastEndedByItself { get; private set; }

    /// <summary>The shots the camera director has cut to in this session's demos.</summary>
    public ShotLog Shots { get; } = new();

    /// <summary>
    /// Starts a demo from the menu: the save and the preferences are put in a sandbox holding the
    /// player's own values, the computer takes the wheel, and the arena loads through the loading
    /// screen as a run started with Play would.
    /// </summary>
    public void Begin()
    {
        if (Active)
        {
            return;
        }

        Active = true;
        Demos++;
        _gameOverAt = -1;
        var settings = Config.GameSettings.Of(_runtime);
        _autopilotBefore = settings.Autopilot;
        settings.Autopilot = true;
        var channel = ReplayChannel.Of(_runtime);
        _recordBefore = channel.RecordRuns;
        channel.RecordRuns = false;
        _sandbox = new ReplaySandbox(_runtime, RunStart.Capture(_runtime));
        _sandbox.Enter();
        // A demo teaches nothing: the first-run steps stay for the player's own first run.
        _runtime.Preferences.SetInt(StoredPreferences.OneTimeTutorial, StoredPreferences.FlagDone);
        _caption = new SceneObject(_runtime, "AttractCaption");
        _runtime.KeepAcrossLoads(_caption);
        _caption.AddComponent<AttractCaption>();
        _runtime.FrameStarting += _frameStarting;
        _runtime.Logger.Write(LogLevel.Info, "Demo: the computer plays until a key, a click or a pad button.");
        SceneLoader.Load(_runtime, Scenes.LoadingScreenScene.Name);
    }

    /// <summary>Ends the demo: the player's save, preferences and settings come back; with <paramref name="toMenu"/> the menu is built at once.</summary>
    public void Leave(bool toMenu)
    {
        if (!Active)
        {
            return;
        }

        Active = false;
        _runtime.FrameStarting -= _frameStarting;
        Config.GameSettings.Of(_runtime).Autopilot = _autopilotBefore;
        ReplayChannel.Of(_runtime).RecordRuns = _recordBefore;
        if (_caption is not null)
        {
            _runtime.Destroy(_caption);
            _caption = null;
        }

        _sandbox?.Dispose();
        _sandbox = null;
        if (toMenu)
        {
            _runtime.Scenes.LoadNow(Scenes.SplashScene.Name);
            _runtime.Clock.TimeScale = 1f;
        }
    }

    /// <summary>Someone touched the menu: the next demo waits the full idle time again.</summary>
    public void PlayerCame() => LastEndedByItself = false;

    /// <summary>Ends a demo without opening the menu (the session ends).</summary>
    public void Dispose() => Leave(toMenu: false);

    /// <summary>Gives the player's save back if the session ends during a demo.</summary>
    public static void EndSession(Runtime runtime) => runtime.Get<AttractMode>()?.Leave(toMenu: false);

    // Before anything of the frame runs: a press goes back to the menu and reaches neither the
    // arena (Escape would pause, Space fire) nor the menu built in its place (Enter would play).
    private void OnFrameStarting()
    {
        var input = _runtime.Input;
        if (input.AnyPressed)
        {
            EndedByInput++;
            LastEndedByItself = false;
            _runtime.Logger.Write(LogLevel.Info, "Demo: a press ends it; back to the menu.");
            Leave(toMenu: true);
            input.BeginFrame();
            return;
        }

        if (DemonstratorManager.Instance is not { IsDestroyed: false } director)
        {
            return;
        }

        double now = _runtime.Clock.UnscaledTimeAsDouble;
        if (director._gameState == Run.Director.GameState.isGameover)
        {
            if (_gameOverAt < 0)
            {
                _gameOverAt = now;
            }
            else if (now - _gameOverAt >= GameOverSeconds)
            {
                EndByItself();
            }
        }
        else if (director.runSeconds >= MaxDemoSeconds)
        {
            EndByItself();
        }
    }

    private void EndByItself()
    {
        LastEndedByItself = true;
        Leave(toMenu: true);
    }
}
