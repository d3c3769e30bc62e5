using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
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
public class RaceManager : Behaviour
{
    public const string ActorsLayer = "Actors";

    public Vector3[] StartPositions = [];
    public int StartAngleDegree = 0;
    public bool BotsFirstInStartingLine = true;
    public bool DynamicCameras = false;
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
    public bool NoCollisions = false;
    public SceneObject[] Checkpoints = [];
    public SceneObject? AIWaypoints;
    public Template[] TestHumanPlayers = [];
    public Template[] TestBotPlayers = [];
    public Dictionary<int, BaseController> Players = new();

    public float _currentGameTime = 0f;
    public int _currentCamera = 0;
    public CameraRigBase[] _cameraControllersAvailable = [];
    public Lobby? _lobbyManager;
    public bool _isPlaying = false;
    public bool _testMode = false;

    public Action? OnDisableControlForPlayers;
    public Action? OnEnableControlForPlayers;
    public Action<string>? OnUpdateCountdownText;
    public Action<string>? OnShowEndGameScreen;
    public Func<List<BaseController>>? OnUpdatePlayersList;

    private readonly List<BaseController> _ranking = new();
    private readonly StringBuilder _rankText = new();
    private readonly StringBuilder _nameText = new();
    private readonly StringBuilder _lapText = new();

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

        Runtime.Application.TargetFrameRate = 300;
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

    public virtual void InitTestMode()
    {
        _testMode = true;
        var lobby = _lobbyManager ?? Lobby.Of(Runtime);
        int n = 0;
        foreach (var template in TestHumanPlayers)
        {
            var car = Probe(template);
            if (car.Controller)
            {
                lobby.AddPlayer(NewPlayer(n, car, template, isBot: false));
                n++;
            }
            else
            {
                Log.Warning($"Test mode: '{template?.Path}' needs a car template with a BaseController.");
            }
        }

        foreach (var template in TestBotPlayers)
        {
            var car = Probe(template);
            if (car.Controller && car.Ai)
            {
                lobby.AddPlayer(NewPlayer(n, car, template, isBot: true));
                n++;
            }
            else
            {
                Log.Warning($"Test mode: '{template?.Path}' needs a car template with a BaseController and a VehicleAI.");
            }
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

    public virtual void InitPlayers()
    {
        var lobby = _lobbyManager ?? Lobby.Of(Runtime);
        var ordered = new List<LobbyPlayer>(lobby.Count);
        if (BotsFirstInStartingLine)
        {
            ordered.AddRange(lobby.Players.Where(p => p.IsBot));
            ordered.AddRange(lobby.Players.Where(p => !p.IsBot));
        }
        else
        {
            ordered.AddRange(lobby.Players);
        }

        var bots = new List<Transform>();
        var humans = new List<Transform>();
        if (StartPositions.Length < ordered.Count)
        {
            Log.Write(LogLevel.Warning, "You only have " + StartPositions.Length + " start positions in your scene but have " + ordered.Count
                + " players ready to start. Either remove players or add more Start positions in your scene.");
        }
        else
        {
            var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, StartAngleDegree * (MathF.PI / 180f));
            for (int i = 0; i < ordered.Count; i++)
            {
                var player = ordered[i];
                var template = player.VehicleSelectedIndex < 0
                    ? Runtime.Templates.TryGet("vehicles/" + player.VehicleName)
                    : player.VehicleSelectedIndex < lobby.Vehicles.Count ? lobby.Vehicles[player.VehicleSelectedIndex] : null;
                if (template is null)
                {
                    Log.Warning($"No car template for lobby player {player.Name} ({player.VehicleName}).");
                    continue;
                }

                var car = Runtime.Instantiate(template, StartPositions[i], heading);
                car.Name = player.Name;
                var controller = car.GetComponent<BaseController>();
                if (controller is not null)
                {
                    Players[player.Position] = controller;
                }

                var ai = car.GetComponent<VehicleAI>();
                if (ai is not null)
                {
                    ai.Active = player.IsBot;
                }

                (player.IsBot ? bots : humans).Add(car.Transform);
            }
        }

        var botArray = bots.ToArray();
        var humanArray = humans.ToArray();
        var available = new List<CameraRigBase>();
        foreach (var rig in CameraControllers)
        {
            if (rig is null)
            {
                // An empty entry ends the setup here, as a half-configured scene would.
                return;
            }

            rig.SceneObject.SetActive(false);
            if (humans.Count >= 2 && rig.IsSinglePlayerCamera)
            {
                continue;
            }

            rig.SetTargets(botArray, humanArray);
            available.Add(rig);
        }

        if (humans.Count == 1)
        {
            InitRespawnButton(humans[0].SceneObject.GetComponent<BaseController>());
        }

        _cameraControllersAvailable = available.ToArray();
        if (DynamicCameras)
        {
            if (_cameraControllersAvailable.Length == 0)
            {
                Log.Error("No camera available found. Please ensure at least one camera is configurated in RaceManager inspector.");
            }
            else
            {
                ChangeActiveCameraController(0);
            }
        }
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

    protected override void Update()
    {
        if (!_isPlaying)
        {
            return;
        }

        _currentGameTime += Runtime.Clock.DeltaTime;
        if (EndGamePanel is null)
        {
            return;
        }

        var players = OnUpdatePlayersList?.Invoke();
        if (players is null || players.Count == 0)
        {
            return;
        }

        _ranking.Clear();
        _ranking.AddRange(players);
        // A stable sort: cars that tie keep the lobby's order.
        var ranked = _ranking.OrderByDescending(c => c.Score).ThenBy(c => c.DistanceToNextWaypoint).ToList();
        if (ScoreText1 is not null && ScoreText2 is not null && ScoreText3 is not null)
        {
            _rankText.Clear();
            _nameText.Clear();
            _lapText.Clear();
            for (int i = 0; i < ranked.Count; i++)
            {
                var car = ranked[i];
                _rankText.Append(i + 1).Append("\r\n");
                _nameText.Append(CultureInfo.InvariantCulture, $"| {car.SceneObject.Name}").Append("\r\n");
                _lapText.Append(CultureInfo.InvariantCulture, $"lap {Math.Min(car.CurrentLap + 1, Laps)}/{Laps}").Append("\r\n");
            }

            ScoreText1.Content = _rankText.ToString();
            ScoreText2.Content = _nameText.ToString();
            ScoreText3.Content = _lapText.ToString();
        }

        if (ranked[0].HasFinished)
        {
            OnDisableControlForPlayers?.Invoke();
            _isPlaying = false;
            ShowFinalRanking(ranked);
        }
    }

    public virtual List<BaseController> UpdatePlayersList() => Players.Values.ToList();

    public virtual void ShowFinalRanking(List<BaseController> ranking)
    {
        var text = new StringBuilder();
        text.Append("--- finished in ")
            .Append(Math.Round(_currentGameTime, 2).ToString(CultureInfo.InvariantCulture))
            .Append(" secs. ---");
        foreach (var car in ranking)
        {
            text.Append("\r\n").Append(car.SceneObject.Name);
        }

        OnShowEndGameScreen?.Invoke(text.ToString());
    }

    public virtual void ShowEndGameScreen(string text)
    {
        SetText(EndGameRanking, text);
        EndGamePanel?.SetActive(true);
    }

    public virtual void ReturnToMenu()
    {
        if (_testMode)
        {
            Log.Warning("In Test Mode, you can't quit current scene.");
            return;
        }

        (_lobbyManager ?? Lobby.Of(Runtime)).ReturnToLobby();
    }

    public virtual IEnumerator StartCountdown()
    {
        if (EndGamePanel is not null)
        {
            float remaining = StartGameCountDownTime;
            while (remaining > 1f)
            {
                yield return null;
                remaining -= Runtime.Clock.DeltaTime;
                OnUpdateCountdownText?.Invoke("Start in " + ((int)MathF.Floor(remaining)).ToString(CultureInfo.InvariantCulture));
            }
        }

        _isPlaying = true;
        foreach (var rig in _cameraControllersAvailable)
        {
            rig.GameStarted = true;
        }

        OnEnableControlForPlayers?.Invoke();
        OnUpdateCountdownText?.Invoke("GO !");
        _currentGameTime = 0f;
        yield return new WaitForSeconds(1f);
        OnUpdateCountdownText?.Invoke(string.Empty);
    }

    public virtual void UpdateCountdownText(string text)
    {
        if (StartGameCountdown is null)
        {
            return;
        }

        StartGameCountdown.Content = text;
        StartGameCountdown.SceneObject.SetActive(text.Length > 0);
    }

    public virtual void EnableControlForPlayers() => SwitchControls(enable: true);

    public virtual void DisableControlForPlayers() => SwitchControls(enable: false);

    public virtual void OnCameraChange()
    {
        if (CameraControllers.Length == 0)
        {
            return;
        }

        _currentCamera = (_currentCamera + 1) % CameraControllers.Length;
        ChangeActiveCameraController(_currentCamera);
    }

    private void SwitchControls(bool enable)
    {
        var lobby = _lobbyManager ?? Lobby.Of(Runtime);
        for (int p = 0; p < lobby.Count; p++)
        {
            if (!Players.TryGetValue(p, out var car) || !Component.Exists(car))
            {
                continue;
            }

            int controller = lobby.GetPlayer(p)?.IsBot == true ? -1 : p;
            if (enable)
            {
                car.EnableControls(controller);
            }
            else
            {
                car.DisableControls(controller);
            }
        }
    }

    private static void SetText(Text? text, string content)
    {
        if (text is not null)
        {
            text.Content = content;
        }
    }

    private static LobbyPlayer NewPlayer(int n, (bool Controller, bool Ai, string LobbyName, string ObjectName) car, Template template, bool isBot) => new()
    {
        Position = n,
        Name = car.LobbyName + (n + 1).ToString(CultureInfo.InvariantCulture),
        VehicleName = car.ObjectName,
        IsBot = isBot,
        VehicleSelectedIndex = -1,
    };

    // Templates are factories here, not stored objects, so the race manager builds one
    // inactive copy to read what it carries, then throws it away.
    private (bool Controller, bool Ai, string LobbyName, string ObjectName) Probe(Template? template)
    {
        if (template is null)
        {
            return (false, false, string.Empty, string.Empty);
        }

        var probe = Runtime.Construct(() =>
        {
            var holder = new SceneObject(Runtime, "TemplateProbe");
            holder.SetActive(false);
            var car = Runtime.Instantiate(template, Vector3.Zero, Quaternion.Identity, holder.Transform);
            return (holder, car);
        });

        var result = (
            probe.car.GetComponent<BaseController>() is not null,
            probe.car.GetComponent<VehicleAI>() is not null,
            probe.car.GetComponent<VehicleInformation>()?.LobbyName ?? string.Empty,
            probe.car.Name);
        Runtime.Destroy(probe.holder);
        return result;
    }
}
