using Drovane.Platform;
using Drovane.Platform.Audio;
using Drovane.Save;

namespace Drovane.Run.Audio;

/// <summary>
/// A scene's player for a looping background track and for sounds placed in the world, one-shot
/// or looping, with separate switches and volumes for music and effects. Both switches start from
/// the player's sound setting, so a scene's sounds follow it like the rest of the game's.
/// </summary>
public class SoundManager : Behaviour
{
    /// <summary>The name of the objects that carry the sounds placed by <see cref="PlaySound"/> and <see cref="PlayLoop"/>.</summary>
    public const string TempAudioName = "TempAudio";

    public bool MusicOn = true;
    public bool SfxOn = true;
    public float MusicVolume = 0.3f;
    public float SfxVolume = 1f;

    // The track now playing, or null.
    public AudioSource? _backgroundMusic;

    protected override void Awake()
    {
        bool on = Runtime.Preferences.GetInt(StoredPreferences.TarvexSound) == 1;
        MusicOn = on;
        SfxOn = on;
    }

    /// <summary>Makes <paramref name="source"/> the looping background track at the music volume; nothing when music is off (the current track goes on).</summary>
    public virtual void PlayBackgroundMusic(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!MusicOn)
        {
            return;
        }

        if (_backgroundMusic is not null)
        {
            StopBackGroundMusic();
        }

        _backgroundMusic = source;
        source.Group = AudioGroup.Music;
        source.Volume = MusicVolume;
        source.Loop = true;
        source.Play();
    }

    /// <summary>Stops the background track and removes its sound source (its object stays).</summary>
    public virtual void StopBackGroundMusic()
    {
        if (_backgroundMusic is null)
        {
            return;
        }

        _backgroundMusic.Stop();
        Runtime.Destroy(_backgroundMusic);
        _backgroundMusic = null;
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once on a new "TempAudio" object at <paramref name="location"/>;
    /// with <paramref name="shouldDestroyAfterPlay"/> the object goes when the clip has played.
    /// Returns the new source, or null when effects are off.
    /// </summary>
    public AudioSource? PlaySound(AudioClip clip, System.Numerics.Vector3 location, bool shouldDestroyAfterPlay)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!SfxOn)
        {
            return null;
        }

        var source = Place(clip, location);
        source.Play();
        if (shouldDestroyAfterPlay)
        {
            Runtime.Destroy(source.SceneObject, clip.Length);
        }

        return source;
    }

    /// <summary>Like <see cref="PlaySound"/>, but looping and never removed by itself. Null when effects are off.</summary>
    public AudioSource? PlayLoop(AudioClip clip, System.Numerics.Vector3 location)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!SfxOn)
        {
            return null;
        }

        var source = Place(clip, location);
        source.Loop = true;
        source.Play();
        return source;
    }

    private AudioSource Place(AudioClip clip, System.Numerics.Vector3 location)
    {
        var obj = new SceneObject(Runtime, TempAudioName);
        obj.Transform.Position = location;
        var source = obj.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = SfxVolume;
        return source;
    }
}
