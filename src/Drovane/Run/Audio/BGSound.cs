using Drovane.Content.Sounds;
using Drovane.Platform;
using Drovane.Platform.Audio;

namespace Drovane.Run.Audio;

/// <summary>
/// The game's long-lived sound: the menu music, the arena music and the button click, on one
/// object that lives for the whole launch. A later copy (a scene that makes its own) destroys
/// itself and the first one keeps playing.
/// </summary>
public sealed class BGSound : Behaviour
{
    public const string ObjectName = "BGSound";

    /// <summary>Music volume of the two tracks, under the player's music setting.</summary>
    public const float MusicLevel = 0.45f;

    [ThreadStatic]
    private static BGSound? instance;

    public AudioSource? BackGroundSound;
    public AudioSource? PlayAreaSound;
    public AudioSource? BTSound;

    /// <summary>The surviving instance, or null before the first one is made.</summary>
    public static BGSound? Instance => instance is { IsDestroyed: false } i ? i : null;

    /// <summary>The surviving instance of <paramref name="runtime"/>, made with its three sources when there is none yet.</summary>
    public static BGSound Ensure(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (Instance is { } existing && existing.Runtime == runtime)
        {
            return existing;
        }

        var obj = new SceneObject(runtime, ObjectName);
        var sound = obj.AddComponent<BGSound>();
        if (sound.IsDestroyed)
        {
            return Instance!;
        }

        sound.BackGroundSound = Source(runtime, obj, "MenuMusic", GameSounds.MenuMusic, loop: true, AudioGroup.Music, MusicLevel);
        sound.PlayAreaSound = Source(runtime, obj, "ArenaMusic", GameSounds.ArenaMusic, loop: true, AudioGroup.Music, MusicLevel);
        sound.BTSound = Source(runtime, obj, "ButtonClick", GameSounds.ButtonClick, loop: false, AudioGroup.Effects, 0.8f);
        return sound;
    }

    private static AudioSource Source(Runtime runtime, SceneObject parent, string name, AudioClip clip, bool loop, AudioGroup group, float volume)
    {
        var source = new SceneObject(runtime, name, parent).AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        source.Group = group;
        source.Volume = volume;
        return source;
    }

    protected override void Awake()
    {
        if (Instance is { } other && other != this && other.Runtime == Runtime)
        {
            Runtime.Destroy(SceneObject);
            return;
        }

        instance = this;
        Runtime.KeepAcrossLoads(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Menu music from the start.</summary>
    public void bgPlay() => Restart(BackGroundSound);

    public void bgStop() => BackGroundSound?.Stop();

    /// <summary>Arena music from the start.</summary>
    public void paPlay() => Restart(PlayAreaSound);

    public void paStop() => PlayAreaSound?.Stop();

    /// <summary>The shared button click of every menu and panel, when the sound setting is on.</summary>
    public static void Click(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.Preferences.GetInt(Save.StoredPreferences.TarvexSound) == 1)
        {
            Instance?.BTEffect();
        }
    }

    /// <summary>The button click; several quick clicks overlap rather than cut each other off.</summary>
    public void BTEffect()
    {
        if (BTSound is { Clip: { } clip })
        {
            BTSound.PlayOneShot(clip);
        }
    }

    private static void Restart(AudioSource? source)
    {
        if (source is null)
        {
            return;
        }

        source.Stop();
        source.Play();
    }
}
