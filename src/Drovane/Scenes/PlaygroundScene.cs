using System.Numerics;
using Drovane.Config;
using Drovane.Content.Pictures;
using Drovane.Platform;
using Drovane.Platform.UI;
using Drovane.Progression.Missions;
using Drovane.Run.Arena;
using Drovane.Run.Autopilot;
using Drovane.Run.Cameras;
using Drovane.Run.Director;
using Drovane.Run.Hud;
using Drovane.Run.Vehicles;
using Drovane.Save;

namespace Drovane.Scenes;

/// <summary>The arena scene: the arena itself, the run director with its pickups, the mission counters and the HUD.</summary>
public static class PlaygroundScene
{
    public const string Name = "Playground";

    /// <summary>Spawns keep this far inside the walls.</summary>
    private const float WallMargin = 12f;

    public static void Build(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        EnsureSaveCache(runtime);

        // From here on the run reads only what it is given and what it finds in the save: its
        // start is taken now (or a replay's start put in its place).
        Replay.ReplayChannel.Of(runtime).RunBuilding();
        EnsureTemplates(runtime);
        FrontEnd.Menu.BGSound.Ensure(runtime);
        FrontEnd.Ads.GoogleMobileAdsDemoScript.Ensure(runtime);

        var arena = ArenaBuilder.Build(runtime);

        var directorObject = new SceneObject(runtime, "DemonstratorManager");
        var director = directorObject.AddComponent<DemonstratorManager>();
        director.SingleCoin = runtime.Templates.Get(PickupTemplates.Coin);
        director.CoinGroup = new Template?[PickupTemplates.FormationCount];
        for (int i = 0; i < PickupTemplates.FormationCount; i++)
        {
            director.CoinGroup[i] = runtime.Templates.Get(PickupTemplates.Formation(i));
        }

        director.magnetGameobject = runtime.Templates.Get(PickupTemplates.Magnet);
        director.bhavanderGameobject = runtime.Templates.Get(PickupTemplates.Bhavander);
        director.missileObjectInstiate = runtime.Templates.Get(PickupTemplates.Missile);
        director.boomGameobject = runtime.Templates.Get(PickupTemplates.Bomb);
        director.speedBoost = arena.SpeedBoost;
        director.jumpBoost = arena.JumpBoost;
        director.arenaHalfExtent = Arena.HalfSize - WallMargin;
        var animationPoint = new SceneObject(runtime, "CoinAnimationPoint");
        animationPoint.Transform.Position = new Vector3(0f, 3f, 0f);
        director.coinAnimationPoint = animationPoint.Transform;

        MissionSetup.Build(runtime);

        var hud = HudBuilder.Build(runtime, director, arena.FloorMaterial);
        var weaponKeys = hud.SceneObject.AddComponent<WeaponKeys>();
        weaponKeys.missileKeyText = hud.Transform.Find("MissileButton/KeyCap/Key")?.SceneObject.GetComponent<Text>();
        weaponKeys.bombKeyText = hud.Transform.Find("BombButton/KeyCap/Key")?.SceneObject.GetComponent<Text>();
        AddCameraButton(runtime, hud, arena.CameraSwitch);
        director.coinAnimationPoint = hud.Transform.Find("Stats/CoinIcon") ?? director.coinAnimationPoint;
        Pickups.PickupArena.Build(runtime);

        directorObject.AddComponent<ArenaKeeper>();

        // Keyboard, gamepad and on-screen steering for controller 0; it only sends changes, so it
        // sits beside the autopilot without fighting it.
        new SceneObject(runtime, "DesktopControls").AddComponent<DesktopControls>();

        if (GameSettings.Of(runtime).Autopilot)
        {
            var autopilot = new SceneObject(runtime, "Autopilot");
            autopilot.AddComponent<AutopilotDriver>();
            autopilot.AddComponent<AutopilotGunner>();
        }

        if (FrontEnd.Attract.AttractMode.IsOn(runtime))
        {
            AddAttractDirector(runtime, arena);
        }

        PrewarmPools(runtime, director);
        RunStats.Of(runtime).ProvideReport(runtime);
        MissionStats.Of(runtime).ProvideReport(runtime);
        Missiles.MissileStats.Of(runtime).ProvideRunReport(runtime);
    }

    // Coins nobody collects stay on the floor for the rest of the run, so a run keeps needing
    // more: after five minutes of a chase (3 to 27 police) 34 to 38 single coins lie there, and at
    // most two formations of one shape.
    private const int SingleCoinsReady = 48;
    private const int FormationsReady = 2;

    // Many police wreck close together: a chase of 27 has had 17 bursts in the air at once.
    private const int WreckBurstsReady = 24;

    /// <summary>
    /// Builds what the chase uses again and again before the first frame, so the first crash or
    /// bomb builds nothing: the wreck bursts and fireballs, the dropped bombs, the missiles and
    /// their blasts, the coins and formations of the first minutes, one of each mission item, and
    /// the collected coins' flight to the counter. The coins, formations and wreck bursts are readied as their first
    /// use would make them (awake, their triggers' bodies and particle buffers made), the coins at
    /// the height they are laid at.
    /// </summary>
    private static void PrewarmPools(Runtime runtime, DemonstratorManager director)
    {
        if (director.SingleCoin is not null)
        {
            ObjectPool.Of(runtime, director.SingleCoin).PrewarmReady(SingleCoinsReady, new Vector3(0f, DemonstratorManager.CoinHeight, 0f));
        }

        foreach (var formation in director.CoinGroup)
        {
            if (formation is not null)
            {
                ObjectPool.Of(runtime, formation).PrewarmReady(FormationsReady, new Vector3(0f, DemonstratorManager.CoinHeight, 0f));
            }
        }

        ObjectPool.Of(runtime, runtime.Templates.Get(CarTemplates.ExplosionPath)).PrewarmReady(WreckBurstsReady, Vector3.Zero);
        Wrecks.PrewarmExplosions(runtime, 4);
        ObjectPool.Of(runtime, runtime.Templates.Get(PickupTemplates.Boom)).Prewarm(2);
        if (runtime.Templates.TryGet(Content.Missiles.MissileTemplates.RocketBlast) is { } missileBlast)
        {
            ObjectPool.Of(runtime, missileBlast).Prewarm(2);
        }

        if (runtime.Templates.TryGet(PickupTemplates.RocketRed) is { } rocket)
        {
            ObjectPool.Of(runtime, rocket).Prewarm(2);
        }

        // Every variant of every mission item: a mission's item then comes from its pool, not
        // built (some 3 KB and its first upload) in the frame its mission begins.
        foreach (var tag in Content.Items.ItemMeshes.MissionTags)
        {
            foreach (var item in Progression.Missions.MissionItemTemplates.Variants(runtime, tag))
            {
                ObjectPool.Of(runtime, item).Prewarm(1);
            }
        }

        Pickups.CoinFlight.Ready(runtime);
    }

    /// <summary>The demo's camera director, with a camera of its own beside the player's two.</summary>
    private static void AddAttractDirector(Runtime runtime, Arena arena)
    {
        var cinemaObject = new SceneObject(runtime, "CinemaCamera") { Tag = Platform.Rendering.Camera.MainCameraTag };
        var cinema = cinemaObject.AddComponent<Platform.Rendering.Camera>();
        cinema.FieldOfView = CameraRigs.FieldOfView;
        cinema.NearClip = 0.3f;
        cinema.FarClip = 900f;
        cinemaObject.SetActive(false);
        var director = new SceneObject(runtime, "AttractDirector").AddComponent<AttractDirector>();
        director.Chase = arena.ChaseCamera;
        director.High = arena.ParallelCamera;
        director.Cinema = cinema;
        director.Shots = FrontEnd.Attract.AttractMode.Of(runtime).Shots;
        // The director has the cameras: a camera button nobody can use would only clutter the show.
        director.CameraButton = runtime.Find("CameraButton");
    }

    /// <summary>A button under the hearts that switches between the high and the chase camera, as C and pad North do.</summary>
    private static void AddCameraButton(Runtime runtime, UIManager hud, CameraSwitch cameraSwitch)
    {
        var canvas = hud.SceneObject.GetComponentInParent<Platform.UI.Canvas>()?.SceneObject ?? hud.SceneObject;
        new UiButton("CameraButton")
        {
            Anchor = Anchor.TopRight,
            Position = new(-62f, -128f),
            Size = new(76f, 76f),
            Sprite = UiPictures.CameraSwitch,
            OnClick = () =>
            {
                UIManager.Instance?.btSoundPlay();
                cameraSwitch.Next();
            },
        }.Build(runtime, canvas);
    }

    /// <summary>Registers the car and pickup templates when the session has not yet done so.</summary>
    internal static void EnsureTemplates(Runtime runtime)
    {
        if (!runtime.Templates.Contains(DemonstratorManager.PlayerCarPath(1)))
        {
            CarTemplates.Register(runtime);
        }

        if (!runtime.Templates.Contains(PickupTemplates.RocketRed))
        {
            PickupTemplates.Register(runtime);
        }
    }

    /// <summary>
    /// The arena plays with the save cache the menu made. A session that starts in the arena
    /// makes it here the same way, loaded at once, with the current mission the menu would pick.
    /// </summary>
    internal static void EnsureSaveCache(Runtime runtime)
    {
        if (UpdateSQLData.Instance is { IsDestroyed: false })
        {
            return;
        }

        var saveObject = SaveObjects.Create(runtime);
        var cache = saveObject.GetComponent<UpdateSQLData>()!;
        cache.Load();
        UpdateSQLData.Instance = cache;
        CurrentMission.Load(cache);
    }
}
