using System.Runtime.ExceptionServices;
using Drovane.Platform;
using Drovane.Scenes;

namespace Drovane;

/// <summary>Registers the game's scenes and templates with a runtime and starts the first scene.</summary>
internal sealed class Game
{
    /// <summary>The scene the game opens with.</summary>
    public const string DefaultScene = SplashScene.Name;

    private readonly Runtime _runtime;

    public Game(Runtime runtime, bool autopilot)
    {
        _runtime = runtime;
        Autopilot = autopilot;
    }

    /// <summary>True when a computer player drives the player's car.</summary>
    public bool Autopilot { get; }

    public void Register()
    {
        // The music takes a moment to make: it is made meanwhile, while the save opens.
        Content.Sounds.GameSounds.PrepareMusic();
        _runtime.Scenes.Register(DemoScene.Name, DemoScene.Build);
        Config.GameSettings.Of(_runtime).Autopilot = Autopilot;
        _runtime.Scenes.Register(PlaygroundScene.Name, PlaygroundScene.Build);
        _runtime.Scenes.Register(LoadingScreenScene.Name, LoadingScreenScene.Build);
        _runtime.Scenes.Register(SplashScene.Name, SplashScene.Build);
        _runtime.Scenes.Register(MissileRangeScene.Name, MissileRangeScene.Build);
        Run.Vehicles.CarTemplates.Register(_runtime);
        Run.Director.PickupTemplates.Register(_runtime);
        Content.Missiles.MissileTemplates.RegisterRange(_runtime);
        Replay.ReplayStore.Attach(_runtime);
        Progression.Leaderboard.RunUploads.Attach(_runtime);

        // Keys the game does not keep (an older version's, an edited file's) leave the file at its
        // next write; the game's own keys and the settings panel's options stay.
        _runtime.Preferences.KeepOnly(Save.StoredPreferences.All.Select(k => k.Key).Concat(FrontEnd.Settings.GameOptions.All.Select(o => o.Key)).Concat(Config.KeyBindings.StoredKeys));
        ProvideReport(_runtime);
    }

    /// <summary>The report's sound settings as the preference store holds them at the end of the session.</summary>
    private static void ProvideReport(Runtime runtime)
    {
        var prefs = runtime.Preferences;
        runtime.Report.Provide("sound", () => prefs.GetInt(Save.StoredPreferences.TarvexSound));
        runtime.Report.Provide("vibrate", () => prefs.GetInt(Save.StoredPreferences.TarvexVaibrate));
        runtime.Report.Provide("volumes", () =>
        {
            var options = FrontEnd.Settings.GameOptions.Of(runtime);
            return new
            {
                master = options.Get(FrontEnd.Settings.GameOptions.MasterVolume),
                music = options.Get(FrontEnd.Settings.GameOptions.MusicVolume),
                effects = options.Get(FrontEnd.Settings.GameOptions.EffectsVolume),
            };
        });
    }

    /// <summary>
    /// Opens the save data as the menu does at start-up (copying the shipped database on the very
    /// first start), then builds the first scene. Throws <see cref="Save.SaveUnavailableException"/>
    /// when the save data cannot be prepared.
    /// </summary>
    public void Start(string scene)
    {
        // Compile the physics engine's paths now, not at the first crash of a run. When the menu
        // opens the game, on a worker: the menu has no bodies, and the arena's first body waits
        // for it to end.
        if (_runtime.Headless || scene != DefaultScene)
        {
            Platform.Physics.PhysicsWorld.WarmUp();
        }
        else
        {
            _ = Platform.Physics.PhysicsWorld.WarmUpInBackground();
        }

        // Another first scene (the arena, the loading screen) is helped by everything made beside it.
        if (!_runtime.Headless && scene != DefaultScene)
        {
            Content.ContentWarmup.Start();
        }

        PlaygroundScene.EnsureSaveCache(_runtime);

        // Runs that could not be sent to the game server before go now, behind the frames.
        Progression.Leaderboard.RunUploads.Of(_runtime).Open();
        FrontEnd.Settings.OptionsKeeper.Ensure(_runtime);
        Replay.ReplayDrop.Ensure(_runtime);
        Config.QualitySetting.Apply(_runtime);
        _runtime.Scenes.LoadNow(scene);
    }

    /// <summary>
    /// <see cref="Start"/> on a thread of its own while <paramref name="alongside"/> (the window
    /// opening) runs on this one, which then runs the game: each takes a few hundred milliseconds on
    /// the way to the first frame. The stored options are read first, on this thread, because the
    /// window opens at their size. Rethrows what either side threw, the other side having ended.
    /// </summary>
    public void StartWhile(string scene, Action alongside)
    {
        ArgumentNullException.ThrowIfNull(alongside);
        FrontEnd.Settings.OptionsKeeper.Ensure(_runtime);
        ExceptionDispatchInfo? failure = null;
        var builder = new Thread(() =>
        {
            // The runtime's state is one object whichever thread builds into it; its static
            // facades and the managers' slots read it through the current runtime.
            _runtime.MakeCurrent();
            try
            {
                Start(scene);
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
        })
        {
            Name = "first scene",
            IsBackground = true,
        };
        builder.Start();
        try
        {
            alongside();
        }
        finally
        {
            builder.Join();
        }

        failure?.Throw();
    }

    /// <summary>
    /// Called by the window once the first frame is on the screen: the sounds, pictures and meshes
    /// of the arena are made on workers while the menu shows, not before it (without a window
    /// nothing waits on a first frame, and the workers would only add work).
    /// </summary>
    public void FirstFrameShown() => Content.ContentWarmup.Start();
}
