using System.Collections.Concurrent;
using System.Numerics;
using Drovane.Content.Geometry;
using Drovane.Platform.Rendering;

namespace Drovane.Content.Pictures;

/// <summary>
/// The pictures of the menu's shops and lists: cards for the upgrade rows and mission entries,
/// bars, power icons, the car strip's rings and spotlight, and the daily reward's tiles.
/// Built on first use and kept.
/// </summary>
public static class ShopPictures
{
    public static readonly Color Orange = Color.FromHex("#FF8A1F");
    public static readonly Color OrangeLight = Color.FromHex("#FFC14D");
    public static readonly Color Blue = Color.FromHex("#1F6FE8");
    public static readonly Color BlueLight = Color.FromHex("#5EB6FF");
    public static readonly Color Night = Color.FromHex("#161C33");
    public static readonly Color NightLight = Color.FromHex("#2A3358");

    private static readonly ConcurrentDictionary<string, Lazy<Texture2D>> Cache = new();
    private static readonly Color Ink = Color.FromHex("#1B1F33");

    /// <summary>A card of <paramref name="width"/> × <paramref name="height"/> pixels in a light-to-dark blend: one upgrade row, one mission entry, one panel.</summary>
    public static Texture2D Card(string name, Color top, Color bottom, int width = 512, int height = 112, float rimAlpha = 0.55f) => Get($"Card{name}{width}x{height}", () =>
    {
        var c = new Canvas(width, height);
        float radius = Math.Min(22f, height * 0.3f);
        var shape = Sdf.RoundRect(c.Center, new Vector2((width / 2f) - 6f, (height / 2f) - 6f), radius);
        c.Fill(p => shape(p - new Vector2(0f, 3f)), new Color(0f, 0f, 0f, 0.35f), 4f);
        c.Fill(p => shape(p) - 2.5f, new Color(1f, 1f, 1f, rimAlpha));
        c.Fill(shape, Canvas.Vertical(top, bottom, 6f, height - 6f));
        c.Fill(p => Math.Max(shape(p) + 4f, p.Y - (height * 0.36f)), new Color(1f, 1f, 1f, 0.1f), 2f);
        return c.ToTexture($"Card{name}{width}x{height}");
    });

    /// <summary>A dark card of the given size (an upgrade row, a mission not reached yet).</summary>
    public static Texture2D CardNight(int width, int height) => Card("Night", NightLight.WithAlpha(0.96f), Night.WithAlpha(0.96f), width, height, 0.3f);

    /// <summary>An orange card (the current mission).</summary>
    public static Texture2D CardOrange(int width, int height) => Card("Orange", OrangeLight, Orange, width, height);

    /// <summary>A blue card (a completed mission).</summary>
    public static Texture2D CardBlue(int width, int height) => Card("Blue", BlueLight, Blue, width, height);

    /// <summary>The empty track of a bar, 256 × 32.</summary>
    public static Texture2D BarBack => Get("BarBack", () =>
    {
        var c = new Canvas(256, 32);
        c.Fill(Sdf.RoundRect(c.Center, new Vector2(124f, 12f), 12f), new Color(0f, 0f, 0f, 0.45f));
        return c.ToTexture("BarBack");
    });

    /// <summary>The filled part of a bar, 256 × 32, green to gold.</summary>
    public static Texture2D BarFill => Get("BarFill", () =>
    {
        var c = new Canvas(256, 32);
        var shape = Sdf.RoundRect(c.Center, new Vector2(122f, 10f), 10f);
        c.Fill(shape, p => Color.Lerp(Color.FromHex("#3BE37A"), Color.FromHex("#FFD23A"), p.X / 256f));
        c.Fill(p => Math.Max(shape(p) + 2f, p.Y - 14f), new Color(1f, 1f, 1f, 0.35f), 2f);
        return c.ToTexture("BarFill");
    });

    /// <summary>A round plate for a number or an icon, 96 × 96.</summary>
    public static Texture2D Disc(string name, Color top, Color bottom) => Get("Disc" + name, () =>
    {
        var c = new Canvas(96, 96);
        c.Badge(Sdf.Circle(c.Center, 40f), top, bottom, 8f, 88f, 3f, new Color(1f, 1f, 1f, 0.85f), 3f);
        c.Gloss(Sdf.Circle(c.Center, 40f), 40f, 0.25f);
        return c.ToTexture("Disc" + name);
    });

    public static Texture2D DiscOrange => Disc("Orange", OrangeLight, Orange);

    public static Texture2D DiscBlue => Disc("Blue", BlueLight, Blue);

    public static Texture2D DiscNight => Disc("Night", Color.FromHex("#3A4470"), Color.FromHex("#1A2040"));

    /// <summary>A pill behind a short text (progress, reward), 192 × 64.</summary>
    public static Texture2D Pill(string name, Color fill) => Get("Pill" + name, () =>
    {
        var c = new Canvas(192, 64);
        var shape = Sdf.RoundRect(c.Center, new Vector2(90f, 26f), 26f);
        c.Fill(shape, fill);
        c.Fill(p => Math.Abs(shape(p)) - 1.2f, new Color(1f, 1f, 1f, 0.4f));
        return c.ToTexture("Pill" + name);
    });

    public static Texture2D PillOrange => Pill("Orange", new Color(0.55f, 0.2f, 0f, 0.45f));

    public static Texture2D PillBlue => Pill("Blue", new Color(0f, 0.1f, 0.4f, 0.45f));

    /// <summary>A flat ring seen at a slant (an ellipse outline) under a car, 256 × 96.</summary>
    public static Texture2D Ring(string name, Color colour, float thickness, float glow) => Get("Ring" + name, () =>
    {
        var c = new Canvas(256, 96);
        Func<Vector2, float> ellipse = p =>
        {
            var q = (p - c.Center) / new Vector2(1f, 0.36f);
            return MathF.Abs(q.Length() - 112f) - (thickness / 2f);
        };
        c.Fill(ellipse, colour.WithAlpha(0.35f), glow);
        c.Fill(ellipse, colour);
        return c.ToTexture("Ring" + name);
    });

    public static Texture2D InnerOrange => Ring("InnerOrange", Color.FromHex("#FFB23B"), 5f, 10f);

    public static Texture2D OuterOrange => Ring("OuterOrange", Color.FromHex("#FF6A00"), 9f, 18f);

    public static Texture2D InnerBlue => Ring("InnerBlue", Color.FromHex("#7CC4FF"), 4f, 8f);

    public static Texture2D OuterBlue => Ring("OuterBlue", Color.FromHex("#2A6CFF"), 7f, 14f);

    /// <summary>A soft dark pool a car stands in, 256 × 96.</summary>
    public static Texture2D FloorShadow => Get("FloorShadow", () =>
    {
        var c = new Canvas(256, 96);
        c.Fill(p => (((p - c.Center) / new Vector2(1f, 0.36f)).Length() - 96f) * 0.5f, new Color(0f, 0f, 0f, 0.35f), 24f);
        return c.ToTexture("FloorShadow");
    });

    /// <summary>A soft cone of light from above, 256 × 256, bright at its top and fading to its pool.</summary>
    public static Texture2D Spotlight => Get("Spotlight", () =>
    {
        var c = new Canvas(256, 256);

        // Fades out before every edge of the picture, so no border of it ever shows.
        static float Edge(Vector2 p) => Math.Clamp((256f - p.Y) / 70f, 0f, 1f);
        c.Fill(
            p =>
            {
                float t = p.Y / 256f;
                float half = 20f + (84f * t);
                return MathF.Abs(p.X - 128f) - half;
            },
            p => new Color(1f, 0.95f, 0.75f, 0.3f * (1f - (p.Y / 320f)) * Edge(p)),
            22f);
        c.Fill(p => (((p - new Vector2(128f, 196f)) / new Vector2(1f, 0.3f)).Length() - 70f) * 0.3f, p => new Color(1f, 0.95f, 0.8f, 0.25f * Edge(p)), 10f);
        return c.ToTexture("Spotlight");
    });

    /// <summary>An arrow for sliding the car strip, 96 × 96, pointing left or right.</summary>
    public static Texture2D Arrow(bool right) => Get(right ? "ArrowRight" : "ArrowLeft", () =>
    {
        var c = new Canvas(96, 96);
        c.Badge(Sdf.Circle(c.Center, 40f), BlueLight, Blue, 8f, 88f, 3f, new Color(1f, 1f, 1f, 0.9f), 3f);
        float s = right ? 1f : -1f;
        var m = c.Center;
        c.Fill(Sdf.Strokes([[m + new Vector2(-8f * s, -18f), m + new Vector2(12f * s, 0f), m + new Vector2(-8f * s, 18f)]], 6f), Color.White);
        return c.ToTexture(right ? "ArrowRight" : "ArrowLeft");
    });

    /// <summary>The magnet: a red horseshoe with silver tips, 128 × 128.</summary>
    public static Texture2D MagnetIcon => Icon("MagnetIcon", c =>
    {
        var m = c.Center + new Vector2(0f, 6f);
        Func<Vector2, float> shoe = p => Math.Max(Sdf.Ring(m, 30f, 22f)(p), m.Y - 2f - p.Y);
        Func<Vector2, float> arms = Sdf.Union(Sdf.RoundRect(m + new Vector2(-30f, -20f), new Vector2(11f, 22f), 3f), Sdf.RoundRect(m + new Vector2(30f, -20f), new Vector2(11f, 22f), 3f));
        var body = Sdf.Union(shoe, arms);
        c.Fill(p => body(p - new Vector2(0f, 4f)), new Color(0f, 0f, 0f, 0.3f), 5f);
        c.Badge(body, Color.FromHex("#FF5A5A"), Color.FromHex("#C0101E"), 20f, 100f, 3f, Color.FromHex("#5A0010"));
        c.Fill(Sdf.RoundRect(m + new Vector2(-30f, -36f), new Vector2(11f, 7f), 2f), Color.FromHex("#E8EEF6"));
        c.Fill(Sdf.RoundRect(m + new Vector2(30f, -36f), new Vector2(11f, 7f), 2f), Color.FromHex("#E8EEF6"));
    });

    /// <summary>The maelstrom: a purple swirl, 128 × 128.</summary>
    public static Texture2D MaelstromIcon => Icon("MaelstromIcon", c =>
    {
        var m = c.Center;
        c.Fill(Sdf.Circle(m, 50f), new Color(0.35f, 0.1f, 0.6f, 0.35f), 12f);
        for (int arm = 0; arm < 3; arm++)
        {
            var points = new List<Vector2>();
            for (int k = 0; k <= 24; k++)
            {
                float t = k / 24f;
                float a = (arm * MathF.Tau / 3f) + (t * 4.2f);
                points.Add(m + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * (8f + (40f * t))));
            }

            c.Fill(Sdf.Strokes([points.ToArray()], 6f - (arm * 0.8f)), Color.Lerp(Color.FromHex("#E7B8FF"), Color.FromHex("#8A3BE0"), arm / 2f));
        }

        c.Fill(Sdf.Circle(m, 8f), Color.White);
    });

    /// <summary>A small clock badge laid on a power's icon for its duration upgrade, 128 × 128.</summary>
    public static Texture2D ClockBadge => Icon("ClockBadge", c =>
    {
        var at = new Vector2(92f, 92f);
        c.Badge(Sdf.Circle(at, 26f), Color.White, Color.FromHex("#D9E2F0"), 66f, 118f, 3f, Ink, 2f);
        c.Fill(Sdf.Capsule(at, at + new Vector2(0f, -16f), 3f), Ink);
        c.Fill(Sdf.Capsule(at, at + new Vector2(11f, 5f), 3f), Ink);
    });

    /// <summary>A coin with speed lines: coins come more often, 128 × 128.</summary>
    public static Texture2D CoinSpeedIcon => Icon("CoinSpeedIcon", c =>
    {
        for (int i = 0; i < 3; i++)
        {
            float y = 44f + (i * 20f);
            c.Fill(Sdf.Capsule(new Vector2(14f, y), new Vector2(46f - (i * 6f), y), 4f), new Color(1f, 0.85f, 0.3f, 0.85f - (i * 0.2f)));
        }

        var at = new Vector2(78f, 64f);
        c.Fill(Sdf.Circle(at + new Vector2(0f, 4f), 38f), new Color(0f, 0f, 0f, 0.3f), 5f);
        c.Badge(Sdf.Circle(at, 38f), Color.FromHex("#FFE066"), Color.FromHex("#E89A00"), 26f, 102f, 3f, Color.FromHex("#8A5200"));
        c.Fill(Sdf.Polygon(Sdf.Place(Outline.Star(5, 1f, 0.45f), at, 20f)), Color.FromHex("#FFF6C2"));
    });

    /// <summary>A daily reward tile, 192 × 240.</summary>
    public static Texture2D Tile(string name, Color top, Color bottom) => Get("Tile" + name, () =>
    {
        var c = new Canvas(192, 240);
        var shape = Sdf.RoundRect(c.Center, new Vector2(88f, 112f), 24f);
        c.Fill(p => shape(p - new Vector2(0f, 4f)), new Color(0f, 0f, 0f, 0.35f), 5f);
        c.Fill(p => shape(p) - 3f, new Color(1f, 1f, 1f, 0.75f));
        c.Fill(shape, Canvas.Vertical(top, bottom, 8f, 232f));
        c.Fill(p => Math.Max(shape(p) + 5f, p.Y - 70f), new Color(1f, 1f, 1f, 0.12f), 2f);
        return c.ToTexture("Tile" + name);
    });

    public static Texture2D TileOrange => Tile("Orange", OrangeLight, Orange);

    public static Texture2D TileBlue => Tile("Blue", BlueLight, Blue);

    /// <summary>A tick in a green disc: today's tile, 96 × 96.</summary>
    public static Texture2D RightBadge => Get("RightBadge", () =>
    {
        var c = new Canvas(96, 96);
        c.Badge(Sdf.Circle(c.Center, 36f), Color.FromHex("#6BEB7A"), Color.FromHex("#1FA34A"), 12f, 84f, 3f, Color.White, 3f);
        var m = c.Center;
        c.Fill(Sdf.Strokes([[m + new Vector2(-16f, 2f), m + new Vector2(-4f, 14f), m + new Vector2(18f, -12f)]], 5f), Color.White);
        return c.ToTexture("RightBadge");
    });

    /// <summary>A small hourglass in a dark disc: a day still to come, 96 × 96.</summary>
    public static Texture2D TimerBadge => Get("TimerBadge", () =>
    {
        var c = new Canvas(96, 96);
        c.Badge(Sdf.Circle(c.Center, 36f), Color.FromHex("#3A4470"), Color.FromHex("#1A2040"), 12f, 84f, 3f, new Color(1f, 1f, 1f, 0.7f), 3f);
        var m = c.Center;
        c.Fill(Sdf.Polygon([m + new Vector2(-14f, -18f), m + new Vector2(14f, -18f), m + new Vector2(0f, 0f)]), Color.FromHex("#FFD23A"));
        c.Fill(Sdf.Polygon([m + new Vector2(0f, 0f), m + new Vector2(14f, 18f), m + new Vector2(-14f, 18f)]), new Color(1f, 1f, 1f, 0.7f));
        return c.ToTexture("TimerBadge");
    });


    // Lazy, so a picture asked for on two threads at once (the start-up worker and the menu) is made once.
    private static Texture2D Get(string name, Func<Texture2D> build) => Cache.GetOrAdd(name, static (_, make) => new Lazy<Texture2D>(make), build).Value;

    private static Texture2D Icon(string name, Action<Canvas> paint) => Get(name, () =>
    {
        var c = new Canvas(128, 128);
        paint(c);
        return c.ToTexture(name);
    });
}
