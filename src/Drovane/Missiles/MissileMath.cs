using System.Numerics;
using Drovane.Platform;

namespace Drovane.Missiles;

/// <summary>Rotation helpers of the missiles that never hand the physics engine a NaN.</summary>
public static class MissileMath
{
    /// <summary>
    /// The rotation that looks along <paramref name="forward"/> with its up axis leaning to
    /// <paramref name="up"/>. A zero or non-finite direction has nothing to look along: the answer
    /// is <paramref name="fallback"/>.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up, Quaternion fallback)
    {
        if (!IsFinite(forward) || forward.LengthSquared() < 1e-12f)
        {
            return fallback;
        }

        if (!IsFinite(up) || up.LengthSquared() < 1e-12f)
        {
            up = Vector3.UnitY;
        }

        return MathUtil.LookRotation(forward, up);
    }

    /// <summary>Turns <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxDegrees"/> (0 or less: no turn).</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        if (!(maxDegrees > 0f))
        {
            return from;
        }

        float angle = Angle(from, to);
        if (angle <= maxDegrees || angle < 1e-4f)
        {
            return Quaternion.Normalize(to);
        }

        return Quaternion.Normalize(Quaternion.Slerp(from, to, maxDegrees / angle));
    }

    /// <summary>The angle in degrees between two rotations (0 to 180).</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(dot) * MathUtil.Rad2Deg;
    }

    /// <summary>Sets an object's world rotation, through its rigid body when it has one in the world, so the body turns too.</summary>
    public static void SetRotation(Transform transform, Quaternion rotation)
    {
        if (!IsFinite(rotation))
        {
            return;
        }

        if (transform.SceneObject.GetComponent<Drovane.Platform.Physics.Rigidbody>() is { InWorld: true } body)
        {
            body.Rotation = rotation;
        }
        else
        {
            transform.Rotation = rotation;
        }
    }

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
