/*
 * Builds the guided missiles, their blasts and the range's target drone as trees of scene objects,
 * and registers a builder for each under a string name. RegisterRun and RegisterRange are the
 * entry points; each defines the layers, then registers blasts ahead of the missiles, whose
 * lambdas capture the returned Template. BuildRocketRed assembles the run's missile whole, while
 * the range missiles start from RangeMissile and are then tuned in their own lambdas. Inside a
 * missile, control runs through trigger lists: a trigger fires an action, and an action can itself
 * be listed as the trigger of the next.
 */
using System.Numerics;
using Drovane.Content.Items;
using Drovane.Content.Pictures;
using Drovane.Content.Sounds;
using Drovane.Effects;
using Drovane.Missiles;
using Drovane.Missiles.Actions;
using Drovane.Missiles.Range;
using Drovane.Missiles.Triggers;
using Drovane.Platform;
using Drovane.Platform.Animation;
using Drovane.Platform.Audio;
using Drovane.Platform.Physics;
using Drovane.Platform.Rendering;

namespace Drovane.Content.Missiles;

/// <summary>
/// The guided missiles and what goes with them: the run's "RocketRed" and its blast, and the
/// firing range's missile types, target drone, explosion, debris smoke and dust. Each missile is
/// a rigid body with a motor, proportional-navigation guidance and triggers and actions that
/// decide when it explodes, looks for a new target, splits or wanders.
/// </summary>
public static class MissileTemplates
{
    /// <summary>
    /// These strings are the registry keys, and a key can differ from its constant, as RocketBlast
    /// does with "MissileBlast". Use the constants when spawning.
    /// </summary>
    public const string RocketRed = "RocketRed";
    public const string RocketBlast = "MissileBlast";
    public const string Arrow = "Missiles/Arrow";
    public const string Falcon = "Missiles/Falcon";
    public const string Hydra = "Missiles/Hydra";
    /// <summary>
    /// Not in LauncherTypes: the Hydra's swarm spawns this one.
    /// </summary>
    public const string Hornet = "Missiles/Hornet";
    public const string Wasp = "Missiles/Wasp";
    public const string Salvo = "Missiles/Salvo";
    public const string Target = "Range/Target";
    public const string Blast = "Range/Blast";
    public const string Split = "Range/Split";
    public const string Smoke = "Range/Smoke";
    public const string Dust = "Range/Dust";

    /// <summary>The tag of a flying missile (not "Missile": that is the pickup's).</summary>
    public const string FlyingTag = "GuidedMissile";

    /// <summary>The types the range's launcher offers, in the order E steps through them.</summary>
    public static readonly IReadOnlyList<string> LauncherTypes = [Arrow, Falcon, Hydra, Wasp];

    /// <summary>
    /// One instance shared by the missile models and the drone's parts, so changing it at run time
    /// changes them together. It sets no colour because the meshes carry their own paint.
    /// </summary>
    private static readonly Material ModelMaterial = new(ShaderKind.Lit, "Missile");
    private static readonly Material MarkerMaterial = new(ShaderKind.Emissive, "TargetMarker") { Color = new Color(1f, 0.2f, 0.25f) };

    /// <summary>Registers the run's missile and its blast.</summary>
    public static void RegisterRun(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        // Both registration methods define the layers themselves, so neither depends on the other
        // having run.
        RangeLayers.Define(runtime);
        var t = runtime.Templates;
        // Null debris leaves out ExplosionDamage, so this blast is light, particles and sound
        // alone. At size 0.45 its light reaches 70 * 0.45 = 31.5 units.
        var blast = t.Register(RocketBlast, r => BuildBlast(r, RocketBlast, 0.45f, null));
        t.Register(RocketRed, r => BuildRocketRed(r, blast));
    }

    /// <summary>Registers the firing range's templates.</summary>
    public static void RegisterRange(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        RangeLayers.Define(runtime);
        var t = runtime.Templates;
        // Smoke and dust come first because the range blast needs their templates for its damage
        // component.
        var smoke = t.Register(Smoke, BuildSmoke);
        var dust = t.Register(Dust, BuildDust);
        var blast = t.Register(Blast, r => BuildBlast(r, Blast, 1f, (smoke, dust)));
        // The puff of an opening Hydra: small, and without debris it carries no ExplosionDamage,
        // so it does not hurt the target the swarm is heading for.
        var split = t.Register(Split, r => BuildBlast(r, Split, 0.35f, null));
        t.Register(Target, BuildTarget);

        t.Register(Arrow, r => RangeMissile(r, "Arrow", RangeMeshes.Arrow, blast, force: 480f, turn: 160f, gain: 3f, advanced: false));
        t.Register(Falcon, r => RangeMissile(r, "Falcon", RangeMeshes.Falcon, blast, force: 600f, turn: 170f, gain: 4f, advanced: true));
        // Registered ahead of the Hydra, whose swarm takes this template as its prefab.
        var hornet = t.Register(Hornet, r =>
        {
            var m = RangeMissile(r, "Hornet", RangeMeshes.Hornet, blast, force: 620f, turn: 200f, gain: 4f, advanced: true, scale: 0.6f);
            // The null-forgiving lookups in these lambdas rely on RangeMissile adding the
            // component. Remove it there and the builder throws when the template is built, not
            // when it is registered.
            m.GetComponent<ProNavGuidance>()!.Delay = 0.25f;

            // Once the swarm's target is gone, each looks for its own instead of all taking the nearest.
            m.GetComponent<SearchForNewTarget>()!.Priority = TargetingPriority.Random;
            return m;
        });
        t.Register(Hydra, r =>
        {
            var m = RangeMissile(r, "Hydra", RangeMeshes.Hydra, blast, force: 420f, turn: 140f, gain: 3f, advanced: false, scale: 1.3f);
            // Close enough, it splits into five that share its target.
            var near = m.AddComponent<OnDistanceToTarget>();
            // Far outside the 6-unit proximity fuse from RangeMissile, so a Hydra closing in from
            // a distance splits long before that fuse could set off the full blast.
            near.Distance = 180f;
            near.DestroyWhenFired = true;
            var swarm = m.AddComponent<SpawnSwarm>();
            swarm.Triggers.Add(near);
            swarm.PrefabToSpawn = hornet;
            swarm.SpawnCount = 5;
            swarm.Angle = 62f;
            swarm.Force = 18f;
            swarm.InheritTarget = true;
            swarm.InterhitedVelocity = 0.8f;
            swarm.RotateToSwarmDirection = true;
            // A second Explode beside the one from RangeMissile. The first still gives the full
            // blast on fuse, contact or time; this one gives the small split puff. A
            // GetComponent<Explode>() here would have to choose between two.
            var open = m.AddComponent<Explode>();
            open.ExplosionPrefab = split;
            // The swarm is the trigger, not the distance check, so the chain runs near, swarm,
            // open and the hornets are released before the carrier goes off.
            open.Triggers.Add(swarm);
            return m;
        });
        t.Register(Wasp, r =>
        {
            var m = RangeMissile(r, "Wasp", RangeMeshes.Wasp, blast, force: 520f, turn: 170f, gain: 4f, advanced: true);
            // Keep this above the wander's Delay plus Duration, 0.6 + 1 = 1.6. With a smaller
            // value guidance would steer against the wander while it is still turning the missile.
            m.GetComponent<ProNavGuidance>()!.Delay = 1.8f;
            var wander = m.AddComponent<Disperse>();
            // No trigger is added to this action, so it has to start by itself.
            wander.TriggerImmediately = true;
            wander.Delay = 0.6f;
            wander.Duration = 1f;
            wander.RotationSpeed = 260f;
            wander.RemoveWhenDone = true;
            return m;
        });
        t.Register(Salvo, r =>
        {
            // Shares the Falcon's mesh but is a type of its own, with a harder launch and later
            // guidance.
            var m = RangeMissile(r, "Salvo", RangeMeshes.Falcon, blast, force: 560f, turn: 150f, gain: 4f, advanced: true);
            var motor = m.GetComponent<MissileController>()!;
            // Replaces the 900 that RangeMissile has already set.
            motor.InitialImpulse = 1500f;
            m.GetComponent<ProNavGuidance>()!.Delay = 0.9f;
            return m;
        });
    }

    private static SceneObject BuildRocketRed(Runtime runtime, Template blast)
    {
        var obj = new SceneObject(runtime, RocketRed) { Tag = FlyingTag, Layer = RangeLayers.Missiles };
        var body = obj.AddComponent<Rigidbody>();
        body.Mass = 5f;
        body.Drag = 3f;
        body.AngularDrag = 8f;

        // Flying a metre above the floor at a car's height, it would touch down under gravity.
        body.UseGravity = false;
        // Slim: it homes on a police car's origin, which a settled car carries less than half a
        // unit above the floor, and must reach the car's box before it grazes the floor.
        obj.AddComponent<SphereCollider>().Radius = 0.22f;

        var motor = obj.AddComponent<MissileController>();
        motor.Force = 195f;
        motor.MaxRotation = 260f;
        motor.MaximumFuel = 7f;
        motor.FuelConsumption = 1f;
        // The motor needs the blast too, because it handles hits on police cars itself, outside
        // the trigger list below. Giving both the same template makes either ending look alike.
        motor.ExplosionPrefab = blast;
        var guidance = obj.AddComponent<ProNavGuidance>();
        guidance.NavigationalConstant = 4f;
        guidance.UseAdvancedMode = true;

        // Into a wall or an obstacle: it goes off there. Police cars are the motor's own hit.
        var contact = obj.AddComponent<OnCollision>();
        // Masks hold one bit per layer number, so 1 << 0 selects layer 0 and nothing else.
        contact.CollisionMask = 1 << 0;
        var lost = obj.AddComponent<OnTargetLost>();
        var search = obj.AddComponent<SearchForNewTarget>();
        // Losing the target starts the search; the search is in turn one of the triggers of the
        // explosion below.
        search.Triggers.Add(lost);
        search.SearchMask = 1 << Config.GameLayers.Actors;
        search.SearchTag = "AICar";
        search.SearchRange = 160f;
        var timeUp = obj.AddComponent<OnTime>();
        timeUp.TheTime = 9f;
        var explode = obj.AddComponent<Explode>();
        explode.ExplosionPrefab = blast;
        // Listing the search here lets its outcome end the flight. RangeMissile leaves it out of
        // its list, which is why those missiles fly on without a target.
        explode.Triggers.AddRange([contact, search, timeUp]);

        var model = new SceneObject(runtime, "Model", obj);
        // The mesh sits on a child so that its 1.6 scale leaves the slim collider on the root
        // unchanged.
        model.Transform.LocalScale = new Vector3(1.6f);
        var r = model.AddComponent<MeshRenderer>();
        r.SharedMesh = ItemMeshes.Rocket;
        r.SharedMaterial = ModelMaterial;
        // The flame hangs on the root, not on the scaled model, so this offset is in unscaled
        // units and must be adjusted by hand if the model's scale changes.
        AddExhaust(runtime, obj, new Vector3(0f, 0f, -1.05f), 0.55f);
        var trail = obj.AddComponent<TrailRenderer>();
        trail.Time = 0.7f;
        trail.StartWidth = 0.45f;
        trail.EndWidth = 1.1f;
        trail.StartColor = new Color(0.95f, 0.95f, 0.95f, 0.55f);
        trail.EndColor = new Color(0.8f, 0.8f, 0.82f, 0f);
        trail.MinVertexDistance = 0.5f;

        var launch = obj.AddComponent<AudioSource>();
        launch.Clip = GameSounds.MissileLaunch;
        launch.Volume = 0.45f;
        launch.PlayOnAwake = true;
        return obj;
    }

    /// <summary>
    /// The common base of the range missiles. Scale affects the collider, model, exhaust, trail and
    /// launch volume, but not mass, drag, fuel or fuse distance; callers change what else they need
    /// on the returned object.
    /// </summary>
    private static SceneObject RangeMissile(Runtime runtime, string name, Mesh mesh, Template blast, float force, float turn, float gain, bool advanced, float scale = 1f)
    {
        var obj = new SceneObject(runtime, name) { Tag = FlyingTag, Layer = RangeLayers.Missiles };
        var body = obj.AddComponent<Rigidbody>();
        body.Mass = 20f;

        // A strong motor against a strong drag: the velocity follows the nose closely, as fins
        // would make it, and the missile turns about as tightly as its nose does.
        body.Drag = 5f;
        body.AngularDrag = 8f;
        obj.AddComponent<SphereCollider>().Radius = 0.45f * scale;

        var motor = obj.AddComponent<MissileController>();
        motor.Force = force;
        motor.MaxRotation = turn;
        motor.InitialImpulse = 900f;
        motor.MaximumFuel = 35f;
        motor.FuelConsumption = 1f;
        var guidance = obj.AddComponent<ProNavGuidance>();
        guidance.NavigationalConstant = gain;
        guidance.UseAdvancedMode = advanced;

        var fuse = obj.AddComponent<OnProximity>();
        // Targets only. With the ground in this mask, a missile flying lower than 6 units would go
        // off without touching anything.
        fuse.CollisionMask = 1 << RangeLayers.Targets;
        fuse.ProximityDistance = 6f;
        var contact = obj.AddComponent<OnCollision>();
        // The two bits are combined, so touching either a target or the ground counts.
        contact.CollisionMask = (1 << RangeLayers.Targets) | (1 << RangeLayers.Ground);
        var lost = obj.AddComponent<OnTargetLost>();
        var search = obj.AddComponent<SearchForNewTarget>();
        search.Triggers.Add(lost);
        search.SearchMask = 1 << RangeLayers.Targets;
        search.SearchRange = 900f;
        var timeUp = obj.AddComponent<OnTime>();
        timeUp.TheTime = 40f;
        // With nothing to chase a range missile flies straight on and takes the next target that
        // comes up; only the ground, a target or its clock ends it.
        var explode = obj.AddComponent<Explode>();
        explode.ExplosionPrefab = blast;
        explode.Triggers.AddRange([fuse, contact, timeUp]);

        var model = new SceneObject(runtime, "Model", obj);
        model.Transform.LocalScale = new Vector3(scale);
        var r = model.AddComponent<MeshRenderer>();
        r.SharedMesh = mesh;
        r.SharedMaterial = ModelMaterial;
        // The meshes are centred on their origin with the nose along +z, so minus the half-length
        // is the tail. The Arrow, 3 long at scale 1, gets z = -1.5.
        AddExhaust(runtime, obj, new Vector3(0f, 0f, -mesh.Bounds.Extents.Z * scale), 0.9f * scale);

        var trail = obj.AddComponent<TrailRenderer>();
        trail.Time = 3.2f;
        trail.StartWidth = 0.7f * scale;
        trail.EndWidth = 4f * scale;
        trail.StartColor = new Color(0.96f, 0.96f, 0.96f, 0.6f);
        trail.EndColor = new Color(0.85f, 0.86f, 0.9f, 0f);
        trail.MinVertexDistance = 1.5f;
        obj.AddComponent<ToggleTrails>();

        var launch = obj.AddComponent<AudioSource>();
        launch.Clip = GameSounds.MissileLaunch;
        launch.Volume = 0.3f * scale;
        launch.PlayOnAwake = true;
        return obj;
    }

    /// <summary>The motor flame: a short bright plume out of the nozzle, pointing backwards.</summary>
    private static void AddExhaust(Runtime runtime, SceneObject missile, Vector3 nozzle, float size)
    {
        var flame = new SceneObject(runtime, "Exhaust", missile);
        flame.Transform.LocalPosition = nozzle;
        // Half a turn about y points the emitter's +z at the missile's tail.
        flame.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var ps = flame.AddComponent<ParticleSystem>();
        ps.EmissionRate = 70f;
        // Room to spare: 70 a second living at most 0.22 seconds is about 15 particles at once.
        ps.MaxParticles = 24;
        ps.StartLifetime = new ParticleRange(0.12f, 0.22f);
        ps.StartSpeed = new ParticleRange(4f, 8f);
        ps.StartSize = new ParticleRange(size * 0.9f, size * 1.4f);
        ps.EndSizeFactor = 0.25f;
        ps.ConeAngle = 6f;
        ps.Radius = size * 0.15f;
        ps.StartColor = new Color(1f, 0.86f, 0.45f, 1f);
        ps.EndColor = new Color(1f, 0.35f, 0.05f, 0f);
        ps.Additive = true;
        ps.Texture = EffectTextures.SoftDot;
        flame.AddComponent<ToggleExhaust>();
    }

    /// <summary>
    /// Size scales distances, speeds and particle sizes, but not lifetimes or particle counts, so a
    /// small blast lasts as long as a big one.
    /// </summary>
    private static SceneObject BuildBlast(Runtime runtime, string name, float size, (Template Smoke, Template Dust)? debris)
    {
        var obj = new SceneObject(runtime, name);
        if (debris is { } d)
        {
            var damage = obj.AddComponent<ExplosionDamage>();
            damage.AffectedLayers = 1 << RangeLayers.Targets;
            damage.Range = 16f;
            damage.Power = 900f;
            damage.SmokePrefab = d.Smoke;
            damage.DustPrefab = d.Dust;
        }

        // A warm flash that swells and fades over a second: one soft pulse, never a strobe.
        var light = obj.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.62f, 0.28f);
        light.Range = 70f * size;
        // Dark until the curve takes over; its first key is 0 as well, so the flash swells from
        // nothing.
        light.Intensity = 0f;
        obj.AddComponent<LightCurve>().lightCurve = new AnimationCurve(Interpolation.Smooth,
            new Keyframe(0f, 0f), new Keyframe(0.18f, 2.2f), new Keyframe(0.5f, 1.1f), new Keyframe(1.3f, 0f));

        var fire = Burst(runtime, obj, "Fireball", 36, size);
        fire.StartLifetime = new ParticleRange(0.45f, 0.9f);
        fire.StartSpeed = new ParticleRange(3f * size, 12f * size);
        fire.StartSize = new ParticleRange(3.5f * size, 7f * size);
        fire.EndSizeFactor = 1.7f;
        fire.StartColor = new Color(1f, 0.82f, 0.4f, 1f);
        fire.EndColor = new Color(0.85f, 0.22f, 0.05f, 0f);
        fire.Drag = 2.5f;
        fire.Additive = true;

        var smoke = Burst(runtime, obj, "Smoke", 22, size);
        smoke.StartLifetime = new ParticleRange(2.2f, 3.6f);
        smoke.StartSpeed = new ParticleRange(2f * size, 6f * size);
        smoke.StartSize = new ParticleRange(4f * size, 8f * size);
        smoke.EndSizeFactor = 2.4f;
        smoke.StartColor = new Color(0.32f, 0.3f, 0.3f, 0.75f);
        smoke.EndColor = new Color(0.55f, 0.55f, 0.57f, 0f);
        smoke.Drag = 1.2f;
        // Negative gravity makes the smoke rise.
        smoke.GravityModifier = -0.04f;

        var sparks = Burst(runtime, obj, "Sparks", 26, size);
        sparks.StartLifetime = new ParticleRange(0.5f, 1f);
        sparks.StartSpeed = new ParticleRange(14f * size, 30f * size);
        sparks.StartSize = new ParticleRange(0.6f * size, 1.2f * size);
        sparks.StartColor = new Color(1f, 0.9f, 0.6f, 1f);
        sparks.EndColor = new Color(1f, 0.45f, 0.1f, 0f);
        sparks.GravityModifier = 0.8f;
        sparks.Drag = 0.8f;
        sparks.Additive = true;
        sparks.Texture = EffectTextures.Spark;

        var sound = obj.AddComponent<AudioSource>();
        sound.Clip = GameSounds.Explosion;
        // Volume follows size but is capped at 0.5: size 1 gives 0.5, 0.45 gives 0.325 and 0.35
        // gives 0.275.
        sound.Volume = 0.5f * MathF.Min(1f, size + 0.2f);
        sound.PlayOnAwake = true;
        // Must outlast the longest particles, the smoke's 3.6 seconds, or they would vanish in
        // mid-fade.
        obj.AddComponent<DestroyParticle>()._time = 4f;
        return obj;
    }

    /// <summary>
    /// Makes a child emitter that fires once. Callers then set lifetime, speed, size and colours,
    /// and may replace the texture, as the sparks do.
    /// </summary>
    private static ParticleSystem Burst(Runtime runtime, SceneObject parent, string name, int count, float size)
    {
        var obj = new SceneObject(runtime, name, parent);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Loop = false;
        ps.Duration = 0.5f;
        ps.EmissionRate = 0f;
        // Equal to the burst count, so the cap never cuts the burst short.
        ps.MaxParticles = count;
        ps.Bursts.Add(new ParticleBurst(0f, count));
        ps.Shape = ParticleShape.Sphere;
        ps.Radius = 1.2f * size;
        ps.Texture = EffectTextures.SoftDot;
        return ps;
    }

    private static SceneObject BuildSmoke(Runtime runtime)
    {
        var obj = new SceneObject(runtime, "DebrisSmoke");
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Loop = false;
        ps.Duration = 3.5f;
        ps.EmissionRate = 16f;
        // A full run emits 16 * 3.5 = 56 particles, which stays under this cap.
        ps.MaxParticles = 60;
        ps.Shape = ParticleShape.Sphere;
        ps.Radius = 0.4f;
        ps.StartLifetime = new ParticleRange(1.4f, 2.4f);
        ps.StartSpeed = new ParticleRange(0.3f, 1.2f);
        ps.StartSize = new ParticleRange(1.2f, 2.2f);
        ps.EndSizeFactor = 2.6f;
        ps.StartColor = new Color(0.22f, 0.21f, 0.21f, 0.7f);
        ps.EndColor = new Color(0.5f, 0.5f, 0.52f, 0f);
        ps.GravityModifier = -0.05f;
        ps.Texture = EffectTextures.SoftDot;
        return obj;
    }

    private static SceneObject BuildDust(Runtime runtime)
    {
        var obj = new SceneObject(runtime, "Dust");
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Loop = false;
        ps.Duration = 0.3f;
        ps.EmissionRate = 0f;
        ps.MaxParticles = 18;
        ps.Bursts.Add(new ParticleBurst(0f, 18));
        ps.Shape = ParticleShape.Sphere;
        ps.Radius = 1f;
        ps.StartLifetime = new ParticleRange(1.4f, 2.6f);
        ps.StartSpeed = new ParticleRange(1.5f, 4.5f);
        ps.StartSize = new ParticleRange(1.8f, 3.4f);
        ps.EndSizeFactor = 2.2f;
        ps.StartColor = new Color(0.62f, 0.52f, 0.38f, 0.75f);
        ps.EndColor = new Color(0.72f, 0.65f, 0.52f, 0f);
        ps.Drag = 1.5f;
        ps.GravityModifier = 0.05f;
        ps.Texture = EffectTextures.SoftDot;
        // Just past the longest dust lifetime of 2.6 seconds, so the puff fades out before it is
        // removed.
        obj.AddComponent<DestroyParticle>()._time = 3f;
        return obj;
    }

    private static SceneObject BuildTarget(Runtime runtime)
    {
        var obj = new SceneObject(runtime, "Target") { Tag = "Target", Layer = RangeLayers.Targets };
        var box = obj.AddComponent<BoxCollider>();
        // Wide enough for the wings, whose tips reach 5.675 to each side, or 11.35 across. This
        // box is the drone's one collider.
        box.Size = new Vector3(11.5f, 2f, 7f);
        box.Center = new Vector3(0f, 0.3f, 0f);
        obj.AddComponent<Move>().speed = 24f;
        obj.AddComponent<DestroyAfterTime>().TheTime = 45f;
        // The index picks both name and mesh. TargetPart builds the engine for any index past 3,
        // so a name added to TargetParts needs its own case there.
        for (int i = 0; i < RangeMeshes.TargetParts.Count; i++)
        {
            // The parts need no offset, since their meshes are modelled in the drone's frame. The
            // Debris layer keeps them out of the missiles' masks, which look for the root on
            // Targets.
            var part = new SceneObject(runtime, RangeMeshes.TargetParts[i], obj) { Layer = RangeLayers.Debris };
            var r = part.AddComponent<MeshRenderer>();
            r.SharedMesh = RangeMeshes.TargetPart(i);
            r.SharedMaterial = ModelMaterial;
        }

        var marker = new SceneObject(runtime, "TargetIndicator", obj) { Layer = RangeLayers.Debris };
        // The marker is 3 high and scaled by 1.6, so it reaches 2.4 below this point, to y = 2.1,
        // and clears the tail fin's top at 1.7.
        marker.Transform.LocalPosition = new Vector3(0f, 4.5f, 0f);
        marker.Transform.LocalScale = new Vector3(1.6f);
        var mr = marker.AddComponent<MeshRenderer>();
        mr.SharedMesh = RangeMeshes.Marker;
        mr.SharedMaterial = MarkerMaterial;
        return obj;
    }
}
