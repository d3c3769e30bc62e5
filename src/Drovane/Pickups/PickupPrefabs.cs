using System.Globalization;
using System.Numerics;
using Drovane.Content.Items;
using Drovane.Content.Pictures;
using Drovane.Platform;
using Drovane.Platform.Physics;
using Drovane.Platform.Rendering;
using Drovane.Run.Director;

namespace Drovane.Pickups;

/// <summary>
/// The pickups the director lays, with their behaviour: coins (single and in nine formations)
/// that spin, bob and can be pulled by the magnet, and the magnet, maelstrom, missile and bomb
/// pickups, each idling in its own way with a coloured glow so it reads from the high camera.
/// Registered under the paths the director's scene uses, replacing plain look-alikes.
/// </summary>
public static class PickupPrefabs
{
    /// <summary>Radius of a coin's trigger.</summary>
    public const float CoinRadius = 1.6f;

    /// <summary>Radius of a power-up's trigger.</summary>
    public const float PowerUpRadius = 1.8f;

    private static readonly Material ItemMaterial = new(ShaderKind.Lit, "PickupItem");

    public static void Register(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var t = runtime.Templates;
        t.Register(PickupTemplates.Coin, r => BuildCoin(r, null, Vector3.Zero));
        t.Register(PickupTemplates.Magnet, r => BuildPowerUp(r, "Magnet", PickupTags.Magnet, ItemMeshes.Magnet, new Color(0.4f, 0.7f, 1f)));
        t.Register(PickupTemplates.Bhavander, r => BuildPowerUp(r, "Bhavander", PickupTags.Bhavander, ItemMeshes.Maelstrom, new Color(0.7f, 0.95f, 1f)));
        t.Register(PickupTemplates.Missile, r => BuildPowerUp(r, "MissilePickup", PickupTags.Missile, ItemMeshes.MissilePickup, new Color(1f, 0.35f, 0.25f)));
        t.Register(PickupTemplates.Bomb, r => BuildPowerUp(r, "BombPickup", PickupTags.Boom, ItemMeshes.BombPickup, new Color(1f, 0.65f, 0.15f)));
        for (int i = 0; i < PickupTemplates.FormationCount; i++)
        {
            int shape = i;
            t.Register(PickupTemplates.Formation(i), r => BuildFormation(r, shape));
        }
    }

    /// <summary>One coin: a spinning gold disc that bobs a little, collected by touch, pulled by the magnet.</summary>
    public static SceneObject BuildCoin(Runtime runtime, SceneObject? parent, Vector3 local)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var coin = new SceneObject(runtime, "Coin", parent) { Tag = PickupTags.Coin };
        coin.Transform.LocalPosition = local;
        var model = new SceneObject(runtime, "Model", coin);
        model.Transform.LocalScale = new Vector3(1.9f);
        // Tipped back, so the spinning face shows its gold to the high camera instead of an edge.
        model.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -55f * MathF.PI / 180f);
        var r = model.AddComponent<MeshRenderer>();
        r.SharedMesh = ItemMeshes.Coin;
        r.SharedMaterial = ItemMaterial;
        model.AddComponent<CoinLook>();
        var trigger = coin.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = CoinRadius;
        var idle = coin.AddComponent<PowerUpAnimation>();
        idle.rotationSpeedsInDegreePerSecond = new Vector3(0f, 180f, 0f);
        idle.rotationType = RotationType.WorldAxis;
        idle.scaleMin = 0.92f;
        idle.scaleMax = 1.08f;
        idle.scaleCycleDuration = 1.5f;
        idle.yOffsetAmplitude = 1f;
        idle.yOffsetCycleDuration = 2f;
        coin.AddComponent<Coins>();
        return coin;
    }

    /// <summary>A power-up on the ground: its model, a trigger, the idle animation and a glow of its colour.</summary>
    public static SceneObject BuildPowerUp(Runtime runtime, string name, string tag, Mesh mesh, Color glow)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var obj = new SceneObject(runtime, name) { Tag = tag };
        var model = new SceneObject(runtime, "Model", obj);
        model.Transform.LocalScale = new Vector3(1.7f);
        var r = model.AddComponent<MeshRenderer>();
        r.SharedMesh = mesh;
        r.SharedMaterial = ItemMaterial;
        var trigger = obj.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = PowerUpRadius;
        var idle = obj.AddComponent<PowerUpAnimation>();
        idle.rotationSpeedsInDegreePerSecond = new Vector3(0f, 120f, 0f);
        idle.rotationType = RotationType.WorldAxis;
        idle.scaleMin = 0.85f;
        idle.scaleMax = 1.15f;
        idle.scaleCycleDuration = 2f;
        idle.yOffsetAmplitude = 1.2f;
        idle.yOffsetCycleDuration = 2.5f;

        var aura = new SceneObject(runtime, "Glow", obj);
        var ps = aura.AddComponent<ParticleSystem>();
        ps.Loop = true;
        ps.PlayOnAwake = true;
        ps.EmissionRate = 10f;
        ps.Shape = ParticleShape.Sphere;
        ps.Radius = 1.1f;
        ps.StartLifetime = new ParticleRange(0.6f, 1.1f);
        ps.StartSpeed = new ParticleRange(0.3f, 0.8f);
        ps.StartSize = new ParticleRange(0.5f, 0.9f);
        ps.StartColor = glow;
        ps.EndColor = glow with { A = 0f };
        ps.GravityModifier = -0.15f;
        ps.Additive = true;
        ps.Texture = EffectTextures.SoftDot;
        ps.MaxParticles = 16;
        return obj;
    }

    /// <summary>The rotation formation <paramref name="shape"/> is laid with.</summary>
    public static Quaternion FormationRotation(int shape) => Quaternion.CreateFromYawPitchRoll(shape % 2 == 0 ? 0f : MathF.PI / 4f, 0f, 0f);

    private static SceneObject BuildFormation(Runtime runtime, int shape)
    {
        var group = new SceneObject(runtime, "CoinGroup" + shape.ToString(CultureInfo.InvariantCulture));
        // Every other formation is laid turned, so single coins (which take a formation's
        // rotation) and formations do not all face the same way.
        group.Transform.Rotation = FormationRotation(shape);
        foreach (var p in PickupTemplates.FormationPoints(shape))
        {
            BuildCoin(runtime, group, p);
        }

        group.AddComponent<CoinFormation>();

        return group;
    }
}
