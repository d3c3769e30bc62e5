/*
 * Builds pickup, pad, effect and mission-item meshes from code and hands out shared, cached
 * copies. A property or MissionItem passes Get a key; on a miss, Get runs a builder, which works
 * through Assemble: a new MeshAssembler is filled with parts and turned into a named Mesh. Mission
 * items first go through the MissionItems table, which pairs each tag with a variant count and a
 * method that takes the variant index. Builders place parts with With, whose matrix products apply
 * from left to right, so swapping factors moves the part.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Drovane.Content.Geometry;
using Drovane.Platform.Rendering;

namespace Drovane.Content.Items;

/// <summary>
/// The things lying in the arena and riding on the player's car. Pickups are about a unit and a
/// half across, centred on their origin, upright, and face ±z so that a spin about y shows them
/// off. Every model is built once per process.
/// </summary>
public static class ItemMeshes
{
    /// <summary>Mission item tags, in the order the missions number them.</summary>
    public static readonly IReadOnlyList<string> MissionTags = ["Heart", "Ballon", "Star", "Ring", "Cup", "Shield", "Chocolate", "Diamond", "Dollar", "Pound", "Euro"];

    /// <summary>
    /// Finished meshes by key. Fixed models use a plain name and mission items a tag plus variant
    /// number, such as "Heart0", so the Star item's "Star0" cannot collide with a fixed key.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Mesh> Cache = new();

    /// <summary>
    /// In the gold blends GoldDeep is the lower colour and GoldLight the upper. Gold sits between
    /// them: it tops the coin's disc and starts the coin's star.
    /// </summary>
    private static readonly Color Gold = Color.FromHex("#FFC21A");
    private static readonly Color GoldDeep = Color.FromHex("#E08A00");
    private static readonly Color GoldLight = Color.FromHex("#FFE36B");
    private static readonly Color Silver = Color.FromHex("#D9DEE6");

    public static Mesh Coin => Get("Coin", BuildCoin);

    public static Mesh Magnet => Get("Magnet", BuildMagnet);

    public static Mesh Maelstrom => Get("Maelstrom", BuildMaelstrom);

    public static Mesh MissilePickup => Get("MissilePickup", BuildMissilePickup);

    public static Mesh BombPickup => Get("BombPickup", BuildBomb);

    /// <summary>The speed pad's frame, 4 wide and 5 long, lying on y = 0; the arena lays its running arrows on top.</summary>
    public static Mesh SpeedBoost => Get("SpeedBoost", BuildSpeedPad);

    /// <summary>The jump pad: a sprung plate 4 by 4 on y = 0.</summary>
    public static Mesh JumpBoost => Get("JumpBoost", BuildJumpPad);

    /// <summary>The flying missile, about 1.3 long, nose towards +z.</summary>
    public static Mesh Rocket => Get("Rocket", () => Assemble("Rocket", BuildRocketParts));

    /// <summary>The magnet field round the player's car: a translucent dome about 3.2 in radius.</summary>
    public static Mesh MagnetField => Get("MagnetField", BuildMagnetField);

    /// <summary>The whirlwind round the player's car: spiral ribbons in a cone about 4.5 high.</summary>
    public static Mesh Whirlwind => Get("Whirlwind", BuildWhirlwind);

    /// <summary>A fireball with flying debris, about 1.6 in radius.</summary>
    public static Mesh Explosion => Get("Explosion", BuildExplosion);

    /// <summary>How many shapes a mission item comes in (hearts, balloons and others have a few).</summary>
    public static int VariantCount(string tag) =>
        MissionItems.TryGetValue(tag, out var item) ? item.Variants : throw new ArgumentException($"No mission item is tagged {tag}.", nameof(tag));

    /// <summary>A mission item by its tag and variant (0-based).</summary>
    public static Mesh MissionItem(string tag, int variant = 0)
    {
        // An unknown tag throws here, so the table lookup inside the builder below cannot miss.
        var count = VariantCount(tag);
        // Variants run from 0 to count - 1. The item methods index their colour arrays with this
        // number unchecked, so this test is what keeps them in range.
        if (variant < 0 || variant >= count)
        {
            throw new ArgumentException($"{tag} comes in {count} variants.", nameof(variant));
        }

        // The cache key and the mesh name are the same text. The lambda captures tag and variant
        // but runs only when the key is not cached yet.
        return Get($"{tag}{variant}", () => Assemble($"{tag}{variant}", m => MissionItems[tag].Build(m, variant)));
    }


    /// <summary>
    /// GetOrAdd may run build on two threads that miss the same key together, but it stores one
    /// result and returns that to both. Builders should therefore have no side effects, and a key
    /// must belong to one builder, because whichever fills it first wins.
    /// </summary>
    private static Mesh Get(string key, Func<Mesh> build) => Cache.GetOrAdd(key, _ => build());

    /// <summary>
    /// Each model gets its own assembler, so no geometry carries over from one model to the next.
    /// </summary>
    private static Mesh Assemble(string name, Action<MeshAssembler> body)
    {
        var m = new MeshAssembler();
        body(m);
        return m.Build(name);
    }

    /// <summary>
    /// A quarter turn about x that takes local +y to +z and local +z to -y. Cylinder and Torus are
    /// made about y, so this stands them up to face along z.
    /// </summary>
    private static Matrix4x4 FaceZ => Matrix4x4.CreateRotationX(MathF.PI / 2f);

    private static Mesh BuildCoin() => Assemble("Coin", m =>
    {
        // The blend runs from -0.5 to 0.5 because paint heights are in mesh space: once turned,
        // the disc spans its diameter in y, not its 0.12 thickness.
        m.With(FaceZ, () => m.Cylinder(Vector3.Zero, 0.5f, 0.12f, 20, Paint.Vertical(GoldDeep, Gold, -0.5f, 0.5f), 0.035f));
        // The star is 0.16 deep against the disc's 0.12, so one extrusion stands 0.02 proud of
        // both faces.
        m.Extrude(Outline.Star(5, 0.33f, 0.14f), 0.16f, Paint.Vertical(Gold, GoldLight, -0.35f, 0.35f), 0.02f);
    });

    private static Mesh BuildMagnet() => Assemble("Magnet", m =>
    {
        var red = Paint.Vertical(Color.FromHex("#B3121B"), Color.FromHex("#FF3B3B"), -0.4f, 0.5f);
        // One polyline for the whole horseshoe: up the left leg, over the top and down the right.
        // The arc goes from pi to 0, hence clockwise, from (-0.34, 0.08) through the crown near y
        // 0.42 to (0.34, 0.08), in line with the legs.
        Vector2[] u = [new(-0.34f, -0.22f), .. Outline.Arc(new Vector2(0f, 0.08f), 0.34f, MathF.PI, 0f, 9), new(0.34f, -0.22f)];
        m.Strokes([u], 0.28f, 0.3f, red);
        foreach (var x in new[] { -0.34f, 0.34f })
        {
            // The round stroke end reaches down to y -0.36, past the tip's top at -0.25. The tip
            // is slightly wider and deeper than the stroke (0.3 by 0.31 against 0.28 by 0.3), so
            // it swallows that end.
            m.Box(new Vector3(x, -0.38f, 0f), new Vector3(0.3f, 0.26f, 0.31f), Paint.Vertical(Color.FromHex("#9AA3AF"), Silver, -0.5f, -0.25f), 0.03f);
        }
    });

    private static Mesh BuildMaelstrom() => Assemble("Maelstrom", m =>
    {
        const int rings = 7;
        for (var i = 0; i < rings; i++)
        {
            var t = i / (float)(rings - 1);
            var y = -0.55f + (t * 1.15f);
            // The t squared term makes the funnel flare towards the top: the radius is 0.1 at t =
            // 0, 0.265 at 0.5 and 0.68 at 1.
            var r = 0.1f + (0.5f * t * t) + (0.08f * t);
            // The sideways sway fades with 1 - t, so the lowest ring is 0.08 off the axis and the
            // top ring is centred.
            var offset = new Vector3(MathF.Cos(t * 5f) * 0.08f * (1 - t), y, MathF.Sin(t * 5f) * 0.08f * (1 - t));
            var c = Color.Lerp(Color.FromHex("#5B2BD9"), Color.FromHex("#53E3FF"), t);
            m.Torus(offset, r, 0.045f + (0.03f * t), 14, 6, c);
        }

        m.Cone(new Vector3(0f, -0.62f, 0f), 0.12f, 0.25f, 8, Color.FromHex("#3A1C9C"));
    });

    /// <summary>
    /// Shared by the flying rocket and the missile pickup. It leaves the nose towards +z, which the
    /// pickup has to undo, so a change of direction here must be matched there.
    /// </summary>
    private static void BuildRocketParts(MeshAssembler m)
    {
        // Built along y, then laid along +z.
        m.With(Matrix4x4.CreateRotationX(MathF.PI / 2f), () =>
        {
            var white = Paint.Solid("#F4F6FA");
            var red = Paint.Solid("#E8262B");
            m.Cylinder(new Vector3(0f, -0.1f, 0f), 0.12f, 0.8f, 10, white, 0.02f);
            m.Cylinder(new Vector3(0f, 0.2f, 0f), 0.125f, 0.1f, 10, red);
            // The profile starts and ends at radius 0, which closes the nose cone. Its base at y
            // 0.3 meets the top of the white body (centre -0.1, half height 0.4).
            m.Lathe([new(0f, 0.3f), new(0.12f, 0.3f), new(0.1f, 0.42f), new(0.06f, 0.52f), new(0f, 0.58f)], 10, red);
            m.Cylinder(new Vector3(0f, -0.55f, 0f), 0.09f, 0.12f, 10, Color.FromHex("#3B4350"), 0f, 0.11f);
            m.Cylinder(new Vector3(0f, -0.63f, 0f), 0.06f, 0.05f, 8, Color.FromHex("#FFB02E"));
            for (var k = 0; k < 4; k++)
            {
                var a = (MathF.PI / 4f) + (k * MathF.PI / 2f);
                // The fin spans radius 0.10 to 0.24, so its inner edge is buried in the 0.12 body.
                // The deform sees x from -0.07 to 0.07 about the fin's own centre: the inner edge
                // stays put and the outer edge shifts 0.14 * 0.9 = 0.126 towards the nose.
                m.With(Matrix4x4.CreateRotationY(a), () =>
                    m.Box(new Vector3(0.17f, -0.38f, 0f), new Vector3(0.14f, 0.22f, 0.025f), red, 0f, v => v with { Y = v.Y + ((v.X + 0.07f) * 0.9f) }));
            }
        });
    }

    private static Mesh BuildMissilePickup() => Assemble("MissilePickup", m =>
    {
        // The first factor cancels the rocket's own turn and stands it nose up, the second leans
        // it 45 degrees towards +x, and the scale comes last.
        m.With(Matrix4x4.CreateRotationX(-MathF.PI / 2f) * Matrix4x4.CreateRotationZ(-MathF.PI / 4f) * Matrix4x4.CreateScale(1.35f), () => BuildRocketParts(m));
        m.Torus(new Vector3(0f, -0.62f, 0f), 0.45f, 0.05f, 16, 5, Color.FromHex("#FF8A1F"));
    });

    private static Mesh BuildBomb() => Assemble("BombPickup", m =>
    {
        m.Sphere(new Vector3(0f, -0.08f, 0f), 0.45f, 14, 9, Paint.Vertical(Color.FromHex("#0E1016"), Color.FromHex("#3A4252"), -0.55f, 0.4f));
        m.Cylinder(new Vector3(0f, 0.38f, 0f), 0.13f, 0.12f, 10, Color.FromHex("#6B7380"), 0.02f);
        // The fuse starts at y 0.44, the top of the neck (0.38 + 0.06). It ends at (0.14, 0.63),
        // and the spark below is placed by hand at (0.15, 0.64), so move the two together.
        m.With(Matrix4x4.CreateTranslation(0f, 0.44f, 0f), () =>
            m.Strokes([[new(0f, 0f), new(0.05f, 0.12f), new(0.14f, 0.19f)]], 0.045f, 0.045f, Color.FromHex("#C9A36B")));
        m.With(Matrix4x4.CreateTranslation(0.15f, 0.64f, 0f), () => m.Extrude(Outline.Star(6, 0.11f, 0.05f), 0.05f, Color.FromHex("#FFD23A")));
    });

    private static Mesh BuildSpeedPad() => Assemble("SpeedBoost", m =>
    {
        m.Box(new Vector3(0f, 0.06f, 0f), new Vector3(4f, 0.12f, 5f), Paint.Solid("#1F2430"), 0.05f);
        // The inner plate is raised by 0.01, putting its top at 0.13 over the frame's 0.12. Level
        // tops would share a plane and flicker.
        m.Box(new Vector3(0f, 0.07f, 0f), new Vector3(3.6f, 0.12f, 4.6f), Paint.Solid("#2C3550"));
    });

    private static Mesh BuildJumpPad() => Assemble("JumpBoost", m =>
    {
        m.Box(new Vector3(0f, 0.05f, 0f), new Vector3(4f, 0.1f, 4f), Paint.Solid("#263040"), 0.04f);
        foreach (var (x, z) in new[] { (-1.3f, -1.3f), (1.3f, -1.3f), (-1.3f, 1.3f), (1.3f, 1.3f) })
        {
            for (var k = 0; k < 4; k++)
            {
                // The step of 0.07 is twice the tube radius, so stacked rings touch like a coil.
                // The fourth reaches y 0.395, just inside the plate whose underside is at 0.38.
                m.Torus(new Vector3(x, 0.15f + (k * 0.07f), z), 0.25f, 0.035f, 10, 4, Color.FromHex("#C7CED8"));
            }
        }

        m.Box(new Vector3(0f, 0.44f, 0f), new Vector3(3.7f, 0.12f, 3.7f), Paint.Vertical(Color.FromHex("#1E9E4A"), Color.FromHex("#3BE37A"), 0.38f, 0.5f), 0.04f);
        // These points run clockwise; Extrude reverses such outlines itself, and its ear clipping
        // copes with the notches beside the shaft.
        Vector2[] arrow = [new(0f, 1.2f), new(1.1f, 0.1f), new(0.45f, 0.1f), new(0.45f, -1.1f), new(-0.45f, -1.1f), new(-0.45f, 0.1f), new(-1.1f, 0.1f)];
        // The turn lays the arrow flat with its tip towards +z. Its 0.06 depth then spans y 0.49
        // to 0.55, rooted in the plate whose top is at 0.5.
        m.With(Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 0.52f, 0f), () =>
            m.Extrude(arrow, 0.06f, Color.FromHex("#F6FFF8"), 0.015f));
    });

    private static Mesh BuildMagnetField() => Assemble("MagnetField", m =>
    {
        var glow = Color.FromHex("#FF4D6D").WithAlpha(0.22f);
        var profile = new List<Vector2>();
        const int rings = 6;
        for (var i = 0; i <= rings; i++)
        {
            // Starting at -0.15 radians, a little below the equator, tucks the dome's lower edge
            // in: the first point is about (3.16, -0.33), the widest radius being 3.2.
            var a = -0.15f + ((MathF.PI / 2f + 0.15f) * i / rings);
            profile.Add(new Vector2(MathF.Cos(a) * 3.2f, MathF.Sin(a) * 2.2f));
        }

        // Rounding in the cosine can leave a tiny radius at the last point, so the apex is set
        // exactly on the axis.
        profile[^1] = new Vector2(0f, 2.2f);
        // The extra point on the axis, level with the first one, adds a flat floor and closes the
        // solid.
        m.With(Matrix4x4.CreateTranslation(0f, 0.4f, 0f), () => m.Lathe([new(0f, profile[0].Y), .. profile], 24, glow));
        m.Torus(new Vector3(0f, 0.15f, 0f), 3.2f, 0.07f, 32, 4, Color.FromHex("#FF6B81").WithAlpha(0.75f));
        m.Torus(new Vector3(0f, 1.1f, 0f), 2.9f, 0.05f, 32, 4, Color.FromHex("#C0C8D6").WithAlpha(0.6f));
    });

    private static Mesh BuildWhirlwind() => Assemble("Whirlwind", m =>
    {
        const int ribbons = 3;
        const int steps = 36;
        for (var r = 0; r < ribbons; r++)
        {
            var phase = MathF.Tau * r / ribbons;
            for (var i = 0; i < steps; i++)
            {
                // A point on the spiral for t from 0 to 1: the height climbs to 4.5, the radius
                // grows from 0.7 to 3.3 and the angle makes 1.6 turns. lift changes only the
                // height, so a ribbon's upper edge stands straight above its lower one.
                Vector3 P(float t, float lift)
                {
                    var y = t * 4.5f;
                    var radius = 0.7f + (2.6f * t);
                    var a = phase + (t * MathF.Tau * 1.6f);
                    return new Vector3(MathF.Cos(a) * radius, y + lift, MathF.Sin(a) * radius);
                }

                // The end of one step equals the start of the next, in position and in width, so
                // neighbouring quads meet without gaps.
                var t0 = i / (float)steps;
                var t1 = (i + 1) / (float)steps;
                var w0 = 0.25f + (0.55f * t0);
                var w1 = 0.25f + (0.55f * t1);
                var c = Color.Lerp(Color.FromHex("#7FD4FF"), Color.FromHex("#FFFFFF"), t0).WithAlpha(0.55f - (0.25f * t0));
                // A ribbon is a sheet with no thickness, seen from inside and outside the cone, so
                // it needs both sides.
                m.TwoSidedQuad(P(t0, 0f), P(t1, 0f), P(t1, w1), P(t0, w0), c);
            }
        }
    });

    private static Mesh BuildExplosion() => Assemble("Explosion", m =>
    {
        var rng = new Noise.Hash(977);
        // A lumpy fireball: three overlapping balls, hot core inside a darker shell.
        m.Sphere(Vector3.Zero, new Vector3(1.25f, 1.1f, 1.2f), 10, 7, Paint.Vertical(Color.FromHex("#E0361B"), Color.FromHex("#FFB23B"), -1.1f, 1.1f));
        m.Sphere(new Vector3(0.7f, 0.5f, 0.2f), 0.75f, 8, 6, Paint.Vertical(Color.FromHex("#FF6A1A"), Color.FromHex("#FFE066"), -0.2f, 1.3f));
        m.Sphere(new Vector3(-0.6f, 0.35f, -0.4f), 0.7f, 8, 6, Paint.Vertical(Color.FromHex("#F0501C"), Color.FromHex("#FFD34D"), -0.3f, 1.1f));
        // This grey ball reaches y 1.55, above the fiery ones, and so shows as a smoky cap.
        m.Sphere(new Vector3(0.1f, 1.0f, -0.1f), 0.55f, 8, 5, Color.FromHex("#5A5660"));
        for (var i = 0; i < 14; i++)
        {
            // Each draw has its own index: 0 to 41 for directions, then blocks from 100, 200, 300,
            // 400 and 500 for the other values. Going past 33 pieces would run the direction
            // indices into the size block.
            var dir = Vector3.Normalize(new Vector3(rng.Symmetric(i * 3), (rng.Unit((i * 3) + 1) * 1.2f) - 0.2f, rng.Symmetric((i * 3) + 2)));
            var size = 0.12f + (0.16f * rng.Unit(i + 100));
            var rot = Matrix4x4.CreateFromYawPitchRoll(rng.Unit(i + 200) * 6f, rng.Unit(i + 300) * 6f, rng.Unit(i + 400) * 6f);
            // Rotating before translating spins a chunk about its own centre; the other order
            // would swing it to another place around the blast.
            m.With(rot * Matrix4x4.CreateTranslation(dir * (1.4f + (0.3f * rng.Unit(i + 500)))), () =>
                m.Box(Vector3.Zero, new Vector3(size, size * 0.7f, size * 1.3f), i % 3 == 0 ? Color.FromHex("#FF9D2E") : Color.FromHex("#2B2A30")));
        }
    });

    // Each mission item by its tag: how many shapes it comes in, and how to build shape v (0-based).
    private static readonly Dictionary<string, (int Variants, Action<MeshAssembler, int> Build)> MissionItems = new(StringComparer.Ordinal)
    {
        ["Heart"] = (3, HeartItem),
        ["Ballon"] = (3, BalloonItem),
        ["Star"] = (3, StarItem),
        ["Ring"] = (1, RingItem),
        ["Cup"] = (2, CupItem),
        ["Shield"] = (1, ShieldItem),
        ["Chocolate"] = (3, ChocolateItem),
        ["Diamond"] = (3, DiamondItem),
        ["Dollar"] = (1, static (m, _) => CurrencyCoin(m, Color.FromHex("#25B85A"), Glyphs.Dollar)),
        ["Pound"] = (1, static (m, _) => CurrencyCoin(m, Color.FromHex("#9B3BE0"), Glyphs.Pound)),
        ["Euro"] = (1, static (m, _) => CurrencyCoin(m, Color.FromHex("#2A7BFF"), Glyphs.Euro)),
    };

    /// <summary>
    /// body holds one colour per variant, so its length has to match the count in MissionItems. The
    /// same goes for the other items that pick a colour by v.
    /// </summary>
    private static void HeartItem(MeshAssembler m, int v)
    {
        string[] body = ["#FF2D55", "#FF6FB1", "#D6102E"];
        var c = Color.FromHex(body[v]);
        m.Extrude(Outline.Heart(0.6f), 0.32f, Paint.Shaded(c, -0.6f, 0.5f), 0.08f);
        if (v == 1)
        {
            // The small heart is 0.42 deep against 0.32, so it stands out 0.05 on both faces.
            m.With(Matrix4x4.CreateTranslation(0f, 0.02f, 0f), () => m.Extrude(Outline.Heart(0.3f), 0.42f, Color.FromHex("#FFFFFF"), 0.04f));
        }
        else if (v == 2)
        {
            // Shot through by an arrow.
            m.Strokes([[new(-0.75f, -0.45f), new(0.75f, 0.45f)]], 0.07f, 0.07f, GoldLight);
            m.With(Matrix4x4.CreateRotationZ(-MathF.Atan2(0.45f, 0.75f) - (MathF.PI / 2f)) * Matrix4x4.CreateTranslation(-0.8f, -0.48f, 0f), () =>
                m.Box(Vector3.Zero, new Vector3(0.22f, 0.1f, 0.08f), Gold));
            // A cone points along +y, so the shaft's angle less a quarter turn aims it along the
            // shaft. Its base at (0.8, 0.48) lies on the shaft's line, just beyond the end.
            m.With(Matrix4x4.CreateRotationZ(MathF.Atan2(0.45f, 0.75f) - (MathF.PI / 2f)) * Matrix4x4.CreateTranslation(0.8f, 0.48f, 0f), () =>
                m.Cone(Vector3.Zero, 0.12f, 0.24f, 4, Gold));
        }
    }

    private static void BalloonItem(MeshAssembler m, int v)
    {
        string[] body = ["#FF3355", "#2F8CFF", "#FFD21F"];
        var c = Color.FromHex(body[v]);
        var stretch = v == 2 ? 0.62f : 0.55f;
        m.Sphere(new Vector3(0f, 0.2f, 0f), new Vector3(0.45f, stretch, 0.45f), 12, 9, Paint.Shaded(c, -0.35f, 0.75f, 0.68f));
        // The knot spans y -0.43 to -0.31 and overlaps the balloon's bottom for either stretch
        // (-0.35 or -0.42).
        m.Cone(new Vector3(0f, -0.43f, 0f), 0.09f, 0.12f, 6, c * 0.8f);
        m.Strokes([[new(0f, -0.43f), new(0.06f, -0.62f), new(-0.04f, -0.8f), new(0.03f, -0.95f)]], 0.025f, 0.025f, Color.FromHex("#F2F2F2"));
        // The highlight is a small ball sunk mostly into the skin on the -z side, so it is not
        // seen from behind.
        m.Sphere(new Vector3(-0.17f, 0.42f, -0.33f), 0.07f, 6, 4, Color.Lerp(c, Color.White, 0.7f));
    }

    private static void StarItem(MeshAssembler m, int v)
    {
        string[] body = ["#FFD21F", "#FF9A1F", "#FFE970"];
        var c = Color.FromHex(body[v]);
        var inner = v == 1 ? 0.32f : 0.27f;
        m.Extrude(Outline.Star(5, 0.68f, inner), 0.26f, Paint.Shaded(c, -0.6f, 0.7f, 0.75f), 0.08f);
        if (v == 2)
        {
            // The halo's inner edge, 0.78 - 0.04 = 0.74, clears the star's tips at 0.68.
            m.With(FaceZ, () => m.Torus(Vector3.Zero, 0.78f, 0.04f, 24, 4, Color.FromHex("#FFFFFF")));
        }
    }

    private static void RingItem(MeshAssembler m, int v)
    {
        // The offset is applied before the turn, where local -z becomes +y: -0.12 lifts the band
        // by 0.12. Its top is then at 0.12 + 0.42 + 0.09 = 0.63, overlapping the setting at y 0.49
        // to 0.57.
        m.With(FaceZ, () => m.Torus(new Vector3(0f, 0f, -0.12f), 0.42f, 0.09f, 20, 7, Paint.Vertical(GoldDeep, GoldLight, -0.5f, 0.5f)));
        m.Cylinder(new Vector3(0f, 0.53f, 0f), 0.14f, 0.08f, 6, Gold);
        m.With(Matrix4x4.CreateTranslation(0f, 0.68f, 0f), () =>
            m.Lathe([new(0f, -0.2f), new(0.2f, 0.02f), new(0.13f, 0.12f), new(0f, 0.12f)], 8, Paint.Vertical(Color.FromHex("#3FA9FF"), Color.FromHex("#C9F0FF"), -0.2f, 0.15f)));
    }

    private static void CupItem(MeshAssembler m, int v)
    {
        var metal = v == 0 ? Paint.Vertical(GoldDeep, GoldLight, -0.7f, 0.7f) : Paint.Vertical(Color.FromHex("#8C96A3"), Color.FromHex("#F2F5F8"), -0.7f, 0.7f);
        // The profile climbs the outside from the foot, crosses the rim at y 0.68 and comes back
        // down the inside to (0, 0.16), which leaves the bowl hollow. Keep this order, as Lathe
        // takes the outward side from it.
        m.Lathe(
        [
            new(0f, -0.54f), new(0.3f, -0.54f), new(0.26f, -0.48f), new(0.14f, -0.44f), new(0.08f, -0.36f), new(0.08f, -0.1f),
                        new(0.2f, -0.02f), new(0.38f, 0.18f), new(0.46f, 0.45f), new(0.48f, 0.68f), new(0.4f, 0.68f), new(0.38f, 0.46f),
                        new(0.3f, 0.24f), new(0f, 0.16f),
                    ], 14, metal);
        m.Box(new Vector3(0f, -0.62f, 0f), new Vector3(0.6f, 0.16f, 0.6f), Color.FromHex("#5B3A1E"), 0.03f);
        foreach (var s in new[] { -1f, 1f })
        {
            // Each handle is a full ring centred at x 0.5. Its inner part reaches x 0.34, inside
            // the bowl's outer radius of about 0.43 at that height, so only a loop shows.
            m.With(Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(s * 0.5f, 0.35f, 0f), () =>
                m.With(FaceZ, () => m.Torus(Vector3.Zero, 0.16f, 0.04f, 10, 4, metal)));
        }

        if (v == 1)
        {
            m.With(Matrix4x4.CreateTranslation(0f, 0.22f, -0.35f), () => m.Extrude(Outline.Star(5, 0.13f, 0.06f), 0.06f, Gold));
        }
    }

    private static void ShieldItem(MeshAssembler m, int v)
    {
        // Three layers, each smaller but deeper than the last (0.2, 0.3, 0.38), make raised steps
        // on both faces from single extrusions.
        m.Extrude(Outline.Shield(0.58f, 1.25f), 0.2f, Paint.Vertical(Color.FromHex("#8C96A3"), Silver, -0.8f, 0.6f), 0.04f);
        m.Extrude(Outline.Shield(0.46f, 1.02f), 0.3f, Paint.Shaded(Color.FromHex("#2F6BFF"), -0.7f, 0.5f), 0.05f);
        m.With(Matrix4x4.CreateTranslation(0f, 0.05f, 0f), () => m.Extrude(Outline.Star(5, 0.26f, 0.11f), 0.38f, GoldLight, 0.02f));
    }

    private static void ChocolateItem(MeshAssembler m, int v)
    {
        string[] body = ["#7A4424", "#4A2614", "#F2E3C6"];
        var c = Color.FromHex(body[v]);
        m.Box(new Vector3(0f, 0f, 0f), new Vector3(0.9f, 1.3f, 0.14f), c * 0.85f, 0.03f);
        var rows = v == 1 ? 4 : 2;
        for (var ix = 0; ix < 3; ix++)
        {
            for (var iy = 0; iy < rows; iy++)
            {
                // The whole bar has four rows centred from -0.42 to 0.42. The wrapped ones have
                // two, at 0.26 and 0.54, whose lowest edge at 0.14 clears the foil's top at 0.11.
                var y = v == 1 ? -0.42f + (iy * 0.28f) : 0.26f + (iy * 0.28f);
                // Squares are centred on the slab's -z face, so they stand out 0.05 there and the
                // back stays plain.
                m.Box(new Vector3(-0.28f + (ix * 0.28f), y, -0.07f), new Vector3(0.24f, 0.24f, 0.1f), c, 0.035f);
            }
        }

        if (v != 1)
        {
            // Half unwrapped: the foil and the printed wrapper cover the lower half.
            m.Box(new Vector3(0f, -0.3f, 0f), new Vector3(0.96f, 0.74f, 0.24f), Paint.Shaded(Color.FromHex(v == 0 ? "#E0202E" : "#7A2BD9"), -0.7f, 0.1f), 0.03f);
            // The foil strip is 0.01 wider and deeper than the wrapper and straddles its top edge
            // at y 0.07, hiding the cut.
            m.Box(new Vector3(0f, 0.08f, 0f), new Vector3(0.97f, 0.06f, 0.25f), Silver);
            m.With(Matrix4x4.CreateTranslation(0f, -0.3f, -0.125f), () => m.Extrude(Outline.Heart(0.17f), 0.03f, GoldLight));
        }
    }

    private static void DiamondItem(MeshAssembler m, int v)
    {
        string[] body = ["#5AD8FF", "#FF5AB4", "#4DF08A"];
        var c = Color.FromHex(body[v]);
        var sides = v == 2 ? 6 : 8;
        // Both ends lie on the axis, giving a point below and a flat table above; the two points
        // at radius 0.55 form the girdle. The paint range matches the profile's heights, so the
        // full blend is used.
        m.Lathe([new(0f, -0.6f), new(0.55f, 0.08f), new(0.55f, 0.16f), new(0.34f, 0.42f), new(0f, 0.42f)], sides, Paint.Vertical(c * 0.6f, Color.Lerp(c, Color.White, 0.55f), -0.6f, 0.42f));
    }

    private static void CurrencyCoin(MeshAssembler m, Color body, IReadOnlyList<Vector2[]> glyph)
    {
        m.With(FaceZ, () => m.Cylinder(Vector3.Zero, 0.62f, 0.14f, 12, Paint.Shaded(body, -0.62f, 0.62f, 0.7f), 0.04f));
        m.With(FaceZ, () => m.Torus(Vector3.Zero, 0.62f, 0.06f, 24, 5, Paint.Vertical(GoldDeep, GoldLight, -0.6f, 0.6f)));
        // The scale shrinks the depth too: 0.28 * 0.85 = 0.238, or 0.119 each way, which still
        // clears the disc's half thickness of 0.07 on both faces.
        m.With(Matrix4x4.CreateScale(0.85f), () => m.Strokes(glyph, 0.14f, 0.28f, Paint.Vertical(Color.FromHex("#F2F2F2"), Color.White, -0.5f, 0.5f)));
    }
}
