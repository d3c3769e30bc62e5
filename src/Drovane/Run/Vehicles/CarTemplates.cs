using System.Globalization;
using System.Numerics;
using Drovane.Config;
using Drovane.Content.Cars;
using Drovane.Content.Items;
using Drovane.Content.Pictures;
using Drovane.Content.Sounds;
using Drovane.Platform;
using Drovane.Platform.Animation;
using Drovane.Platform.Audio;
using Drovane.Platform.Physics;
using Drovane.Platform.Rendering;

namespace Drovane.Run.Vehicles;

/// <summary>
/// Builds the cars: the player's "PlayerCar1" … "PlayerCar8", the police "Police1" … "Police3",
/// the race test cars "vehicles/Racer" and "vehicles/Bot", and the wreck burst "CarExplosion".
/// Every car is a rigid body on four ray-cast wheels with its model, sparks and sounds.
/// </summary>
public static class CarTemplates
{
    public const string ExplosionPath = "CarExplosion";
    public const string TestHumanPath = "vehicles/Racer";
    public const string TestBotPath = "vehicles/Bot";
    public const float CarMass = 1000f;

    // The car's origin sits this high above the model's ground line, at the middle of the body,
    // so the ground ray starts inside the car and reaches the ground at rest.
    internal const float OriginHeight = 0.7f;

    /// <summary>Number of player cars (one per car row of the save data).</summary>
    public static int PlayerCarCount => CarModels.Player.Count;

    /// <summary>Engine force of player car <paramref name="number"/>: later cars are a little stronger.</summary>
    public static int PlayerEngineForce(int number) => 300 + (14 * (number - 1));

    /// <summary>
    /// Engine force of a police car of <paramref name="grade"/> chasing player car
    /// <paramref name="number"/>: a few percent stronger, so police win on a straight and lose in the bends.
    /// </summary>
    public static int PoliceEngineForce(int grade, int number) =>
        (int)MathF.Round(PlayerEngineForce(number) * (1.06f + (0.04f * grade)));

    /// <summary>Registers every car template with <paramref name="runtime"/>.</summary>
    public static void Register(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.Layers.NameToLayer(GameLayers.ActorsName) < 0)
        {
            runtime.Layers.Define(GameLayers.Actors, GameLayers.ActorsName);
        }

        var explosion = runtime.Templates.Register(ExplosionPath, BuildExplosion);
        for (int n = 1; n <= PlayerCarCount; n++)
        {
            int number = n;
            runtime.Templates.Register("PlayerCar" + number.ToString(CultureInfo.InvariantCulture), r => BuildPlayerCar(r, number, explosion));
        }

        for (int g = 1; g <= CarModels.Police.Count; g++)
        {
            int grade = g;
            runtime.Templates.Register("Police" + grade.ToString(CultureInfo.InvariantCulture), r => BuildPoliceCar(r, grade, explosion));
        }

        runtime.Templates.Register(TestHumanPath, r =>
        {
            var car = BuildPlayerCar(r, 1, explosion);
            car.Name = "Racer";
            return car;
        });
        runtime.Templates.Register(TestBotPath, r =>
        {
            var car = BuildPoliceCar(r, 1, explosion);
            car.Name = "Bot";
            car.GetComponent<VehicleAI>()!.Active = false;
            return car;
        });
    }

    /// <summary>The player's car <paramref name="number"/>: drives forward by itself, the player steers.</summary>
    public static SceneObject BuildPlayerCar(Runtime runtime, int number, Template? explosion)
    {
        var model = CarModels.PlayerCar(number);
        var car = BuildChassis(runtime, "PlayerCar" + number.ToString(CultureInfo.InvariantCulture), model, "Player", out var controller);
        controller.AutoForward = true;
        controller.EngineForce = PlayerEngineForce(number);
        controller.SteeringSpeed = 880f + (10f * (number - 1));
        controller.MaxGripValue = 1500;
        controller.CarGrip = 300f;
        // Some steering even at a standstill: a car stopped nose-on against a block can still turn away.
        controller.TorqueCurve = new AnimationCurve(Interpolation.Smooth, new Keyframe(0f, 0.45f), new Keyframe(0.08f, 0.75f), new Keyframe(0.3f, 1f), new Keyframe(1f, 0.85f));
        car.AddComponent<BackOff>();

        var info = car.AddComponent<VehicleInformation>();
        info.LobbyName = model.DisplayName;

        var missilePoint = new SceneObject(runtime, "Missile_Point", car);
        missilePoint.Transform.LocalPosition = model.MissilePoint - new Vector3(0f, OriginHeight, 0f);

        var magnet = new SceneObject(runtime, "Magnet", car);
        AddRenderer(magnet, ItemMeshes.MagnetField, new Material(ShaderKind.Transparent, "MagnetField") { Color = new Color(0.55f, 0.8f, 1f, 0.35f) });
        magnet.SetActive(false);

        var whirl = new SceneObject(runtime, "Bhavander", car);
        AddRenderer(whirl, ItemMeshes.Whirlwind, new Material(ShaderKind.Transparent, "Whirlwind") { Color = new Color(0.8f, 0.9f, 1f, 0.6f) });
        whirl.SetActive(false);
        Pickups.PowerUpFields.EquipPlayer(car);

        var emitter = AddEmitter(car, controller, explosion);
        emitter.MealStromCollect = AddBurst(car, "MealStromCollect", new Color(0.6f, 0.85f, 1f), 40, 6f);
        emitter.BombLaunch = AddBurst(car, "BombLaunch", new Color(1f, 0.55f, 0.15f), 30, 5f);
        emitter.MissionItem = AddBurst(car, "MissionItem", new Color(1f, 0.9f, 0.3f), 30, 4f);

        var engine = car.AddComponent<AudioSource>();
        engine.Clip = GameSounds.EngineLoop;
        engine.Loop = true;
        engine.Volume = 0.3f;
        var sound = car.AddComponent<EngineSound>();
        sound.Source = engine;
        return car;
    }

    /// <summary>A police car of <paramref name="grade"/> 1 to 3: chases its target with the siren on.</summary>
    public static SceneObject BuildPoliceCar(Runtime runtime, int grade, Template? explosion)
    {
        var model = CarModels.PoliceCar(grade);
        var car = BuildChassis(runtime, "Police" + grade.ToString(CultureInfo.InvariantCulture), model, "AICar", out var controller);
        controller.EngineForce = PoliceEngineForce(grade, 1);
        controller.SteeringSpeed = 760f + (60f * (grade - 1));
        controller.MaxGripValue = 1100;
        controller.CarGrip = 200f;
        controller.TorqueCurve = new AnimationCurve(Interpolation.Smooth, new Keyframe(0f, 0f), new Keyframe(0.12f, 0.55f), new Keyframe(0.4f, 0.9f), new Keyframe(1f, 0.65f));

        var siren = car.AddComponent<AudioSource>();
        siren.Clip = GameSounds.SirenLoop;
        siren.Loop = true;
        siren.Volume = 0.12f;
        // Each car's siren a little higher or lower, so a pack does not sound like one loud car.
        siren.Pitch = 0.9f + (0.035f * (car.InstanceId % 7));

        var ai = car.AddComponent<VehicleAI>();
        ai.Active = true;
        ai.SmallThrottle = 0.7f + (0.05f * grade);
        ai.PoliceSiren = siren;
        ai.Speed = new int[PlayerCarCount];
        for (int n = 1; n <= PlayerCarCount; n++)
        {
            ai.Speed[n - 1] = PoliceEngineForce(grade, n);
        }

        var info = car.AddComponent<VehicleInformation>();
        info.LobbyName = model.DisplayName;

        if (model.LightBarRed is not null && model.LightBarBlue is not null)
        {
            var bar = new SceneObject(runtime, "LightBar", car);
            bar.Transform.LocalPosition = new Vector3(0f, -OriginHeight, 0f);
            var red = new SceneObject(runtime, "LightRed", bar);
            var blue = new SceneObject(runtime, "LightBlue", bar);
            var flasher = bar.AddComponent<PoliceLightBar>();
            flasher.Red = AddRenderer(red, model.LightBarRed, flasher.RedOff);
            flasher.Blue = AddRenderer(blue, model.LightBarBlue, flasher.BlueOff);
            // Cars flash out of step with each other.
            flasher.Phase = 0.13f * (car.InstanceId % 5);

            // A halo just above the lamps, facing the camera overhead.
            var lamps = model.LightBarRed.Bounds;
            var halo = new SceneObject(runtime, "LightGlow", bar);
            halo.Transform.LocalPosition = new Vector3(0f, lamps.Center.Y + lamps.Extents.Y + 0.05f, lamps.Center.Z);
            var glow = bar.AddComponent<LightBarGlow>();
            glow.LightBar = flasher;
            glow.Halo = AddRenderer(halo, MeshBuilder.Plane(LightGlowSize, LightGlowSize), glow.Glow);
        }

        AddEmitter(car, controller, explosion);
        Pickups.PowerUpFields.EquipPolice(car, explosion);
        return car;
    }

    private static SceneObject BuildChassis(Runtime runtime, string name, CarModel model, string tag, out SolidController controller)
    {
        var car = new SceneObject(runtime, name) { Tag = tag, Layer = GameLayers.Actors };

        var body = car.AddComponent<Rigidbody>();
        body.Mass = CarMass;
        // Linear drag sets the top speed with the engine force; angular drag keeps turns crisp and
        // damps any roll or pitch after a bump.
        body.Drag = 0.95f;
        body.AngularDrag = 4f;

        var bounds = model.Body.Bounds;
        const float bottom = 0.3f;
        float top = bounds.Center.Y + bounds.Extents.Y;
        var box = car.AddComponent<BoxCollider>();
        box.Size = new Vector3(bounds.Extents.X * 2f, top - bottom, bounds.Extents.Z * 2f);
        box.Center = new Vector3(0f, ((top + bottom) / 2f) - OriginHeight, bounds.Center.Z);

        controller = car.AddComponent<SolidController>();
        controller.RadiusWheel = model.WheelRadius;
        controller.RestLength = 0.5f;
        controller.GroundDistance = 1.2f;
        // Centre of mass just above the ground, below the body: the car rights itself and the
        // engine, pushing at that height, neither lifts the nose nor dives.
        controller.CenterOfMass = new Vector3(0f, bottom - 0.1f - (box.Center.Y + OriginHeight), 0f);
        controller.ForwardForceHeight = 0.2f;
        controller.SpringTorqueForce = 80f;
        controller.BoostForce = 900f;
        controller.RigidBodyDragInLoop = 0.3f;
        controller.BackwardForceCurve = new AnimationCurve(Interpolation.Linear, new Keyframe(0f, 0f), new Keyframe(1f, 0.6f));

        var paint = new Material(ShaderKind.Lit, name + "Paint");
        var ghost = new Material(ShaderKind.Transparent, name + "Ghost") { Color = new Color(1f, 1f, 1f, 0.3f) };
        var bodyObject = new SceneObject(runtime, "Body", car);
        bodyObject.Transform.LocalPosition = new Vector3(0f, -OriginHeight, 0f);
        var bodyRenderer = AddRenderer(bodyObject, model.Body, paint);
        controller.carBodyMesh = [bodyRenderer];
        controller.mainMaterial = paint;
        controller.alphaMaterial = ghost;

        int groundMask = PhysicsWorld.DefaultRaycastLayers & ~(1 << GameLayers.Actors);
        string[] wheelNames = ["WheelFL", "WheelFR", "WheelRL", "WheelRR"];
        float restHeight = model.WheelRadius + controller.RestLength - 0.12f;
        for (int i = 0; i < model.WheelPositions.Count && i < wheelNames.Length; i++)
        {
            var at = model.WheelPositions[i];
            var pivot = new SceneObject(runtime, wheelNames[i], car);
            pivot.Transform.LocalPosition = new Vector3(at.X, restHeight - OriginHeight, at.Z);
            var position = new SceneObject(runtime, "WheelPosition", pivot);
            position.Transform.LocalPosition = new Vector3(0f, -(restHeight - model.WheelRadius), 0f);
            var wheelModel = new SceneObject(runtime, "WheelModel", position);
            AddRenderer(wheelModel, model.Wheel, paint);

            var wheel = pivot.AddComponent<SolidWheelBehaviour>();
            wheel.VehicleController = controller;
            wheel.groundLayer = groundMask;
            wheel.WheelPosition = position.Transform;
            wheel.WheelModel = wheelModel.Transform;
            wheel.SteeringWheel = i < 2;
            wheel.RollingOrientation = RollingOrientationEnum.Inverse;
        }

        AddShadow(car, model, groundMask);
        car.AddComponent<CarRecovery>();
        return car;
    }

    /// <summary>Width of the police light bar's halo, in world units.</summary>
    private const float LightGlowSize = 6.5f;

    /// <summary>
    /// A soft shadow over the car's footprint, solid under the car and fading out about a metre
    /// around it, kept on the ground by <see cref="CarShadow"/>.
    /// </summary>
    private static void AddShadow(SceneObject car, CarModel model, int groundMask)
    {
        var extents = model.Body.Bounds.Extents;
        var shadowObject = new SceneObject(car.Runtime, "Shadow", car);
        var material = new Material(ShaderKind.Transparent, car.Name + "Shadow")
        {
            Color = new Color(0f, 0f, 0f, 0.55f),
            MainTexture = EffectTextures.Shadow,
        };
        var shadow = shadowObject.AddComponent<CarShadow>();
        shadow.Car = car.Transform;
        shadow.GroundMask = groundMask;
        shadow.Renderer = AddRenderer(shadowObject, MeshBuilder.Plane((extents.X * 3.2f) + 0.8f, (extents.Z * 3.2f) + 0.8f), material);
    }

    private static SolidObstacleParticlesEmitter AddEmitter(SceneObject car, SolidController controller, Template? explosion)
    {
        var sparks = new SceneObject(car.Runtime, "Sparkles", car);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.Loop = false;
        ps.PlayOnAwake = false;
        ps.Duration = 0.3f;
        ps.EmissionRate = 0f;
        ps.Bursts.Add(new ParticleBurst(0f, 24));
        ps.Shape = ParticleShape.Sphere;
        ps.Radius = 0.2f;
        ps.StartLifetime = new ParticleRange(0.25f, 0.55f);
        ps.StartSpeed = new ParticleRange(4f, 9f);
        ps.StartSize = new ParticleRange(0.12f, 0.25f);
        ps.StartColor = new Color(1f, 0.85f, 0.35f);
        ps.EndColor = new Color(1f, 0.35f, 0.05f, 0f);
        ps.EndSizeFactor = 0.3f;
        ps.GravityModifier = 1.2f;
        ps.Additive = true;
        ps.Texture = EffectTextures.Spark;
        ps.MaxParticles = 64;

        // Played at every crash, often while the last crash's sparks still fly.
        ps.BufferAtCapFromStart = true;

        var emitter = car.AddComponent<SolidObstacleParticlesEmitter>();
        emitter.Sparkles = ps;
        emitter.SC = controller;
        emitter.explosionPrefab = explosion;
        return emitter;
    }

    private static ParticleSystem AddBurst(SceneObject car, string name, Color colour, int count, float speed)
    {
        var obj = new SceneObject(car.Runtime, name, car);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Loop = false;
        ps.PlayOnAwake = false;
        ps.Duration = 0.5f;
        ps.EmissionRate = 0f;
        ps.Bursts.Add(new ParticleBurst(0f, count));
        ps.Shape = ParticleShape.Sphere;
        ps.Radius = 1f;
        ps.StartLifetime = new ParticleRange(0.4f, 0.8f);
        ps.StartSpeed = new ParticleRange(speed * 0.5f, speed);
        ps.StartSize = new ParticleRange(0.3f, 0.6f);
        ps.StartColor = colour;
        ps.EndColor = colour with { A = 0f };
        ps.Additive = true;
        ps.Texture = EffectTextures.SoftDot;
        ps.MaxParticles = count * 2;
        return ps;
    }

    private static MeshRenderer AddRenderer(SceneObject obj, Mesh mesh, Material material)
    {
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        return renderer;
    }

    private static SceneObject BuildExplosion(Runtime runtime)
    {
        var root = new SceneObject(runtime, "CarExplosion");
        var fire = root.AddComponent<ParticleSystem>();
        fire.Loop = false;
        fire.PlayOnAwake = true;
        fire.Duration = 0.6f;
        fire.EmissionRate = 0f;
        fire.Bursts.Add(new ParticleBurst(0f, 60));
        fire.Shape = ParticleShape.Sphere;
        fire.Radius = 1.2f;
        fire.StartLifetime = new ParticleRange(0.5f, 1.1f);
        fire.StartSpeed = new ParticleRange(3f, 10f);
        fire.StartSize = new ParticleRange(0.8f, 1.8f);
        fire.StartColor = new Color(1f, 0.75f, 0.25f);
        fire.EndColor = new Color(0.35f, 0.2f, 0.15f, 0f);
        fire.EndSizeFactor = 2f;
        fire.Drag = 1.5f;
        fire.GravityModifier = -0.2f;
        fire.Additive = true;
        fire.Texture = EffectTextures.SoftDot;
        fire.MaxParticles = 80;

        var ball = new SceneObject(runtime, "Fireball", root);
        AddRenderer(ball, ItemMeshes.Explosion, new Material(ShaderKind.Emissive, "Fireball") { Color = new Color(1f, 0.6f, 0.2f) });
        ball.AddComponent<ShrinkAway>();

        var bang = root.AddComponent<AudioSource>();
        bang.Clip = GameSounds.Explosion;
        bang.Volume = 0.7f;
        bang.PlayOnAwake = runtime.Preferences.GetInt(Save.StoredPreferences.TarvexSound) == 1;

        // The burst is over in two seconds; then it goes back to its pool (or away, when built
        // without one).
        root.AddComponent<Lifetime>().Seconds = 2f;
        return root;
    }
}
