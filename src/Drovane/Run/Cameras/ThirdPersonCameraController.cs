using System.Numerics;
using Drovane.Platform;
using Drovane.Platform.Kit;
using Drovane.Run.Vehicles;

namespace Drovane.Run.Cameras;

/// <summary>
/// The chase camera: behind and above the car in the car's own axes, following with damping and
/// leaning sideways into the steering so that a turn opens the view on its inside.
/// </summary>
public sealed class ThirdPersonCameraController : CameraRigBase
{
    public float Distance = 5.5f;
    public float Height = 2.5f;
    public float DampingPosition = 0.02f;
    public float DampingSteering = 0.5f;
    public float SteeringOffset = 5f;
    public float TargetLookUpOffset = 2f;
    public Transform? _target;
    public BaseController? _baseController;
    public Vector3 currentLateralOffset = Vector3.Zero;
    public Vector3 _moveVelocityReference = Vector3.Zero;
    public Vector3 _targetPosition;
    public Vector3 _targetLateralTranslation;

    /// <inheritdoc cref="ParallelCamera.Keep"/>
    public Func<Vector3, Vector3, Vector3>? Keep;

    public override bool IsSinglePlayerCamera => true;

    public override void RefreshTargets() => _target = null;

    protected override void Start() => currentLateralOffset = Vector3.Zero;

    public override void CameraUpdate()
    {
        if (_target is null || _target.SceneObject.IsDestroyed)
        {
            _target = HumanTargets.Length > 0 ? HumanTargets[0] : BotTargets.Length > 0 ? BotTargets[0] : null;
            _baseController = _target?.SceneObject.GetComponent<BaseController>();
        }

        if (_target is null)
        {
            return;
        }

        float dt = Runtime.Clock.DeltaTime;
        var car = _target.Position;
        _targetPosition = car - (_target.Forward * Distance) + (_target.Up * Height);
        Transform.Position = SmoothDamp(Transform.Position, _targetPosition, ref _moveVelocityReference, DampingPosition, dt);
        if (Keep is not null)
        {
            Transform.Position = Keep(car + (_target.Up * TargetLookUpOffset), Transform.Position);
        }

        float steering = _baseController?.CurrentSteeringAmount ?? 0f;
        _targetLateralTranslation = _target.Right * (steering * SteeringOffset);
        float k = Math.Clamp(dt * DampingSteering, 0f, 1f);
        currentLateralOffset += (_targetLateralTranslation - currentLateralOffset) * k;

        Transform.LookAt(car + (_target.Up * TargetLookUpOffset) + currentLateralOffset);
    }

    /// <summary>Puts the camera straight where it belongs behind <paramref name="car"/>, with no swing left over (a cut to this camera).</summary>
    public void Snap(Transform car)
    {
        ArgumentNullException.ThrowIfNull(car);
        _target = car;
        _baseController = car.SceneObject.GetComponent<BaseController>();
        _targetPosition = car.Position - (car.Forward * Distance) + (car.Up * Height);
        Transform.Position = Keep is null ? _targetPosition : Keep(car.Position + (car.Up * TargetLookUpOffset), _targetPosition);
        _moveVelocityReference = Vector3.Zero;
        currentLateralOffset = Vector3.Zero;
        Transform.LookAt(car.Position + (car.Up * TargetLookUpOffset));
    }

    /// <summary>
    /// Critically damped spring towards <paramref name="target"/>: reaches it in about
    /// <paramref name="smoothTime"/> seconds without overshoot, carrying its speed in
    /// <paramref name="velocity"/> from one call to the next.
    /// </summary>
    internal static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float dt)
    {
        if (dt <= 0f)
        {
            return current;
        }

        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // A rational fit of e^-x that stays stable for any step.
        float decay = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        var temp = (velocity + (omega * change)) * dt;
        velocity = (velocity - (omega * temp)) * decay;
        var result = target + ((change + temp) * decay);

        // Never run past the target.
        if (Vector3.Dot(target - current, result - target) > 0f)
        {
            result = target;
            velocity = Vector3.Zero;
        }

        return result;
    }
}
