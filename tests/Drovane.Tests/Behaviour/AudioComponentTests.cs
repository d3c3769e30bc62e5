/*
 * Checks that SoundManager plays music and effects through AudioSource components, and that
 * BackgroundMusic finds the scene's manager and plays through it. Manager stores the sound
 * preference before it adds the component, since that value sets the manager's music and effects
 * flags; tests may switch the flags by hand afterwards. Starting a sound shows at once, but
 * removing sources and looking up the manager need frames to run, so some asserts wait for Frames
 * or RunFor.
 */
using System.Numerics;
using Drovane.Content.Sounds;
using Drovane.Platform;
using Drovane.Platform.Audio;
using Drovane.Run.Audio;
using Drovane.Save;
using Drovane.Testing;

namespace Drovane.Tests.Behaviour;

/// <summary>The per-scene sound player, the background music that uses it, and the start screen.</summary>
public sealed class AudioComponentTests : IDisposable
{
    private readonly TestRuntime _t = new();

    public void Dispose() => _t.Dispose();

    private Runtime R => _t.Runtime;

    private SoundManager Manager(bool soundOn = true)
    {
        R.Preferences.SetInt(StoredPreferences.TarvexSound, soundOn ? 1 : 0);
        return new SceneObject(R, "SoundManager").AddComponent<SoundManager>();
    }

    /// <summary>
    /// Gives each source an object of its own, so a test can tell a destroyed component from a
    /// destroyed object.
    /// </summary>
    private AudioSource Source(string name) => new SceneObject(R, name).AddComponent<AudioSource>();

    [Fact]
    public void PlayBackgroundMusic_ReplacesTheTrack_AndWithMusicOffLeavesItPlaying()
    {
        var manager = Manager();
        var first = Source("First");
        first.Clip = GameSounds.MenuMusic;
        manager.PlayBackgroundMusic(first);
        Assert.True(first.IsPlaying && first.Loop);
        Assert.Equal(manager.MusicVolume, first.Volume);
        Assert.Equal(AudioGroup.Music, first.Group);

        // With music off, the request is ignored as a whole: the new track does not start and the
        // current one is not stopped.
        manager.MusicOn = false;
        var second = Source("Second");
        second.Clip = GameSounds.ArenaMusic;
        manager.PlayBackgroundMusic(second);
        Assert.True(first.IsPlaying);
        Assert.False(second.IsPlaying);

        manager.MusicOn = true;
        manager.PlayBackgroundMusic(second);
        _t.Frames(1);
        Assert.True(second.IsPlaying);
        Assert.True(first.IsDestroyed);
        // Replacing a track removes just the old AudioSource; the object that carried it stays.
        Assert.False(first.SceneObject.IsDestroyed);
    }

    [Fact]
    public void PlaySound_AOneShotGoesAfterItsClip_ALoopStays_AndEffectsOffMakeNothing()
    {
        var manager = Manager();
        var clip = GameSounds.CoinPickup;
        var shot = manager.PlaySound(clip, new Vector3(1f, 2f, 3f), shouldDestroyAfterPlay: true)!;
        var loop = manager.PlayLoop(GameSounds.EngineLoop, Vector3.Zero)!;
        Assert.Equal(SoundManager.TempAudioName, shot.SceneObject.Name);
        Assert.Equal(new Vector3(1f, 2f, 3f), shot.Transform.Position);
        Assert.True(shot.IsPlaying);

        // Looks shortly before and shortly after the end of the clip. For a clip of 1 s, the
        // checks fall at 0.9 s and 1.05 s.
        _t.RunFor(clip.Length * 0.9f);
        Assert.False(shot.SceneObject.IsDestroyed);
        _t.RunFor((clip.Length * 0.1f) + 0.05f);
        Assert.True(shot.SceneObject.IsDestroyed);
        Assert.True(loop.IsPlaying && loop.Loop && !loop.SceneObject.IsDestroyed);

        manager.SfxOn = false;
        // The null results alone would not show a source left behind in the scene, so the number
        // of sources is compared as well.
        int before = R.FindObjectsOfType<AudioSource>().Count;
        Assert.Null(manager.PlaySound(clip, Vector3.Zero, true));
        Assert.Null(manager.PlayLoop(clip, Vector3.Zero));
        Assert.Equal(before, R.FindObjectsOfType<AudioSource>().Count);
    }

    [Fact]
    public void SoundManager_FollowsTheSoundSetting()
    {
        // One stored preference decides both flags, and they are read here with no frame in
        // between, so they are set when the component is added.
        var off = Manager(soundOn: false);
        Assert.False(off.MusicOn);
        Assert.False(off.SfxOn);
    }

    [Fact]
    public void BackgroundMusic_PlaysThroughTheScenesSoundManager_OrWarnsWithoutOne()
    {
        // No manager exists yet, so the lookup fails and logs a warning instead of throwing.
        var lone = new SceneObject(R, "Music").AddComponent<BackgroundMusic>();
        lone.SoundClip = GameSounds.MenuMusic;
        _t.Frames(1);
        Assert.True(_t.Logged("BackgroundMusic need a SoundManager gameObject in the scene to play music. Please add one."));

        var manager = Manager();
        // Added after the manager, so the lookup finds one. The test adds no AudioSource to this
        // object; the component provides it.
        var music = new SceneObject(R, "Music2").AddComponent<BackgroundMusic>();
        music.SoundClip = GameSounds.MenuMusic;
        _t.Frames(1);
        Assert.Same(music.GetComponent<AudioSource>(), manager._backgroundMusic);
        Assert.True(manager._backgroundMusic!.IsPlaying);
        // A blend of 0 plays the music flat, with no effect from the listener's distance.
        Assert.Equal(0f, manager._backgroundMusic.SpatialBlend);
    }
}
