/*
 * Builds a pause menu in a test runtime and checks what pausing, resuming, quitting and restarting
 * do to the clock, physics, audio and scenes. The constructor registers the restart scene, builds
 * the menu and runs one frame, so a test body starts with a live menu that is not paused. Keys go
 * through Press, while focus and gamepad changes are written to the input state and need frames
 * afterwards to be noticed. xUnit creates a new instance for each test case, so the runtime and
 * menu are not shared between cases.
 */
using System.Collections;
using Drovane.Platform;
using Drovane.Platform.Audio;
using Drovane.Platform.Input;
using Drovane.Run.Race;
using Drovane.Testing;

namespace Drovane.Tests.Behaviour;

public sealed class ArenaPauseTests : IDisposable
{
    private readonly TestRuntime _t = new();
    private readonly Pause _pause;

    public ArenaPauseTests()
    {
        // Restart loads a scene by this name, so it has to be registered before the restart test
        // clicks the button.
        R.Scenes.Register(Pause.RestartScene, r => _ = new SceneObject(r, "Loading"));
        _pause = R.Construct(() => PauseMenu.Build(R));
        _t.Frames(1);
    }

    private Runtime R => _t.Runtime;

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Sends a whole key stroke, down in one tick and up in the next. Without the release, a second
    /// Press of the same key would find it already held and give no new press. It works during a
    /// pause too, because the tick still runs when TimeScale is 0.
    /// </summary>
    private void Press(Key key)
    {
        R.Input.BeginFrame();
        R.Input.SetKey(key, true);
        R.Tick(1f / 60f);
        R.Input.BeginFrame();
        R.Input.SetKey(key, false);
        R.Tick(1f / 60f);
    }

    [Fact]
    public void Escape_Twice_PausesThenResumes()
    {
        Assert.False(_pause.Panel!.ActiveSelf);

        Press(Key.Escape);
        Assert.True(_pause.IsPaused);
        Assert.Equal(0f, R.Clock.TimeScale);
        Assert.True(_pause.Panel.ActiveSelf);
        Assert.True(AudioSystem.Of(R).Paused);
        // Both values are read after the pause took hold and compared exactly: with a scale of 0,
        // thirty frames must add no time and no physics step.
        float frozen = R.Clock.Time;
        long steps = R.PhysicsStepCount;
        _t.Frames(30);
        Assert.Equal(frozen, R.Clock.Time);
        Assert.Equal(steps, R.PhysicsStepCount);

        Press(Key.Escape);
        Assert.False(_pause.IsPaused);
        Assert.Equal(1f, R.Clock.TimeScale);
        Assert.False(_pause.Panel.ActiveSelf);
        Assert.False(AudioSystem.Of(R).Paused);
        _t.Frames(3);
        Assert.True(R.Clock.Time > frozen);
    }

    [Fact]
    public void Quit_AsksFirst_StayGoesBackAndOnlyQuitNowEndsTheGame()
    {
        Press(Key.Escape);
        _pause.QuitButton!.Click();

        // The run's coins are lost by quitting: the game asks, with STAY picked.
        Assert.False(R.Application.QuitRequested);
        // ActiveInHierarchy also needs the parents to be active, so this proves the question can
        // be seen, not just that its own flag is set.
        Assert.True(_pause.QuitQuestion!.ActiveInHierarchy);
        Assert.False(_pause.Box!.ActiveSelf);
        Assert.Same(_pause.KeepPlayingButton, Platform.UI.EventSystem.Of(R).Selected);

        // Escape, like STAY, goes back to the pause box; the run stays paused.
        Press(Key.Escape);
        Assert.False(_pause.QuitQuestion.ActiveSelf);
        Assert.True(_pause.Box.ActiveSelf);
        Assert.True(_pause.IsPaused);

        _pause.QuitButton.Click();
        _pause.OnKeepPlayingClick();
        Assert.True(_pause.Box.ActiveSelf);
        Assert.False(R.Application.QuitRequested);

        _pause.QuitButton.Click();
        _pause.OnQuitNowClick();
        Assert.True(R.Application.QuitRequested);
        Assert.Equal(0, R.Application.ExitCode);
    }

    /// <summary>
    /// True takes the window focus away, false unplugs the gamepad; both must lead to the same
    /// single pause.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FocusLostOrPadGone_PausesOnce_AndStaysPausedUntilResumed(bool focus)
    {
        // The pad has to be seen as connected first, since the pause answers to losing it. The
        // three frames also show that plugging it in pauses nothing.
        R.Input.GamepadConnected = true;
        _t.Frames(3);
        Assert.False(_pause.IsPaused);

        if (focus)
        {
            R.Input.WindowFocused = false;
        }
        else
        {
            R.Input.GamepadConnected = false;
        }

        // The loss lasts for two frames, yet AutoPauses must be 1: the change counts, not each
        // frame spent without focus or pad.
        _t.Frames(2);
        Assert.True(_pause.IsPaused);
        Assert.Equal(1, _pause.AutoPauses);

        // Coming back does not resume by itself; the player does.
        R.Input.WindowFocused = true;
        R.Input.GamepadConnected = true;
        _t.Frames(5);
        Assert.True(_pause.IsPaused);
        Press(Key.Escape);
        Assert.False(_pause.IsPaused);
        Assert.Equal(1, _pause.AutoPauses);
    }

    [Fact]
    public void WindowNeverFocused_DoesNotPauseItself()
    {
        // Needs its own runtime, because focus must be missing before the menu is built, and the
        // shared menu has already run a frame.
        using var t = new TestRuntime();
        t.Runtime.Input.WindowFocused = false;
        var pause = t.Runtime.Construct(() => PauseMenu.Build(t.Runtime));
        t.Frames(30);
        Assert.False(pause.IsPaused);
    }

    [Fact]
    public void Pause_RealTimeWaits_StillFinish()
    {
        var probe = R.Construct(() => new SceneObject(R, "Probe").AddComponent<RealTimeProbe>());
        _t.Frames(1);
        _pause.PauseRun();
        // At 1/60 s a frame, 40 frames make about 0.67 s, enough for the probe's 0.5 s wait.
        _t.Frames(40);
        Assert.True(probe.Done);
        Assert.True(_pause.IsPaused);
    }

    [Fact]
    public void Resume_TimeAlreadyHeld_GivesBackTheEarlierScale()
    {
        // Starts from 0.5 rather than 1, so a resume that simply wrote 1 would fail.
        R.Clock.TimeScale = 0.5f;
        _pause.Toggle();
        _pause.ResumeButton!.Click();
        Assert.Equal(0.5f, R.Clock.TimeScale);
    }

    [Fact]
    public void Restart_WhilePaused_GoesThroughLoadingScreenUnfrozen()
    {
        _pause.PauseRun();
        // Time scale and audio pause belong to the runtime, not to the scene, so a restart has to
        // undo both or the next scene would start frozen.
        _pause.RestartButton!.Click();
        _t.Frames(1);

        Assert.Equal(Pause.RestartScene, R.Scenes.ActiveScene);
        Assert.Equal(1f, R.Clock.TimeScale);
        Assert.False(AudioSystem.Of(R).Paused);
    }

    private sealed class RealTimeProbe : Platform.Behaviour
    {
        public bool Done { get; private set; }

        protected override void Start() => StartRoutine(Wait());

        private IEnumerator Wait()
        {
            // Counts real time; a wait on scaled time would not end while TimeScale is 0.
            yield return new WaitForSecondsRealtime(0.5f);
            Done = true;
        }
    }
}
