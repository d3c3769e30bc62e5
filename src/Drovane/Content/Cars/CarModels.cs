/*
 * Builds the car meshes from code and hands them out as shared lists made on first use. Each
 * builder method describes a car's proportions in a Shape, opens a Sketch on it, adds boxes and
 * cylinders in the car's frame, and ends with Finish, which turns the gathered parts into a
 * CarModel. Lamps has to run before Finish, which takes the headlight positions it returns, and so
 * does LightBar, whose two lamp meshes make a car count as police. Parts added after Finish would
 * miss the mesh, because Build copies what has been gathered so far.
 */
using System.Numerics;
using Drovane.Content.Geometry;
using Drovane.Platform.Rendering;

namespace Drovane.Content.Cars;

/// <summary>
/// The player's eight cars and the three grades of police car, as chunky toys: a bevelled
/// tub, a glass cabin under a painted roof, big bumpers and lamps, and one strong feature per car
/// (a scoop, a bed, a wing, a roof sign) so each reads from across the arena.
/// </summary>
public static class CarModels
{
    /// <summary>
    /// Finish places the wheel centres at this height, which is what makes the tyres touch y = 0.
    /// The wheel wells in Tub use 0.42 as a literal, so a new radius has to be entered there as
    /// well.
    /// </summary>
    public const float WheelRadius = 0.42f;

    /// <summary>
    /// The builders run at the first read, under Lazy's lock, so the warm-up worker and the main
    /// thread get the same list. The delay also matters for initialisation: static fields are set
    /// from top to bottom, and the colours further down are ready by the time the lambda runs. If a
    /// builder throws, Lazy keeps the exception and throws it again on later reads. Inserting a car
    /// in the middle renumbers those after it.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<CarModel>> PlayerCars = new(() => [Hatchback(), Muscle(), Pickup(), Coupe(), Taxi(), Jeep(), Van(), Racer()]);

    /// <summary>
    /// Kept apart from the player's list, so reading one does not build the other. An entry's place
    /// is its grade, so reordering changes what PoliceCar returns.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<CarModel>> PoliceCars = new(() => [Patrol(), Suv(), Interceptor()]);

    /// <summary>The player's cars in car-panel order: car number n is entry n − 1.</summary>
    public static IReadOnlyList<CarModel> Player => PlayerCars.Value;

    /// <summary>Police cars by grade: grade g is entry g − 1.</summary>
    public static IReadOnlyList<CarModel> Police => PoliceCars.Value;

    /// <summary>Car number <paramref name="number"/> (1-based), as the save data counts them.</summary>
    public static CarModel PlayerCar(int number) =>
        number >= 1 && number <= Player.Count ? Player[number - 1] : throw new ArgumentException($"There is no car {number}.", nameof(number));

    /// <summary>The police car of <paramref name="grade"/> 1, 2 or 3.</summary>
    public static CarModel PoliceCar(int grade) =>
        grade >= 1 && grade <= Police.Count ? Police[grade - 1] : throw new ArgumentException($"There is no police grade {grade}.", nameof(grade));

    /// <summary>
    /// The glass colour at belt height; Cabin blends from it to GlassTop at the roof.
    /// </summary>
    private static readonly Color Glass = Color.FromHex("#23324A");
    private static readonly Color GlassTop = Color.FromHex("#5F86B3");
    /// <summary>
    /// Wheel wells, wheel hubs and the panel between the headlights use this on all the cars, and
    /// Bumpers falls back to it, so a change shows everywhere.
    /// </summary>
    private static readonly Color Trim = Color.FromHex("#2A2E36");
    private static readonly Color Chrome = Color.FromHex("#D9DEE6");
    private static readonly Color Lamp = Color.FromHex("#FFF6C2");
    private static readonly Color Tail = Color.FromHex("#FF2238");

    /// <summary>The common proportions; each car changes a few.</summary>
    private sealed record Shape
    {
        public float Width { get; init; } = 1.9f;
        public float Length { get; init; } = 4.1f;
        /// <summary>
        /// Height of the sill, the underside of the tub. Belt is the tub's top and has to stay
        /// above it, because Tub divides by the difference.
        /// </summary>
        public float Bottom { get; init; } = 0.3f;
        public float Belt { get; init; } = 0.85f;
        /// <summary>
        /// How far the top edge of the nose sinks below Belt. Lamps and Stripe read it too, so that
        /// they follow the tub.
        /// </summary>
        public float NoseDrop { get; init; } = 0.12f;
        /// <summary>
        /// z of the windscreen's foot; CabinBack is the foot of the rear window. The distance
        /// between them must exceed Windshield + RearWindow, or Cabin has no roof length left.
        /// </summary>
        public float CabinFront { get; init; } = 0.55f;
        public float CabinBack { get; init; } = -1.25f;
        public float Roof { get; init; } = 1.3f;
        /// <summary>
        /// How far the top of the windscreen leans back from its foot, in z. RearWindow is the same
        /// lean forward at the rear, so a value near 0 gives an upright tail.
        /// </summary>
        public float Windshield { get; init; } = 0.35f;
        public float RearWindow { get; init; } = 0.25f;
        /// <summary>
        /// Share of the cabin's width left at the top of the glass: 1 gives upright sides, 0.86
        /// narrows them by 14 percent.
        /// </summary>
        public float Tumble { get; init; } = 0.86f;
        public float AxleFront { get; init; } = 1.33f;
        public float AxleRear { get; init; } = -1.3f;
        /// <summary>
        /// Distance from the car's middle to a wheel centre, so half the full track. With a tyre
        /// 0.34 wide, 0.84 puts its outer face at 1.01, just outside the default half width of
        /// 0.95.
        /// </summary>
        public float Track { get; init; } = 0.84f;
    }

    private sealed class Sketch(Shape s, Color body)
    {
        public readonly MeshAssembler M = new();
        public readonly Shape S = s;
        public readonly Color Body = body;
        /// <summary>
        /// Red and Blue stay null until LightBar runs, and Finish passes the null on, which is how
        /// a player car ends up with IsPolice false.
        /// </summary>
        public MeshAssembler? Red;
        public MeshAssembler? Blue;

        /// <summary>
        /// The shading runs between car heights, not box heights, because a paint is sampled at the
        /// point's final position. Parts that reuse it, such as the pickup's bed walls, therefore
        /// match the tub beside them.
        /// </summary>
        public Paint BodyPaint => Paint.Shaded(Body, S.Bottom, S.Belt, 0.7f);

        /// <summary>
        /// z of the nose face, with the tail at -Front because the tub is centred on z = 0. Bumpers
        /// reach 0.15 beyond it.
        /// </summary>
        public float Front => S.Length / 2f;

        public void Tub()
        {
            // The warp below gets points measured from the box's centre, so v.Y / h + 0.5 runs
            // from 0 at the sill to 1 at the belt. With the default shape the top nose edge sinks
            // the full 0.12, from 0.85 to 0.73, while the bottom edge stays at 0.3.
            var h = S.Belt - S.Bottom;
            var drop = S.NoseDrop;
            var half = S.Length / 2f;
            // The nose drops in proportion to height, so the sloped bonnet never folds through the sill.
            M.Box(new Vector3(0f, S.Bottom + (h / 2f), 0f), new Vector3(S.Width, h, S.Length), BodyPaint, 0.14f, v =>
                v.Z > 0f ? v with { Y = v.Y - (drop * (v.Z / half) * ((v.Y / h) + 0.5f)) } : v);
            // Dark wheel wells read as arches under the body.
            foreach (var z in new[] { S.AxleFront, S.AxleRear })
            {
                // One box per axle runs right through the car and stands 0.01 out on each side.
                // Its length of 1.05 leaves about 0.1 in front of and behind a wheel 0.84 across.
                M.Box(new Vector3(0f, 0.42f, z), new Vector3(S.Width + 0.02f, 0.32f, 1.05f), Trim, 0.05f);
            }
        }

        public void Cabin(Color? roofColour = null)
        {
            // Height of the visible glass. The box is 0.04 taller and reaches down into the tub,
            // while its top, at Roof - 0.08, ends 0.02 inside the roof slab, so neither joint
            // shows a gap.
            var h = S.Roof - S.Belt - 0.08f;
            var len = S.CabinFront - S.CabinBack;
            var ws = S.Windshield;
            var rw = S.RearWindow;
            var tumble = S.Tumble;
            M.Box(new Vector3(0f, S.Belt + (h / 2f) - 0.02f, (S.CabinFront + S.CabinBack) / 2f), new Vector3(S.Width * 0.9f, h + 0.04f, len), Paint.Vertical(Glass, GlassTop, S.Belt, S.Roof), 0.06f, v =>
            {
                // t is 0 at the foot of the glass and 1 at its top. The divisor has to equal the
                // height given to the box, or the lean and the narrowing would miss their full
                // amounts at the top.
                var t = (v.Y / (h + 0.04f)) + 0.5f;
                return new Vector3(v.X * (1f - ((1f - tumble) * t)), v.Y, v.Z > 0f ? v.Z - (ws * t) : v.Z + (rw * t));
            });
            // The roof covers what the two leaning windows leave, plus 0.03 of overhang at each
            // end. With the defaults that is 1.8 - 0.35 - 0.25 + 0.06 = 1.26, centred on z = -0.4.
            var roofLen = len - ws - rw + 0.06f;
            var roofZ = ((S.CabinFront - ws) + (S.CabinBack + rw)) / 2f;
            M.Box(new Vector3(0f, S.Roof - 0.05f, roofZ), new Vector3(S.Width * 0.9f * tumble + 0.04f, 0.1f, roofLen), Paint.Shaded(roofColour ?? Body, S.Roof - 0.1f, S.Roof, 0.85f), 0.04f);
        }

        public void Bumpers(Color? colour = null)
        {
            var c = colour ?? Trim;
            // Depth 0.22 around Front + 0.04 puts 0.07 of the bumper inside the tub and 0.15
            // outside. The rear one mirrors it, so a car is 0.3 longer overall than its Length.
            M.Box(new Vector3(0f, S.Bottom + 0.12f, Front + 0.04f), new Vector3(S.Width * 0.98f, 0.24f, 0.22f), c, 0.07f);
            M.Box(new Vector3(0f, S.Bottom + 0.12f, -Front - 0.04f), new Vector3(S.Width * 0.98f, 0.24f, 0.22f), c, 0.07f);
        }

        public (Vector3 L, Vector3 R) Lamps(float y, float x = 0.62f, float size = 0.26f)
        {
            // Lamps move back a little as the nose drops more, yet their faces, 0.04 further on,
            // must stay ahead of the tub. The interceptor's drop of 0.25 leaves 0.0025; beyond
            // about 0.266 they would sink into the nose.
            var zf = Front - (S.NoseDrop * 0.15f);
            var l = new Vector3(-x, y, zf);
            var r = new Vector3(x, y, zf);
            M.Box(l, new Vector3(size, size * 0.6f, 0.08f), Lamp, 0.02f);
            M.Box(r, new Vector3(size, size * 0.6f, 0.08f), Lamp, 0.02f);
            M.Box(new Vector3(0f, y - 0.02f, zf), new Vector3(0.7f, size * 0.55f, 0.06f), Trim, 0.02f);
            // The tail lamps sit at -Front without that shift, since the drop bends the front half
            // alone.
            M.Box(new Vector3(-x, y, -Front), new Vector3(size, size * 0.5f, 0.08f), Tail, 0.02f);
            M.Box(new Vector3(x, y, -Front), new Vector3(size, size * 0.5f, 0.08f), Tail, 0.02f);
            // Moved from the lamp's centre to its front face, so light starts at the surface and
            // not inside the box.
            return (l with { Z = zf + 0.04f }, r with { Z = zf + 0.04f });
        }

        public void Stripe(Color c, float x, float w)
        {
            // Racing stripes over bonnet, roof and boot, raised a hair so they never fight the paint.
            var half = S.Length / 2f;
            var drop = S.NoseDrop;
            // One strip runs nose to tail and passes under the cabin. Its box is centred at z =
            // 0.25, so 0.25 is added back to get the car's z before applying the tub's drop. On
            // the muscle car its front edge has its top near 0.788, over a nose edge at 0.77.
            M.Box(new Vector3(x, S.Belt - 0.005f, 0.25f), new Vector3(w, 0.03f, S.Length - 0.3f), c, 0f, v =>
                v.Z > 0f ? v with { Y = v.Y - (drop * ((v.Z + 0.25f) / half)) + 0.01f } : v);
            // Spans the roof without the slab's overhang, so it stops 0.03 short of each end.
            M.Box(new Vector3(x, S.Roof + 0.005f, ((S.CabinFront - S.Windshield) + (S.CabinBack + S.RearWindow)) / 2f), new Vector3(w, 0.02f, S.CabinFront - S.CabinBack - S.Windshield - S.RearWindow), c);
        }

        /// <summary>
        /// A single box through the whole car draws both sides at once. It stands out 0.015 per
        /// side against 0.01 for the wheel wells, so it stays visible where it crosses them. z0
        /// must be less than z1, or the length turns negative.
        /// </summary>
        public void SideBand(Color c, float y, float h, float z0, float z1) =>
            M.Box(new Vector3(0f, y, (z0 + z1) / 2f), new Vector3(S.Width + 0.03f, h, z1 - z0), c, 0.02f);

        public void Spoiler(Color c, float height, float width)
        {
            // Posts stand 0.25 in from the tail, at 35 percent of the wing's width on either side.
            // The wing's centre is at Belt + height, and its warp tips the front edge up by about
            // 0.03.
            var z = -Front + 0.25f;
            foreach (var x in new[] { -width * 0.35f, width * 0.35f })
            {
                M.Box(new Vector3(x, S.Belt + (height / 2f), z), new Vector3(0.08f, height, 0.16f), Trim);
            }

            M.Box(new Vector3(0f, S.Belt + height, z - 0.05f), new Vector3(width, 0.07f, 0.42f), c, 0.02f, v => v with { Y = v.Y + (v.Z * 0.15f) });
        }

        /// <summary>
        /// roofY must be the top of the roof slab, because the base rests directly on it. The base
        /// goes into the body mesh; the lamps get assemblers of their own so they can be drawn
        /// separately.
        /// </summary>
        public void LightBar(float roofY, float z, float width = 1.2f)
        {
            M.Box(new Vector3(0f, roofY + 0.04f, z), new Vector3(width + 0.1f, 0.08f, 0.34f), Trim, 0.02f);
            Red = new MeshAssembler();
            Blue = new MeshAssembler();
            // Red takes the car's left half and blue the right, each 0.04 shorter than half the
            // width. At width 1.2 they cover 0.02 to 0.58 on either side, leaving a gap of 0.04 in
            // the middle.
            Red.Box(new Vector3(-width / 4f, roofY + 0.15f, z), new Vector3(width / 2f - 0.04f, 0.16f, 0.3f), Paint.Vertical(Color.FromHex("#B5001A"), Color.FromHex("#FF3045"), roofY + 0.08f, roofY + 0.22f), 0.04f);
            Blue.Box(new Vector3(width / 4f, roofY + 0.15f, z), new Vector3(width / 2f - 0.04f, 0.16f, 0.3f), Paint.Vertical(Color.FromHex("#0035C9"), Color.FromHex("#3A8BFF"), roofY + 0.08f, roofY + 0.22f), 0.04f);
        }

        public CarModel Finish(string name, string display, (Vector3 L, Vector3 R) lamps, Color rim)
        {
            var y = WheelRadius;
            // The order front left, front right, rear left, rear right is what CarModel promises,
            // with left at negative x.
            Vector3[] wheels =
            [
                new(-S.Track, y, S.AxleFront), new(S.Track, y, S.AxleFront),
                new(-S.Track, y, S.AxleRear), new(S.Track, y, S.AxleRear),
            ];
            // A light bar tops out 0.23 above the roof, so 0.35 lets a missile clear it by 0.12.
            var missile = new Vector3(0f, S.Roof + 0.35f, 0.6f);
            // Each car gets its own wheel mesh because the rim colour is stored in the vertices.
            // Build throws if a mesh passes the vertex limit.
            return new CarModel(name, display, M.Build(name), Wheel(name, rim), WheelRadius, wheels, [lamps.L, lamps.R], missile,
                Red?.Build(name + "LightRed"), Blue?.Build(name + "LightBlue"), Body);
        }
    }

    private static Mesh Wheel(string car, Color rim)
    {
        var m = new MeshAssembler();
        // Cylinders are made standing along y; this quarter turn lays the axle along x.
        m.With(Matrix4x4.CreateRotationZ(MathF.PI / 2f), () =>
        {
            m.Cylinder(Vector3.Zero, WheelRadius, 0.34f, 16, Color.FromHex("#1E2126"), 0.07f);
            // The rim is 0.36 wide against the tyre's 0.34, and the hub 0.4, so each layer stands
            // out of the one around it on both faces. That lets the same mesh serve left and right
            // wheels.
            m.Cylinder(Vector3.Zero, 0.25f, 0.36f, 10, Paint.Solid(rim), 0.02f);
            m.Cylinder(Vector3.Zero, 0.09f, 0.4f, 6, Trim, 0.01f);
            for (var k = 0; k < 5; k++)
            {
                // Spokes are turned in steps of 72 degrees while the axle is still upright, and
                // the outer turn then applies to them too. Each runs from 0.08 to 0.22, starting
                // inside the hub and ending within the rim, and goes through the wheel to show on
                // both faces.
                m.With(Matrix4x4.CreateRotationY(MathF.Tau * k / 5f), () =>
                    m.Box(new Vector3(0.15f, 0f, 0f), new Vector3(0.14f, 0.375f, 0.06f), rim * 0.8f, 0.01f));
            }
        });
        return m.Build(car + "Wheel");
    }

    private static CarModel Hatchback()
    {
        var k = new Sketch(new Shape { Length = 3.9f, CabinFront = 0.45f, CabinBack = -1.75f, Roof = 1.38f, RearWindow = 0.08f, Windshield = 0.45f, AxleFront = 1.22f, AxleRear = -1.22f }, Color.FromHex("#FF7A1A"));
        k.Tub();
        k.Cabin(Color.FromHex("#FFFFFF"));
        k.Bumpers(Color.FromHex("#3A3F4A"));
        var lamps = k.Lamps(0.68f, 0.6f, 0.3f);
        k.M.Box(new Vector3(0f, 1.3f, -1.86f), new Vector3(1.5f, 0.06f, 0.18f), Color.FromHex("#FFFFFF"), 0.02f);
        return k.Finish("Hatchback", "Zippy", lamps, Chrome);
    }

    private static CarModel Muscle()
    {
        var k = new Sketch(new Shape { Length = 4.3f, Width = 2f, Belt = 0.82f, NoseDrop = 0.05f, CabinFront = 0.15f, CabinBack = -1.2f, Roof = 1.24f, Windshield = 0.4f, RearWindow = 0.35f, AxleFront = 1.4f, AxleRear = -1.35f, Track = 0.88f }, Color.FromHex("#E8262B"));
        k.Tub();
        k.Cabin();
        // Centres at -0.22 and 0.22 with a width of 0.22 leave a gap of the same 0.22 between the
        // two stripes.
        k.Stripe(Color.FromHex("#FFFFFF"), -0.22f, 0.22f);
        k.Stripe(Color.FromHex("#FFFFFF"), 0.22f, 0.22f);
        k.M.Box(new Vector3(0f, 0.86f, 0.95f), new Vector3(0.55f, 0.16f, 0.8f), Trim, 0.05f, v => v.Z > 0 ? v with { Y = v.Y - 0.06f } : v);
        k.Bumpers(Chrome);
        var lamps = k.Lamps(0.6f, 0.7f, 0.24f);
        k.Spoiler(Color.FromHex("#1E2126"), 0.12f, 1.7f);
        return k.Finish("Muscle", "Thunder", lamps, Color.FromHex("#FFC21A"));
    }

    private static CarModel Pickup()
    {
        var s = new Shape { Length = 4.3f, Belt = 0.95f, Bottom = 0.38f, NoseDrop = 0.08f, CabinFront = 0.75f, CabinBack = -0.45f, Roof = 1.55f, Windshield = 0.3f, RearWindow = 0.02f, AxleFront = 1.38f, AxleRear = -1.38f, Track = 0.86f };
        var k = new Sketch(s, Color.FromHex("#1FB5A8"));
        k.Tub();
        k.Cabin();
        // The open bed: a dark floor inside three low walls.
        k.M.Box(new Vector3(0f, 0.97f, -1.3f), new Vector3(1.6f, 0.04f, 1.4f), Color.FromHex("#3D2A1E"));
        // Walls and tailgate cover heights 0.95 to 1.25, starting exactly at this car's Belt. The
        // heights are literals, so a new Belt means moving the bed too.
        foreach (var x in new[] { -0.88f, 0.88f })
        {
            k.M.Box(new Vector3(x, 1.1f, -1.3f), new Vector3(0.14f, 0.3f, 1.5f), k.BodyPaint, 0.04f);
        }

        k.M.Box(new Vector3(0f, 1.1f, -2.05f), new Vector3(1.9f, 0.3f, 0.14f), k.BodyPaint, 0.04f);
        k.M.Box(new Vector3(0f, 1.28f, -0.45f), new Vector3(1.76f, 0.1f, 0.1f), Chrome, 0.02f);
        k.Bumpers(Chrome);
        var lamps = k.Lamps(0.76f, 0.62f, 0.28f);
        return k.Finish("Pickup", "Ranger", lamps, Color.FromHex("#2A2E36"));
    }

    private static CarModel Coupe()
    {
        var k = new Sketch(new Shape { Length = 4.3f, Width = 1.95f, Bottom = 0.26f, Belt = 0.72f, NoseDrop = 0.2f, CabinFront = 0.3f, CabinBack = -1.15f, Roof = 1.12f, Windshield = 0.55f, RearWindow = 0.45f, Tumble = 0.8f, AxleFront = 1.38f, AxleRear = -1.32f, Track = 0.86f }, Color.FromHex("#7DDB2E"));
        k.Tub();
        k.Cabin(Color.FromHex("#1E2126"));
        k.Bumpers(Color.FromHex("#1E2126"));
        var lamps = k.Lamps(0.52f, 0.66f, 0.3f);
        k.Spoiler(Color.FromHex("#1E2126"), 0.32f, 1.85f);
        foreach (var x in new[] { -1f, 1f })
        {
            // The tub's side is at 0.975 and these reach 1.01, so 0.035 shows; a wider body would
            // swallow them.
            k.M.Box(new Vector3(x * 0.98f, 0.6f, -0.55f), new Vector3(0.06f, 0.14f, 0.5f), Trim, 0.02f);
        }

        return k.Finish("Coupe", "Viper", lamps, Color.FromHex("#1E2126"));
    }

    private static CarModel Taxi()
    {
        var k = new Sketch(new Shape { Length = 4.2f, CabinFront = 0.5f, CabinBack = -1.15f, Roof = 1.33f }, Color.FromHex("#FFC000"));
        k.Tub();
        k.Cabin();
        // A band of checks along both sides.
        for (var i = 0; i < 14; i++)
        {
            // Fourteen checks of 0.25 meet edge to edge from z = -1.75 to 1.75. A new count or
            // step has to change the start as well to stay centred.
            var z = -1.75f + (i * 0.25f);
            k.SideBand(i % 2 == 0 ? Color.FromHex("#1E2126") : Color.FromHex("#FFFFFF"), 0.62f + 0.0f, 0.12f, z, z + 0.25f);
        }

        k.M.Box(new Vector3(0f, 1.44f, -0.3f), new Vector3(0.7f, 0.24f, 0.32f), Paint.Vertical(Color.FromHex("#FFF1B0"), Color.FromHex("#FFFFFF"), 1.33f, 1.56f), 0.05f);
        // Slightly deeper than the sign, 0.34 against 0.32, so it shows 0.01 on the front and
        // back, and narrower, so the ends stay plain.
        k.M.Box(new Vector3(0f, 1.44f, -0.3f), new Vector3(0.5f, 0.08f, 0.34f), Color.FromHex("#1E2126"));
        k.Bumpers();
        var lamps = k.Lamps(0.66f);
        return k.Finish("Taxi", "Cabby", lamps, Chrome);
    }

    private static CarModel Jeep()
    {
        var k = new Sketch(new Shape { Length = 3.9f, Bottom = 0.45f, Belt = 1.05f, NoseDrop = 0.02f, CabinFront = 0.35f, CabinBack = -1.6f, Roof = 1.62f, Windshield = 0.12f, RearWindow = 0.02f, Tumble = 0.97f, AxleFront = 1.25f, AxleRear = -1.22f, Track = 0.88f }, Color.FromHex("#8FA33A"));
        k.Tub();
        k.Cabin(Color.FromHex("#4A5A22"));
        k.M.Box(new Vector3(0f, 0.62f, 2f), new Vector3(1.7f, 0.14f, 0.14f), Trim, 0.03f);
        // Seven slats, 0.05 wide and 0.09 apart, fill x from -0.295 to 0.295, clear of the
        // headlights' inner edges at 0.47.
        for (var i = -3; i <= 3; i++)
        {
            k.M.Box(new Vector3(i * 0.09f, 0.85f, 1.96f), new Vector3(0.05f, 0.26f, 0.04f), Trim);
        }

        // Spare wheel on the tailgate.
        k.M.With(Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 1.05f, -2.05f), () =>
        {
            k.M.Cylinder(Vector3.Zero, 0.34f, 0.22f, 14, Color.FromHex("#1E2126"), 0.05f);
            k.M.Cylinder(Vector3.Zero, 0.18f, 0.24f, 8, Color.FromHex("#8FA33A"));
        });
        foreach (var x in new[] { -1f, 1f })
        {
            // Steps span z from -0.7 to 0.7, which fits between the tyres, whose nearest edges are
            // at -0.8 and 0.83.
            k.M.Box(new Vector3(x * 0.93f, 0.5f, 0f), new Vector3(0.22f, 0.06f, 1.4f), Trim, 0.02f);
        }

        k.Bumpers(Color.FromHex("#3A3F4A"));
        var lamps = k.Lamps(0.85f, 0.6f, 0.26f);
        return k.Finish("Jeep", "Ridge", lamps, Color.FromHex("#D9DEE6"));
    }

    private static CarModel Van()
    {
        // The cabin runs almost the full length, and the painted panel is 0.015 wider than the
        // glass on each side to cover it. That panel repeats the body colour as a literal, so
        // repaint both together.
        var k = new Sketch(new Shape { Length = 4.2f, Bottom = 0.35f, Belt = 0.95f, NoseDrop = 0.15f, CabinFront = 1.35f, CabinBack = -2.0f, Roof = 1.7f, Windshield = 0.55f, RearWindow = 0.02f, Tumble = 0.96f, AxleFront = 1.3f, AxleRear = -1.3f }, Color.FromHex("#FF5FA2"));
        k.Tub();
        k.Cabin(Color.FromHex("#FFFFFF"));
        // Painted panels where a van has no windows.
        k.M.Box(new Vector3(0f, 1.28f, -1.0f), new Vector3(1.74f, 0.62f, 1.95f), Paint.Shaded(Color.FromHex("#FF5FA2"), 0.95f, 1.6f, 0.85f), 0.03f);
        k.SideBand(Color.FromHex("#FFFFFF"), 0.9f, 0.1f, -2.05f, 1.95f);
        k.Bumpers();
        var lamps = k.Lamps(0.72f, 0.62f, 0.3f);
        return k.Finish("Van", "Dreamer", lamps, Chrome);
    }

    private static CarModel Racer()
    {
        var k = new Sketch(new Shape { Length = 4.4f, Width = 1.9f, Bottom = 0.22f, Belt = 0.62f, NoseDrop = 0.2f, CabinFront = -0.1f, CabinBack = -1.1f, Roof = 1.0f, Windshield = 0.4f, RearWindow = 0.35f, Tumble = 0.6f, AxleFront = 1.45f, AxleRear = -1.35f, Track = 0.9f }, Color.FromHex("#F4F6FA"));
        k.Tub();
        k.Cabin(Color.FromHex("#18C8FF"));
        k.Stripe(Color.FromHex("#FF7A1A"), 0f, 0.4f);
        // Side pods and a number roundel.
        foreach (var x in new[] { -1f, 1f })
        {
            k.M.Box(new Vector3(x * 0.92f, 0.5f, -0.3f), new Vector3(0.2f, 0.3f, 1.6f), Color.FromHex("#18C8FF"), 0.06f);
            // Turned to face sideways first, then moved out; the disc ends at 0.98, which is 0.03
            // beyond the tub's side.
            k.M.With(Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(x * 0.96f, 0.5f, 0.75f), () =>
                k.M.Cylinder(Vector3.Zero, 0.2f, 0.04f, 12, Color.FromHex("#FFFFFF")));
        }

        k.Bumpers(Color.FromHex("#FF7A1A"));
        var lamps = k.Lamps(0.44f, 0.62f, 0.22f);
        // A height of 0.45 puts the wing at 1.07, just above this car's roof at 1.0.
        k.Spoiler(Color.FromHex("#FF7A1A"), 0.45f, 1.9f);
        return k.Finish("Racer", "Comet", lamps, Color.FromHex("#FF7A1A"));
    }

    private static CarModel Patrol()
    {
        // Kept in a variable because LightBar needs the roof height.
        var s = new Shape { Length = 4.25f, CabinFront = 0.5f, CabinBack = -1.2f, Roof = 1.3f };
        var k = new Sketch(s, Color.FromHex("#1546C9"));
        k.Tub();
        k.Cabin(Color.FromHex("#FFFFFF"));
        // White doors: the classic two-tone.
        k.SideBand(Color.FromHex("#F4F6FA"), 0.62f, 0.42f, -1.0f, 0.7f);
        k.Bumpers(Color.FromHex("#1E2126"));
        k.M.Box(new Vector3(0f, 0.55f, 2.2f), new Vector3(1.3f, 0.35f, 0.12f), Trim, 0.03f);
        var lamps = k.Lamps(0.66f);
        k.LightBar(s.Roof, -0.35f);
        return k.Finish("Patrol", "Patrol Car", lamps, Chrome);
    }

    private static CarModel Suv()
    {
        var s = new Shape { Length = 4.3f, Width = 1.98f, Bottom = 0.42f, Belt = 1.05f, NoseDrop = 0.08f, CabinFront = 0.75f, CabinBack = -1.85f, Roof = 1.6f, Windshield = 0.4f, RearWindow = 0.1f, Tumble = 0.92f, AxleFront = 1.35f, AxleRear = -1.35f, Track = 0.88f };
        var k = new Sketch(s, Color.FromHex("#15171C"));
        k.Tub();
        k.Cabin();
        k.SideBand(Color.FromHex("#F4F6FA"), 0.78f, 0.1f, -2.0f, 1.9f);
        // Push bar on the nose.
        k.M.Box(new Vector3(0f, 0.75f, 2.3f), new Vector3(1.3f, 0.5f, 0.1f), Trim, 0.03f);
        // The uprights start inside the nose at z = 2.12 and end inside the plate at 2.32, tying
        // the two together.
        foreach (var x in new[] { -0.55f, 0.55f })
        {
            k.M.Box(new Vector3(x, 0.75f, 2.22f), new Vector3(0.1f, 0.6f, 0.2f), Chrome, 0.02f);
        }

        k.Bumpers();
        var lamps = k.Lamps(0.85f, 0.62f, 0.26f);
        k.LightBar(s.Roof, -0.2f, 1.3f);
        return k.Finish("Suv", "Black SUV", lamps, Color.FromHex("#8C96A3"));
    }

    private static CarModel Interceptor()
    {
        var s = new Shape { Length = 4.45f, Width = 2.05f, Bottom = 0.4f, Belt = 1.05f, NoseDrop = 0.25f, CabinFront = 0.4f, CabinBack = -1.7f, Roof = 1.55f, Windshield = 0.25f, RearWindow = 0.25f, Tumble = 0.8f, AxleFront = 1.42f, AxleRear = -1.4f, Track = 0.9f };
        var k = new Sketch(s, Color.FromHex("#4A5160"));
        k.Tub();
        k.Cabin(Color.FromHex("#2E333D"));
        // Armour: plates on the flanks, a ram on the nose, a cage over the glass.
        foreach (var x in new[] { -1f, 1f })
        {
            k.M.Box(new Vector3(x * 1.02f, 0.8f, -0.2f), new Vector3(0.1f, 0.36f, 2.4f), Color.FromHex("#5E6778"), 0.03f);
            for (var i = 0; i < 4; i++)
            {
                // Rivets sit at z = -1.1, -0.5, 0.1 and 0.7, centred on the plate's middle at
                // -0.2, and stand 0.02 out of it.
                k.M.Box(new Vector3(x * 1.07f, 0.8f, -1.1f + (i * 0.6f)), new Vector3(0.04f, 0.08f, 0.08f), Chrome);
            }
        }

        // The warp pulls points back by 0.15 per unit of distance from the middle, so the ends at
        // x = 1 and -1 move back 0.15.
        k.M.Box(new Vector3(0f, 0.55f, 2.3f), new Vector3(2.0f, 0.4f, 0.3f), Color.FromHex("#FFC21A"), 0.04f, v => v with { Z = v.Z - (MathF.Abs(v.X) * 0.15f) });
        for (var i = -2; i <= 2; i++)
        {
            k.M.Box(new Vector3(i * 0.3f, 1.22f, 0.2f), new Vector3(0.06f, 0.06f, 0.5f), Trim, 0f, v => v with { Y = v.Y + (v.Z * 0.6f) });
        }

        k.Bumpers();
        var lamps = k.Lamps(0.85f, 0.62f, 0.22f);
        // The base is 1.5 wide on a roof of about 1.516, so a wider bar or a smaller Tumble would
        // make it overhang.
        k.LightBar(s.Roof, -0.6f, 1.4f);
        return k.Finish("Interceptor", "Interceptor", lamps, Color.FromHex("#FFC21A"));
    }
}
