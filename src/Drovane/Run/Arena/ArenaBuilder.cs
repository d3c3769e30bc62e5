using System.Numerics;
using Drovane.Content.Arena;
using Drovane.Content.Items;
using Drovane.Effects;
using Drovane.Platform;
using Drovane.Platform.Physics;
using Drovane.Platform.Rendering;
using Drovane.Run.Cameras;
using Drovane.Run.Race;
using Drovane.Run.Vehicles;

namespace Drovane.Run.Arena;

/// <summary>
/// Builds the arena of a run: a walled square of 480 × 480 around the origin, so that items and
/// police placed up to 200 units from a player near the middle mostly land inside it; a tiled
/// floor that shows speed; ramps and obstacle clusters with wide lanes between them; the two
/// boost pads; sun, sky and fog; the race manager, both camera rigs and the pause.
/// The middle (about 35 units around the origin) stays clear for the player's car to start in.
/// </summary>
public static class ArenaBuilder
{
    /// <summary>World units covered by one repeat of the floor texture: fine enough to read speed from.</summary>
    public const float FloorTileSize = 10f;

    private const float WallHeight = 40f;
    private const float PlazaRadius = 24f;
    private const float WallThickness = 4f;

    // Cells across the outfield's square, four times the floor's side: the inner six by six are the floor's.
    private const int OutfieldCells = 24;

    // Ramps: position and heading (degrees; the ramp rises along its heading). Those near the
    // middle point outwards, so a car leaving the start area can take one straight away.
    private static readonly (Vector3 Position, float Heading)[] Ramps =
    [
        (new(0f, 0f, 75f), 0f),
        (new(0f, 0f, -75f), 180f),
        (new(75f, 0f, 0f), 90f),
        (new(-75f, 0f, 0f), 270f),
        (new(155f, 0f, 155f), 45f),
        (new(-155f, 0f, -155f), 225f),
        (new(-155f, 0f, 155f), 315f),
        (new(155f, 0f, -155f), 135f),
    ];

    // Concrete chicanes: centre, heading of the line, number of blocks.
    private static readonly (Vector3 Position, float Heading, int Count)[] Chicanes =
    [
        (new(120f, 0f, 45f), 0f, 4),
        (new(-120f, 0f, -45f), 0f, 4),
        (new(45f, 0f, -130f), 90f, 4),
        (new(-45f, 0f, 130f), 90f, 4),
        (new(200f, 0f, 60f), 0f, 3),
        (new(-200f, 0f, -60f), 0f, 3),
    ];

    private static readonly Vector3[] BarrelStacks =
    [
        new(-110f, 0f, 60f),
        new(110f, 0f, -60f),
        new(-30f, 0f, 195f),
        new(30f, 0f, -195f),
    ];

    // Cone slaloms: start and direction of the line.
    private static readonly (Vector3 Start, float Heading)[] ConeLines =
    [
        (new(-190f, 0f, 20f), 0f),
        (new(190f, 0f, -20f), 180f),
        (new(60f, 0f, 95f), 90f),
    ];

    /// <summary>Builds the arena into the current scene and returns its parts.</summary>
    public static Arena Build(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArenaLayers.Define(runtime);
        var root = new SceneObject(runtime, "Arena");
        root.AddComponent<GravityManager>();

        BuildLight(runtime);
        // Before the floor: opaque surfaces draw in the order they were made, and the floor's
        // pixels under the plaza then fail the depth test instead of being shaded twice.
        BuildPlaza(runtime, root);
        var (floor, floorMaterial) = BuildGround(runtime, root);
        BuildWalls(runtime, root);
        BuildSurroundings(runtime, root);
        BuildRamps(runtime, root);
        BuildObstacles(runtime, root);
        var speed = BuildPad(runtime, "SpeedBoost", ItemMeshes.SpeedBoost, new Vector3(4f, 1.2f, 5f), new Vector3(40f, 0f, 140f));
        AddRunningArrows(runtime, speed);
        var jump = BuildPad(runtime, "JumpBoost", ItemMeshes.JumpBoost, new Vector3(4f, 1.2f, 4f), new Vector3(-140f, 0f, -40f));

        // The walls, masts, lamps, ramps and chicane blocks never move: a few merged draws.
        StaticBatching.Combine(root);

        var middle = new SceneObject(runtime, "MiddlePoint") { Tag = "MiddlePoint" };

        // A magnet sweeping up a floor full of coins, or a maelstrom a pack of police, gathers
        // them here: room for them all from the start.
        middle.Transform.ReserveChildren(256);

        // The run director hides an object of this name when the run starts.
        _ = new SceneObject(runtime, "UI");

        var checkpoints = new SceneObject[4];
        for (int i = 0; i < checkpoints.Length; i++)
        {
            float a = i * MathF.PI / 2f;
            checkpoints[i] = new SceneObject(runtime, "Checkpoint" + (i + 1), root);
            checkpoints[i].Transform.Position = new Vector3(MathF.Sin(a) * 150f, 0f, MathF.Cos(a) * 150f);
        }

        var rigs = CameraRigs.Build(runtime);
        var race = RaceSetup.Build(runtime, checkpoints, rigs);
        var pause = PauseMenu.Build(runtime);

        return new Arena
        {
            Root = root,
            Floor = floor,
            FloorMaterial = floorMaterial,
            SpeedBoost = speed,
            JumpBoost = jump,
            MiddlePoint = middle,
            RaceManager = race,
            ParallelCamera = rigs.Parallel,
            ChaseCamera = rigs.Chase,
            CameraSwitch = rigs.Switch,
            Pause = pause,
        };
    }

    private static void BuildLight(Runtime runtime)
    {
        var sky = SkyGradient.Day;
        var settings = RenderSettings.Of(runtime);
        settings.Skybox = Material.CreateSky(sky.Top, sky.Horizon, sky.Bottom, 0.5f);
        settings.AmbientSkyColor = new Color(0.55f, 0.60f, 0.70f);
        settings.AmbientGroundColor = new Color(0.34f, 0.32f, 0.30f);
        settings.AmbientIntensity = 0.7f;
        settings.Fog = true;
        settings.FogColor = sky.Horizon;
        settings.FogStart = 160f;
        settings.FogEnd = 620f;

        var sun = new SceneObject(runtime, "Sun");
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 0.85f;
        // Low enough to model the cars' sides, from behind the default camera's left shoulder.
        sun.Transform.EulerAngles = new Vector3(52f, 30f, 0f);
        settings.Sun = light;
    }

    private static (SceneObject Floor, Material Material) BuildGround(Runtime runtime, SceneObject root)
    {
        float side = Arena.HalfSize * 2f;
        var floor = new SceneObject(runtime, "Floor", root);
        var material = new Material(ShaderKind.Lit, "Floor")
        {
            MainTexture = FloorTextures.Planner[0],
            MainTextureScale = new Vector2(side / FloorTileSize, side / FloorTileSize),
        };
        var renderer = floor.AddComponent<MeshRenderer>();
        // Cut into cells so that what is worked out per vertex at the cheaper qualities (the fog
        // above all) follows the floor closely enough; per pixel the cells change nothing.
        renderer.Mesh = MeshBuilder.Plane(side, side, 16, 16);
        renderer.SharedMaterial = material;
        floor.AddComponent<GroundCollider>().Extent = new Vector2(side * 4f, side * 4f);

        // Land beyond the walls, so the high camera near a wall does not look into nothing.
        var outside = new SceneObject(runtime, "Outfield", root);
        outside.Transform.Position = new Vector3(0f, -0.05f, 0f);
        var outsideRenderer = outside.AddComponent<MeshRenderer>();
        outsideRenderer.Mesh = OutfieldRing(side, side * 4f, OutfieldCells, new Color32(86, 120, 74));
        outsideRenderer.SharedMaterial = new Material(ShaderKind.Lit, "Outfield");
        return (floor, material);
    }

    /// <summary>
    /// The land round the floor: a square of <paramref name="outer"/> with the floor's square of
    /// <paramref name="inner"/> left out, so nothing of it lies under the floor, where a software
    /// renderer would still rasterize and depth-test it each frame only to throw it away. Four
    /// strips of square cells, <paramref name="cells"/> across the whole square; the inner edge
    /// falls on cell lines, so the vertices are those of the whole square's grid (the same light
    /// and fog per vertex) and the strips meet vertex to vertex.
    /// </summary>
    internal static Mesh OutfieldRing(float inner, float outer, int cells, Color32 color)
    {
        float cell = outer / cells;
        int innerCells = (int)MathF.Round(inner / cell);
        int bandCells = (cells - innerCells) / 2;
        if (innerCells < 1 || bandCells < 1 || innerCells + (2 * bandCells) != cells || MathF.Abs((innerCells * cell) - inner) > cell * 1e-3f)
        {
            throw new ArgumentException($"A floor of {inner} does not fall on the cells of {cells} across {outer}.", nameof(inner));
        }

        float band = bandCells * cell;
        float middle = (inner + band) / 2f;
        var builder = new MeshBuilder();
        builder.AddPlane(new Vector3(0f, 0f, middle), outer, band, cells, bandCells, 1f, color);
        builder.AddPlane(new Vector3(0f, 0f, -middle), outer, band, cells, bandCells, 1f, color);
        builder.AddPlane(new Vector3(middle, 0f, 0f), band, inner, bandCells, innerCells, 1f, color);
        builder.AddPlane(new Vector3(-middle, 0f, 0f), band, inner, bandCells, innerCells, 1f, color);
        return builder.ToMesh("Outfield");
    }

    private static void BuildWalls(Runtime runtime, SceneObject root)
    {
        float half = Arena.HalfSize;
        var pieces = new List<(Mesh, Matrix4x4)>();
        // The wall piece is 10 long and 1 thick; its inner face sits on the arena's edge.
        int count = (int)(half * 2f / 10f);
        for (int i = 0; i < count; i++)
        {
            float along = -half + 5f + (i * 10f);
            pieces.Add((ArenaMeshes.Wall, Matrix4x4.CreateTranslation(along, 0f, half + 0.5f)));
            pieces.Add((ArenaMeshes.Wall, Matrix4x4.CreateTranslation(along, 0f, -half - 0.5f)));
            pieces.Add((ArenaMeshes.Wall, Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(half + 0.5f, 0f, along)));
            pieces.Add((ArenaMeshes.Wall, Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(-half - 0.5f, 0f, along)));
        }

        var walls = new SceneObject(runtime, "Walls", root);
        var renderer = walls.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshBuilder.Combine(pieces, "ArenaWalls");
        renderer.SharedMaterial = new Material(ShaderKind.Lit, "Walls");

        // The colliders reach far above the painted wall: a car thrown by a jump pad or a
        // blast must still not leave the arena.
        float length = (half * 2f) + (WallThickness * 2f);
        float offset = half + (WallThickness / 2f);
        AddWallCollider(runtime, walls, "WallNorth", new Vector3(0f, 0f, offset), new Vector3(length, WallHeight, WallThickness));
        AddWallCollider(runtime, walls, "WallSouth", new Vector3(0f, 0f, -offset), new Vector3(length, WallHeight, WallThickness));
        AddWallCollider(runtime, walls, "WallEast", new Vector3(offset, 0f, 0f), new Vector3(WallThickness, WallHeight, length));
        AddWallCollider(runtime, walls, "WallWest", new Vector3(-offset, 0f, 0f), new Vector3(WallThickness, WallHeight, length));

        // Floodlight masts in the corners: landmarks that tell the corners apart at a glance.
        var mast = MeshBuilder.Cylinder(0.6f, 22f, 10, new Color32(70, 76, 88));
        var lamp = MeshBuilder.Box(new Vector3(5f, 2f, 1.2f), new Color32(255, 214, 92));
        foreach (var (x, z) in new[] { (1f, 1f), (-1f, 1f), (1f, -1f), (-1f, -1f) })
        {
            var corner = new SceneObject(runtime, "Mast", root);
            corner.Transform.Position = new Vector3(x * (half + 8f), 0f, z * (half + 8f));
            corner.Transform.LookAt(new Vector3(0f, 0f, 0f));
            corner.AddComponent<MeshRenderer>().Mesh = mast;
            corner.GetComponent<MeshRenderer>()!.SharedMaterial = renderer.SharedMaterial;
            var head = new SceneObject(runtime, "Lamp", corner);
            head.Transform.LocalPosition = new Vector3(0f, 22f, 0f);
            var headRenderer = head.AddComponent<MeshRenderer>();
            headRenderer.Mesh = lamp;
            headRenderer.SharedMaterial = new Material(ShaderKind.Emissive, "Lamp") { Color = new Color(1f, 0.9f, 0.55f) };
        }
    }

    /// <summary>Stands, trees and a skyline outside the walls: three merged meshes, no colliders.</summary>
    private static void BuildSurroundings(Runtime runtime, SceneObject root)
    {
        var material = new Material(ShaderKind.Lit, "Surroundings");
        foreach (var (name, mesh) in new[] { ("Stands", Surroundings.Stands), ("Trees", Surroundings.Trees), ("Skyline", Surroundings.Skyline) })
        {
            var obj = new SceneObject(runtime, name, root);
            var renderer = obj.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.SharedMaterial = material;
        }
    }

    private static void AddWallCollider(Runtime runtime, SceneObject parent, string name, Vector3 position, Vector3 size)
    {
        var wall = new SceneObject(runtime, name, parent);
        wall.Transform.Position = position + new Vector3(0f, size.Y / 2f, 0f);
        wall.AddComponent<BoxCollider>().Size = size;
    }

    private static void BuildRamps(Runtime runtime, SceneObject root)
    {
        var material = new Material(ShaderKind.Lit, "Ramp");
        // The painted ramp is 6 wide, 8 long and 1.6 high; built half again as large it makes a
        // proper jump at arcade speed.
        const float scale = 1.5f;
        float length = 8f * scale;
        float rise = 1.6f * scale;
        float slope = MathF.Atan2(rise, length);
        float surface = MathF.Sqrt((length * length) + (rise * rise));
        for (int i = 0; i < Ramps.Length; i++)
        {
            var (position, heading) = Ramps[i];
            var ramp = new SceneObject(runtime, "Ramp" + (i + 1), root);
            ramp.Transform.Position = position;
            ramp.Transform.EulerAngles = new Vector3(0f, heading, 0f);
            var visual = new SceneObject(runtime, "Visual", ramp);
            visual.Transform.LocalScale = new Vector3(scale, scale, scale);
            var renderer = visual.AddComponent<MeshRenderer>();
            renderer.Mesh = ArenaMeshes.Ramp;
            renderer.SharedMaterial = material;

            // One slab along the slope, its top face on the ramp's surface; thick enough that a
            // fast car cannot pass through it in one step.
            const float thickness = 1.5f;
            var slab = new SceneObject(runtime, "Slope", ramp);
            slab.Transform.LocalEulerAngles = new Vector3(-slope * MathUtil.Rad2Deg, 0f, 0f);
            var normal = new Vector3(0f, MathF.Cos(slope), -MathF.Sin(slope));
            slab.Transform.LocalPosition = new Vector3(0f, rise / 2f, 0f) - (normal * (thickness / 2f));
            slab.AddComponent<BoxCollider>().Size = new Vector3(6f * scale, thickness, surface);

            // The high end drops straight down: a block fills it so cars do not catch under the lip.
            var back = new SceneObject(runtime, "Back", ramp);
            back.Transform.LocalPosition = new Vector3(0f, rise / 2f, (length / 2f) - 0.4f);
            back.AddComponent<BoxCollider>().Size = new Vector3(6f * scale, rise, 0.8f);
        }
    }

    private static void BuildObstacles(Runtime runtime, SceneObject root)
    {
        var concrete = new Material(ShaderKind.Lit, "Concrete");
        foreach (var (position, heading, count) in Chicanes)
        {
            var line = new SceneObject(runtime, "Chicane", root);
            line.Transform.Position = position;
            line.Transform.EulerAngles = new Vector3(0f, heading, 0f);
            for (int i = 0; i < count; i++)
            {
                // Staggered left and right so a car weaves through rather than around.
                var block = new SceneObject(runtime, "Block", line);
                block.Transform.LocalPosition = new Vector3((i % 2 == 0 ? -1f : 1f) * 4f, 0f, (i - ((count - 1) / 2f)) * 9f);
                block.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
                block.Transform.LocalScale = new Vector3(1.6f, 1.2f, 1.6f);
                var r = block.AddComponent<MeshRenderer>();
                r.Mesh = ArenaMeshes.ConcreteBlock;
                r.SharedMaterial = concrete;
                var c = block.AddComponent<BoxCollider>();
                c.Size = new Vector3(3f, 1f, 0.9f);
                c.Center = new Vector3(0f, 0.5f, 0f);
            }
        }

        var barrelMaterial = new Material(ShaderKind.Lit, "Barrel");
        foreach (var centre in BarrelStacks)
        {
            // A ring of five round a sixth: a car that ploughs through scatters them.
            for (int i = 0; i < 6; i++)
            {
                float a = i * MathF.PI * 2f / 5f;
                var offset = i == 5 ? Vector3.Zero : new Vector3(MathF.Sin(a) * 1.5f, 0f, MathF.Cos(a) * 1.5f);
                AddLoose(runtime, root, "Barrel", ArenaMeshes.Barrel, barrelMaterial, centre + offset, new Vector3(1.15f, 1.3f, 1.15f), 40f);
            }
        }

        var coneMaterial = new Material(ShaderKind.Lit, "Cone");
        foreach (var (start, heading) in ConeLines)
        {
            var direction = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * (MathF.PI / 180f)));
            for (int i = 0; i < 7; i++)
            {
                AddLoose(runtime, root, "Cone", ArenaMeshes.TrafficCone, coneMaterial, start + (direction * (i * 7f)), new Vector3(0.55f, 0.9f, 0.55f), 4f);
            }
        }
    }

    private static void AddLoose(Runtime runtime, SceneObject root, string name, Mesh mesh, Material material, Vector3 position, Vector3 size, float mass)
    {
        var obj = new SceneObject(runtime, name, root);
        obj.Transform.Position = position;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        var c = obj.AddComponent<BoxCollider>();
        c.Size = size;
        c.Center = new Vector3(0f, size.Y / 2f, 0f);
        var body = obj.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.Drag = 0.3f;
        body.AngularDrag = 0.5f;
    }

    /// <summary>
    /// The polished plaza round the start: dark glass that mirrors the cars, the police lights and
    /// the sky, inside a pale stone rim. It has no collider: cars drive over it as over the floor.
    /// </summary>
    private static void BuildPlaza(Runtime runtime, SceneObject root)
    {
        var plaza = new SceneObject(runtime, "Plaza", root);
        var glass = MirrorSurfaces.Disc(runtime, plaza, "PlazaGlass", PlazaRadius, 0.024f, new Color32(34, 40, 56), new Color32(52, 60, 80), 0.45f);

        // At low quality (a software renderer) the reflection is drawn every other frame and shows
        // only what stands within 120 m: the cars, the pickups and the sky, not the far surroundings.
        glass.updateIntervalByQuality = [2, 1, 1];
        glass.drawDistanceByQuality = [120f, 0f, 0f];

        // Seen from afar the plaza is a band near the horizon: too few pixels to pay a pass for.
        glass.minScreenCoverageByQuality = [0.03f, 0.01f, 0f];
        var rim = new SceneObject(runtime, "PlazaRim", plaza).AddComponent<MeshRenderer>();
        rim.Mesh = MirrorSurfaces.Ring("PlazaRim", PlazaRadius - 0.05f, PlazaRadius + 0.9f, 0.016f, 64, new Color32(150, 156, 168));
        rim.SharedMaterial = new Material(ShaderKind.Lit, "PlazaRim");
    }

    /// <summary>Chevrons that run along the speed pad, the way it throws a car (+z).</summary>
    internal static void AddRunningArrows(Runtime runtime, SceneObject pad)
    {
        const int repeats = 3;
        var arrows = new SceneObject(runtime, "Arrows", pad);
        arrows.Transform.LocalPosition = new Vector3(0f, 0.135f, 0f);
        var r = arrows.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Plane(3.6f, 4.6f, 1, 1, repeats);
        r.SharedMaterial = new Material(ShaderKind.Unlit, "PadArrows")
        {
            MainTexture = PadTextures.Chevrons,
            MainTextureScale = new Vector2(1f / repeats, 1f),
        };
        arrows.AddComponent<OffsetChange>().scrollSpeed = 1.2f;
    }

    private static SceneObject BuildPad(Runtime runtime, string tag, Mesh mesh, Vector3 size, Vector3 position)
    {
        var pad = new SceneObject(runtime, tag) { Tag = tag };
        pad.Transform.Position = position;
        var r = pad.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = new Material(ShaderKind.Lit, tag);
        var trigger = pad.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = size;
        trigger.Center = new Vector3(0f, size.Y / 2f, 0f);
        return pad;
    }
}
