using System.Numerics;
using Drovane.Platform;
using Drovane.Platform.Physics;

namespace Drovane.Run.Vehicles;

/// <summary>
/// Puts a car that lies on its side or roof back on its wheels. The low centre of mass rights a
/// car that tips, but one that lands flat on its roof would rest there for good. A car that has
/// come to rest on top of another car, none of its wheels on the ground, is hopped off sideways.
/// </summary>
public sealed class CarRecovery : Behaviour
{
    /// <summary>Seconds a car may lie tipped over before it is turned back.</summary>
    public float TimeTipped = 1.5f;

    /// <summary>Below this dot product of the car's up and the world up the car counts as tipped.</summary>
    public float TippedBelow = 0.3f;

    /// <summary>Seconds a car may stand with no wheel on the ground before it is hopped off.</summary>
    public float TimeStranded = 1f;

    /// <summary>How far sideways a stranded car is moved: more than a car is wide.</summary>
    public float HopDistance = 3.5f;

    private readonly List<SolidWheelBehaviour> _wheels = new(4);
    private SolidController? _car;
    private float _tippedFor;
    private float _strandedFor;
    private float _hopSide = 1f;

    /// <summary>How many times this car was put back on its wheels.</summary>
    public int Recoveries { get; private set; }

    /// <summary>How many times this car was hopped off something it rested on.</summary>
    public int Hops { get; private set; }

    protected override void Start()
    {
        _car = GetComponent<SolidController>();
        SceneObject.GetComponentsInChildren(_wheels);
    }

    protected override void FixedUpdate()
    {
        var body = _car?.Body;
        if (_car is null || body is null || !_car.IsPlaying)
        {
            _tippedFor = 0f;
            return;
        }

        CheckStranded(body);
        if (_car.HorizontalAngle >= TippedBelow || body.Velocity.LengthSquared() > 9f)
        {
            _tippedFor = 0f;
            return;
        }

        _tippedFor += Time.FixedDeltaTime;
        if (_tippedFor < TimeTipped)
        {
            return;
        }

        _tippedFor = 0f;
        Recoveries++;
        var forward = Transform.Forward;
        forward.Y = 0f;
        if (forward.LengthSquared() < 1e-6f)
        {
            forward = Transform.Up;
            forward.Y = 0f;
        }

        var upright = MathUtil.LookRotation(forward, Vector3.UnitY);
        body.Teleport(Transform.Position + new Vector3(0f, 1f, 0f), upright);
    }

    // Resting on a roof the wheels find no ground, so the car can neither drive nor back away.
    private void CheckStranded(Rigidbody body)
    {
        bool anyWheelDown = _wheels.Count == 0;
        foreach (var wheel in _wheels)
        {
            anyWheelDown |= wheel.IsGrounded;
        }

        if (anyWheelDown || !_car!.IsGrounded || body.Velocity.LengthSquared() > 1f)
        {
            _strandedFor = 0f;
            return;
        }

        _strandedFor += Time.FixedDeltaTime;
        if (_strandedFor < TimeStranded)
        {
            return;
        }

        _strandedFor = 0f;
        Hops++;
        var side = Transform.Right;
        side.Y = 0f;
        side = side.LengthSquared() > 1e-6f ? Vector3.Normalize(side) : Vector3.UnitX;
        // Moved, not thrown: the car's grip would stop a sideways throw within a step.
        body.Teleport(Transform.Position + (side * (HopDistance * _hopSide)) + new Vector3(0f, 0.5f, 0f), Transform.Rotation);
        _hopSide = -_hopSide;
    }
}
