using Drovane.Content.Sounds;
using Drovane.Platform;
using Drovane.Platform.Audio;

namespace Drovane.FrontEnd.Menu;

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

    // One per runtime, held in the runtime's slot.
    private static BGSound? instance
    {
        get => Runtime.Current?.Get<BGSound>();
        set => Runtime.SetOnCurrent(value);
    }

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

        // With a window the tracks are still being made on a worker when the menu first shows: the
        // menu does not wait for them, each track starts as soon as it is made. Without a window
        // nothing waits on the first frame, so the tracks are taken at once.
        bool wait = runtime.Headless;
        sound.BackGroundSound = Source(runtime, obj, "MenuMusic", wait ? GameSounds.MenuMusic : null, loop: true, AudioGroup.Music, MusicLevel);
        sound.PlayAreaSound = Source(runtime, obj, "ArenaMusic", wait ? GameSounds.ArenaMusic : null, loop: true, AudioGroup.Music, MusicLevel);
        if (!wait)
        {
            GameSounds.PrepareMusic();
        }

        sound.BTSound = Source(runtime, obj, "ButtonClick", GameSounds.ButtonClick, loop: false, AudioGroup.Effects, 0.8f);
        return sound;
    }

    private static AudioSource Source(Runtime runtime, SceneObject parent, string name, AudioClip? clip, bool loop, AudioGroup group, float volume)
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

    /// <summary>Puts each track on its source once the worker has made it, and starts it if it was asked for meanwhile.</summary>
    protected override void Update()
    {
        if (_menuMusicPending)
        {
            _menuMusicPending = !Arrive(BackGroundSound, GameSounds.MenuMusicIfMade(), _menuMusicWanted);
        }

        if (_arenaMusicPending)
        {
            _arenaMusicPending = !Arrive(PlayAreaSound, GameSounds.ArenaMusicIfMade(), _arenaMusicWanted);
        }
    }

    private bool _menuMusicPending = true;
    private bool _arenaMusicPending = true;
    private bool _menuMusicWanted;
    private bool _arenaMusicWanted;

    /// <summary>True when the source has its clip (or there is no source); plays it if <paramref name="wanted"/>.</summary>
    private static bool Arrive(AudioSource? source, AudioClip? made, bool wanted)
    {
        if (source is null || source.Clip is not null)
        {
            return true;
        }

        if (made is null)
        {
            return false;
        }

        source.Clip = made;
        if (wanted)
        {
            source.Play();
        }

        return true;
    }

    /// <summary>Menu music from the start (or from when the track is made).</summary>
    public void bgPlay()
    {
        _menuMusicWanted = true;
        Restart(BackGroundSound);
    }

    public void bgStop()
    {
        _menuMusicWanted = false;
        BackGroundSound?.Stop();
    }

    /// <summary>Arena music from the start (or from when the track is made).</summary>
    public void paPlay()
    {
        _arenaMusicWanted = true;
        Restart(PlayAreaSound);
    }

    public void paStop()
    {
        _arenaMusicWanted = false;
        PlayAreaSound?.Stop();
    }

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
