/*
 * Checks the two steps shown over a player's first run, which hold the game clock at 0 until both
 * are pressed through. FirstRunAtSteps brings a run to that point; the tests then press through
 * simulated input or call OnClick, and read the step index, the time scale and the HUD objects.
 * The pause holds the same time scale, so some tests interleave the two to see that neither
 * releases the other's hold. Others let the steps come by themselves, or check the layout at
 * several window sizes.
 */
using Drovane.Config;
using Drovane.Platform.Input;
using Drovane.Platform.UI;
using Drovane.Progression.Missions;
using Drovane.Run.Hud;
using Drovane.Run.Race;
using Drovane.Save;

namespace Drovane.Tests.Behaviour;

public class TutorialTests
{
    /// <summary>
    /// Calls the HUD's callback itself instead of waiting two seconds for it. The scale is set
    /// first, because the steps must later give back the value they found. The caller disposes of
    /// the run.
    /// </summary>
    private static RunFixture FirstRunAtSteps(float scale = 1f)
    {
        var run = new RunFixture(firstRun: true).Start();
        run.Runtime.Clock.TimeScale = scale;
        run.Hud.callBack();
        run.Test.Frames(2);
        return run;
    }

    /// <summary>
    /// One full press: a tick with the button down, then a tick with everything released. Without
    /// the release, a second call would look like a button still held and not like a new press.
    /// </summary>
    private static void Press(RunFixture run, Action<InputState> press)
    {
        var input = run.Runtime.Input;
        input.BeginFrame();
        press(input);
        run.Runtime.Tick(1f / 60f);
        input.BeginFrame();
        input.ReleaseAll();
        run.Runtime.Tick(1f / 60f);
    }

    /// <summary>
    /// "pad" has no case of its own in the switch below and takes its default branch, the South
    /// button.
    /// </summary>
    public static TheoryData<string> Advances => new() { "click", "Enter", "Space", "pad" };

    [Theory]
    [MemberData(nameof(Advances))]
    public void Steps_HoldTheRunUntilTheSecondPress_AndEachWayOfPressingCounts(string how)
    {
        using var run = FirstRunAtSteps();
        var tutorial = run.Hud.tutorial!;
        float time = run.Runtime.Clock.Time;
        // Frames go on while the clock stands still, so the time can be compared exactly.
        run.Test.Frames(120);
        Assert.Equal(0f, run.Runtime.Clock.TimeScale);
        Assert.Equal(time, run.Runtime.Clock.Time);
        // Remembered because Space and a click could also reach the game; the closing press must
        // not launch anything.
        int missiles = run.Hud.missileLunchCount;

        void Go() => Press(run, input =>
        {
            switch (how)
            {
                case "click": input.SetMouseButton(MouseButton.Left, true); break;
                case "Enter": input.SetKey(Key.Enter, true); break;
                case "Space": input.SetKey(Key.Space, true); break;
                default: input.SetPadButton(GamepadButton.South, true); break;
            }
        });

        // The first press only moves from step 0 to step 1. The animators change to their second
        // pictures and the run stays held.
        Go();
        Assert.Equal(1, tutorial.i);
        Assert.True(tutorial.ThumbAnimator!.GetBool("IsThumb2"));
        Assert.True(tutorial.RingAnimator!.GetBool("IsRing2"));
        Assert.Equal(0f, run.Runtime.Clock.TimeScale);
        Assert.True(run.Hud.GoTumb!.ActiveSelf);

        Go();
        Assert.Equal(1f, run.Runtime.Clock.TimeScale);
        Assert.False(run.Hud.GoTumb!.ActiveSelf);
        Assert.False(run.Hud.GoRing!.ActiveSelf);
        Assert.False(tutorial.SceneObject.ActiveSelf);
        // The press that ended the steps fires nothing.
        Assert.Equal(missiles, run.Hud.missileLunchCount);
        // The time scale alone could be right with the clock still stuck, so its time must move as
        // well.
        run.Test.Frames(10);
        Assert.True(run.Runtime.Clock.Time > time);
    }

    /// <summary>
    /// The values 0.5 and 0 show that the old scale is restored: code that simply set 1 at the end
    /// would pass only the first case.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void Steps_GiveBackTheTimeScaleTheyFound(float scale)
    {
        using var run = FirstRunAtSteps(scale);
        run.Hud.tutorial!.OnClick();
        run.Hud.tutorial!.OnClick();
        Assert.Equal(scale, run.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void PauseOverTheSteps_KeepsItsKeysAndClicks_AndTheRunGoesOnOnlyAfterBoth()
    {
        using var run = FirstRunAtSteps();
        var pause = run.Runtime.FindObjectOfType<Pause>()!;
        var tutorial = run.Hud.tutorial!;
        pause.PauseRun();
        // While the pause is open, neither a click nor a key may advance the steps beneath it.
        Press(run, input => input.SetMouseButton(MouseButton.Left, true));
        Press(run, input => input.SetKey(Key.Space, true));
        Assert.Equal(0, tutorial.i);

        pause.Resume();
        // Resuming hands back the steps' hold and not a running game: the scale is still 0.
        Assert.Equal(0f, run.Runtime.Clock.TimeScale);
        run.Test.Frames(2);
        tutorial.OnClick();
        pause.PauseRun();
        // Called directly, since input does not reach the steps under a pause. This second advance
        // ends them while the pause still holds the clock.
        tutorial.OnClick();
        // Ended under the pause: the pause stays a pause, and gives the run back on resume.
        Assert.Equal(0f, run.Runtime.Clock.TimeScale);
        Assert.True(pause.IsPaused);
        pause.Resume();
        Assert.Equal(1f, run.Runtime.Clock.TimeScale);
    }

    /// <summary>
    /// The second case stacks a pause on the steps, so two holds have to be dropped when the scene
    /// goes.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SceneLeftWhileTheStepsHoldTheRun_TheNextSceneIsNotFrozen(bool pausedFirst)
    {
        using var run = FirstRunAtSteps();
        if (pausedFirst)
        {
            run.Runtime.FindObjectOfType<Pause>()!.PauseRun();
        }

        run.Runtime.Scenes.LoadNow("Playground");
        Assert.Equal(1f, run.Runtime.Clock.TimeScale);
        // Three seconds is past the two-second mark at which the steps would come if they were due
        // again.
        run.Test.RunFor(3f);
        // Shown once only: the next run has neither the steps nor the hint.
        Assert.Equal(1f, run.Runtime.Clock.TimeScale);
        Assert.False(run.Hud.GoTumb!.ActiveSelf);
        Assert.False(run.Hud.tutorial!.SceneObject.ActiveSelf);
        Assert.Null(Totorial.Current);
    }

    /// <summary>
    /// The moment is bracketed: nothing at 1.5 s, held at 1.5 + 0.7 = 2.2 s.
    /// </summary>
    [Fact]
    public void Steps_ComeTwoSecondsIntoTheFirstRunOnly_AndNameTheBoundSteeringKeys()
    {
        using var run = new RunFixture(firstRun: true);
        // Bound before the start, and away from the defaults, so the hint can only read "J / L" by
        // looking up the bindings.
        KeyBindings.Of(run.Runtime).SetKey(GameAction.SteerLeft, Key.J);
        KeyBindings.Of(run.Runtime).SetKey(GameAction.SteerRight, Key.L);
        run.Start();
        run.Test.RunFor(1.5f);
        Assert.Equal(1f, run.Runtime.Clock.TimeScale);
        run.Test.RunFor(0.7f);
        Assert.Equal(0f, run.Runtime.Clock.TimeScale);
        var hint = run.Hud.GoTumb!.Transform.Find("Hint")!.SceneObject.GetComponent<Platform.UI.Text>()!;
        Assert.Contains("J / L", hint.Content, StringComparison.Ordinal);
        // Checked before any press: the steps count as shown once they appear, even if the player
        // leaves without finishing them.
        Assert.Equal(StoredPreferences.FlagDone, run.Runtime.Preferences.GetInt(StoredPreferences.OneTimeTutorial));

        run.Hud.tutorial!.OnClick();
        Assert.Contains("Space", hint.Content, StringComparison.Ordinal);
        run.Hud.tutorial!.OnClick();

        run.Runtime.Scenes.LoadNow("Playground");
        run.Test.RunFor(3f);
        Assert.Equal(1f, run.Runtime.Clock.TimeScale);
        Assert.False(run.Hud.tutorial!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Autopilot_StepsThroughLikeAPlayer()
    {
        using var run = new RunFixture(autopilot: true, firstRun: true).Start();
        run.Test.RunFor(2.2f);
        Assert.Equal(0f, run.Runtime.Clock.TimeScale);
        float frozenAt = run.Runtime.Clock.Time;
        // Game time is frozen here, so the autopilot's presses cannot depend on it; if they did,
        // the run would stay held.
        run.Test.RunFor(5f);
        Assert.Equal(1f, run.Runtime.Clock.TimeScale);
        Assert.False(run.Hud.GoTumb!.ActiveSelf);
        Assert.True(run.Runtime.Clock.Time > frozenAt);
    }

    /// <summary>
    /// Besides 16:9 sizes there are a very wide window and a 4:3 one, where anchored panels move
    /// closest together or furthest apart.
    /// </summary>
    public static TheoryData<int, int> Windows => new() { { 1280, 720 }, { 640, 360 }, { 1920, 1080 }, { 2560, 1080 }, { 1024, 768 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void StepsAndBanners_LeaveTheRoadAheadClear_MeetNoOtherPanel_AndTheRingWaitsForItsStep(int width, int height)
    {
        using var run = FirstRunAtSteps();
        run.Runtime.Screen.SetSize(width, height);

        // The road ahead of the car on the high camera: the middle of the screen, from under the
        // top strip down to the car.
        var road = new UiRect(width * 0.3f, height * 0.14f, width * 0.4f, height * 0.56f);
        UiRect RectOf(string name) => run.Runtime.Find(name)!.GetComponent<RectTransform>()!.ScreenRect;
        // The comparisons are strict, so edges that only touch do not meet: a panel ending at x =
        // 100 is clear of one starting there.
        static bool Meet(UiRect a, UiRect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

        // Both banners as they rest while shown: exactly over the progress line.
        foreach (var banner in new[] { "ChallengeStart", "ChallengeComplete" })
        {
            run.Runtime.Find(banner)!.GetComponent<RectTransform>()!.AnchoredPosition = MissionSetup.BannerShown;
            Assert.Equal(RectOf("MissionProgress"), RectOf(banner));
        }

        Assert.False(run.Hud.GoRing!.ActiveSelf, "the ring is lit in the steering step");
        for (int step = 0; step < Totorial.StepCount; step++)
        {
            // The ring is hidden in the first step, so it is measured only from the second.
            string[] panels = step == 0 ? ["GoTumb", "ChallengeStart"] : ["GoTumb", "GoRing", "ChallengeStart"];
            string[] others = ["Stats", "Hearts", "CameraButton", "MissileButton", "BombButton"];
            foreach (var name in panels)
            {
                var rect = RectOf(name);
                Assert.True(rect.Width > 0f, name + " is not laid out");
                Assert.False(Meet(rect, road), $"{name} {rect} covers the road ahead {road} at {width} × {height}, step {step + 1}");
                // Half a pixel is allowed at the right and bottom edges for rounding in the
                // layout.
                Assert.True(rect.X >= 0f && rect.Y >= 0f && rect.X + rect.Width <= width + 0.5f && rect.Y + rect.Height <= height + 0.5f, $"{name} at {rect} leaves a {width} × {height} window");
                // A panel is not compared with itself, and the ring may lie over the buttons,
                // whose names end in "Button". The thumb and the banner must still keep clear of
                // them.
                foreach (var other in panels.Concat(others).Where(o => o != name && !(name == "GoRing" && o.EndsWith("Button", StringComparison.Ordinal))))
                {
                    Assert.False(Meet(rect, RectOf(other)), $"{name} {rect} meets {other} {RectOf(other)} at {width} × {height}, step {step + 1}");
                }
            }

            // Moves on to the next step's layout; after the last pass it ends the steps.
            run.Hud.tutorial!.OnClick();
            if (step == 0)
            {
                Assert.True(run.Hud.GoRing!.ActiveSelf, "the ring is not lit in the weapons step");
            }
        }
    }
}
