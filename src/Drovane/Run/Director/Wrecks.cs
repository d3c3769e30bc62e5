using System.Numerics;
using Drovane.Content.Items;
using Drovane.Platform;
using Drovane.Platform.Rendering;
using Drovane.Save;

namespace Drovane.Run.Director;

/// <summary>Putting a police car out of the chase: a burst where it was, then the director brings it back elsewhere.</summary>
internal static class Wrecks
{
    private static readonly Material ExplosionMaterial = new(ShaderKind.Unlit, "Explosion");

    public static void Wreck(SceneObject policeCar, Vector3 at, WreckCause cause)
    {
        if (!policeCar.ActiveInHierarchy)
        {
            return;
        }

        Explosion(policeCar.Runtime, at, 2f);
        OutOfChase(policeCar, cause);
    }

    /// <summary>Hides a police car hit by a missile or a bomb and has the director bring it back, counting the wreck.</summary>
    public static void OutOfChase(SceneObject policeCar, WreckCause cause)
    {
        policeCar.SetActive(false);
        if (DemonstratorManager.Instance is { } director)
        {
            director.resetBoot(policeCar);
            director.PoliceWrecked++;
            director.CountWreck(cause);
        }
    }

    /// <summary>A short-lived fireball.</summary>
    public static void Explosion(Runtime runtime, Vector3 at, float size)
    {
        var obj = new SceneObject(runtime, "Explosion");
        obj.Transform.Position = at;
        obj.Transform.LocalScale = new Vector3(size);
        var r = obj.AddComponent<MeshRenderer>();
        r.SharedMesh = ItemMeshes.Explosion;
        r.SharedMaterial = ExplosionMaterial;
        runtime.Destroy(obj, 0.6f);
    }
}
