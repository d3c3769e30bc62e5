/*
 * Checks audio sources by stepping a test runtime through simulated seconds and reading their
 * playing flag, position and one-shot list. A small builder supplies the runtime and a source with
 * a clip whose length is its sample count divided by its rate; the caller disposes the runtime.
 * Each test then plays, pauses, loops or disables the source and compares clip position with
 * elapsed time.
 */
using Drovane.Platform.Audio;
using Drovane.Testing;

namespace Drovane.Platform.Tests.Behaviour;

/// <summary>The tests run with no sound device: the engine's own clock decides what plays.</summary>
public sealed class AudioTests
{
    private const float Frame = 1f / 60f;

    private static (TestRuntime Test, AudioSource Source) Source(float seconds = 0.5f)
    {
        var test = new TestRuntime();
        // 0.5 s × 8000 gives 4000 samples, all zero: only the length matters to these tests.
        var clip = new AudioClip("Beep", new short[(int)(seconds * 8000)], sampleRate: 8000);
        var source = new SceneObject(test.Runtime, "Speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        return (test, source);
    }

    [Fact]
    public void IsPlaying_NoDevice_TrueForClipLengthThenFalse()
    {
        var (test, source) = Source();
        using (test)
        {
            Assert.False(source.IsPlaying);
            source.Play();
            test.RunFor(0.3f);
            Assert.True(source.IsPlaying);
            Assert.Equal(0.3f, source.Time, 2);

            // 0.55 s in all, just past the 0.5 s clip.
            test.RunFor(0.25f);
            Assert.False(source.IsPlaying);
        }
    }

    [Fact]
    public void IsPlaying_TimeScaleZero_AudioStillRunsOnRealTime()
    {
        var (test, source) = Source();
        using (test)
        {
            // Audio must ignore the game's time scale, so 0.6 s of frames still finishes the clip.
            test.Runtime.Clock.TimeScale = 0f;
            source.Play();
            test.RunFor(0.6f);

            Assert.False(source.IsPlaying);
        }
    }

    [Fact]
    public void Loop_PastClipEnd_KeepsPlayingAndCountsLoops()
    {
        var (test, source) = Source();
        using (test)
        {
            source.Loop = true;
            source.Play();
            // 75 frames are 1.25 s: two full passes of 0.5 s, and 0.25 s into the third.
            test.Frames(75, Frame);

            Assert.True(source.IsPlaying);
            Assert.Equal(2, source.LoopCount);
            Assert.Equal(0.25f, source.Time, 2);

            // Stop rewinds to 0, unlike Pause, which keeps the position.
            source.Stop();
            Assert.False(source.IsPlaying);
            Assert.Equal(0f, source.Time);
        }
    }

    [Fact]
    public void Pause_LocalAndGlobal_HoldThePosition()
    {
        var (test, source) = Source();
        using (test)
        {
            source.Play();
            test.RunFor(0.1f);
            source.Pause();
            test.RunFor(1f);
            // A paused source reports that it is not playing, although its position is kept.
            Assert.False(source.IsPlaying);
            Assert.True(source.IsPaused);
            Assert.Equal(0.1f, source.Time, 2);

            source.UnPause();
            // The global pause is a static switch, separate from the source's own. It freezes the
            // position too, but the source still reports that it is playing.
            AudioListener.Pause = true;
            test.RunFor(1f);
            Assert.True(source.IsPlaying);
            Assert.Equal(0.1f, source.Time, 2);

            AudioListener.Pause = false;
            test.RunFor(0.2f);
            Assert.Equal(0.3f, source.Time, 2);
            // The position goes from 0.3 to 0.55 s of clip time; neither paused second counts.
            test.RunFor(0.25f);
            Assert.False(source.IsPlaying);
        }
    }

    [Fact]
    public void Pitch_Two_PlaysInHalfTheTime()
    {
        var (test, source) = Source();
        using (test)
        {
            source.Pitch = 2f;
            source.Play();
            // Clip time runs at pitch × real time: 0.2 s gives 0.4, and 0.3 s gives 0.6, past the
            // 0.5 s end. A pitch of 0 is rejected by the setter.
            test.RunFor(0.2f);
            Assert.True(source.IsPlaying);
            Assert.Equal(0.4f, source.Time, 2);
            test.RunFor(0.1f);
            Assert.False(source.IsPlaying);
            Assert.Throws<ArgumentException>(() => source.Pitch = 0f);
        }
    }

    [Fact]
    public void Disable_PlayingSource_Stops()
    {
        var (test, source) = Source();
        using (test)
        {
            // The looping clip and the 0.5 s one-shot both have time left after 0.1 s, so it is
            // the deactivation that ends them.
            source.Loop = true;
            source.Play();
            source.PlayOneShot(source.Clip!);
            test.RunFor(0.1f);

            source.SceneObject.SetActive(false);

            Assert.False(source.IsPlaying);
            Assert.Empty(source.OneShots);
        }
    }

    [Fact]
    public void PlayOneShot_ClipOnTop_ListedUntilItEndsAndLeavesMainClipAlone()
    {
        var (test, source) = Source(seconds: 2f);
        using (test)
        {
            // 800 samples at 8000 Hz last 0.1 s, so the click is listed at 0.05 s and gone at 0.15
            // s.
            var click = new AudioClip("Click", new short[800], sampleRate: 8000);
            source.PlayOneShot(click, 0.5f);
            test.RunFor(0.05f);
            Assert.Single(source.OneShots);
            // The source's own clip was never started, and a one-shot does not make the source
            // count as playing.
            Assert.False(source.IsPlaying);

            test.RunFor(0.1f);
            Assert.Empty(source.OneShots);
        }
    }

    [Fact]
    public void PlayOnAwake_SetInBuilder_StartsWhenObjectIsBuilt()
    {
        using var test = new TestRuntime();
        var clip = new AudioClip("Music", new short[8000], sampleRate: 8000);
        // Construct holds back Awake until the builder returns, so the clip and the flag are set
        // by the time the source reads them.
        var source = test.Runtime.Construct(() =>
        {
            var s = new SceneObject(test.Runtime, "Music").AddComponent<AudioSource>();
            s.Clip = clip;
            s.PlayOnAwake = true;
            return s;
        });

        Assert.True(source.IsPlaying);
        Assert.Contains(source, AudioSystem.Of(test.Runtime).Sources);
    }
}
