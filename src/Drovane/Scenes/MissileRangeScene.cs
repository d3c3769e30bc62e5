/*
 * Builds the firing range and wires its components together; the order in Build matters. Layers
 * and missile templates come first because later steps look them up. The sky, ground and props
 * follow, and what they return (the sun, both skies, the night objects and the tube mouths) is
 * handed to components on the RangeControl object. The launcher comes next, then the interface,
 * whose buttons call straight into those components. Last, the sky is filled with the opening
 * targets.
 */
using System.Numerics;
using Drovane.Config;
using Drovane.Content.Arena;
using Drovane.Content.Missiles;
using Drovane.Content.Pictures;
using Drovane.Effects;
using Drovane.Missiles;
using Drovane.Missiles.Range;
using Drovane.Platform;
using Drovane.Platform.Input;
using Drovane.Platform.Physics;
using Drovane.Platform.Rendering;
using Drovane.Platform.UI;

namespace Drovane.Scenes;

/// <summary>
/// The firing range: a launch pad on open grassland under a day or a night sky, a launch rail
/// with four missile types to choose from, six launch tubes for a salvo, and target drones
/// crossing the sky that break apart when hit. Keys: E / Q choose, Space fires, F the salvo,
/// Return a target, T automatic targets, L trails, N day or night, arrows turn the view,
/// Escape back to the menu.
/// </summary>
public static class MissileRangeScene
{
    public const string Name = "MissileRange";

    /// <summary>Targets already in the sky when the range opens.</summary>
    private const int OpeningTargets = 7;

    /// <summary>
    /// These three materials are static, so the props share them and they outlive a single build of
    /// the scene; changing a colour on one changes each prop that uses it. Prop gives out Plain,
    /// and BuildProps swaps in the glowing ones.
    /// </summary>
    private static readonly Material Plain = new(ShaderKind.Lit, "RangeProps");
    private static readonly Material Glow = new(ShaderKind.Emissive, "RangeGlow") { Color = new Color(1f, 0.93f, 0.7f) };
    private static readonly Material StarGlow = new(ShaderKind.Emissive, "Stars") { Color = Color.White };

    public static void Build(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        // Done before any object is made, because the ground, the pad and the target masks below
        // use RangeLayers.
        RangeLayers.Define(runtime);
        // Arrow stands for the whole set: if it is registered, the rest is taken to be there too
        // and the registration is not repeated when the range is built again on the same runtime.
        // The Templates.Get calls below depend on this step.
        if (!runtime.Templates.Contains(MissileTemplates.Arrow))
        {
            MissileTemplates.RegisterRange(runtime);
        }

        var stats = MissileStats.Of(runtime);
        stats.ProvideRangeReport(runtime);
        // The range opens without smoke trails; L shows them.
        RangeState.Of(runtime).trailsVisible = false;

        var (sun, daySky, nightSky) = BuildSky(runtime);
        BuildGround(runtime);
        var night = BuildProps(runtime, out var silos);

        var camera = new SceneObject(runtime, "Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 58f;
        cam.NearClip = 0.5f;
        // The ground's corners lie about 3536 units from the centre (2500 times the square root of
        // 2), so 4000 keeps them inside the view depth.
        cam.FarClip = 4000f;
        camera.AddComponent<RangeCamera>();

        var control = new SceneObject(runtime, "RangeControl");
        var dayNight = control.AddComponent<DayNightSwitch>();
        dayNight.daySkybox = daySky;
        dayNight.nightSkybox = nightSky;
        dayNight.sun = sun;
        dayNight.dayLight = 1f;
        dayNight.nightLight = 0.16f;
        dayNight.dayAmbient = new Color(0.55f, 0.6f, 0.7f);
        dayNight.nightAmbient = new Color(0.15f, 0.17f, 0.3f);
        // The same colour BuildSky gives the fog at the start, as daySkybox is the same sky, so
        // the day settings agree with how the scene opens.
        dayNight.dayFog = SkyGradient.Day.Horizon;
        dayNight.nightFog = Color.FromHex("#1A2045");
        dayNight.nightObjects.AddRange(night);
        control.AddComponent<RangeExit>();

        var targets = control.AddComponent<SpawnTargets>();
        targets.targetPrefab = runtime.Templates.Get(MissileTemplates.Target);
        targets.spawnDistance = 420f;
        targets.spawnInterval = 1.5f;
        targets.minHeight = 60f;
        targets.maxHeight = 150f;

        var launcher = BuildLauncher(runtime);
        var salvo = control.AddComponent<FireDreadnought>();
        salvo.missilePrefab = runtime.Templates.Get(MissileTemplates.Salvo);
        salvo.silos.AddRange(silos);
        salvo.fireKey = Key.F;
        var spotter = control.AddComponent<SalvoSpotter>();
        spotter.salvo = salvo;
        // Turns the layer number into a mask with that one bit set; a layer numbered 8, for
        // example, would give 256. The launcher's mask is made in the same way.
        spotter.targetLayer = 1 << RangeLayers.Targets;

        // Needs the finished components: the button table takes methods such as launcher.Previous
        // and dayNight.Switch from them at once, and the labels store their texts in the launcher
        // and the HUD.
        BuildInterface(runtime, launcher, salvo, targets, dayNight);

        float autofire = GameSettings.Of(runtime).RangeAutofire;
        // Zero or less leaves automatic fire out. A period of 2 seconds cuts the spawn interval
        // from 1.5 to 1.2, while from 2.5 upwards 0.6 of the period is no longer below 1.5 and the
        // interval stays as it was.
        if (autofire > 0f)
        {
            var auto = control.AddComponent<RangeAutofire>();
            auto.launcher = launcher;
            auto.period = autofire;

            // Unattended, the sky must hold more targets than the launcher spends.
            targets.spawnInterval = MathF.Min(targets.spawnInterval, autofire * 0.6f);
        }

        RangeWarmUp.Prime(runtime);

        // A sky that is already busy: drones part-way across the range.
        for (int i = 0; i < OpeningTargets; i++)
        {
            // SpawnTarget may give null; that turn is then skipped without another try, so the
            // range can open with fewer drones than OpeningTargets.
            if (targets.SpawnTarget() is { } drone)
            {
                // Moves the drone along its own heading by a random distance, at most the 420
                // units of spawnDistance, so that the drones do not all start at the spawning
                // distance.
                drone.Transform.Position += drone.Transform.Forward * runtime.Random.Range(120f, 420f);
            }
        }
    }

    /// <summary>
    /// Applies the day look and returns both sky materials with the sun, because DayNightSwitch
    /// needs them later; the night sky is only created here, not shown.
    /// </summary>
    private static (Light Sun, Material Day, Material Night) BuildSky(Runtime runtime)
    {
        var day = SkyGradient.Day;
        var daySky = Material.CreateSky(day.Top, day.Horizon, day.Bottom, 0.5f);
        var nightSky = Material.CreateSky(Color.FromHex("#02040F"), Color.FromHex("#1E2656"), Color.FromHex("#0A0C1A"), 0.45f);
        var settings = RenderSettings.Of(runtime);
        settings.Skybox = daySky;
        settings.AmbientIntensity = 0.75f;
        settings.Fog = true;
        settings.FogColor = day.Horizon;
        // The fog is full at 2300 units, short of the ground's edge 2500 units from the centre, so
        // the edge fades into the horizon colour. Keep the end below half the ground's side.
        settings.FogStart = 350f;
        settings.FogEnd = 2300f;

        var sunObject = new SceneObject(runtime, "Sun");
        var sun = sunObject.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new Color(1f, 0.95f, 0.86f);
        sun.Intensity = 1f;
        sunObject.Transform.EulerAngles = new Vector3(48f, 35f, 0f);
        settings.Sun = sun;
        return (sun, daySky, nightSky);
    }

    private static void BuildGround(Runtime runtime)
    {
        // The mesh, the texture scale (5000 / 24, about 208) and the collider all take their size
        // from this number, so they stay in step when it changes.
        const float side = 5000f;
        var ground = new SceneObject(runtime, "Ground") { Layer = RangeLayers.Ground };
        var renderer = ground.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshBuilder.Plane(side, side);
        renderer.SharedMaterial = new Material(ShaderKind.Lit, "RangeGrass")
        {
            MainTexture = FloorTextures.Planner[3],
            MainTextureScale = new Vector2(side / 24f, side / 24f),
        };
        ground.AddComponent<GroundCollider>().Extent = new Vector2(side, side);

        Prop(runtime, "Hills", RangeMeshes.Hills, Vector3.Zero, 0f);
    }

    /// <summary>The pad, tubes, bunker and masts; returns what only shows at night and the tubes' mouths.</summary>
    private static List<SceneObject> BuildProps(Runtime runtime, out List<Transform> silos)
    {
        var night = new List<SceneObject>();
        var pad = Prop(runtime, "Pad", RangeMeshes.Pad, Vector3.Zero, 0f);
        var padCollider = pad.AddComponent<BoxCollider>();
        padCollider.Size = new Vector3(70f, 0.5f, 70f);
        // With a height of 0.5 and its centre at 0.05 the box runs from -0.2 to 0.3. Its top is
        // the 0.3 at which the tubes, bunker, masts and launcher are placed.
        padCollider.Center = new Vector3(0f, 0.05f, 0f);
        pad.Layer = RangeLayers.Ground;

        silos = new List<Transform>();
        for (int i = 0; i < 6; i++)
        {
            // Six tubes 6 units apart, at x = -15, -9, -3, 3, 9 and 15, so the row is centred on
            // the pad. Changing the count or the spacing means changing the -15 as well.
            var at = new Vector3(-15f + (i * 6f), 0.3f, -17f);
            var silo = Prop(runtime, "Silo" + (i + 1), RangeMeshes.Silo, at, 0f);
            var mouth = new SceneObject(runtime, "Mouth", silo);
            mouth.Transform.LocalPosition = new Vector3(0f, 5.6f, 0f);
            // Points the mouth's forward axis straight up. The second direction has to differ from
            // the first to fix the roll, hence Z and not Y.
            mouth.Transform.Rotation = MathUtil.LookRotation(Vector3.UnitY, Vector3.UnitZ);
            silos.Add(mouth.Transform);
        }

        var bunker = Prop(runtime, "Bunker", RangeMeshes.Bunker, new Vector3(-26f, 0.3f, 14f), 115f);
        // A child of the bunker, so the zero position and heading are relative to it and the
        // windows take on its place and its turn of 115 degrees.
        var windows = Prop(runtime, "Windows", RangeMeshes.Windows, Vector3.Zero, 0f, bunker);
        windows.GetComponent<MeshRenderer>()!.SharedMaterial = Glow;
        night.Add(windows);

        // The corners at 31 lie 4 units inside the edge of the pad's collider, which reaches 35
        // each way.
        foreach (var (x, z) in new[] { (31f, 31f), (-31f, 31f), (31f, -31f), (-31f, -31f) })
        {
            var mast = Prop(runtime, "Mast", RangeMeshes.Mast, new Vector3(x, 0.3f, z), 0f);
            // The point looked at has the mast's own height of 0.3, so the mast turns about the
            // vertical towards the centre and does not tilt.
            mast.Transform.LookAt(new Vector3(0f, 0.3f, 0f));
            // Low enough to stay under the view line of the camera circling the pad.
            mast.Transform.LocalScale = new Vector3(1f, 0.62f, 1f);
            // As a child of the mast the lamp follows its turn and its reduced height, so it needs
            // no position of its own.
            var lamp = Prop(runtime, "Lamp", RangeMeshes.MastLamp, Vector3.Zero, 0f, mast);
            lamp.GetComponent<MeshRenderer>()!.SharedMaterial = Glow;
            night.Add(lamp);
        }

        // One warm pool of light on the pad at night, leaving the other lights to explosions.
        var padLight = new SceneObject(runtime, "PadLight");
        // From 16 units up, a corner of the pad is about 52 units away, well within the light's
        // range of 75.
        padLight.Transform.Position = new Vector3(0f, 16f, 0f);
        var light = padLight.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.88f, 0.65f);
        light.Range = 75f;
        light.Intensity = 1.3f;
        night.Add(padLight);

        var stars = Prop(runtime, "Stars", RangeMeshes.Stars, Vector3.Zero, 0f);
        stars.GetComponent<MeshRenderer>()!.SharedMaterial = StarGlow;
        night.Add(stars);
        return night;
    }

    private static SpawnMissiles BuildLauncher(Runtime runtime)
    {
        var turret = Prop(runtime, "Launcher", RangeMeshes.Launcher, new Vector3(0f, 0.3f, 4f), 0f);
        // A turn of -35 degrees about X lifts the forward axis (+Z) by 35 degrees. The same
        // rotation serves for the launch point's place and its direction, so missiles leave in
        // line with the rail.
        var rail = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -35f * MathUtil.Deg2Rad);
        var spawn = new SceneObject(runtime, "LaunchPoint", turret);
        // The offset along the rail is rotated first and then added to the pivot at (0, 2.9, 0.2).
        // It becomes about (0, 1.29, 1.05), which puts the launch point near (0, 4.19, 1.25)
        // relative to the turret.
        spawn.Transform.LocalPosition = new Vector3(0f, 2.9f, 0.2f) + Vector3.Transform(new Vector3(0f, 0.45f, 1.6f), rail);
        spawn.Transform.LocalRotation = rail;

        var launcher = turret.AddComponent<SpawnMissiles>();
        foreach (var path in MissileTemplates.LauncherTypes)
        {
            launcher.missilePrefabs.Add(runtime.Templates.Get(path));
        }

        launcher.spawnPosition = spawn.Transform;
        launcher.targetLayer = 1 << RangeLayers.Targets;
        return launcher;
    }

    private static void BuildInterface(Runtime runtime, SpawnMissiles launcher, FireDreadnought salvo, SpawnTargets targets, DayNightSwitch dayNight)
    {
        // The order here is the order on screen, from left to right, since each button's place
        // comes from its index. The Trails and Back actions look up their object at the click, and
        // Back does nothing when no RangeExit is found.
        var buttons = new (string Name, string Caption, Texture2D Sprite, Action Click)[]
        {
            ("Previous", "<", UiPictures.ButtonGrey, launcher.Previous),
            ("Fire", "FIRE", UiPictures.ButtonOrange, () => launcher.Fire()),
            ("Next", ">", UiPictures.ButtonGrey, launcher.Next),
            ("Salvo", "SALVO", UiPictures.ButtonOrange, () => salvo.Fire()),
            ("Target", "TARGET", UiPictures.ButtonBlue, () => targets.SpawnTarget()),
            ("Trails", "TRAILS", UiPictures.ButtonBlue, () => RangeState.Of(runtime).trailsVisible = !RangeState.Of(runtime).trailsVisible),
            ("DayNight", "DAY / NIGHT", UiPictures.ButtonBlue, dayNight.Switch),
            ("Back", "MENU", UiPictures.ButtonGreen, () => runtime.FindObjectOfType<RangeExit>()?.Leave()),
        };
        // Centres the row for any number of buttons: eight give -(7 * 140) / 2 = -490, so their
        // positions run from -490 to 490.
        float x0 = -((buttons.Length - 1) * 140f) / 2f;
        RangeHud hud = null!;
        new UiCanvas("RangeUI")
        {
            // The Score label's Bind writes to hud, so this one has to run before those of the
            // children; otherwise hud would still be null there.
            Bind = canvas => hud = canvas.SceneObject.AddComponent<RangeHud>(),
            Children =
            [
                new UiImage("Board")
                {
                    Anchor = Anchor.TopLeft,
                    Position = new(250f, -78f),
                    Size = new(460f, 128f),
                    Sprite = UiPictures.HintFrame,
                    Children =
                    [
                        new UiLabel("Title") { Position = new(0f, 30f), Size = new(420f, 44f), Content = "MISSILE RANGE", Style = new() { Size = 34f, Colour = new Color(1f, 0.86f, 0.4f), Bold = true } },
                        new UiLabel("SelectedMissile") { Position = new(0f, -6f), Size = new(420f, 34f), Content = "Selected Missile: ", Style = new() { Size = 24f }, Bind = t => launcher.selectedMissileText = t },
                        new UiLabel("Score") { Position = new(0f, -38f), Size = new(420f, 30f), Style = new() { Size = 20f, Colour = new Color(0.9f, 0.95f, 1f) }, Bind = t => hud.scoreText = t },
                    ],
                },
                new UiImage("Help")
                {
                    Anchor = Anchor.BottomCentre,
                    Position = new(0f, 122f),
                    Size = new(1180f, 34f),
                    Style = new() { Colour = new Color(0.05f, 0.07f, 0.12f, 0.55f) },
                    Children =
                    [
                        new UiLabel("HelpText")
                        {
                            Size = new(1180f, 34f),
                            Content = "E / Q choose   Space fire   F salvo   Return target   T auto targets   L trails   N night   arrows view   Esc menu",
                            Style = new() { Size = 19f, Colour = new Color(1f, 1f, 1f, 0.9f) },
                        },
                    ],
                },
                .. buttons.Select((b, i) =>
                {
                    // One or two characters, such as "<", get the narrow button and longer
                    // captions the wide one. At a spacing of 140, two wide neighbours keep a gap
                    // of 8 units, so a greater width needs a greater spacing too.
                    float width = b.Caption.Length > 2 ? 132f : 70f;
                    return new UiButton(b.Name)
                    {
                        Anchor = Anchor.BottomCentre,
                        Position = new(x0 + (i * 140f), 58f),
                        Size = new(width, 58f),
                        Sprite = b.Sprite,
                        OnClick = b.Click,
                        // Kept to the flat of the face, and smaller where a caption is long.
                        Children = [new UiLabel("Label") { RelativeSizeAxes = Axes.Both, Size = new(FrontEnd.Menu.MenuButton.CaptionWidth, 1f), Content = b.Caption, Style = new() { Size = 22f, Bold = true, Shrink = true } }],
                    };
                }),
            ],
        }.Build(runtime);
    }

    /// <summary>
    /// Makes one object with a mesh, turned about the vertical by a heading in degrees. Position
    /// and heading are relative to the parent, or to the world when there is none. The object
    /// starts with the shared Plain material; a caller that wants another replaces the renderer's
    /// SharedMaterial and leaves Plain itself alone.
    /// </summary>
    private static SceneObject Prop(Runtime runtime, string name, Mesh mesh, Vector3 position, float heading, SceneObject? parent = null)
    {
        var obj = new SceneObject(runtime, name, parent);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathUtil.Deg2Rad);
        var r = obj.AddComponent<MeshRenderer>();
        r.SharedMesh = mesh;
        r.SharedMaterial = Plain;
        return obj;
    }
}
