using System.Numerics;
using Drovane.Platform;
using Drovane.Platform.Rendering;

namespace Drovane.Effects;

// The hidden camera: one per viewer, made on its first reflection and given the viewer's
// settings, and the planes that clip it at the surface.
public sealed partial class MirrorReflection
{
    /// <summary>
    /// The plane through <paramref name="pos"/> with normal <paramref name="normal"/>, pushed
    /// <see cref="m_ClipPlaneOffset"/> along it, in <paramref name="camera"/>'s space; the side the
    /// normal points to (times <paramref name="sideSign"/>) stays visible.
    /// </summary>
    public Vector4 CameraSpacePlane(Camera camera, Vector3 pos, Vector3 normal, float sideSign)
    {
        var offsetPos = pos + (normal * m_ClipPlaneOffset);
        var m = camera.WorldToCameraMatrix;
        var cpos = Vector3.Transform(offsetPos, m);
        var cnormal = Vector3.TransformNormal(normal, m);
        float length = cnormal.Length();
        cnormal = length > 1e-12f ? cnormal / length * sideSign : Vector3.UnitY * sideSign;
        return new Vector4(cnormal, -Vector3.Dot(cpos, cnormal));
    }

    /// <summary>The clip plane in world space (the surface pushed <see cref="m_ClipPlaneOffset"/> along its normal): what lies wholly behind it is not drawn in the reflection.</summary>
    public Vector4 ClipPlaneInWorld(Vector3 pos, Vector3 normal)
    {
        var offsetPos = pos + (normal * m_ClipPlaneOffset);
        return new Vector4(normal, -Vector3.Dot(normal, offsetPos));
    }

    private Camera CreateMirrorObjects(Camera current)
    {
        int size = WantedTextureSize();
        if (m_ReflectionTexture is null || size != m_OldReflectionTextureSize)
        {
            m_ReflectionTexture?.Release();
            m_ReflectionTexture = new RenderTexture(size, size, 16, "__MirrorReflection" + InstanceId) { IsPowerOfTwo = true };
            m_OldReflectionTextureSize = size;
            foreach (var cam in m_ReflectionCameras.Values)
            {
                if (Exists(cam))
                {
                    cam.TargetTexture = m_ReflectionTexture;
                }
            }
        }

        if (m_ReflectionCameras.TryGetValue(current, out var existing) && Exists(existing))
        {
            return existing;
        }

        ForgetDeadCameras();
        var go = new SceneObject(Runtime, "Mirror Refl Camera id" + InstanceId + " for " + current.InstanceId);
        var reflectionCamera = go.AddComponent<Camera>();
        go.AddComponent<Skybox>();
        reflectionCamera.Enabled = false;
        go.Transform.Position = Transform.Position;
        go.Transform.Rotation = Transform.Rotation;
        m_ReflectionCameras[current] = reflectionCamera;
        return reflectionCamera;
    }

    private void ForgetDeadCameras()
    {
        _deadKeys.Clear();
        foreach (var (viewer, reflectionCamera) in m_ReflectionCameras)
        {
            if (!Exists(viewer) || !Exists(reflectionCamera))
            {
                _deadKeys.Add(viewer);
                if (Exists(reflectionCamera))
                {
                    Runtime.Destroy(reflectionCamera.SceneObject);
                }
            }
        }

        foreach (var key in _deadKeys)
        {
            m_ReflectionCameras.Remove(key);
        }
    }

    private static void UpdateCameraModes(Camera src, Camera dest)
    {
        dest.ClearFlags = src.ClearFlags;
        dest.BackgroundColor = src.BackgroundColor;
        if (src.ClearFlags == CameraClear.Skybox)
        {
            var sky = src.SceneObject.GetComponent<Skybox>();
            var mysky = dest.SceneObject.GetComponent<Skybox>();
            if (mysky is not null)
            {
                if (sky is { Material: not null })
                {
                    mysky.Enabled = true;
                    mysky.Material = sky.Material;
                }
                else
                {
                    mysky.Enabled = false;
                }
            }
        }

        dest.FarClip = src.FarClip;
        dest.NearClip = src.NearClip;
        dest.Orthographic = src.Orthographic;
        dest.FieldOfView = src.FieldOfView;
        dest.AspectOverride = src.Aspect;
        dest.OrthographicSize = src.OrthographicSize;
    }
}
