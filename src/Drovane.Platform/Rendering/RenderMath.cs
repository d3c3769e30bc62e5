using System.Numerics;

namespace Drovane.Platform.Rendering;

/// <summary>
/// Projection and plane helpers in the camera convention of <see cref="Camera"/>: row-vector
/// matrices, camera space x right, y up, z forward, clip depth −1 (near) to +1 (far).
/// </summary>
public static class RenderMath
{
    /// <summary>Perspective projection: vertical field of view in degrees, width / height, clip distances in world units.</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fieldOfViewDegrees * MathUtil.Deg2Rad * 0.5f);
        float range = far - near;
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / range, 1f,
            0f, 0f, -2f * far * near / range, 0f);
    }

    /// <summary>Parallel projection showing 2 × <paramref name="size"/> world units vertically.</summary>
    public static Matrix4x4 Orthographic(float size, float aspect, float near, float far)
    {
        float range = far - near;
        return new Matrix4x4(
            1f / (size * aspect), 0f, 0f, 0f,
            0f, 1f / size, 0f, 0f,
            0f, 0f, 2f / range, 0f,
            0f, 0f, -(far + near) / range, 1f);
    }

    /// <summary>
    /// <paramref name="projection"/> with its near plane replaced by <paramref name="clipPlane"/>
    /// (camera space, visible where n · p + d ≥ 0); the far plane is tilted so it still bounds the view.
    /// </summary>
    public static Matrix4x4 ObliqueProjection(Matrix4x4 projection, Vector4 clipPlane)
    {
        if (!Matrix4x4.Invert(projection, out var inverse))
        {
            return projection;
        }

        // The corner of the view farthest on the plane's positive side, in camera space.
        var corner = Vector4.Transform(new Vector4(MathF.Sign(clipPlane.X), MathF.Sign(clipPlane.Y), 1f, 1f), inverse);
        float dot = Vector4.Dot(clipPlane, corner);
        if (MathF.Abs(dot) < 1e-12f)
        {
            return projection;
        }

        // With column i of the row-vector matrix as the clip coordinate i: depth' = a·C − w, so
        // depth' + w ≥ 0 exactly on the plane's positive side and the corner lands on the far plane.
        var w = new Vector4(projection.M14, projection.M24, projection.M34, projection.M44);
        var depth = (clipPlane * (2f * Vector4.Dot(w, corner) / dot)) - w;
        var m = projection;
        m.M13 = depth.X;
        m.M23 = depth.Y;
        m.M33 = depth.Z;
        m.M43 = depth.W;
        return m;
    }

    /// <summary>
    /// <paramref name="projection"/> with its depth column put back to the plain one for the clip
    /// distances, undoing <see cref="ObliqueProjection"/>: the picture is the same, and points at
    /// clip depth −1 and +1 lie on the near and far planes in front of the camera again. Rays drawn
    /// from those two points (the sky's) then keep their direction under an oblique near plane.
    /// </summary>
    public static Matrix4x4 WithPlainDepth(Matrix4x4 projection, float near, float far, bool orthographic)
    {
        float range = MathF.Max(far - near, 1e-6f);
        var m = projection;
        m.M13 = 0f;
        m.M23 = 0f;
        m.M33 = orthographic ? 2f / range : (far + near) / range;
        m.M43 = orthographic ? -(far + near) / range : -2f * far * near / range;
        return m;
    }

    /// <summary>
    /// The reflection in the plane (a, b, c, d) with a unit normal (a, b, c): points p with
    /// a·x + b·y + c·z + d = 0 stay put. Row-vector form: <c>Vector3.Transform(p, m)</c> mirrors p.
    /// </summary>
    public static Matrix4x4 ReflectionMatrix(Vector4 plane)
    {
        float a = plane.X;
        float b = plane.Y;
        float c = plane.Z;
        float d = plane.W;
        return new Matrix4x4(
            1f - (2f * a * a), -2f * a * b, -2f * a * c, 0f,
            -2f * b * a, 1f - (2f * b * b), -2f * b * c, 0f,
            -2f * c * a, -2f * c * b, 1f - (2f * c * c), 0f,
            -2f * d * a, -2f * d * b, -2f * d * c, 1f);
    }

    /// <summary>
    /// <paramref name="worldToClip"/> followed by the stretch that maps the part <paramref name="rect"/>
    /// of the view (viewport units from the bottom-left) onto the whole clip square: the frustum of
    /// planes made from it is the one of that part alone. An empty or degenerate part returns the matrix as it is.
    /// </summary>
    public static Matrix4x4 CropToRect(in Matrix4x4 worldToClip, ViewportRect rect)
    {
        if (!(rect.Width > 0f) || !(rect.Height > 0f) || !float.IsFinite(rect.X) || !float.IsFinite(rect.Y))
        {
            return worldToClip;
        }

        // Clip x' = (x - cx·w) / hw: row-vector form, so the offsets sit in the fourth row.
        float cx = ((rect.X + (rect.Width * 0.5f)) * 2f) - 1f;
        float cy = ((rect.Y + (rect.Height * 0.5f)) * 2f) - 1f;
        var crop = new Matrix4x4(
            1f / rect.Width, 0f, 0f, 0f,
            0f, 1f / rect.Height, 0f, 0f,
            0f, 0f, 1f, 0f,
            -cx / rect.Width, -cy / rect.Height, 0f, 1f);
        return worldToClip * crop;
    }

    /// <summary>
    /// The six planes (left, right, bottom, top, near, far) of a world-to-clip matrix, each
    /// (n, d) with n · p + d ≥ 0 inside and n of unit length.
    /// </summary>
    public static void FrustumPlanes(in Matrix4x4 worldToClip, Span<Vector4> planes)
    {
        if (planes.Length < 6)
        {
            throw new ArgumentException("Six planes are needed.", nameof(planes));
        }

        var m = worldToClip;
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = Normalize(w + x);
        planes[1] = Normalize(w - x);
        planes[2] = Normalize(w + y);
        planes[3] = Normalize(w - y);
        planes[4] = Normalize(w + z);
        planes[5] = Normalize(w - z);
    }

    /// <summary>True when a sphere reaches within <paramref name="distance"/> of <paramref name="eye"/> (a distance of 0 or less has no limit).</summary>
    public static bool SphereWithin(Vector3 eye, float distance, Vector3 center, float radius)
    {
        if (!(distance > 0f))
        {
            return true;
        }

        float reach = distance + radius;
        return Vector3.DistanceSquared(eye, center) <= reach * reach;
    }

    /// <summary>True when a sphere touches the inside of all six planes.</summary>
    public static bool SphereInFrustum(ReadOnlySpan<Vector4> planes, Vector3 center, float radius)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            if ((p.X * center.X) + (p.Y * center.Y) + (p.Z * center.Z) + p.W < -radius)
            {
                return false;
            }
        }

        return true;
    }

    private static Vector4 Normalize(Vector4 plane)
    {
        float len = new Vector3(plane.X, plane.Y, plane.Z).Length();
        return len > 1e-20f ? plane / len : plane;
    }
}
