using System.Numerics;

namespace Drovane.Platform.Physics;

/// <summary>Argument checks shared by the physics components.</summary>
internal static class PhysicsChecks
{
    /// <summary>Smallest extent a shape is given, so that a zero size stays a valid shape.</summary>
    internal const float MinSize = 1e-4f;

    // Each check returns what it was given, so a setter can check and store in one step.
    internal static Vector3 Finite(Vector3 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
        {
            throw new ArgumentException("The vector must be finite.", name);
        }

        return v;
    }

    internal static Quaternion Finite(Quaternion q, string name)
    {
        if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W))
        {
            throw new ArgumentException("The rotation must be finite.", name);
        }

        return q;
    }

    /// <summary>A 2D vector (interface bodies and the ground's extent) is checked as the 3D one with z = 0.</summary>
    internal static Vector2 Finite(Vector2 v, string name)
    {
        Finite(new Vector3(v, 0f), name);
        return v;
    }

    internal static Vector2 NonNegative(Vector2 v, string name)
    {
        NonNegative(new Vector3(v, 0f), name);
        return v;
    }

    internal static float PositiveMass(float v, string name)
    {
        if (!float.IsFinite(v) || v <= 0f)
        {
            throw new ArgumentException("A mass must be a positive finite number.", name);
        }

        return v;
    }

    internal static float Finite(float v, string name)
    {
        if (!float.IsFinite(v))
        {
            throw new ArgumentException("The value must be finite.", name);
        }

        return v;
    }

    internal static float NonNegative(float v, string name)
    {
        if (!float.IsFinite(v) || v < 0f)
        {
            throw new ArgumentException("The value must be a finite number of 0 or more.", name);
        }

        return v;
    }

    internal static Vector3 NonNegative(Vector3 v, string name)
    {
        Finite(v, name);
        if (v.X < 0f || v.Y < 0f || v.Z < 0f)
        {
            throw new ArgumentException("No component may be negative.", name);
        }

        return v;
    }

    internal static Vector3 MinExtent(Vector3 v) => Vector3.Max(v, new Vector3(MinSize));

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
