/*
 * Plays animation clips and animator states on UI objects and checks the pose they leave behind.
 * Most tests take a ready-made panel from one builder, run a frame, start a clip through the
 * player, then step frames and read position, scale and alpha back from the objects. The expected
 * numbers follow from frames of 1/60 s against the key times of the clip. The later tests build
 * their own objects for child paths, curve evaluation and parameter-driven states.
 */
using System.Collections;
using System.Numerics;
using Drovane.Platform.Animation;
using Drovane.Platform.UI;

namespace Drovane.Platform.Tests.Behaviour;

public sealed class AnimationTests
{
    /// <summary>A panel slid, shrunk and faded by a 0.5 s clip: (0, 0), scale 1, alpha 1 → (−600, 40), scale 0.5, alpha 0.</summary>
    private static (UiFixture Ui, AnimationPlayer Player, RectTransform Panel, CanvasGroup Group) Panel(ClipWrapMode wrap = ClipWrapMode.Once)
    {
        // The fixture goes back undisposed, so each caller wraps it in a using block before
        // stepping frames.
        var ui = new UiFixture();
        var panel = ui.Rect("Panel", null, Vector2.Zero, new Vector2(400, 300));
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        var player = panel.SceneObject.AddComponent<AnimationPlayer>();
        var clip = new AnimationClip("SplashOUT") { WrapMode = wrap }
            .AnimatePosition(string.Empty, Interpolation.Linear, (0f, Vector2.Zero), (0.5f, new Vector2(-600, 40)))
            .AnimateScale(string.Empty, Interpolation.Smooth, (0f, Vector3.One), (0.5f, new Vector3(0.5f, 0.5f, 1f)))
            .AnimateAlpha(string.Empty, Interpolation.Linear, (0f, 1f), (0.5f, 0f));
        player.AddClip(clip);
        return (ui, player, panel, group);
    }

    [Fact]
    public void Play_Forward_EndsOnLastPoseAndStops()
    {
        var (ui, player, panel, group) = Panel();
        using (ui)
        {
            ui.Frame();
            Assert.True(player.Play("SplashOUT"));
            ui.Test.Frames(15);
            Assert.True(player.IsPlaying("SplashOUT"));
            // 15 frames are 0.25 s, half of the 0.5 s clip, so the linear curve gives half of
            // -600. Precision 0 rounds to whole units and absorbs the summed frame times.
            Assert.Equal(-300f, panel.AnchoredPosition.X, 0);

            // 35 frames in all make about 0.58 s, past the clip's end.
            ui.Test.Frames(20);

            Assert.False(player.IsPlaying("SplashOUT"));
            Assert.Equal(new Vector2(-600, 40), panel.AnchoredPosition);
            Assert.Equal(0.5f, panel.Transform.LocalScale.X, 4);
            Assert.Equal(0f, group.Alpha);
            // The state's time returns to 0 when the clip stops, while the panel keeps the end
            // pose checked above.
            Assert.Equal(0f, player["SplashOUT"].Time);
        }
    }

    [Fact]
    public void Play_BackwardsFromEnd_ShowsEndAtOnceAndReachesStartValues()
    {
        var (ui, player, panel, group) = Panel();
        using (ui)
        {
            ui.Frame();
            var state = player["SplashOUT"];
            // Speed and time go on the state before Play, which starts from them: with the time at
            // the end, a speed of -1 has the whole clip to run back through.
            state.Speed = -1f;
            state.Time = state.Length;
            player.Play("SplashOUT");
            // No frame has run since Play, so Play itself must apply the pose for the current
            // time.
            Assert.Equal(new Vector2(-600, 40), panel.AnchoredPosition);
            Assert.Equal(0f, group.Alpha);

            ui.Test.Frames(40);

            Assert.False(player.IsPlaying("SplashOUT"));
            Assert.Equal(Vector2.Zero, panel.AnchoredPosition);
            Assert.Equal(Vector3.One, panel.Transform.LocalScale);
            Assert.Equal(1f, group.Alpha);
        }
    }

    [Fact]
    public void IsPlaying_RoutineWaitingWhilePlaying_ResumesInFrameClipEndsWithEndPose()
    {
        var (ui, player, panel, _) = Panel();
        using (ui)
        {
            var waiter = panel.SceneObject.AddComponent<Waiter>();
            waiter.Player = player;
            ui.Frame();
            player.Play("SplashOUT");
            // Started after Play, because the routine's wait ends as soon as the clip is not
            // playing.
            waiter.StartRoutine(nameof(Waiter.WaitForClip));

            ui.Test.Frames(40);

            Assert.Equal(new Vector2(-600, 40), waiter.PoseSeen);
            // The upper bound is one and a half frames (0.025 s) past the clip length: resuming
            // one frame late (0.517 s) passes, two frames late (0.533 s) fails.
            Assert.InRange(waiter.SecondsWaited, 0.5f, 0.5f + (1.5f / 60f));
        }
    }

    [Fact]
    public void Play_TimeScaleZero_GameTimeClipHoldsUnscaledClipRuns()
    {
        var (ui, player, panel, _) = Panel();
        using (ui)
        {
            ui.Frame();
            // With a time scale of 0 the 40 frames add no game time, so the clip stays at its
            // first key and counts as playing.
            ui.Runtime.Clock.TimeScale = 0f;
            player.Play("SplashOUT");
            ui.Test.Frames(40);
            Assert.True(player.IsPlaying("SplashOUT"));
            Assert.Equal(Vector2.Zero, panel.AnchoredPosition);

            // The clip is still in progress, so switching clocks lets it go on without another
            // Play; 40 unscaled frames (0.67 s) outlast its 0.5 s.
            player.UseUnscaledTime = true;
            ui.Test.Frames(40);
            Assert.False(player.IsPlaying("SplashOUT"));
            Assert.Equal(new Vector2(-600, 40), panel.AnchoredPosition);
        }
    }

    [Fact]
    public void Play_OtherClipOrUnknownName_StopsOtherOrReportsFalse()
    {
        var (ui, player, _, _) = Panel();
        using (ui)
        {
            player.AddClip(new AnimationClip("SettingOpen", 1f));
            ui.Frame();
            player.Play("SplashOUT");
            // Starting a second clip ends the first with no explicit stop in between.
            player.Play("SettingOpen");

            Assert.False(player.IsPlaying("SplashOUT"));
            Assert.True(player.IsPlaying("SettingOpen"));
            // An unknown name is handled in two ways: Play logs it and returns false, while the
            // indexer throws.
            Assert.False(player.Play("NoSuchClip"));
            Assert.True(ui.Test.Logged("NoSuchClip"));
            Assert.Throws<ArgumentException>(() => player["NoSuchClip"]);
        }
    }

    [Fact]
    public void Play_LoopingClip_WrapsAndKeepsPlaying()
    {
        var (ui, player, panel, _) = Panel(ClipWrapMode.Loop);
        using (ui)
        {
            ui.Frame();
            player.Play("SplashOUT");
            // 45 frames are 0.75 s: one full pass of 0.5 s plus 0.25 s, which puts the panel
            // halfway again at -300.
            ui.Test.Frames(45);

            Assert.True(player.IsPlaying("SplashOUT"));
            Assert.Equal(0.25f, player["SplashOUT"].Time, 2);
            Assert.Equal(-300f, panel.AnchoredPosition.X, 0);
        }
    }

    [Fact]
    public void Play_CurvesOnChildPaths_MoveChildrenAndFadeGraphicWithoutGroup()
    {
        using var ui = new UiFixture();
        var root = ui.Rect("Settings", null, Vector2.Zero, new Vector2(400, 300));
        var content = ui.Rect("Content", root.SceneObject, Vector2.Zero, new Vector2(300, 200));
        var title = ui.Rect("Title", content.SceneObject, Vector2.Zero, new Vector2(200, 40));
        // The title has an Image but no CanvasGroup, so its alpha curve has to act on the image's
        // colour.
        var image = title.SceneObject.AddComponent<Image>();
        var player = root.SceneObject.AddComponent<AnimationPlayer>();
        // Paths are resolved from the object holding the player. The last one matches no child,
        // and the other curves must still play.
        player.AddClip(new AnimationClip("SettingOpen")
            .AnimateScale("Content", Interpolation.Linear, (0f, new Vector3(0f, 1f, 1f)), (0.2f, Vector3.One))
            .AnimateAlpha("Content/Title", Interpolation.Linear, (0f, 0f), (0.2f, 1f))
            .AnimateAlpha("Missing/Child", Interpolation.Linear, (0f, 0f), (0.2f, 1f)));
        ui.Frame();

        player.Play("SettingOpen");
        Assert.Equal(0f, content.Transform.LocalScale.X);
        Assert.Equal(0f, image.Color.A);
        // 6 frames are 0.1 s of the 0.2 s curve, so the scale should be near 0.5; the range leaves
        // about one frame (0.083) on either side.
        ui.Test.Frames(6);
        Assert.InRange(content.Transform.LocalScale.X, 0.4f, 0.6f);

        ui.Test.Frames(10);
        Assert.Equal(1f, content.Transform.LocalScale.X);
        Assert.Equal(1f, image.Color.A);
        // The scale curve names the child, so the root's own scale must stay untouched.
        Assert.Equal(Vector3.One, root.Transform.LocalScale);
    }

    /// <summary>
    /// Between the keys at 0 and 1, linear gives 0.25 × 10 = 2.5 and smooth gives 0.25² × (3 − 2 ×
    /// 0.25) × 10 = 1.5625. Step holds the earlier key's value up to the next key, and times
    /// outside the keys take the nearest end value. At 1.25 the value is halfway from 10 to 4,
    /// which is 7.
    /// </summary>
    [Theory]
    [InlineData(Interpolation.Linear, 0.25f, 2.5f)]
    [InlineData(Interpolation.Smooth, 0.25f, 1.5625f)]
    [InlineData(Interpolation.Step, 0.9f, 0f)]
    [InlineData(Interpolation.Linear, -1f, 0f)]
    [InlineData(Interpolation.Linear, 1.5f, 4f)]
    [InlineData(Interpolation.Linear, 1.25f, 7f)]
    public void Evaluate_Interpolation_MatchesTable(Interpolation interpolation, float time, float expected)
    {
        // The keys are passed out of time order, so the curve has to sort them before it can pick
        // a segment.
        var curve = new AnimationCurve(interpolation, new Keyframe(1f, 10f), new Keyframe(0f, 0f), new Keyframe(1.5f, 4f));

        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void Animator_BoolParameters_LastQualifyingStateWinsAndRestartsItsClip()
    {
        using var ui = new UiFixture();
        var thumb = ui.Rect("Thumb", null, Vector2.Zero, new Vector2(50, 50));
        var animator = thumb.SceneObject.AddComponent<Animator>();
        // Each clip moves 10 units in 1 s from its own base, so a single X value tells both which
        // clip runs and how far it has got.
        static AnimationClip Pose(string name, float x) =>
            new AnimationClip(name).AnimatePosition(string.Empty, Interpolation.Linear, (0f, new Vector2(x, 0)), (1f, new Vector2(x + 10, 0)));
        // The order of these calls is the priority: a later state beats an earlier one when both
        // qualify. Idle has no condition and serves as the fallback.
        animator.AddState("Idle", Pose("Idle", 0));
        animator.AddState("Second", Pose("Second", 100), ("IsThumb2", true));
        animator.AddState("Fourth", Pose("Fourth", 200), ("IsThumb4", true));

        ui.Test.Frames(3);
        Assert.Equal("Idle", animator.CurrentState!.Name);

        animator.SetBool("IsThumb2", true);
        ui.Frame();
        Assert.Equal("Second", animator.CurrentState!.Name);
        // Exactly 100 means the new state's clip was applied at time 0 in the frame of the switch.
        Assert.Equal(100f, thumb.AnchoredPosition.X);

        animator.SetBool("IsThumb4", true);
        // IsThumb2 is still true, so Second qualifies too and loses to the later Fourth. 120
        // frames are 2 s, so the 1 s clip has ended and holds 200 + 10.
        ui.Test.Frames(120);
        Assert.Equal("Fourth", animator.CurrentState!.Name);
        Assert.Equal(210f, thumb.AnchoredPosition.X);
        Assert.True(animator.GetBool("IsThumb2"));
        Assert.False(animator.GetBool("NeverSet"));
    }

    private sealed class Waiter : Drovane.Platform.Behaviour
    {
        public AnimationPlayer? Player;
        public Vector2 PoseSeen;
        public float SecondsWaited;

        public IEnumerator WaitForClip()
        {
            float start = Time.Now;
            // Player must be set before the routine starts, since this condition reads it.
            yield return new WaitWhile(() => Player!.IsPlaying("SplashOUT"));
            SecondsWaited = Time.Now - start;
            // Read in the same resumption as the time, so it shows the pose at the moment the wait
            // ended.
            PoseSeen = Player!.GetComponent<RectTransform>()!.AnchoredPosition;
        }
    }
}
