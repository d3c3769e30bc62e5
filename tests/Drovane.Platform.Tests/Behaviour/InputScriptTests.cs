/*
 * Checks the scripts that play a session by themselves: text is parsed into commands, and a player
 * feeds them to the input as keys, clicks, waits and pictures, frame by frame. Most tests go
 * through Run, which follows the order of a real frame: begin the input frame, let the player act,
 * look at the input, then tick. A script that fails leaves its message in the player's Error, and
 * the click and wait failures also set the application's exit code.
 */
using System.Numerics;
using Drovane.Platform.Hosting;
using Drovane.Platform.Input;
using Drovane.Platform.UI;

namespace Drovane.Platform.Tests.Behaviour;

public sealed class InputScriptTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    private Runtime R => _ui.Runtime;

    /// <summary>Runs the script until it ends, at most <paramref name="frames"/> frames; <paramref name="seen"/> records each frame's input.</summary>
    private InputScriptPlayer Run(string text, int frames = 10_000_000, Action? seen = null)
    {
        var player = new InputScriptPlayer(R, InputScript.Parse(text));
        // The default frame limit is huge because frames here run far faster than real time, and a
        // script waiting on the wall clock goes through a great many of them.
        for (int i = 0; i < frames && !player.Finished; i++)
        {
            // Has to come before the player acts, since it opens the input frame that the script's
            // presses belong to. The callback then sees them before Tick uses them.
            R.Input.BeginFrame();
            player.BeforeFrame();
            seen?.Invoke();
            R.Tick(1f / 60f);
        }

        return player;
    }

    [Theory]
    [InlineData("jump 3", "line 1", "unknown command")]
    [InlineData("wait\n", "line 1", "wait takes")]
    [InlineData("# intro\n\npress Enter\npress Ctrl", "line 4", "unknown key 'Ctrl'")]
    [InlineData("wait 2x", "line 1", "not a whole number")]
    [InlineData("until window Main", "line 1", "scene or a button")]
    [InlineData("click", "line 1", "name of a button")]
    [InlineData("until scene Play ground 5s", "line 1", "scene name is one word")]
    public void Parse_ABadLine_NamesTheLineAndWhy(string text, string line, string why)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "s.txt"));
        Assert.Contains("s.txt " + line, e.Message, StringComparison.Ordinal);
        Assert.Contains(why, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Parse_ReadsEveryCommandWithItsLine()
    {
        var script = InputScript.Parse("""
            wait 3      # frames
            wait 0.5s
            press enter
            down A
            up 7
            click Car Buy 3
            until scene Playground
            until button Start Game 12s
            shot out/menu.png
            quit
            """);
        // The commands print in normal form: comments are gone, key names are resolved (7 becomes
        // Digit7) and a missing limit becomes 60s. A bare number at the end belongs to the
        // button's name, as in Car Buy 3, while 12s is read as the limit.
        Assert.Equal(
            [
                "1 wait 3", "2 wait 0.5s", "3 press Enter", "4 down A", "5 up Digit7", "6 click Car Buy 3",
                "7 until scene Playground 60s", "8 until button Start Game 12s", "9 shot out/menu.png", "10 quit",
            ],
            script.Commands.Select(c => $"{c.Line} {c}"));
    }

    [Fact]
    public void Load_AMissingFile_SaysItCannotBeRead()
    {
        // The missing file must surface as the script's own exception type, not as a bare file
        // error.
        var e = Assert.Throws<InputScriptException>(() => InputScript.Load(Path.Combine(_ui.Test.DataDir, "none.txt")));
        Assert.Contains("cannot be read", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Keys_PressLastsOneFrame_DownHoldsUntilUp()
    {
        var frames = new List<string>();
        // Seven frames: one each for press, down and up, two and one for the waits, and one to
        // find the end. A lower-case s would mean that Space was still held after its press.
        Run("press Space\ndown Left\nwait 2\nup Left\nwait 1", seen: () =>
            frames.Add($"{(R.Input.WasPressed(Key.Space) ? "P" : R.Input.IsDown(Key.Space) ? "s" : "-")}{(R.Input.IsDown(Key.Left) ? "L" : "-")}"));
        // The last frame is the one in which the script finds it has ended.
        Assert.Equal(["P-", "-L", "-L", "-L", "--", "--", "--"], frames);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Shot_HoldsTheNextLinesUntilTheWindowHasTakenThePicture(int lateFrames)
    {
        using var window = new Drovane.Testing.TestRuntime(headless: false);
        var r = window.Runtime;
        r.Screen.SetSize(1280, 720);
        var capture = Drovane.Platform.Rendering.ScreenCapture.Of(r);
        var player = new InputScriptPlayer(r, InputScript.Parse("shot " + Path.Combine(window.DataDir, "a.png") + "\npress Space"));
        var frames = new List<string>();
        // The test plays the window's part here. The bound ends a script that never gets past its
        // shot, which then fails the comparison instead of hanging.
        for (int i = 0; i < 12 && !player.Finished; i++)
        {
            r.Input.BeginFrame();
            player.BeforeFrame();
            frames.Add(r.Input.WasPressed(Key.Space) ? "P" : "-");
            r.Tick(1f / 60f);

            // A window takes the picture after drawing the frame, the first one of a size only
            // once its buffer is ready.
            if (i >= lateFrames && capture.TryTake(out string path))
            {
                frames[^1] += "#";
                Assert.EndsWith("a.png", path, StringComparison.Ordinal);
            }
        }

        // The press comes in the frame after the one the picture was taken from, never before it.
        var expected = Enumerable.Repeat("-", lateFrames).Append("-#").Append("P").ToList();
        Assert.Equal(expected, frames.Take(lateFrames + 2));
    }

    [Fact]
    public void HeldKey_StaysDownWhenTheBackendWritesTheRealKeyboard()
    {
        var downs = new List<bool>();
        var presses = 0;
        Run("down Right\nwait 3\nup Right", seen: () =>
        {
            // A window backend writes the real (released) keyboard every frame before the script runs.
            R.Input.SetKey(Key.Right, false);
            downs.Add(R.Input.IsDown(Key.Right));
            presses += R.Input.WasPressed(Key.Right) ? 1 : 0;
        });
        Assert.Equal([true, true, true, true, false, false], downs);
        Assert.Equal(1, presses);
    }

    [Fact]
    public void Click_FindsTheButtonByObjectNameOrLabel_SkippingInactiveAndNonInteractable()
    {
        // Three buttons named Start are passed over: one inactive, one not interactable, one
        // inside a group that is not interactable. The fourth matches only by its child label, and
        // regardless of case.
        var log = new List<string>();
        var hidden = _ui.Button("Start", new Vector2(-300f, 0f), new Vector2(100f, 50f), log: log).Button;
        hidden.SceneObject.SetActive(false);
        var blocked = _ui.Button("Start", new Vector2(-150f, 0f), new Vector2(100f, 50f), log: log).Button;
        blocked.Interactable = false;
        var grouped = _ui.Rect("Group", null, new Vector2(0f, 200f), new Vector2(300f, 100f));
        // The button below is itself interactable; it is the group above it that rules it out.
        grouped.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        _ui.Button("Start", Vector2.Zero, new Vector2(100f, 50f), grouped.SceneObject, log);
        var real = _ui.Button("PlayButton", new Vector2(150f, 0f), new Vector2(100f, 50f), log: log).Button;
        var label = new SceneObject(R, "Label", real.SceneObject).AddComponent<Text>();
        label.Content = "START";

        var player = Run("click start");
        Assert.Null(player.Error);
        Assert.Equal(["PlayButton"], log);
    }

    [Fact]
    public void Click_NoSuchButton_EndsTheSessionWithCode8AndTheLine()
    {
        _ui.Button("Start", Vector2.Zero, new Vector2(100f, 50f));
        var player = Run("wait 1\nclick Settings");
        Assert.Equal(8, R.Application.ExitCode);
        Assert.True(R.Application.QuitRequested);
        Assert.Contains("line 2", player.Error, StringComparison.Ordinal);
        Assert.Contains("\"Settings\"", R.Report.ToJson()["inputError"]!.GetValue<string>(), StringComparison.Ordinal);
    }

    [Fact]
    public void Until_WaitsForTheButton_OrFailsAfterItsLimitInGameAndRealTime()
    {
        var (button, _, _) = _ui.Button("Later", Vector2.Zero, new Vector2(100f, 50f));
        button.SceneObject.SetActive(false);
        int frame = 0;
        var met = Run("until button Later 2s\nquit", seen: () =>
        {
            // The button appears in frame 60, after the player has acted, so the script can first
            // notice it in frame 61. That is about 1 s of game time, inside the 2 s limit.
            if (++frame == 60)
            {
                button.SceneObject.SetActive(true);
            }
        });
        Assert.Null(met.Error);
        Assert.InRange(frame, 60, 62);

        button.SceneObject.SetActive(false);
        frame = 0;
        // Thirty frames pass here in far less than half a second, so the wait has to go on until
        // the wall clock has reached the limit as well.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        var failed = Run("until button Later 0.5s", seen: () => frame++);
        Assert.Equal(8, R.Application.ExitCode);
        Assert.Contains("within 0.5 s", failed.Error, StringComparison.Ordinal);
        // At least the limit in game time (30 frames of 1/60 s) and on the wall clock.
        Assert.True(frame >= 30, $"{frame} frames");
        Assert.True(wall.Elapsed.TotalSeconds >= 0.5, $"{wall.Elapsed.TotalSeconds} s");
    }

    [Fact]
    public void Until_WhileTheGameIsPaused_CountsRealTime()
    {
        // With game time standing still, a limit measured in scaled time would never run out and
        // the script would wait until the frame limit.
        R.Clock.TimeScale = 0f;
        int frames = 0;
        var player = Run("until scene Nowhere 0.5s", seen: () => frames++);
        Assert.NotNull(player.Error);
        Assert.True(frames >= 30, $"{frames} frames");
    }
}
