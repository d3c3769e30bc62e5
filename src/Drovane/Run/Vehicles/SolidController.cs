using System.Numerics;
using Drovane.Platform;
using Drovane.Platform.Animation;
using Drovane.Platform.Physics;
using Drovane.Platform.Rendering;
using Drovane.Run.Director;

namespace Drovane.Run.Vehicles;

/// <summary>Which way the engine pushes.</summary>
public enum Gears
{
    forward = 0,
    reverse = 1,
}

/// <summary>
/// Car physics on ray-cast wheels: from the steering and gas inputs it computes, every physics
/// step, the engine force the wheels apply, a sideways grip force and the steering torques.
/// It also owns the blink that follows a hit. The car drives only while the run is on; the
/// wheels' springs keep holding it up in every state.
/// </summary>
public class SolidController : BaseController
{
    public const string MeshDimFullRoutine = "MeshDimFull";

    // The blink runs after every hit; its waits never change, so they are made once.
    private static readonly WaitForSeconds BlinkStart = new(0f);
    private static readonly WaitForSeconds BlinkStep = new(0.35f);

    public float EngineForce = 1000f;
    public Vector3 CenterOfMass = new(0f, -1f, 0f);
    public float GroundDistance = 1f;
    public float OffroadPenaltyFactor = 2f;
    public float CarGrip = 10f;
    public float FullThrottleVelocity = 30f;
    public float MinimalTurningSpeed = 1f;
    public float ForwardForceHeight = 1f;
    public AnimationCurve TorqueCurve = new(Interpolation.Linear, new Keyframe(0f, 1f));
    public AnimationCurve BackwardForceCurve = new(Interpolation.Linear, new Keyframe(0f, 1f));
    public float GripSpeedFactor = 0.02f;
    public int MaxGripValue = 100;
    public float RadiusWheel = 0.5f;
    public float SpringConstant = 20000f;
    public float DamperConstant = 2000f;
    public float RestLength = 0.5f;
    public float SpringTorqueForce = 1000f;

    /// <summary>Raised with every collision of the car.</summary>
    public event Action<Collision>? OnCollisionEnterWithOther;

    protected RaycastHit _hit;
    protected Vector3 _startPosition;
    protected Quaternion _startRotation = Quaternion.Identity;
    protected SceneObject? _groundGameObject;
    public Gears CurrentGear = Gears.forward;
    public Vector3 CurrentEngineForceValue;
    private float _slideSpeed;
    public MeshRenderer[] carBodyMesh = [];
    public int tempDimfull;
    public bool dim = true;
    public Material? alphaMaterial;
    public Material? mainMaterial;

    /// <summary>True when the ground under the car is tagged "OffRoad".</summary>
    public virtual bool IsOffRoad => _groundGameObject is not null && _groundGameObject.CompareTag("OffRoad");

    /// <summary>Speed as a fraction of <see cref="FullThrottleVelocity"/>, 0 to 1.</summary>
    public virtual float NormalizedSpeed => FullThrottleVelocity == 0f ? 0f : Math.Clamp(Speed / FullThrottleVelocity, 0f, 1f);

    /// <summary>True when the car moves forward along its own axis.</summary>
    public virtual bool Forward
    {
        get
        {
            if (_rigidbody is null)
            {
                return false;
            }

            var local = Vector3.Transform(_rigidbody.Velocity, Quaternion.Conjugate(Transform.Rotation));
            return local.Z > 0f;
        }
    }

    /// <summary>Moving forward with the pedal pressed back.</summary>
    public virtual bool Braking => Forward && CurrentGasPedalAmount < 0f;

    /// <summary>1 when the car stands level, 0 on its side, −1 upside down.</summary>
    public virtual float HorizontalAngle => Vector3.Dot(Vector3.UnitY, Transform.Up);

    /// <summary>Speed along the car's heading as a fraction of <see cref="FullThrottleVelocity"/>, 0 to 1.</summary>
    public virtual float ForwardNormalizedSpeed
    {
        get
        {
            if (_rigidbody is null || FullThrottleVelocity == 0f)
            {
                return 0f;
            }

            float along = MathF.Abs(Vector3.Dot(Transform.Forward, _rigidbody.Velocity));
            return Math.Clamp(along / FullThrottleVelocity, 0f, 1f);
        }
    }

    /// <summary>Sideways speed of the car, for skid effects.</summary>
    public virtual float SlideSpeed
    {
        get => _slideSpeed;
        set => _slideSpeed = value;
    }

    /// <summary>Where the car was made.</summary>
    public Vector3 StartPosition => _startPosition;

    /// <summary>How the car was turned when it was made.</summary>
    public Quaternion StartRotation => _startRotation;

    /// <summary>True while the run lets cars drive: in play, or when no run director is in charge (race test scenes).</summary>
    protected bool RunIsOn
    {
        get
        {
            var director = DemonstratorManager.Instance;
            return director is null || director.IsDestroyed || director.SceneObject.Runtime != Runtime || director._gameState == GameState.isGame;
        }
    }

    /// <summary>True while the car's engine, grip and steering work (the run is on).</summary>
    public bool DrivesNow => RunIsOn;

    protected override void Awake()
    {
        base.Awake();
        if (_rigidbody is not null)
        {
            _rigidbody.CenterOfMass += CenterOfMass;
        }

        _startPosition = Transform.Position;
        _startRotation = Transform.Rotation;
        CurrentGear = Gears.forward;
    }

    protected override void Update()
    {
        if (RunIsOn)
        {
            UpdateGroundSituation();
        }
    }

    /// <summary>Casts the ground ray and records what the car stands on.</summary>
    public virtual void UpdateGroundSituation()
    {
        IsGrounded = Runtime.Physics.Raycast(Transform.Position, -Transform.Up, GroundDistance, out _hit);
        _groundGameObject = IsGrounded ? _hit.SceneObject : null;
    }

    protected override void FixedUpdate()
    {
        if (!RunIsOn)
        {
            return;
        }

        UpdateEngineForceValue();
        UpdateSlideForce();
        UpdateTorqueRotation();
        UpdateAirRotation();
    }

    /// <summary>Works out the force the wheels push with this step.</summary>
    public virtual void UpdateEngineForceValue()
    {
        float pedal = CurrentGasPedalAmount;
        float g = pedal;
        if (IsOffRoad && OffroadPenaltyFactor != 0f)
        {
            g /= OffroadPenaltyFactor;
        }

        if (pedal > 0f)
        {
            CurrentGear = Gears.forward;
        }

        if (pedal < 0f)
        {
            bool braking = Speed > MinimalTurningSpeed && CurrentGear == Gears.forward && Forward;
            if (!braking)
            {
                CurrentGear = Gears.reverse;
                g = -BackwardForceCurve.Evaluate(-g);
            }
        }

        // The ground normal turned a quarter about the car's right axis lies along the ground, forward.
        var along = Vector3.Transform(_hit.Normal, Quaternion.CreateFromAxisAngle(Transform.Right, MathF.PI / 2f));
        CurrentEngineForceValue = along * g * EngineForce;
    }

    /// <summary>Pushes against sideways sliding, harder when slow.</summary>
    public virtual void UpdateSlideForce()
    {
        if (!IsGrounded || _rigidbody is null)
        {
            return;
        }

        var v = _rigidbody.Velocity;
        v.Y = 0f;
        var right = Transform.Right;
        SlideSpeed = Vector3.Dot(v, right);
        float grip = MathUtil.Lerp(MaxGripValue, CarGrip, Speed * GripSpeedFactor);
        _rigidbody.AddForce(-(right * grip * SlideSpeed) * Time.FixedDeltaTime * _rigidbody.Mass);
    }

    /// <summary>Turns the car with the steering and leans it into the turn.</summary>
    public virtual void UpdateTorqueRotation()
    {
        if (!IsGrounded || _rigidbody is null)
        {
            return;
        }

        float dt = Time.FixedDeltaTime;
        float mass = _rigidbody.Mass;
        var t = Transform.Up * dt * mass * TorqueCurve.Evaluate(NormalizedSpeed) * SteeringSpeed;
        if (CurrentGear == Gears.reverse)
        {
            t = -t;
        }

        _rigidbody.AddTorque(t * CurrentSteeringAmount);
        _rigidbody.AddTorque(Transform.Forward * SpringTorqueForce * dt * mass * CurrentSteeringAmount * ForwardNormalizedSpeed);
    }

    /// <summary>Lets the player turn the car in the air.</summary>
    public virtual void UpdateAirRotation()
    {
        if (IsGrounded || _rigidbody is null || Speed <= MinimalTurningSpeed)
        {
            return;
        }

        _rigidbody.AddTorque(Transform.Up * CurrentSteeringAmount * SteeringSpeed * Time.FixedDeltaTime * _rigidbody.Mass);
    }

    protected override void OnCollisionEnter(Collision collision) => OnCollisionEnterWithOther?.Invoke(collision);

    /// <summary>Back to where the car was made (or to the last checkpoint in a race), standing still.</summary>
    public override void Respawn()
    {
        Vector3 position = _startPosition;
        Quaternion rotation = _startRotation;
        if (Score != 0 && _checkpoints.Length > 0)
        {
            int index = _currentWaypoint == 0 ? _checkpoints.Length - 1 : _currentWaypoint - 1;
            position = _checkpoints[index].Position;
            rotation = _checkpoints[index].Rotation;
        }

        if (_rigidbody is not null)
        {
            _rigidbody.Velocity = Vector3.Zero;
            _rigidbody.Position = position;
            _rigidbody.Rotation = rotation;
        }
        else
        {
            Transform.Position = position;
            Transform.Rotation = rotation;
        }
    }

    /// <summary>Starts the blink that follows a hit.</summary>
    /// <remarks>
    /// A hit inside a blink under way (when the run lets one count) gets a blink of its own beside
    /// it, as before: both step the same count.
    /// </remarks>
    public void meshDimFull() => StartRoutine(_blinks.Next(this, 0, BlinkStart), MeshDimFullRoutine);

    // The car's blink is used again at every hit.
    private readonly StepRoutines<SolidController, int> _blinks = new(static (car, _, _) => car.BlinkOnce());

    /// <summary>
    /// One step of the blink after a hit: the body swaps between its see-through and its own paint
    /// every 0.35 s, sixteen swaps, then the car can be hit again and the red and blue light goes out.
    /// </summary>
    private object? BlinkOnce()
    {
        if (tempDimfull >= 17)
        {
            return StepRoutine.Done;
        }

        var material = dim ? alphaMaterial : mainMaterial;
        dim = !dim;
        for (int i = 0; i < carBodyMesh.Length; i++)
        {
            if (carBodyMesh[i] is not null)
            {
                carBodyMesh[i].SharedMaterial = material;
            }
        }

        tempDimfull++;
        if (tempDimfull == 16)
        {
            var director = DemonstratorManager.Instance;
            if (director is not null)
            {
                director.isCollidable = true;
            }

            dim = true;
            tempDimfull = 0;
            director?.RedBlueFade?.SetActive(false);
            StopRoutine(MeshDimFullRoutine);
            return StepRoutine.Done;
        }

        return BlinkStep;
    }
}
