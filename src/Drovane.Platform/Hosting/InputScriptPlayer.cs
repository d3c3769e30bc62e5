using Drovane.Platform.Input;
using Drovane.Platform.Rendering;
using Drovane.Platform.UI;

namespace Drovane.Platform.Hosting;

/// <summary>
/// Plays an <see cref="InputScript"/> into a runtime. The host calls <see cref="BeforeFrame"/>
/// once per frame, after it has written the frame's real input and before the runtime ticks. A
/// key press, key change, click or shot uses up the frame it happens in (a click in a recorded run
/// is made in that frame's pass over the interface, as a player's is; a shot holds the script
/// until the window has taken its picture); waits and <c>until</c> lines hold the script until they
/// are met. An <c>until</c> not met in its limit, or a click with no
/// such button, ends the session with <see cref="FailureExitCode"/> and the report's
/// <c>inputError</c> saying which line and why.
/// </summary>
public sealed class InputScriptPlayer
{
    /// <summary>The exit code of a session whose script could not go on.</summary>
    public const int FailureExitCode = 8;

    /// <summary>Frames a shot waits for the window's picture before the script goes on without it.</summary>
    private const int ShotWaitFrames = 600;

    private readonly Runtime _runtime;
    private readonly InputScript _script;
    private readonly List<Key> _pressed = new(4);
    private readonly List<Button> _buttons = new(64);
    private readonly List<Text> _labels = new(8);
    private readonly List<(int Line, string Name, DateTime At)> _clicks = new();
    private int _index;
    private long _framesLeft = -1;
    private double _deadline = -1;
    private double _untilElapsed = -1;
    private string? _shotPath;
    private int _shotFrames;
    private long _untilStarted;

    /// <summary>Creates the player; nothing happens before the first <see cref="BeforeFrame"/>.</summary>
    public InputScriptPlayer(Runtime runtime, InputScript script)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(script);
        _runtime = runtime;
        _script = script;
    }

    /// <summary>True once every line has run, the script quit, or it failed.</summary>
    public bool Finished { get; private set; }

    /// <summary>
    /// Seconds of real time for <c>wait Ns</c> (a window's clock); null reads the runtime's unscaled
    /// time, which is real time except where frames are played at another pace (headless, a replay
    /// being watched).
    /// </summary>
    public Func<double>? RealSeconds { get; init; }

    /// <summary>Why the script stopped early, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>Each click made so far: its line, the button's object name and the local time it was made (for the benches' click-to-frame times).</summary>
    public IReadOnlyList<(int Line, string Name, DateTime At)> Clicks => _clicks;

    /// <summary>The line number of the command now running (0 when finished).</summary>
    public int CurrentLine => !Finished && _index < _script.Commands.Count ? _script.Commands[_index].Line : 0;

    /// <summary>Runs the script's commands for this frame.</summary>
    public void BeforeFrame()
    {
        for (int i = 0; i < _pressed.Count; i++)
        {
            _runtime.Input.HoldKey(_pressed[i], false);
        }

        _pressed.Clear();
        while (!Finished)
        {
            if (_index >= _script.Commands.Count)
            {
                Finished = true;
                return;
            }

            if (!Step(_script.Commands[_index]))
            {
                return;
            }
        }
    }

    /// <summary>Runs one command; true when the next may run in this same frame.</summary>
    private bool Step(InputCommand command) => command.Kind switch
    {
        InputCommandKind.WaitFrames => WaitFrames(command),
        InputCommandKind.WaitSeconds => WaitSeconds(command),
        InputCommandKind.Press => Press(command),
        InputCommandKind.Down => Hold(command, true),
        InputCommandKind.Up => Hold(command, false),
        InputCommandKind.Click => Click(command),
        InputCommandKind.UntilScene or InputCommandKind.UntilButton => Until(command),
        InputCommandKind.Shot => Shot(command),
        _ => Quit(),
    };

    private bool WaitFrames(InputCommand command)
    {
        if (_framesLeft < 0)
        {
            _framesLeft = (long)command.Amount;
        }

        if (_framesLeft == 0)
        {
            _framesLeft = -1;
            return Next();
        }

        _framesLeft--;
        return false;
    }

    private bool WaitSeconds(InputCommand command)
    {
        double now = RealSeconds?.Invoke() ?? _runtime.Clock.UnscaledTimeAsDouble;
        if (_deadline < 0)
        {
            _deadline = now + command.Amount;
        }

        if (now >= _deadline)
        {
            _deadline = -1;
            return Next();
        }

        return false;
    }

    // A press holds the key for this frame only: the next frame lets go of it first.
    private bool Press(InputCommand command)
    {
        _runtime.Input.HoldKey(command.Key, true);
        _pressed.Add(command.Key);
        Next();
        return false;
    }

    private bool Hold(InputCommand command, bool down)
    {
        _runtime.Input.HoldKey(command.Key, down);
        Next();
        return false;
    }

    private bool Click(InputCommand command)
    {
        var button = FindButton(command.Text);
        if (button is null)
        {
            Fail(command, $"no active, interactable button named \"{command.Text}\" in scene {_runtime.Scenes.ActiveScene}");
            return false;
        }

        _clicks.Add((command.Line, button.SceneObject.Name, WallClock.LocalNow));
        // In a recorded run the click waits for the frame's pass over the interface, as a player's
        // does: made here, before the frame begins, it would act outside every recorded frame.
        EventSystem.Of(_runtime).ClickFromOutside(button);
        Next();
        return false;
    }

    private bool Until(InputCommand command)
    {
        bool met = command.Kind == InputCommandKind.UntilScene
            ? string.Equals(_runtime.Scenes.ActiveScene, command.Text, StringComparison.OrdinalIgnoreCase)
            : FindButton(command.Text) is not null;
        if (met)
        {
            _untilElapsed = -1;
            return Next();
        }

        if (_untilElapsed < 0)
        {
            _untilElapsed = 0;
            _untilStarted = WallClock.Timestamp();
        }
        else
        {
            // Game time, as the limit says; while the game is paused it would never move,
            // so a wait on a paused screen counts real time instead.
            var clock = _runtime.Clock;
            _untilElapsed += clock.TimeScale > 0f ? clock.DeltaTime : clock.UnscaledDeltaTime;
        }

        // Headless frames can pass game time far faster than the clock on the wall, while
        // what the script waits for may hang on the outside world (a web answer): the limit
        // is also given in real time before it counts as missed.
        if (_untilElapsed > command.Amount && WallClock.Since(_untilStarted).TotalSeconds > command.Amount)
        {
            string what = command.Kind == InputCommandKind.UntilScene
                ? $"scene {command.Text} did not open within {command.Amount:0.##} s (the scene is {_runtime.Scenes.ActiveScene})"
                : $"button \"{command.Text}\" was not active and interactable within {command.Amount:0.##} s (scene {_runtime.Scenes.ActiveScene})";
            Fail(command, what);
        }

        return false;
    }

    private bool Shot(InputCommand command)
    {
        if (_runtime.Headless)
        {
            _runtime.Logger.Write(LogLevel.Info, $"Input script line {command.Line}: no window, so no screenshot {command.Text}.");
            return NextFrame();
        }

        var capture = ScreenCapture.Of(_runtime);
        if (_shotPath is null)
        {
            capture.Request(command.Text);
            _shotPath = Path.GetFullPath(command.Text);
            _shotFrames = 0;
            return false;
        }

        // The first capture of a size waits a frame or two for its picture, and one waits for the
        // last file to be written: the script holds meanwhile, so the picture is the frame its line
        // asked for and not one where the next lines have already pressed or clicked.
        if (capture.IsWaiting(_shotPath) && ++_shotFrames < ShotWaitFrames)
        {
            return false;
        }

        if (capture.IsWaiting(_shotPath))
        {
            _runtime.Logger.Write(LogLevel.Warning, $"Input script line {command.Line}: the window gave no picture for {command.Text} in {ShotWaitFrames} frames; going on.");
        }

        _shotPath = null;
        return Next();
    }

    /// <summary>Goes on to the next line in the next frame.</summary>
    private bool NextFrame()
    {
        Next();
        return false;
    }

    private bool Quit()
    {
        Finished = true;
        _runtime.Application.Quit(0);
        return false;
    }

    /// <summary>
    /// Called once the session has ended by itself (its frame limit reached, the window closed):
    /// an <c>until</c> still waiting then is a wait that was not met, and fails as a timeout does.
    /// </summary>
    public void SessionEnded()
    {
        if (Finished || _index >= _script.Commands.Count)
        {
            return;
        }

        var command = _script.Commands[_index];
        if (command.Kind is InputCommandKind.UntilScene or InputCommandKind.UntilButton)
        {
            Fail(command, $"still waiting when the session ended at frame {_runtime.Clock.FrameCount} (the scene is {_runtime.Scenes.ActiveScene})");
        }
    }

    private bool Next()
    {
        _index++;
        return true;
    }

    private void Fail(InputCommand command, string why)
    {
        Error = $"{_script.Source} line {command.Line} ({command}): {why}";
        Finished = true;
        _runtime.Logger.Write(LogLevel.Error, "Input script stopped: " + Error);
        _runtime.Report.Set("inputError", Error);
        _runtime.Application.Quit(FailureExitCode);
    }

    /// <summary>The first active, interactable button whose object name or label equals <paramref name="name"/> (any case), or null.</summary>
    public Button? FindButton(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        _runtime.FindObjectsOfType(_buttons);
        for (int i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            if (IsUsable(b) && Matches(b, name))
            {
                _buttons.Clear();
                return b;
            }
        }

        _buttons.Clear();
        return null;
    }

    /// <summary>True when the button is active, enabled and interactable, and no canvas group above it blocks it.</summary>
    public static bool IsUsable(Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        if (!button.IsActiveAndEnabled || !button.Interactable)
        {
            return false;
        }

        for (var t = button.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<CanvasGroup>() is { Interactable: false })
            {
                return false;
            }
        }

        return true;
    }

    private bool Matches(Button button, string name)
    {
        if (string.Equals(button.SceneObject.Name, name, StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        button.SceneObject.GetComponentsInChildren(_labels);
        bool found = false;
        for (int i = 0; i < _labels.Count && !found; i++)
        {
            found = string.Equals(_labels[i].Content.Trim(), name, StringComparison.OrdinalIgnoreCase);
        }

        _labels.Clear();
        return found;
    }
}
