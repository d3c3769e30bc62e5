/*
 * Flies a missile frame by frame: Update ages it, raises its speed, tests for a hit, turns the
 * nose and then moves it along that nose. Because movement follows the nose only, the turn rate
 * limits how tightly it can curve. LookRotation and Angle supply the wanted heading and the angle
 * left to it. Either a hit or the end of its life destroys the object.
 */
using System.Numerics;
using Drovane.Platform;

namespace Drovane.Run.Director;

/// <summary>
/// A launched missile: speeds up along its nose, turns towards its target and wrecks the police
/// car it reaches. Without a target (or once the target is gone) it flies straight and burns out.
/// </summary>
public sealed class SimpleRocket : Behaviour
{
    public Transform? target;
    public float startSpeed = 20f;
    public float maxSpeed = 70f;
    /// <summary>
    /// From 20 to 70 units per second takes about 0.83 seconds.
    /// </summary>
    public float acceleration = 60f;
    public float turnDegreesPerSecond = 240f;
    public float hitDistance = 2.5f;
    public float lifeSeconds = 6f;

    private float _speed;
    private float _age;

    protected override void Start() => _speed = startSpeed;

    protected override void Update()
    {
        float dt = Runtime.Clock.DeltaTime;
        _age += dt;
        if (_age > lifeSeconds)
        {
            Runtime.Destroy(SceneObject);
            return;
        }

        _speed = MathF.Min(maxSpeed, _speed + (acceleration * dt));
        var pos = Transform.Position;
        if (target is not null && target.SceneObject.ActiveInHierarchy && !target.SceneObject.IsDestroyed)
        {
            // Aims 0.6 above the target's origin.
            var aim = target.Position + new Vector3(0f, 0.6f, 0f);
            var to = aim - pos;
            float distance = to.Length();
            // The reach grows by this frame's step so a fast missile cannot jump past its target:
            // at speed 70 and dt 0.02 it is 2.5 + 1.4 = 3.9. Returning here also keeps a zero
            // distance from the division below.
            if (distance <= hitDistance + (_speed * dt))
            {
                Wrecks.Wreck(target.SceneObject, aim);
                Runtime.Destroy(SceneObject);
                return;
            }

            var wanted = Quaternion.CreateFromRotationMatrix(LookRotation(to / distance));
            float angle = Angle(Transform.Rotation, wanted);
            // Share of the remaining angle allowed this frame: 90 degrees left at dt 0.02 gives
            // 4.8 / 90, about 0.053. A tiny angle snaps to the goal, avoiding division by zero.
            float t = angle <= 1e-3f ? 1f : MathF.Min(1f, turnDegreesPerSecond * dt / angle);
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, wanted, t);
        }

        Transform.Position = pos + (Transform.Forward * (_speed * dt));
    }

    /// <summary>
    /// Expects a unit vector; the axes fill the rows, as System.Numerics matrices require.
    /// </summary>
    private static Matrix4x4 LookRotation(Vector3 forward)
    {
        var right = Vector3.Cross(Vector3.UnitY, forward);
        // Straight up or down the cross product vanishes and could not be normalised, so the X
        // axis stands in.
        if (right.LengthSquared() < 1e-6f)
        {
            right = Vector3.UnitX;
        }

        right = Vector3.Normalize(right);
        var up = Vector3.Cross(forward, right);
        return new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            up.X, up.Y, up.Z, 0f,
            forward.X, forward.Y, forward.Z, 0f,
            0f, 0f, 0f, 1f);
    }

    private static float Angle(Quaternion a, Quaternion b)
    {
        // A quaternion and its negative are the same rotation, hence Abs; Min stops rounding above
        // 1 from making Acos return NaN.
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(a, b)));
        return 2f * MathF.Acos(dot) * (180f / MathF.PI);
    }
}
