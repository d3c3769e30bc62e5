using System.Numerics;
using Drovane.Platform;
using Drovane.Platform.Physics;

namespace Drovane.Run.Vehicles;

/// <summary>Which way a wheel model spins for forward travel.</summary>
public enum RollingOrientationEnum
{
    Normal = 0,
    Inverse = 1,
}

/// <summary>
/// One wheel on its pivot: every physics step a ray down holds the car up with a spring and a
/// damper and applies the engine force where the wheel meets the ground; every frame the visible
/// wheel follows the suspension, turns for steering and spins with the speed.
/// </summary>
public sealed class SolidWheelBehaviour : Behaviour
{
    public int groundLayer = PhysicsWorld.DefaultRaycastLayers;
    public SolidController? VehicleController;
    public Transform? WheelPosition;
    public Transform? WheelModel;
    public bool SteeringWheel;
    public RollingOrientationEnum RollingOrientation = RollingOrientationEnum.Normal;
    public int WheelRotationSpeed = 600;
    public float MaximumWheelSteeringAngle = 30f;
    public bool IsGrounded;

    private RaycastHit _physicsHit;
    private Vector3 _wheelTargetPosition;
    private Rigidbody? _rigidbody;
    private RaycastHit _updateHit;
    private float _previousLength;
    private float _currentLength;
    private float _springVelocity;
    private float _wheelDistance;
    private float _spin;

    protected override void Start()
    {
        VehicleController ??= GetComponentInParent<SolidController>();
        _rigidbody = VehicleController?.Body ?? GetComponentInParent<Rigidbody>();
    }

    protected override void FixedUpdate()
    {
        IsGrounded = false;
        var car = VehicleController;
        if (car is null || _rigidbody is null)
        {
            return;
        }

        _wheelDistance = car.RadiusWheel + car.RestLength;
        var up = Transform.Up;
        var origin = Transform.Position;
        if (!Runtime.Physics.Raycast(origin, -up, _wheelDistance, out _physicsHit, groundLayer))
        {
            return;
        }

        IsGrounded = true;
        float dt = Time.FixedDeltaTime;
        _previousLength = _currentLength;
        _currentLength = _wheelDistance - _physicsHit.Distance;
        _springVelocity = (_currentLength - _previousLength) / dt;
        _rigidbody.AddForceAtPosition(up * ((car.SpringConstant * _currentLength) + (car.DamperConstant * _springVelocity)), origin);
        _rigidbody.AddForceAtPosition(car.CurrentEngineForceValue * dt, _physicsHit.Point + (up * car.ForwardForceHeight), ForceMode.Acceleration);
    }

    [Presentation]
    protected override void Update()
    {
        var car = VehicleController;
        if (WheelPosition is null || car is null)
        {
            return;
        }

        float dt = Time.DeltaTime;
        var up = Transform.Up;
        var origin = Transform.Position;
        float distance = car.RadiusWheel + car.RestLength;
        bool hit = Runtime.Physics.Raycast(origin, -up, distance, out _updateHit, groundLayer);

        // Height: the wheel jumps up onto a bump and settles down onto a dip; in the air it hangs.
        _wheelTargetPosition = hit ? origin - (up * (_updateHit.Distance - car.RadiusWheel)) : origin - (up * car.RestLength);
        var current = WheelPosition.Position;
        float currentHeight = Vector3.Dot(current - origin, up);
        float targetHeight = Vector3.Dot(_wheelTargetPosition - origin, up);
        float height;
        if (hit)
        {
            height = currentHeight < targetHeight ? targetHeight : MathUtil.Lerp(currentHeight, targetHeight, 4f * dt);
        }
        else
        {
            height = MathUtil.Lerp(currentHeight, targetHeight, 2f * dt);
        }

        // Only the height along the wheel's up axis is smoothed; the wheel stays under its pivot.
        WheelPosition.Position = _wheelTargetPosition + (up * (height - targetHeight));

        if (SteeringWheel)
        {
            float steer = car.CurrentSteeringAmount;
            WheelPosition.LocalRotation = steer == 0f ? Quaternion.Identity : MathUtil.FromEuler(0f, steer * MaximumWheelSteeringAngle, 0f);
        }

        if (WheelModel is null)
        {
            return;
        }

        float pedal = car.CurrentGasPedalAmount;
        float sign;
        if (pedal != 0f)
        {
            sign = MathF.Sign(pedal);
            if (RollingOrientation == RollingOrientationEnum.Normal)
            {
                sign = -sign;
            }
        }
        else if (car.IsGrounded)
        {
            bool forward = car.Forward;
            sign = (forward && RollingOrientation == RollingOrientationEnum.Normal) || (!forward && RollingOrientation == RollingOrientationEnum.Inverse) ? -1f : 1f;
        }
        else
        {
            sign = 0f;
        }

        _spin = MathUtil.Wrap360(_spin + (WheelRotationSpeed * dt * car.NormalizedSpeed * sign));
        WheelModel.LocalRotation = MathUtil.FromEuler(_spin, 0f, 0f);
    }
}
