using System.Numerics;
using Drovane.Platform;
using Drovane.Platform.Audio;
using Drovane.Run.Director;
using Drovane.Run.Race;
using Drovane.Save;

namespace Drovane.Run.Vehicles;

/// <summary>
/// The driver of a police car: every frame it looks at its target, picks left, right or straight
/// and a throttle, and feeds them to the car through the same operations a human uses. A car
/// that has not moved for a while goes back to where it was made. While enabled it plays the
/// siren if sound is on.
/// </summary>
public class VehicleAI : Behaviour
{
    public const float LargeAngle = 90f;
    public const float SmallAngle = 5f;
    public const float MinimalSpeedForBraking = 0.5f;
    public const float MaximalStuckDistance = 0.5f;

    public bool Active;
    public float TimeBeforeStuck = 5f;
    public float FullThrottle = 1f;
    public float SmallThrottle = 0.3f;
    public bool OverrideSteringSpeed;
    public int SteeringSpeed = 300;
    protected BaseController? _controller;
    protected float _direction;
    protected float _acceleration;
    protected Vector3 _targetWaypoint;
    protected RaceManager? _raceManager;
    protected SolidController? _solidController;
    protected float _targetAngleAbsolute;
    protected int _newDirection;
    protected float _stuckTime;
    protected Vector3 _lastPosition;
    public SceneObject? goTarget;
    public AudioSource? PoliceSiren;
    public int[] Speed = [];

    /// <summary>Seconds a police car reverses after running into its target, before it comes on again.</summary>
    public float BackOffAfterContact = 1f;

    private float _backOffLeft;

    /// <summary>Steering the AI last chose: −1, 0 or 1.</summary>
    public float Direction => _direction;

    /// <summary>Throttle the AI last chose.</summary>
    public float Acceleration => _acceleration;

    /// <summary>True while the car reverses away from the target it ran into.</summary>
    public bool IsBackingOff => _backOffLeft > 0f;

    protected override void Start()
    {
        _controller = GetComponent<BaseController>();
        _solidController = GetComponent<SolidController>();
        _raceManager = Runtime.FindObjectOfType<RaceManager>();
        if (_raceManager?.AIWaypoints is not null && goTarget is not null)
        {
            _targetWaypoint = goTarget.Transform.Position;
        }

        var cache = UpdateSQLData.Instance;
        if (_solidController is not null && cache is not null && Speed.Length > 0)
        {
            // A car number outside the table (a bad save) drives with the nearest entry.
            int index = Math.Clamp(cache.playareaCar - 1, 0, Speed.Length - 1);
            _solidController.EngineForce = Speed[index];
        }
    }

    protected override void LateUpdate()
    {
        var director = DemonstratorManager.Instance;
        if (director is not null && !director.IsDestroyed && director._gameState != GameState.isGame)
        {
            return;
        }

        // Nothing to chase yet (the director gives the target when it sends the car): hold still.
        if (_controller is null || !_controller.IsPlaying || !Active || goTarget is null)
        {
            return;
        }

        if (OverrideSteringSpeed)
        {
            _controller.SteeringSpeed = SteeringSpeed;
        }

        // After a hit the car draws back before it comes on again: kept pushing, police cars
        // pinned the player's car against a block, where neither could move for good.
        if (_backOffLeft > 0f)
        {
            _backOffLeft -= Time.DeltaTime;
            _stuckTime = 0f;
            _controller.VerticalPosition(-FullThrottle);
            _controller.HorizontalPosition(0f);
            return;
        }

        if (IsStuck())
        {
            _controller.Respawn();
            _targetWaypoint = goTarget.Transform.Position;
            return;
        }

        EvaluateNextWaypoint();
        EvaluateDirection();
        CalculateValues();
        _controller.VerticalPosition(_acceleration);
        _controller.HorizontalPosition(_direction);
    }

    /// <summary>True once the car has stayed within half a unit for longer than <see cref="TimeBeforeStuck"/>.</summary>
    public virtual bool IsStuck()
    {
        if (!(TimeBeforeStuck > 0f))
        {
            return false;
        }

        var position = Transform.Position;
        if (Vector3.Distance(position, _lastPosition) < MaximalStuckDistance)
        {
            float now = Time.Now;
            if (_stuckTime == 0f)
            {
                _stuckTime = now;
            }

            if (_stuckTime > 0f && now - _stuckTime > TimeBeforeStuck)
            {
                _stuckTime = 0f;
                return true;
            }
        }
        else
        {
            _stuckTime = 0f;
            _lastPosition = position;
        }

        return false;
    }

    /// <summary>Aims at where the target is now.</summary>
    public virtual void EvaluateNextWaypoint()
    {
        if (goTarget is not null)
        {
            _targetWaypoint = goTarget.Transform.Position;
        }
    }

    /// <summary>Finds the angle to the target and on which side it lies; a tilted car keeps its last decision.</summary>
    public virtual void EvaluateDirection()
    {
        if (_solidController is not null)
        {
            float level = _solidController.HorizontalAngle;
            if (level < 0.9f || level > 1.1f)
            {
                return;
            }
        }

        var f = Transform.Forward;
        f.Y = 0f;
        var t = _targetWaypoint - Transform.Position;
        t.Y = 0f;
        _targetAngleAbsolute = MathUtil.Angle(f, t);
        _newDirection = Vector3.Cross(f, t).Y >= 0f ? 1 : -1;
    }

    /// <summary>Turns the angle into steering and throttle.</summary>
    public virtual void CalculateValues()
    {
        if (_targetAngleAbsolute > LargeAngle)
        {
            // Behind: back up, steering the other way as when reversing.
            _direction = -_newDirection;
            float speed = _controller?.Speed ?? 0f;
            _acceleration = speed > MinimalSpeedForBraking ? -FullThrottle : SmallThrottle;
        }
        else if (_targetAngleAbsolute > SmallAngle)
        {
            _direction = _newDirection;
            _acceleration = SmallThrottle;
        }
        else
        {
            _direction = 0f;
            _acceleration = FullThrottle;
        }
    }

    protected override void OnCollisionEnter(Platform.Physics.Collision collision)
    {
        if (Active && goTarget is not null && collision.SceneObject == goTarget)
        {
            _backOffLeft = BackOffAfterContact;
        }
    }

    /// <summary>Distance to the target point in the ground plane.</summary>
    public virtual float PlaneDistanceToWaypoints()
    {
        var d = _targetWaypoint - Transform.Position;
        return new Vector2(d.X, d.Z).Length();
    }

    protected override void OnEnable()
    {
        if (Runtime.Preferences.GetInt(StoredPreferences.TarvexSound) == 1)
        {
            PoliceSiren = GetComponent<AudioSource>();
            PoliceSiren?.Play();
        }
    }

    protected override void OnDisable()
    {
        if (Runtime.Preferences.GetInt(StoredPreferences.TarvexSound) == 1)
        {
            PoliceSiren?.Stop();
        }
    }
}
