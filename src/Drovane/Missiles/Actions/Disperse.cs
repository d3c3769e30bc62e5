using System.Numerics;
using Drovane.Missiles.Triggers;
using Drovane.Platform;

namespace Drovane.Missiles.Actions;

/// <summary>
/// Makes a missile wander for a while: a random roll when it starts, then, after
/// <see cref="Delay"/> for <see cref="Duration"/> seconds, random yawing of up to
/// <see cref="RotationSpeed"/> degrees per second each physics step, straight or through the
/// motor's turn limit. A salvo of such missiles fans out instead of flying in one file.
/// </summary>
public sealed class Disperse : ActionBase
{
    private float delay;
    private float duration;
    private float rotationSpeed;
    private bool removeWhenDone;
    private bool considerController;
    private bool triggerImmediately;
    private float elapsedTime;
    private MissileController? controller;
    private bool isRunning;

    public float Delay { get => delay; set => delay = value; }

    public float Duration { get => duration; set => duration = value; }

    /// <summary>Largest random turn rate, degrees per second.</summary>
    public float RotationSpeed { get => rotationSpeed; set => rotationSpeed = value; }

    /// <summary>Remove the component when the wandering is over.</summary>
    public bool RemoveWhenDone { get => removeWhenDone; set => removeWhenDone = value; }

    /// <summary>Turn through the motor's <see cref="MissileController.Rotate"/> (limited by its turn rate) instead of directly.</summary>
    public bool ConsiderController { get => considerController; set => considerController = value; }

    /// <summary>Start wandering as soon as the component starts, without a trigger.</summary>
    public bool TriggerImmediately { get => triggerImmediately; set => triggerImmediately = value; }

    /// <summary>True while the wandering lasts.</summary>
    public bool IsRunning => isRunning;

    protected override void Start()
    {
        controller = GetComponent<MissileController>();
        if (triggerImmediately)
        {
            OnTrigger(this, EventArgs.Empty);
        }
    }

    public override void OnTrigger(object? sender, EventArgs e)
    {
        if (!Arm())
        {
            return;
        }

        isRunning = true;
        elapsedTime = 0f;
        float roll = Runtime.Random.Range(-180, 180);
        MissileMath.SetRotation(Transform, RotateWorld(Transform.Rotation, Transform.Forward * roll));
    }

    protected override void FixedUpdate()
    {
        if (!isRunning)
        {
            return;
        }

        float step = Runtime.Clock.FixedDeltaTime;
        elapsedTime += step;
        if (elapsedTime > delay + duration)
        {
            isRunning = false;
            Fire();
            if (removeWhenDone)
            {
                Runtime.Destroy(this);
            }

            return;
        }

        if (elapsedTime <= delay)
        {
            return;
        }

        float r = Runtime.Random.Range(-rotationSpeed, rotationSpeed);
        var rotation = Transform.Rotation;
        if (considerController && controller is not null)
        {
            var wander = MissileMath.LookRotation(Transform.Up * (r * step), Vector3.UnitY, Quaternion.Identity);
            controller.Rotate(rotation * wander);
        }
        else
        {
            MissileMath.SetRotation(Transform, RotateWorld(rotation, Transform.Up * (r * step)));
        }
    }

    /// <summary>
    /// Turns about the world axis along <paramref name="axisTimesDegrees"/> by its length in degrees.
    /// (Read as Euler angles, a large roll about the nose would also swing the nose itself, and a
    /// missile rolled that way can be sent into the ground.)
    /// </summary>
    private static Quaternion RotateWorld(Quaternion rotation, Vector3 axisTimesDegrees)
    {
        float degrees = axisTimesDegrees.Length();
        if (!(degrees > 1e-6f) || !float.IsFinite(degrees))
        {
            return rotation;
        }

        return Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axisTimesDegrees / degrees, degrees * MathUtil.Deg2Rad) * rotation);
    }
}
