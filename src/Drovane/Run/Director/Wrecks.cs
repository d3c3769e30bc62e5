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
        var at = policeCar.Transform.Position;
        policeCar.SetActive(false);
        if (DemonstratorManager.Instance is { } director)
        {
            director.resetBoot(policeCar);
            director.PoliceWrecked++;
            director.CountWreck(cause, at);
        }
    }

    /// <summary>The fireball's template: fireballs come with every wreck, so they are pooled.</summary>
    private static readonly Template ExplosionTemplate = new("WreckExplosion", BuildExplosion);

    /// <summary>Builds the fireballs a busy chase has alive at once, so the first wrecks build none (called while the arena loads).</summary>
    public static void PrewarmExplosions(Runtime runtime, int count) => ObjectPool.Of(runtime, ExplosionTemplate).Prewarm(count);

    /// <summary>A short-lived fireball.</summary>
    public static void Explosion(Runtime runtime, Vector3 at, float size)
    {
        var obj = ObjectPool.Of(runtime, ExplosionTemplate).Spawn(at, Quaternion.Identity);
        obj.Transform.LocalScale = new Vector3(size);
    }

    private static SceneObject BuildExplosion(Runtime runtime)
    {
        var obj = new SceneObject(runtime, "Explosion");
        var r = obj.AddComponent<MeshRenderer>();
        r.SharedMesh = ItemMeshes.Explosion;
        r.SharedMaterial = ExplosionMaterial;
        obj.AddComponent<Lifetime>().Seconds = 0.6f;
        return obj;
    }
}
