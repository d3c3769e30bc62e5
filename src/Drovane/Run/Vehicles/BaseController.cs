using System.Numerics;
using Drovane.Platform;
using Drovane.Platform.Kit;
using Drovane.Platform.Physics;
using Drovane.Run.Race;

namespace Drovane.Run.Vehicles;

/// <summary>
/// The driver's seat of every car, the player's and each police car: it turns a steering and a
/// gas-pedal amount (−1 to 1) into state that the car physics reads every step, reacts to boost
/// pads and loop zones, and switches the car between playing and frozen. Humans reach it through
/// the input router; the police AI calls the same operations directly.
/// </summary>
public class BaseController : Behaviour, IInputReceiver
{
    // Tags compared as text: cached so the trigger handlers allocate nothing per step.
    private static readonly string SpeedBoostTag = nameof(Zones.SpeedBoost);
    private static readonly string JumpBoostTag = nameof(Zones.JumpBoost);
    private static readonly string LoopZoneTag = nameof(Zones.LoopZone);
    private static readonly string CoinTag = nameof(Zones.Coin);

    public float BoostForce = 1f;
    public float RigidBodyDragInLoop = 1f;
    public float SteeringSpeed = 100f;
    public bool AutoForward;

    protected Rigidbody? _rigidbody;
    protected Collider? _collider;
    protected RaceManager? _raceManager;
    protected Transform[] _checkpoints = [];
    protected int _currentWaypoint;
    protected int _lastWaypointCrossed = -1;
    protected float _defaultDrag;

    private int _currentLap;
    private float _currentSteeringAmount;
    protected float _currentGasPedalAmount;
    private bool _isPlaying;
    private bool _isGrounded;
    private bool _isOnSpeedBoost;
    private VehicleAI? _ai;
    private bool _aiLooked;

    /// <summary>Completed laps.</summary>
    public virtual int CurrentLap
    {
        get => _currentLap;
        set => _currentLap = value;
    }

    /// <summary>Steering input, −1 (full left) to 1 (full right).</summary>
    public virtual float CurrentSteeringAmount
    {
        get => _currentSteeringAmount;
        set => _currentSteeringAmount = value;
    }

    /// <summary>
    /// The gas pedal the physics uses. An auto-forward car with no active AI drives at full gas
    /// while it plays and stands still while frozen, except that the pedal pressed back (brake,
    /// then reverse) is reported as it is; any other car reports the raw input. Writing it sets
    /// the raw input.
    /// </summary>
    public virtual float CurrentGasPedalAmount
    {
        get
        {
            if (!AutoForward)
            {
                return _currentGasPedalAmount;
            }

            var ai = Ai;
            if (ai is not null && ai.Active)
            {
                return _currentGasPedalAmount;
            }

            // Without a way to brake and back off, a car that always drives forward is pinned
            // for good by the first block it meets head on.
            if (!IsPlaying)
            {
                return 0f;
            }

            return _currentGasPedalAmount < 0f ? _currentGasPedalAmount : 1f;
        }
        set => _currentGasPedalAmount = value;
    }

    /// <summary>The pedal as the driver last set it, before an auto-forward car makes it full gas.</summary>
    public float RawGasPedal => _currentGasPedalAmount;

    /// <summary>True while the car accepts input and the AI may drive it.</summary>
    public virtual bool IsPlaying
    {
        get => _isPlaying;
        set => _isPlaying = value;
    }

    /// <summary>True while the car's ground ray touches something.</summary>
    public virtual bool IsGrounded
    {
        get => _isGrounded;
        set => _isGrounded = value;
    }

    /// <summary>True while the car sits on a speed or jump pad.</summary>
    public virtual bool IsOnSpeedBoost
    {
        get => _isOnSpeedBoost;
        set => _isOnSpeedBoost = value;
    }

    /// <summary>Length of the car's velocity in world units per second.</summary>
    public virtual float Speed => _rigidbody is not null ? _rigidbody.Velocity.Length() : 0f;

    /// <summary>Race progress: checkpoints passed plus laps times checkpoints; 0 without checkpoints.</summary>
    public virtual int Score => _checkpoints.Length == 0 ? 0 : _currentWaypoint + (CurrentLap * _checkpoints.Length);

    /// <summary>Straight distance to the next checkpoint; 0 without checkpoints.</summary>
    public virtual float DistanceToNextWaypoint =>
        _checkpoints.Length == 0 || _currentWaypoint >= _checkpoints.Length
            ? 0f
            : Vector3.Distance(Transform.Position, _checkpoints[_currentWaypoint].Position);

    /// <summary>True once the car has done the race manager's laps.</summary>
    public virtual bool HasFinished => _raceManager is not null && Score >= _raceManager.Laps * _checkpoints.Length;

    /// <summary>The car's rigid body (null until the car is created).</summary>
    public Rigidbody? Body => _rigidbody;

    private VehicleAI? Ai
    {
        get
        {
            // Looked up once: the AI is part of the car's template and never added later.
            if (!_aiLooked)
            {
                _ai = GetComponent<VehicleAI>();
                _aiLooked = true;
            }

            return _ai;
        }
    }

    // ----- input operations -----
    public virtual void MainActionPressed() => _currentGasPedalAmount = 1f;

    public virtual void MainActionDown() => _currentGasPedalAmount = 1f;

    public virtual void MainActionReleased() => _currentGasPedalAmount = 0f;

    public virtual void AltActionPressed() => _currentGasPedalAmount = -1f;

    public virtual void AltActionDown() => _currentGasPedalAmount = -1f;

    public virtual void AltActionReleased() => _currentGasPedalAmount = 0f;

    public virtual void RespawnActionPressed() => Respawn();

    public virtual void RespawnActionDown()
    {
    }

    public virtual void RespawnActionReleased()
    {
    }

    public virtual void LeftPressed() => CurrentSteeringAmount = -1f;

    public virtual void LeftReleased() => CurrentSteeringAmount = 0f;

    public virtual void RightPressed() => CurrentSteeringAmount = 1f;

    public virtual void RightReleased() => CurrentSteeringAmount = 0f;

    public virtual void UpPressed() => _currentGasPedalAmount = 1f;

    public virtual void UpReleased() => _currentGasPedalAmount = 0f;

    public virtual void DownPressed() => _currentGasPedalAmount = -1f;

    public virtual void DownReleased() => _currentGasPedalAmount = 0f;

    public virtual void MobileJoystickPosition(Vector2 value) => CurrentSteeringAmount = value.X;

    public virtual void HorizontalPosition(float value) => CurrentSteeringAmount = value;

    public virtual void VerticalPosition(float value) => _currentGasPedalAmount = value;

    // ----- lifecycle -----
    protected override void Awake()
    {
        _collider = GetComponent<Collider>();
        _raceManager = Runtime.FindObjectOfType<RaceManager>();
        _rigidbody = GetComponent<Rigidbody>();
        IsOnSpeedBoost = false;
        _defaultDrag = _rigidbody?.Drag ?? 0f;
    }

    protected override void Start()
    {
        var checkpoints = _raceManager?.Checkpoints;
        if (checkpoints is null)
        {
            return;
        }

        var list = new List<Transform>(checkpoints.Length);
        foreach (var c in checkpoints)
        {
            if (c is not null)
            {
                list.Add(c.Transform);
            }
        }

        _checkpoints = list.ToArray();
    }

    /// <summary>Puts the car back on the road; the car physics gives it its meaning.</summary>
    public virtual void Respawn()
    {
    }

    protected override void OnTriggerEnter(Collider other)
    {
    }

    protected override void OnTriggerStay(Collider other)
    {
        var tag = other.SceneObject.Tag;
        if (tag == SpeedBoostTag)
        {
            _rigidbody?.AddForce(Transform.Forward * BoostForce, ForceMode.Impulse);
            IsOnSpeedBoost = true;
        }
        else if (tag == CoinTag)
        {
            // Coins are collected by the coin itself.
        }
        else if (tag == JumpBoostTag)
        {
            _rigidbody?.AddForce(Transform.Up * BoostForce, ForceMode.Impulse);
            IsOnSpeedBoost = true;
        }
        else if (tag == LoopZoneTag && _rigidbody is not null)
        {
            _rigidbody.Drag = RigidBodyDragInLoop;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        var tag = other.SceneObject.Tag;
        if (tag == SpeedBoostTag || tag == JumpBoostTag)
        {
            IsOnSpeedBoost = false;
        }

        if (tag == LoopZoneTag && _rigidbody is not null)
        {
            _rigidbody.Drag = _defaultDrag;
        }
    }

    /// <summary>Lets the car play; controller −1 is a bot and leaves the input router alone.</summary>
    public virtual void EnableControls(int controllerId)
    {
        IsPlaying = true;
        CurrentSteeringAmount = 0f;
        _currentGasPedalAmount = 0f;
        if (controllerId != -1)
        {
            InputRouter.Of(Runtime).SetReceiver(controllerId, this);
        }
    }

    /// <summary>Freezes the car; controller −1 is a bot and leaves the input router alone.</summary>
    public virtual void DisableControls(int controllerId)
    {
        IsPlaying = false;
        CurrentSteeringAmount = 0f;
        _currentGasPedalAmount = 0f;
        if (controllerId != -1)
        {
            InputRouter.Of(Runtime).ClearReceiver(controllerId);
        }
    }
}
