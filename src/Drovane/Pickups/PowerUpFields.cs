using System.Numerics;
using Drovane.Content.Items;
using Drovane.Content.Pictures;
using Drovane.Platform;
using Drovane.Platform.Physics;
using Drovane.Platform.Rendering;

namespace Drovane.Pickups;

/// <summary>
/// Fits the cars with their side of the power-ups: the player's car gets the working magnet field
/// and whirlwind on its "Magnet" and "Bhavander" children, every police car the whirlwind's pull
/// and the crash sensor that blows it up when police cars collide.
/// </summary>
public static class PowerUpFields
{
    /// <summary>How far from the car's centre the magnet catches coins.</summary>
    public const float MagnetRadius = 12f;

    /// <summary>How far from the car's centre the whirlwind catches police cars.</summary>
    public const float WhirlwindRadius = 16f;

    /// <summary>Margin of the crash sensor around a police car's body, on each side.</summary>
    public const float CrashSensorMargin = 0.15f;

    /// <summary>
    /// Adds the magnet field and the whirlwind to a player's car (making the two children when the
    /// car has none). Both are made on, so that their bodies and particle buffers are there before
    /// the run (the first magnet of a run then makes nothing), and are switched off as soon as the
    /// car is built: that first switch-on starts no timer, only a pickup's does. A car made outside
    /// a run (a test car, the race's cars) must not drive about with a live whirlwind swallowing
    /// the police.
    /// </summary>
    public static void EquipPlayer(SceneObject car)
    {
        ArgumentNullException.ThrowIfNull(car);
        var runtime = car.Runtime;

        var magnetObject = Child(car, "Magnet");
        Isolate(magnetObject, MagnetRadius);
        var magnet = magnetObject.AddComponent<Magnet>();
        magnet.target = car.Transform;
        magnetObject.AddComponent<FieldVisual>().spinDegreesPerSecond = 60f;
        var glow = new SceneObject(runtime, "MagnetGlow", magnetObject);
        glow.Transform.LocalScale = new Vector3(2.6f);
        var glowRenderer = glow.AddComponent<MeshRenderer>();
        glowRenderer.Mesh = ItemMeshes.MagnetField;
        glowRenderer.SharedMaterial = new Material(ShaderKind.Transparent, "MagnetGlow") { Color = new Color(0.3f, 0.85f, 1f, 0.3f) };
        var pulse = glow.AddComponent<FieldVisual>();
        pulse.spinDegreesPerSecond = -35f;
        pulse.pulseAmount = 0.08f;
        pulse.pulseSeconds = 0.8f;
        Sparkle(magnetObject, "MagnetSparks", new Color(0.45f, 0.9f, 1f), MagnetRadius * 0.8f, -9f);
        runtime.ReadySwitchedOff(magnetObject);

        var whirlObject = Child(car, "Bhavander");
        Isolate(whirlObject, WhirlwindRadius);
        var whirl = whirlObject.AddComponent<Bhavander>();
        whirl.target = car.Transform;
        whirlObject.AddComponent<FieldVisual>().spinDegreesPerSecond = 420f;
        var funnel = new SceneObject(runtime, "Funnel", whirlObject);
        funnel.Transform.LocalScale = new Vector3(3.4f, 2.6f, 3.4f);
        var funnelRenderer = funnel.AddComponent<MeshRenderer>();
        funnelRenderer.Mesh = ItemMeshes.Whirlwind;
        funnelRenderer.SharedMaterial = new Material(ShaderKind.Transparent, "WhirlwindOuter") { Color = new Color(0.95f, 0.97f, 1f, 0.75f) };
        var swirl = funnel.AddComponent<FieldVisual>();
        swirl.spinDegreesPerSecond = -260f;
        swirl.pulseAmount = 0.06f;
        swirl.pulseSeconds = 0.5f;
        Sparkle(whirlObject, "WhirlDust", new Color(0.85f, 0.8f, 0.7f), 4f, 5f);
        runtime.ReadySwitchedOff(whirlObject);
    }

    /// <summary>Adds the whirlwind's pull and the crash sensor (with its explosion) to a police car.</summary>
    public static void EquipPolice(SceneObject car, Template? explosion)
    {
        ArgumentNullException.ThrowIfNull(car);
        car.AddComponent<BhavandersForAICar>();

        var sensor = new SceneObject(car.Runtime, "CrashSensor", car);
        var body = sensor.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var box = sensor.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        if (car.GetComponent<BoxCollider>() is { } hull)
        {
            box.Size = hull.Size + new Vector3(CrashSensorMargin * 2f, 0.1f, CrashSensorMargin * 2f);
            box.Center = hull.Center;
        }
        else
        {
            box.Size = new Vector3(2.4f, 1.6f, 4.8f);
        }

        sensor.AddComponent<AICarBlast>().explosionPrefab = explosion;
    }

    private static SceneObject Child(SceneObject car, string name)
    {
        var t = car.Transform.Find(name);
        return t is not null ? t.SceneObject : new SceneObject(car.Runtime, name, car);
    }

    /// <summary>
    /// A trigger sphere on its own kinematic body: what enters the field is told to the field
    /// alone, not to the car, whose own trigger handling (boost pads) must not react from afar.
    /// </summary>
    private static void Isolate(SceneObject field, float radius)
    {
        var body = field.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var sphere = field.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = radius;
    }

    /// <summary>A ring of glints round the car: negative speed draws them inwards (the magnet), positive throws them out (the dust).</summary>
    private static void Sparkle(SceneObject parent, string name, Color colour, float radius, float speed)
    {
        var obj = new SceneObject(parent.Runtime, name, parent);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Loop = true;
        ps.PlayOnAwake = true;
        ps.EmissionRate = 40f;
        ps.Shape = ParticleShape.Sphere;
        ps.Radius = radius;
        ps.StartLifetime = new ParticleRange(0.4f, 0.8f);
        ps.StartSpeed = new ParticleRange(speed * 0.5f, speed);
        ps.StartSize = new ParticleRange(0.5f, 1f);
        ps.StartColor = colour;
        ps.EndColor = colour with { A = 0f };
        ps.Additive = true;
        ps.Texture = EffectTextures.SoftDot;
        ps.MaxParticles = 48;
    }
}
