using System.Numerics;
using Drovane.Platform;

namespace Drovane.Run.Vehicles;

/// <summary>
/// Puts a car that lies on its side or roof back on its wheels. The low centre of mass rights a
/// car that tips, but one that lands flat on its roof would rest there for good.
/// </summary>
public sealed class CarRecovery : Behaviour
{
    /// <summary>Seconds a car may lie tipped over before it is turned back.</summary>
    public float TimeTipped = 1.5f;

    /// <summary>Below this dot product of the car's up and the world up the car counts as tipped.</summary>
    public float TippedBelow = 0.3f;

    private SolidController? _car;
    private float _tippedFor;

    /// <summary>How many times this car was put back on its wheels.</summary>
    public int Recoveries { get; private set; }

    protected override void Start() => _car = GetComponent<SolidController>();

    protected override void FixedUpdate()
    {
        var body = _car?.Body;
        if (_car is null || body is null || !_car.IsPlaying)
        {
            _tippedFor = 0f;
            return;
        }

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
}
