using System.Numerics;
using Drovane.Platform;
using Drovane.Platform.Kit;
using Drovane.Platform.UI;
using Drovane.Run.Vehicles;

namespace Drovane.Run.Race;

/// <summary>
/// Race setup: places the cars the lobby lists on the start positions, tells human cars from
/// bots, hands the cameras their targets, counts down, switches every car's controls, keeps a
/// live ranking while a race is on and returns to the lobby. Nothing fills the lobby before the
/// arena opens, so the arena registers its own test cars first. Every step that shows text,
/// switches controls or gathers the players goes through the five hooks, so a variant can
/// replace them.
/// </summary>
public partial class RaceManager : Behaviour
{
    public const string ActorsLayer = Config.GameLayers.ActorsName;

    public Vector3[] StartPositions = [];
    public int StartAngleDegree;
    public bool BotsFirstInStartingLine = true;
    public bool DynamicCameras;
    public CameraRigBase?[] CameraControllers = [];
    public Text? StartGameCountdown;
    public SceneObject? EndGamePanel;
    public Text? EndGameRanking;
    public Button? BackButton;
    public Button? BackToMenuButton;
    public Button? CameraChangeButton;
    public Button? RespawnButton;
    public Text? ScoreText1;
    public Text? ScoreText2;
    public Text? ScoreText3;
    public int Laps = 3;
    public int StartGameCountDownTime = 3;
    public bool NoCollisions;
    public SceneObject[] Checkpoints = [];
    public SceneObject? AIWaypoints;
    public Template[] TestHumanPlayers = [];
    public Template[] TestBotPlayers = [];
    public Dictionary<int, BaseController> Players = new();

    public float _currentGameTime;
    public int _currentCamera;
    public CameraRigBase[] _cameraControllersAvailable = [];
    public Lobby? _lobbyManager;
    public bool _isPlaying;
    public bool _testMode;

    public Action? OnDisableControlForPlayers;
    public Action? OnEnableControlForPlayers;
    public Action<string>? OnUpdateCountdownText;
    public Action<string>? OnShowEndGameScreen;
    public Func<List<BaseController>>? OnUpdatePlayersList;

    protected override void Awake()
    {
        if (Checkpoints.Length == 0)
        {
            Log.Warning("List of Checkpoints is empty. The checkpoint list should be filled in the scene.");
        }

        if (StartPositions.Length == 0)
        {
            Log.Warning("List of StartPositions is empty. You should provide at least one start position");
        }

        // The frame-rate cap is the player's (--fps or the settings): a race set-up that raised
        // it to 300 made every arena run ignore it.
    }

    protected override void Start()
    {
        _isPlaying = false;
        EndGamePanel?.SetActive(false);
        if (CameraChangeButton is not null)
        {
            CameraChangeButton.OnClick.RemoveAllListeners();
            CameraChangeButton.OnClick.AddListener(OnCameraChange);
        }

        SetText(ScoreText1, string.Empty);
        SetText(ScoreText2, string.Empty);
        SetText(ScoreText3, string.Empty);
        RespawnButton?.SceneObject.SetActive(false);

        Players = new Dictionary<int, BaseController>();
        _lobbyManager = Lobby.Of(Runtime);
        OnDisableControlForPlayers = DisableControlForPlayers;
        OnEnableControlForPlayers = EnableControlForPlayers;
        OnUpdateCountdownText = UpdateCountdownText;
        OnShowEndGameScreen = ShowEndGameScreen;
        OnUpdatePlayersList = UpdatePlayersList;

        foreach (var button in new[] { BackButton, BackToMenuButton })
        {
            if (button is not null)
            {
                button.OnClick.RemoveAllListeners();
                button.OnClick.AddListener(ReturnToMenu);
            }
        }

        if (_lobbyManager.Count == 0)
        {
            InitTestMode();
        }

        ManagerStart();

        if (_cameraControllersAvailable.Length <= 1)
        {
            CameraChangeButton?.SceneObject.SetActive(false);
        }
    }

    public virtual void ManagerStart()
    {
        InitPlayers();
        UpdateNoPlayersCollisions();
        OnDisableControlForPlayers?.Invoke();
        StartRoutine(nameof(StartCountdown));
    }

    public virtual void UpdateNoPlayersCollisions()
    {
        if (!NoCollisions)
        {
            return;
        }

        int layer = Runtime.Layers.NameToLayer(ActorsLayer);
        if (layer < 0)
        {
            Log.Warning($"There is no layer \"{ActorsLayer}\": cars keep colliding with each other.");
            return;
        }

        Runtime.Physics.IgnoreLayerCollision(layer, layer);
    }

    public virtual void ChangeActiveCameraController(int index)
    {
        for (int i = 0; i < _cameraControllersAvailable.Length; i++)
        {
            _cameraControllersAvailable[i].SceneObject.SetActive(i == index);
        }
    }

    public virtual void InitRespawnButton(BaseController? vehicle)
    {
        if (RespawnButton is null)
        {
            return;
        }

        RespawnButton.OnClick.RemoveAllListeners();
        var solid = vehicle?.SceneObject.GetComponent<SolidController>();
        if (solid is not null)
        {
            RespawnButton.OnClick.AddListener(solid.Respawn);
            RespawnButton.SceneObject.SetActive(true);
        }
    }

    public virtual void OnCameraChange()
    {
        if (CameraControllers.Length == 0)
        {
            return;
        }

        _currentCamera = (_currentCamera + 1) % CameraControllers.Length;
        ChangeActiveCameraController(_currentCamera);
    }

    private static void SetText(Text? text, string content)
    {
        if (text is not null)
        {
            text.Content = content;
        }
    }
}
