using System.Collections.Concurrent;
using System.Numerics;
using Drovane.Content.Geometry;
using Drovane.Platform.Rendering;

namespace Drovane.Content.Missiles;

/// <summary>
/// The models of the firing range: the missile types (each with its own shape and colours, nose
/// along +z, origin at the middle of the body), the target drone in separate parts that break
/// apart, the launch rail, the launch tubes, the pad, the control bunker, floodlight masts, the
/// hills round the horizon and the stars of the night sky. Built once per process.
/// </summary>
public static class RangeMeshes
{
    private static readonly ConcurrentDictionary<string, Mesh> Cache = new();

    /// <summary>Names of the target drone's parts, in the order <see cref="TargetPart"/> builds them.</summary>
    public static readonly IReadOnlyList<string> TargetParts = ["Fuselage", "WingLeft", "WingRight", "Tail", "Engine"];

    /// <summary>The plain missile: white with a red nose and four red fins, 3 long.</summary>
    public static Mesh Arrow => Get("Arrow", () => Missile("#F4F6FA", "#E8262B", "#E8262B", 3f, 0.2f, 4, 1f));

    /// <summary>The missile with the advanced guidance: long, slim and graphite, a blue nose, canards and tail fins.</summary>
    public static Mesh Falcon => Get("Falcon", () => Missile("#4A5160", "#2F8BFF", "#9FD0FF", 3.8f, 0.17f, 4, 0.8f, canards: true));

    /// <summary>The swarm carrier: fat, yellow with black bands and six small caps round its nose.</summary>
    public static Mesh Hydra => Get("Hydra", () => Missile("#FFC21A", "#23262E", "#23262E", 3.2f, 0.34f, 6, 1.1f, bands: true));

    /// <summary>One missile of a swarm: small and orange, 1.4 long.</summary>
    public static Mesh Hornet => Get("Hornet", () => Missile("#FF8A1F", "#FFF1D6", "#C2410C", 1.4f, 0.09f, 3, 0.5f));

    /// <summary>The dispersing missile: olive green with a white tip and stubby fins.</summary>
    public static Mesh Wasp => Get("Wasp", () => Missile("#6F8A3A", "#F4F6FA", "#3B4A1E", 2.6f, 0.22f, 4, 0.9f, bands: true));

    /// <summary>Part <paramref name="index"/> of the target drone (see <see cref="TargetParts"/>), in the drone's frame.</summary>
    public static Mesh TargetPart(int index) => Get("Target" + index, () => BuildTargetPart(index));

    /// <summary>The floating marker over a target: a red diamond with a white rim, 3 high.</summary>
    public static Mesh Marker => Get("Marker", BuildMarker);

    /// <summary>The launch rail on its turret, the rail tilted up to the north; the missile sits on it at (0, 3.1, 0.6).</summary>
    public static Mesh Launcher => Get("Launcher", BuildLauncher);

    /// <summary>A launch tube, 1.1 in radius and 5 high, open at the top; its mouth at y = 5.</summary>
    public static Mesh Silo => Get("Silo", BuildSilo);

    /// <summary>The concrete pad, 70 across, with its markings, top at y = 0.3.</summary>
    public static Mesh Pad => Get("Pad", BuildPad);

    /// <summary>The control bunker with its window band.</summary>
    public static Mesh Bunker => Get("Bunker", BuildBunker);

    /// <summary>The bunker's windows and the lamp heads of the masts: glow at night.</summary>
    public static Mesh Windows => Get("Windows", BuildWindows);

    /// <summary>A floodlight mast, 18 high, its lamp head facing +z.</summary>
    public static Mesh Mast => Get("Mast", BuildMast);

    /// <summary>The lamp head of a mast, to be drawn glowing at night.</summary>
    public static Mesh MastLamp => Get("MastLamp", () => Assemble("MastLamp", m => m.Box(new Vector3(0f, 18.4f, 0.6f), new Vector3(4.4f, 1.6f, 0.3f), Paint.Solid("#FFF4C8"))));

    /// <summary>Low hills in a ring about 1300 from the middle.</summary>
    public static Mesh Hills => Get("Hills", BuildHills);

    /// <summary>About 900 stars on the upper half of a sphere of radius 2600, and a moon.</summary>
    public static Mesh Stars => Get("Stars", BuildStars);

    private static Mesh Get(string key, Func<Mesh> build) => Cache.GetOrAdd(key, _ => build());

    private static Mesh Assemble(string name, Action<MeshAssembler> body)
    {
        var m = new MeshAssembler();
        body(m);
        return m.Build(name);
    }

    private static Mesh Missile(string bodyHex, string noseHex, string finHex, float length, float radius, int fins, float finSize, bool canards = false, bool bands = false) =>
        Assemble("Missile", m =>
        {
            var body = Paint.Shaded(Color.FromHex(bodyHex), -length / 2f, length / 2f, 0.82f);
            var nose = Paint.Solid(noseHex);
            var fin = Paint.Solid(finHex);
            var dark = Paint.Solid("#2B2F36");
            float half = length * 0.5f;
            float noseLength = MathF.Max(radius * 3f, length * 0.2f);
            float tube = length - noseLength - (radius * 0.8f);

            // Built along y, then laid along +z.
            m.With(Matrix4x4.CreateRotationX(MathF.PI / 2f), () =>
            {
                float bottom = -half + (radius * 0.8f);
                m.Cylinder(new Vector3(0f, bottom + (tube / 2f), 0f), radius, tube, 12, body, radius * 0.15f);
                m.Lathe([new(0f, bottom + tube), new(radius, bottom + tube), new(radius * 0.8f, bottom + tube + (noseLength * 0.45f)), new(radius * 0.45f, bottom + tube + (noseLength * 0.8f)), new(0f, half)], 12, nose);
                m.Cylinder(new Vector3(0f, -half + (radius * 0.4f), 0f), radius * 0.75f, radius * 0.8f, 10, dark, 0f, radius * 0.95f);
                if (bands)
                {
                    m.Cylinder(new Vector3(0f, bottom + (tube * 0.3f), 0f), radius * 1.02f, radius * 0.6f, 12, dark);
                    m.Cylinder(new Vector3(0f, bottom + (tube * 0.62f), 0f), radius * 1.02f, radius * 0.6f, 12, dark);
                }

                for (int k = 0; k < fins; k++)
                {
                    float a = (MathF.PI / fins) + (k * MathF.Tau / fins);
                    float span = radius * 2.2f * finSize;
                    m.With(Matrix4x4.CreateRotationY(a), () =>
                        m.Box(new Vector3(radius + (span / 2f), bottom + (tube * 0.12f), 0f), new Vector3(span, tube * 0.28f, radius * 0.16f), fin, 0f, v => v with { Y = v.Y + ((v.X + (span / 2f)) * 0.7f) }));
                    if (canards)
                    {
                        m.With(Matrix4x4.CreateRotationY(a), () =>
                            m.Box(new Vector3(radius + (span * 0.25f), bottom + (tube * 0.9f), 0f), new Vector3(span * 0.5f, tube * 0.1f, radius * 0.12f), fin));
                    }
                }
            });
        });

    private static Mesh BuildTargetPart(int index) => Assemble("Target" + TargetParts[index], m =>
    {
        var orange = Paint.Shaded(Color.FromHex("#FF6A1A"), -1f, 1.2f, 0.78f);
        var white = Paint.Shaded(Color.FromHex("#F4F6FA"), -1f, 1f, 0.8f);
        var dark = Paint.Solid("#2B2F36");
        switch (index)
        {
            case 0:
                // Fuselage along z, a rounded nose at +z, with a white band.
                m.With(Matrix4x4.CreateRotationX(MathF.PI / 2f), () =>
                {
                    m.Cylinder(new Vector3(0f, -0.5f, 0f), 0.7f, 5f, 12, orange, 0.15f, 0.55f);
                    m.Lathe([new(0f, 1.9f), new(0.6f, 1.9f), new(0.5f, 2.6f), new(0.25f, 3.1f), new(0f, 3.25f)], 12, white);
                    m.Cylinder(new Vector3(0f, 0.6f, 0f), 0.66f, 0.5f, 12, white);
                });
                break;
            case 1:
            case 2:
                float side = index == 1 ? -1f : 1f;
                m.Box(new Vector3(side * 3.1f, 0.1f, 0.2f), new Vector3(5f, 0.18f, 1.6f), index == 1 ? orange : white, 0.04f, v => v with { Z = v.Z - (MathF.Abs(v.X + (side * 2.5f)) * 0.18f) });
                m.Box(new Vector3(side * 5.55f, 0.1f, -0.2f), new Vector3(0.25f, 0.3f, 1.2f), dark);
                break;
            case 3:
                m.Box(new Vector3(0f, 0.9f, -2.6f), new Vector3(0.16f, 1.6f, 1.2f), orange, 0f, v => v with { Z = v.Z - (v.Y * 0.5f) });
                m.Box(new Vector3(0f, 0.25f, -2.7f), new Vector3(3.2f, 0.14f, 0.9f), white);
                break;
            default:
                m.With(Matrix4x4.CreateRotationX(MathF.PI / 2f), () =>
                {
                    m.Cylinder(new Vector3(0f, -2.9f, 0.75f), 0.38f, 1.4f, 10, dark, 0.06f);
                    m.Cylinder(new Vector3(0f, -3.65f, 0.75f), 0.26f, 0.2f, 10, Paint.Solid("#FFB02E"));
                });
                break;
        }
    });

    private static Mesh BuildMarker() => Assemble("Marker", m =>
    {
        m.Extrude([new(0f, 1.5f), new(-1f, 0f), new(0f, -1.5f), new(1f, 0f)], 0.3f, Paint.Solid("#FF2B3A"), 0.05f);
    });

    private static Mesh BuildLauncher() => Assemble("Launcher", m =>
    {
        var steel = Paint.Shaded(Color.FromHex("#7D8796"), 0f, 3f, 0.7f);
        var olive = Paint.Shaded(Color.FromHex("#5E6B3A"), 0f, 2f, 0.72f);
        var dark = Paint.Solid("#2B2F36");
        var hazard = Paint.Solid("#FFC21A");
        m.Cylinder(new Vector3(0f, 0.5f, 0f), 2.4f, 1f, 16, olive, 0.2f);
        m.Box(new Vector3(0f, 1.6f, 0f), new Vector3(2.6f, 1.4f, 2.6f), olive, 0.2f);
        m.Cylinder(new Vector3(0f, 1.05f, 0f), 2.45f, 0.12f, 16, hazard);
        // Two side arms carry the rail's pivot.
        m.Box(new Vector3(-1.1f, 2.7f, 0f), new Vector3(0.3f, 1.4f, 0.9f), steel);
        m.Box(new Vector3(1.1f, 2.7f, 0f), new Vector3(0.3f, 1.4f, 0.9f), steel);
        // The rail, tilted 35 degrees up towards +z.
        m.With(Matrix4x4.CreateRotationX(-35f * MathF.PI / 180f) * Matrix4x4.CreateTranslation(0f, 2.9f, 0.2f), () =>
        {
            m.Box(new Vector3(0f, -0.2f, 0.6f), new Vector3(1.4f, 0.25f, 5.2f), steel, 0.05f);
            m.Box(new Vector3(-0.55f, 0f, 0.6f), new Vector3(0.12f, 0.3f, 5f), dark);
            m.Box(new Vector3(0.55f, 0f, 0.6f), new Vector3(0.12f, 0.3f, 5f), dark);
        });
    });

    private static Mesh BuildSilo() => Assemble("Silo", m =>
    {
        var concrete = Paint.Shaded(Color.FromHex("#B8BDC6"), 0f, 5f, 0.74f);
        var dark = Paint.Solid("#15181E");
        var hazard = Paint.Solid("#FFC21A");
        var black = Paint.Solid("#23262E");
        m.Cylinder(new Vector3(0f, 2.5f, 0f), 1.5f, 5f, 16, concrete, 0.1f);
        // The mouth: a dark disc just below the rim, and a ring of hazard stripes round the top.
        m.Cylinder(new Vector3(0f, 5f, 0f), 1.1f, 0.06f, 16, dark);
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.Tau / 8f;
            m.With(Matrix4x4.CreateRotationY(a), () => m.Box(new Vector3(1.52f, 4.5f, 0f), new Vector3(0.06f, 0.5f, 0.55f), k % 2 == 0 ? hazard : black));
        }

        m.Box(new Vector3(0f, 0.25f, 0f), new Vector3(3.6f, 0.5f, 3.6f), Paint.Solid("#8E949E"), 0.1f);
    });

    private static Mesh BuildPad() => Assemble("Pad", m =>
    {
        var concrete = Paint.Shaded(Color.FromHex("#9EA4AE"), -0.2f, 0.3f, 0.85f);
        var line = Paint.Solid("#FFC21A");
        var white = Paint.Solid("#F4F6FA");
        m.Cylinder(new Vector3(0f, 0.05f, 0f), 35f, 0.5f, 8, concrete, 0.2f);
        m.Cylinder(new Vector3(0f, 0.31f, 0f), 8f, 0.02f, 32, line);
        m.Cylinder(new Vector3(0f, 0.32f, 0f), 7.4f, 0.02f, 32, concrete);
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.Tau / 8f;
            m.With(Matrix4x4.CreateRotationY(a), () => m.Box(new Vector3(0f, 0.31f, 20f), new Vector3(0.5f, 0.02f, 18f), k % 2 == 0 ? white : line));
        }
    });

    private static Mesh BuildBunker() => Assemble("Bunker", m =>
    {
        var concrete = Paint.Shaded(Color.FromHex("#A7ADB6"), 0f, 5f, 0.7f);
        var roof = Paint.Solid("#6F7680");
        m.Box(new Vector3(0f, 2.2f, 0f), new Vector3(16f, 4.4f, 8f), concrete, 0.5f, v => v with { X = v.X * (1f - (v.Y * 0.03f)) });
        m.Box(new Vector3(0f, 4.6f, 0f), new Vector3(14f, 0.5f, 7f), roof, 0.2f);
        m.Cylinder(new Vector3(5f, 5.8f, 0f), 0.15f, 2f, 6, roof);
        m.Box(new Vector3(5f, 6.8f, 0f), new Vector3(1.6f, 0.1f, 0.1f), roof);
    });

    private static Mesh BuildWindows() => Assemble("Windows", m =>
    {
        var glass = Paint.Solid("#FFE7A3");
        for (int k = 0; k < 5; k++)
        {
            m.Box(new Vector3(-5.6f + (k * 2.8f), 2.9f, 4.01f), new Vector3(2f, 0.9f, 0.05f), glass);
        }
    });

    private static Mesh BuildMast() => Assemble("Mast", m =>
    {
        var steel = Paint.Shaded(Color.FromHex("#5A6270"), 0f, 18f, 0.7f);
        m.Cylinder(new Vector3(0f, 9f, 0f), 0.35f, 18f, 8, steel, 0f, 0.22f);
        m.Box(new Vector3(0f, 18.4f, 0.2f), new Vector3(4.8f, 2f, 0.6f), Paint.Solid("#3B4350"), 0.1f);
        m.Box(new Vector3(0f, 0.3f, 0f), new Vector3(1.6f, 0.6f, 1.6f), Paint.Solid("#8E949E"));
    });

    private static Mesh BuildHills() => Assemble("Hills", m =>
    {
        var near = Color.FromHex("#5F8A4E");
        var far = Color.FromHex("#7FA37A");
        const int count = 28;
        for (int i = 0; i < count; i++)
        {
            float a = i * MathF.Tau / count;
            float r = 1250f + (MathF.Sin(i * 2.7f) * 150f);
            float height = 70f + (MathF.Abs(MathF.Sin(i * 1.3f)) * 110f);
            float width = 260f + (MathF.Abs(MathF.Cos(i * 0.9f)) * 160f);
            var paint = Paint.Vertical(near, far, 0f, height);
            m.With(Matrix4x4.CreateScale(width, height, width * 0.6f) * Matrix4x4.CreateRotationY(-a) * Matrix4x4.CreateTranslation(MathF.Sin(a) * r, -4f, MathF.Cos(a) * r), () =>
                m.Sphere(Vector3.Zero, 0.5f, 9, 5, paint));
        }
    });

    private static Mesh BuildStars() => Assemble("Stars", m =>
    {
        uint state = 0x9E3779B9u;
        float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state & 0xFFFFFF) / 16777215f;
        }

        const float radius = 2600f;
        for (int i = 0; i < 900; i++)
        {
            float az = Next() * MathF.Tau;
            float el = MathF.Asin(0.04f + (Next() * 0.96f));
            var dir = new Vector3(MathF.Cos(el) * MathF.Sin(az), MathF.Sin(el), MathF.Cos(el) * MathF.Cos(az));
            float size = 2.5f + (Next() * Next() * 7f);
            float warm = Next();
            var colour = warm < 0.2f ? Color.FromHex("#FFE2B8") : warm > 0.85f ? Color.FromHex("#BFD4FF") : Color.FromHex("#F2F5FF");
            Billboard(m, dir * radius, size, colour * (0.55f + (Next() * 0.45f)));
        }

        var moon = Vector3.Normalize(new Vector3(-0.45f, 0.5f, 0.75f)) * (radius * 0.95f);
        Billboard(m, moon, 120f, Color.FromHex("#F3F0E2"));
    });

    /// <summary>A square facing the middle of the sky.</summary>
    private static void Billboard(MeshAssembler m, Vector3 at, float size, Color colour)
    {
        var n = Vector3.Normalize(at);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n));
        if (!float.IsFinite(right.X))
        {
            right = Vector3.UnitX;
        }

        var up = Vector3.Cross(n, right);
        float h = size * 0.5f;
        m.Quad(at - (right * h) - (up * h), at + (right * h) - (up * h), at + (right * h) + (up * h), at - (right * h) + (up * h), Paint.Solid(colour), -n);
    }
}
