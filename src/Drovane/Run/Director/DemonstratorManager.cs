using System.Collections;
using System.Numerics;
using Drovane.Platform;
using Drovane.Platform.Kit;
using Drovane.Platform.Physics;
using Drovane.Progression.Missions;
using Drovane.Run.Hud;
using Drovane.Run.Vehicles;
using Drovane.Save;

namespace Drovane.Run.Director;

/// <summary>
/// Runs one run in the arena from start to game over: makes the player's car and the police,
/// lays and returns every pickup around the player, turns speed into experience, sends more
/// police as the experience grows, launches missiles and bombs, and saves the run at the end.
/// </summary>
public sealed partial class DemonstratorManager : Behaviour
{
    /// <summary>The director of the running arena; set when the scene starts.</summary>
    public static DemonstratorManager? Instance
    {
        get => Runtime.Current?.Get<DemonstratorManager>();
        set => Runtime.SetOnCurrent(value);
    }

    public SolidObstacleParticlesEmitter? SOPE;
    public bool FindCamerasInScene = true;
    public CameraRigBase[] Cameras = [];
    public bool FindVehiclesInScene = true;
    public BaseController[] Vehicles = [];
    public int _wantedCameraIndex;
    public int _wantedVehicleIndex;
    public int _currentCameraIndex = -1;
    public int _currentVehicleIndex = -1;
    public SceneObject? goPlayer;
    public List<Transform> missileTarget = new();
    public int missileListIndex;
    public SceneObject? missileSpwanPossition;
    public Template? missileObjectInstiate;
    public int maxMissile;
    public int missileCount;
    public Template?[] CoinGroup = [];
    public Template? SingleCoin;
    public Transform? coinAnimationPoint;
    public int coinInstantiateSpeed;
    public GameState _gameState = GameState.isGame;
    public Rigidbody? _rigidBody;
    public float Speed;
    public Template? magnetGameobject;
    public SceneObject? magnetCar;
    public bool isCollidable = true;
    public int magnetCount;
    public int maxMagnet;
    public Template? bhavanderGameobject;
    public SceneObject? bhavanderCar;
    public bool isBhavanderStart;
    public int bhavanderCount;
    public int maxBhavander;
    public SceneObject? speedBoost;
    public SceneObject? jumpBoost;
    public Template? boomGameobject;
    public int boomCount;
    public int maxBomb;
    public SceneObject? RedBlueFade;
    public int tempCoinIndex;
    public int firstCoinCount;
    public int tempRendom;
    public Vector3 tempVector3;
    public bool IsIntiate = true;

    /// <summary>
    /// Half the side of the square the arena's walls enclose, centred on the world origin; 0 for
    /// no limit. Spawns that would land outside it are drawn again, a few times at most, so items
    /// and police do not end up behind the walls where nobody can reach them.
    /// </summary>
    public float arenaHalfExtent;

    /// <summary>Seconds of game time since the run started, until game over.</summary>
    public float runSeconds;

    /// <summary>Metres the player's car has driven in this run; added to the distance counter at game over.</summary>
    public double runMetres;

    private static readonly int[] GroupChances = [9, 15, 26, 35, 44, 51, 60, 75, 88, 95];

    private readonly List<BaseController> _vehicleScratch = new(8);
    private readonly List<CameraRigBase> _cameraScratch = new(4);

    /// <summary>Police cars made so far in this run (three at the start, four more by escalation).</summary>
    public int PoliceCount { get; private set; }

    /// <summary>Police cars wrecked by missiles and bombs in this run.</summary>
    public int PoliceWrecked { get; internal set; }

    /// <summary>Police cars put out of this run's chase, by cause (indexed by <see cref="WreckCause"/>).</summary>
    public int[] WrecksByCause { get; } = new int[4];

    /// <summary>World units the player's car has driven in this run.</summary>
    public float runDistance;

    /// <summary>Counts one police car put out of the chase at <paramref name="at"/>, for the lifetime statistics.</summary>
    public void CountWreck(WreckCause cause, Vector3 at)
    {
        WrecksByCause[(int)cause]++;
        RunMoments.Note(Runtime, MomentKind.Wreck, at);
    }

    /// <summary>The template a path names, or null with a log line when the arena lacks it.</summary>
    private Template? TemplateOrWarn(string path)
    {
        var t = Runtime.Templates.TryGet(path);
        if (t is null)
        {
            Log.Warning($"DemonstratorManager: no template '{path}' is registered.");
        }

        return t;
    }

    protected override void Start()
    {
        Instance = this;
        _gameState = GameState.isGame;
        Runtime.Find("UI")?.SetActive(false);

        CreatePlayer();
        KnowFormationRotations();

        missileSpwanPossition = FindNamed("Missile_Point");
        magnetCar = FindNamed("Magnet");
        magnetCar?.SetActive(false);
        bhavanderCar = FindNamed("Bhavander");
        bhavanderCar?.SetActive(false);

        if (FindCamerasInScene)
        {
            _cameraScratch.Clear();
            Runtime.FindObjectsOfType(_cameraScratch, includeInactive: true);
            Cameras = _cameraScratch.ToArray();
            if (Cameras.Length == 0)
            {
                Log.Warning("DemonstratorManager: no camera controller was found in the scene.");
            }

            foreach (var c in Cameras)
            {
                c.SceneObject.SetActive(false);
            }

            _wantedCameraIndex = Cameras.Length - 1;
        }

        if (FindVehiclesInScene)
        {
            _vehicleScratch.Clear();
            Runtime.FindObjectsOfType(_vehicleScratch, includeInactive: true);
            Vehicles = _vehicleScratch.ToArray();
            if (Vehicles.Length == 0)
            {
                Log.Warning("DemonstratorManager: no car was found in the scene.");
            }

            foreach (var v in Vehicles)
            {
                v.SceneObject.SetActive(true);
                v.EnableControls(0);
            }
        }

        _currentVehicleIndex = 0;
        _wantedVehicleIndex = 0;
        RefreshCamera();

        for (int i = 0; i < 3; i++)
        {
            StartRoutine(nameof(initBootPro), 1);
        }

        StartRoutine(nameof(CoinSingleSpawn));
        StartRoutine(nameof(MagnetSpawn));
        StartRoutine(nameof(BhavanderSpawn));

        SetJumpBoostPosition();
        SetSpeedBoostPosition();

        StartRoutine(nameof(initMissileOnGround));
        StartRoutine(nameof(initBoomOnGround));
        StartRoutine(nameof(FirstCoinSingleSpawn));
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private void CreatePlayer()
    {
        int car = UpdateSQLData.Instance?.playareaCar ?? 1;
        var template = Runtime.Templates.TryGet(PlayerCarPath(car));
        if (template is null)
        {
            Log.Warning($"DemonstratorManager: no car template '{PlayerCarPath(car)}'; the first car is used.");
            template = TemplateOrWarn(PlayerCarPath(1));
        }

        if (template is null)
        {
            return;
        }

        goPlayer = Runtime.Instantiate(template);
        SOPE = goPlayer.GetComponent<SolidObstacleParticlesEmitter>();
        _rigidBody = goPlayer.GetComponent<Rigidbody>();
    }

    /// <summary>The resource path of player car <paramref name="n"/>.</summary>
    public static string PlayerCarPath(int n) => "PlayerCar" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The resource path of a police car of grade <paramref name="p"/>.</summary>
    public static string PolicePath(int p) => "Police" + p.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The object of that name on the player's car (inactive ones too), else in the scene.</summary>
    private SceneObject? FindNamed(string name)
    {
        if (goPlayer is not null && FindInTree(goPlayer.Transform, name) is { } onCar)
        {
            return onCar;
        }

        var found = Runtime.Find(name);
        if (found is null)
        {
            Log.Warning($"DemonstratorManager: no object named '{name}' was found.");
        }

        return found;
    }

    private static SceneObject? FindInTree(Transform t, string name)
    {
        if (t.SceneObject.Name == name)
        {
            return t.SceneObject;
        }

        for (int i = 0; i < t.ChildCount; i++)
        {
            if (FindInTree(t.GetChild(i), name) is { } hit)
            {
                return hit;
            }
        }

        return null;
    }

    /// <summary>Shows the wanted camera, following the car that should be shown.</summary>
    public void RefreshCamera()
    {
        if (Cameras.Length == 0)
        {
            return;
        }

        if (_currentCameraIndex >= 0 && _currentCameraIndex < Cameras.Length && Cameras[_currentCameraIndex] is { } current)
        {
            current.SceneObject.SetActive(false);
        }

        if (_wantedCameraIndex >= 0 && _wantedCameraIndex < Cameras.Length && Cameras[_wantedCameraIndex] is { } wanted)
        {
            wanted.SceneObject.SetActive(true);
            var car = _currentVehicleIndex >= 0 && _currentVehicleIndex < Vehicles.Length ? Vehicles[_currentVehicleIndex] : null;
            wanted.SetTargets(null, car is null ? null : [car.Transform]);
            wanted.RefreshTargets();
        }
    }

    protected override void Update()
    {
        if (_gameState != GameState.isGame)
        {
            return;
        }

        runSeconds += Runtime.Clock.DeltaTime;
        RetryPads();
        runMetres += _rigidBody is not null ? _rigidBody.Velocity.Length() * Runtime.Clock.DeltaTime : 0f;
        if (_wantedCameraIndex != _currentCameraIndex && Cameras.Length > 0)
        {
            RefreshCamera();
            _currentCameraIndex = _wantedCameraIndex;
        }

        Speed = _rigidBody is not null ? _rigidBody.Velocity.Length() * 3.6f : 0f;
        runDistance += Speed / 3.6f * Runtime.Clock.DeltaTime;
        var hud = UIManager.Instance;
        if (hud is null)
        {
            return;
        }

        float dt = Runtime.Clock.DeltaTime;
        hud.expINT += dt * Speed * 0.09f;
        hud.updateEXP();
        Escalate((int)hud.expINT);

        if (UpdateSQLData.Instance is { missionPowerId: 1 })
        {
            hud.expINTMission += dt * Speed * 0.09f;
            hud.updateEXPMission();
        }
    }

    /// <summary>Sends one more police car when the experience stands on a mark and the next escalation is armed.</summary>
    internal void Escalate(int exp)
    {
        if (exp is 500 or 1000 && IsIntiate)
        {
            IsIntiate = false;
            StartRoutine(nameof(initBootPro), 2);
        }
        else if (exp is 1500 or 3000 && IsIntiate)
        {
            IsIntiate = false;
            StartRoutine(nameof(initBootPro), 3);
        }
    }

    /// <summary>The stored best experience as it was before this run's game-over save raised it.</summary>
    public int BestBeforeRun { get; private set; }

    /// <summary>The last heart is gone: saves the run once, stops the cars and the coins.</summary>
    public void OnGameOver()
    {
        if (_gameState == GameState.isGameover)
        {
            return;
        }

        var hud = UIManager.Instance;
        var cache = UpdateSQLData.Instance;
        // The kill test aims at the saves that follow this line.
        Log.Info($"Run over: saving the run ({hud?.coinINT ?? 0} coins, {MathF.Floor(hud?.expINT ?? 0f)} experience).");
        BestBeforeRun = cache?.Exp_Point ?? 0;
        _gameState = GameState.isGameover;
        var run = new RunFigures(
            runSeconds, runDistance, hud?.coinINT ?? 0, (int)MathF.Floor(hud?.expINT ?? 0f),
            WrecksByCause[(int)WreckCause.Missile], WrecksByCause[(int)WreckCause.Bomb], WrecksByCause[(int)WreckCause.Crash], WrecksByCause[(int)WreckCause.Maelstrom]);

        // The totals, a carried mission's progress and the lifetime record go in one transaction:
        // a crash between them used to keep the run's coins and lose the run from the record.
        if (ExistingDBScript.Instance is { } db)
        {
            db.SaveRunTogether(run, () => SaveRun(cache, hud));
        }
        else
        {
            SaveRun(cache, hud);
        }

        // The run's progress is all written: it becomes the newest backup generation.
        ExistingDBScript.Instance?.KeepBackup();

        StopRoutine(nameof(CoinSingleSpawn));
        Progression.Leaderboard.DriveDistance.AddRun(Runtime.Preferences, runMetres);
        RunStats.Of(Runtime).RunEnded(this, hud);
    }

    private static void SaveRun(UpdateSQLData? cache, UIManager? hud)
    {
        if (cache is null)
        {
            Log.Error("DemonstratorManager: the run could not be saved, there is no save cache.");
            return;
        }

        cache.UpdateGeneralInfo(hud?.coinINT ?? 0, hud?.expINT ?? 0f);
        if (cache is { missionTypeId: 2 } && MissionManager.Instance is { } missions)
        {
            cache.UpdateDailyMission(cache.missionID, cache.missionMsg ?? string.Empty, cache.missionTarget, missions.ProgressToSave, cache.missionIscomplete, cache.missionEarned, cache.missionIsClaim, cache.missionPowerId, cache.missionTypeId);
        }
    }

    private bool InPlay => _gameState == GameState.isGame;
}
