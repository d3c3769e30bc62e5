/*
 * Draws each menu image in code with signed distance shapes on a Canvas and hands it out as a
 * cached texture. A property passes a name and a drawing routine to Get, directly or through Icon,
 * which supplies a square canvas; the routine runs on the first request and later requests return
 * the same texture. Most icons start with Disc and then lay their symbol over it. Each fill covers
 * the ones before it, so the order of calls is the layer order: shadows and glows come before the
 * shapes they belong to.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Drovane.Platform.Rendering;

namespace Drovane.Content.Pictures;

/// <summary>
/// The pictures of the main menu: its backdrop, the settings gear, the on and off faces of the
/// three toggles, and the claim badge. Painted once per process, like <see cref="UiPictures"/>.
/// </summary>
public static class MenuPictures
{
    /// <summary>
    /// The name is the whole key: two pictures sharing a name would both show whichever was asked
    /// for first. A build that throws keeps its exception in the Lazy, so later requests for that
    /// name fail too.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Lazy<Texture2D>> Cache = new();

    private static readonly Color Ink = Color.FromHex("#1B2233");
    private static readonly Color Off = Color.FromHex("#8C93A3");

    /// <summary>The menu's backdrop: the arena at night under a violet sky, a road running into it, police lights far off, 640 × 360.</summary>
    public static Texture2D Backdrop => Get("MenuBackdrop", BuildBackdrop);

    /// <summary>The settings button: a white gear on a blue disc.</summary>
    public static Texture2D Gear => Icon("MenuGear", c =>
    {
        Disc(c, Color.FromHex("#5AB4FF"), Color.FromHex("#1A5FE0"));
        var teeth = new List<Func<Vector2, float>>();
        for (var k = 0; k < 8; k++)
        {
            float a = k * MathF.Tau / 8f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Each tooth starts 22 from the centre, inside the 26 circle added below, so the union
            // leaves no gap between tooth and body.
            teeth.Add(Sdf.Capsule(c.Center + (dir * 22f), c.Center + (dir * 32f), 7f));
        }

        teeth.Add(Sdf.Circle(c.Center, 26f));
        var gear = Sdf.Subtract(Sdf.Union([.. teeth]), Sdf.Circle(c.Center, 11f));
        // Sampling 3 pixels higher moves the shape 3 pixels down, which makes the shadow. It has
        // to be painted before the white gear.
        c.Fill(p => gear(p - new Vector2(0f, 3f)), new Color(0f, 0.1f, 0.35f, 0.45f), 3f);
        c.Fill(gear, Color.White);
    });

    public static Texture2D SoundOn => Icon("MenuSoundOn", c => Speaker(c, on: true));

    public static Texture2D SoundOff => Icon("MenuSoundOff", c => Speaker(c, on: false));

    public static Texture2D VibrateOn => Icon("MenuVibrateOn", c => Pad(c, on: true));

    public static Texture2D VibrateOff => Icon("MenuVibrateOff", c => Pad(c, on: false));

    public static Texture2D DollarOn => Icon("MenuDollarOn", c => Dollar(c, on: true));

    public static Texture2D DollarOff => Icon("MenuDollarOff", c => Dollar(c, on: false));

    /// <summary>A small blue round button with a white arrow pointing left (steps a setting down).</summary>
    public static Texture2D ArrowLeft => Icon("MenuArrowLeft", c => Arrow(c, -1f));

    /// <summary>A small blue round button with a white arrow pointing right (steps a setting up).</summary>
    public static Texture2D ArrowRight => Icon("MenuArrowRight", c => Arrow(c, 1f));

    /// <summary>A red round badge with a white exclamation mark: something waits to be claimed.</summary>
    public static Texture2D ClaimBadge => Icon("MenuClaimBadge", c =>
    {
        c.Badge(Sdf.Circle(c.Center, 46f), Color.FromHex("#FF6A6A"), Color.FromHex("#D61A2E"), 18f, 110f, 4f, Color.White, 4f);
        c.Fill(Sdf.Capsule(new Vector2(64f, 34f), new Vector2(64f, 70f), 8f), Color.White);
        c.Fill(Sdf.Circle(new Vector2(64f, 90f), 8.5f), Color.White);
    });

    /// <summary>A soft white rounded frame, drawn round the button that has the keyboard or gamepad focus, 192 × 96.</summary>
    public static Texture2D FocusFrame => Get("MenuFocusFrame", () =>
    {
        var c = new Canvas(192, 96);
        var shape = Sdf.RoundRect(c.Center, new Vector2(88f, 40f), 24f);
        // The absolute distance turns the filled shape into a band along its outline. With 5 of
        // width and a softness of 5, coverage reaches zero 7.5 pixels out, just within the 8
        // pixels left between the shape and the canvas edge.
        c.Fill(p => Math.Abs(shape(p)) - 5f, new Color(1f, 0.85f, 0.3f, 0.35f), 5f);
        c.Fill(p => Math.Abs(shape(p)) - 2.2f, Color.FromHex("#FFE066"));
        return c.ToTexture("MenuFocusFrame");
    });


    // Lazy, so a picture asked for on two threads at once (the start-up worker and the menu) is made once.
    private static Texture2D Get(string name, Func<Texture2D> build) => Cache.GetOrAdd(name, static (_, make) => new Lazy<Texture2D>(make), build).Value;

    /// <summary>
    /// The name serves as both cache key and texture name. The paint action runs only when the
    /// cached picture is first built.
    /// </summary>
    private static Texture2D Icon(string name, Action<Canvas> paint) => Get(name, () =>
    {
        var c = new Canvas(UiPictures.IconSize, UiPictures.IconSize);
        paint(c);
        return c.ToTexture(name);
    });

    private static void Disc(Canvas c, Color top, Color bottom)
    {
        // Rows 10 and 118 are 64 ± 54, the top and bottom of the circle on a 128-pixel canvas. The
        // symbols also use fixed coordinates around 64, so they line up with this disc only while
        // UiPictures.IconSize is 128.
        c.Badge(Sdf.Circle(c.Center, 54f), top, bottom, 10f, 118f, 3f, Color.White.WithAlpha(0.9f), 4f);
        c.Gloss(Sdf.Circle(c.Center, 50f), 52f, 0.22f);
    }

    private static void Arrow(Canvas c, float dir)
    {
        Disc(c, Color.FromHex("#5AB4FF"), Color.FromHex("#1A5FE0"));
        var tip = c.Center + new Vector2(dir * 22f, 0f);
        // The left triangle is the right one given half a turn, so both list their corners in the
        // same winding direction; flipping only the x values would reverse it.
        var tri = Sdf.Polygon(dir > 0
            ? [tip, c.Center + new Vector2(-16f, -26f), c.Center + new Vector2(-16f, 26f)]
            : [tip, c.Center + new Vector2(16f, 26f), c.Center + new Vector2(16f, -26f)]);
        // Taking 4 off the distance grows the triangle by about 4 pixels and rounds its corners.
        c.Fill(p => tri(p) - 4f, Color.White);
    }

    private static void Speaker(Canvas c, bool on)
    {
        Disc(c, on ? Color.FromHex("#6BEB7A") : Color.FromHex("#C9CED6"), on ? Color.FromHex("#1FA34A") : Color.FromHex("#7A8290"));
        var body = Sdf.Union(
            Sdf.RoundRect(new Vector2(44f, 64f), new Vector2(9f, 12f), 2f),
            Sdf.Polygon([new Vector2(46f, 52f), new Vector2(68f, 36f), new Vector2(68f, 92f), new Vector2(46f, 76f)]));
        c.Fill(body, Color.White);
        if (on)
        {
            foreach (var r in new[] { 14f, 26f })
            {
                var arc = Sdf.Ring(new Vector2(66f, 64f), r, 5f);
                // The larger of two distances is their intersection: only the part of the ring
                // right of x = 72 stays, clear of the speaker's cone, which ends at 68.
                c.Fill(p => Math.Max(arc(p), 72f - p.X), Color.White);
            }
        }
        else
        {
            c.Fill(Sdf.Capsule(new Vector2(78f, 50f), new Vector2(100f, 78f), 4.5f), Color.FromHex("#E8262B"));
            c.Fill(Sdf.Capsule(new Vector2(100f, 50f), new Vector2(78f, 78f), 4.5f), Color.FromHex("#E8262B"));
        }
    }

    private static void Pad(Canvas c, bool on)
    {
        Disc(c, on ? Color.FromHex("#FFB23B") : Color.FromHex("#C9CED6"), on ? Color.FromHex("#FF6A00") : Color.FromHex("#7A8290"));
        var pad = Sdf.Union(
            Sdf.RoundRect(new Vector2(64f, 66f), new Vector2(30f, 15f), 14f),
            Sdf.Circle(new Vector2(40f, 78f), 12f),
            Sdf.Circle(new Vector2(88f, 78f), 12f));
        c.Fill(pad, Color.White);
        // Two crossing bars make the plus on the left of the pad, and two dots follow on the
        // right. They must come after the white body, which would cover them.
        c.Fill(Sdf.RoundRect(new Vector2(44f, 66f), new Vector2(7f, 2.5f), 1f), Ink);
        c.Fill(Sdf.RoundRect(new Vector2(44f, 66f), new Vector2(2.5f, 7f), 1f), Ink);
        c.Fill(Sdf.Circle(new Vector2(82f, 62f), 3.5f), Ink);
        c.Fill(Sdf.Circle(new Vector2(90f, 70f), 3.5f), Ink);
        if (on)
        {
            foreach (var s in new[] { -1f, 1f })
            {
                // The sign mirrors the strokes about x = 64: the outer one runs from x = 40 to 34
                // on the left and from 88 to 94 on the right.
                c.Fill(Sdf.Capsule(new Vector2(64f + (s * 24f), 36f), new Vector2(64f + (s * 30f), 44f), 3f), Color.White);
                c.Fill(Sdf.Capsule(new Vector2(64f + (s * 12f), 32f), new Vector2(64f + (s * 14f), 42f), 3f), Color.White);
            }
        }
        else
        {
            c.Fill(Sdf.Capsule(new Vector2(36f, 36f), new Vector2(92f, 96f), 4.5f), Color.FromHex("#E8262B"));
        }
    }

    private static void Dollar(Canvas c, bool on)
    {
        Disc(c, on ? Color.FromHex("#FFE98A") : Color.FromHex("#C9CED6"), on ? Color.FromHex("#E08A00") : Color.FromHex("#7A8290"));
        var s = Sdf.Strokes(
            [[new Vector2(80f, 46f), new Vector2(70f, 40f), new Vector2(56f, 40f), new Vector2(47f, 48f), new Vector2(50f, 58f), new Vector2(64f, 64f), new Vector2(78f, 70f), new Vector2(81f, 81f), new Vector2(72f, 89f), new Vector2(57f, 89f), new Vector2(46f, 82f)],
             [new Vector2(64f, 30f), new Vector2(64f, 98f)]],
            5f);
        c.Fill(p => s(p - new Vector2(0f, 2f)), new Color(0f, 0f, 0f, 0.25f), 3f);
        // Unlike the other toggles, the off face has no red mark; only the grey symbol and grey
        // disc tell it apart.
        c.Fill(s, on ? Color.White : Off);
    }

    private static Texture2D BuildBackdrop()
    {
        const int w = 640;
        const int h = 360;
        const float horizon = 200f;
        var c = new Canvas(w, h);
        // A constant distance of −1 gives every pixel full coverage. The rows below the horizon
        // are painted over by the ground later.
        c.Fill(_ => -1f, Canvas.Vertical(Color.FromHex("#120E33"), Color.FromHex("#5B2A86"), 0f, horizon));
        // Stars, few and faint.
        var hash = new Noise.Hash(11);
        for (var i = 0; i < 60; i++)
        {
            // The hash keeps no state, so the index alone picks the number and the sky is the same
            // each time. The offsets of 100 keep a star's x, y, size and brightness independent;
            // with more than 100 stars, star 100 would take its x from the number behind star 0's
            // y.
            var at = new Vector2(hash.Unit(i) * w, hash.Unit(i + 100) * (horizon - 60f));
            c.Fill(Sdf.Circle(at, 0.6f + (hash.Unit(i + 200) * 0.9f)), Color.White.WithAlpha(0.35f + (hash.Unit(i + 300) * 0.4f)));
        }

        // A big low moon and the glow over the arena.
        c.Fill(Sdf.Circle(new Vector2(545f, 105f), 80f), Color.FromHex("#FF7AC8").WithAlpha(0.18f), 60f);
        c.Fill(Sdf.Circle(new Vector2(545f, 105f), 34f), Canvas.Vertical(Color.FromHex("#FFE3F4"), Color.FromHex("#FF9BD2"), 71f, 139f));
        // The band is at full strength within 11 pixels of the horizon and gone at 41. Its lower
        // half disappears under the ground.
        c.Fill(p => MathF.Abs(p.Y - horizon) - 26f, Color.FromHex("#FF5FA2").WithAlpha(0.28f), 30f);

        // The arena's stands and light masts on the horizon.
        for (var i = 0; i < 22; i++)
        {
            // Blocks are 28 wide and 31 apart with up to 10 of shift, so neighbours may overlap by
            // 7 pixels or leave a gap of up to 13.
            float x = (i * 31f) + (hash.Unit(i + 400) * 10f);
            // Heights run from 18 to 52 pixels, putting the tops between rows 148 and 182.
            float top = horizon - 18f - (hash.Unit(i + 500) * 34f);
            c.Fill(Sdf.RoundRect(new Vector2(x, (top + horizon) / 2f), new Vector2(14f, (horizon - top) / 2f), 3f), Color.FromHex("#2A1B55"));
        }

        foreach (var x in new[] { 60f, 175f, 465f, 590f })
        {
            c.Fill(Sdf.Capsule(new Vector2(x, horizon), new Vector2(x, horizon - 80f), 1.6f), Color.FromHex("#3B2A72"));
            c.Fill(Sdf.Circle(new Vector2(x, horizon - 82f), 14f), Color.FromHex("#FFF4C8").WithAlpha(0.35f), 14f);
            c.Fill(Sdf.RoundRect(new Vector2(x, horizon - 82f), new Vector2(7f, 3f), 1.5f), Color.FromHex("#FFF4C8"));
        }

        // Ground and the road running to the horizon.
        c.Fill(p => horizon - p.Y, Canvas.Vertical(Color.FromHex("#1C1840"), Color.FromHex("#0B0A1C"), horizon, h));
        var vanish = new Vector2(w / 2f, horizon);
        c.Fill(Sdf.Polygon([vanish + new Vector2(-6f, 0f), vanish + new Vector2(6f, 0f), new Vector2(w * 0.9f, h), new Vector2(w * 0.1f, h)]), Canvas.Vertical(Color.FromHex("#2B2D3A"), Color.FromHex("#15161E"), horizon, h));
        foreach (var side in new[] { -1f, 1f })
        {
            // The lines end 243 pixels either side of the middle, inside the road's half width of
            // 256 at the bottom edge.
            c.Fill(Sdf.Capsule(vanish + new Vector2(side * 5f, 0f), new Vector2((w / 2f) + (side * w * 0.38f), h), 1.4f), Color.FromHex("#FFC21A").WithAlpha(0.8f));
        }

        for (var k = 0; k < 7; k++)
        {
            // Squaring makes the dashes short and close at the horizon and long near the viewer.
            // For k = 0 the dash covers rows 200 to about 201; for k = 6, about 318 to 338.
            float t0 = MathF.Pow(k / 7f, 2f);
            float t1 = MathF.Pow((k + 0.5f) / 7f, 2f);
            float y0 = horizon + (t0 * (h - horizon));
            float y1 = horizon + (t1 * (h - horizon));
            c.Fill(Sdf.Polygon([new Vector2((w / 2f) - 0.5f - (t0 * 5f), y0), new Vector2((w / 2f) + 0.5f + (t0 * 5f), y0), new Vector2((w / 2f) + 0.5f + (t1 * 5f), y1), new Vector2((w / 2f) - 0.5f - (t1 * 5f), y1)]), Color.White.WithAlpha(0.75f));
        }

        // Police lights far down the road, and the glow of a car's tail lights close by.
        c.Fill(Sdf.Circle(new Vector2(300f, horizon + 8f), 10f), Color.FromHex("#FF2E4D").WithAlpha(0.55f), 12f);
        c.Fill(Sdf.Circle(new Vector2(314f, horizon + 8f), 10f), Color.FromHex("#2E7BFF").WithAlpha(0.55f), 12f);
        // The bright cores follow both glows, because the blue glow reaches 16 pixels and would
        // otherwise tint the red core 14 pixels away.
        c.Fill(Sdf.Circle(new Vector2(300f, horizon + 8f), 2.5f), Color.FromHex("#FF6A80"));
        c.Fill(Sdf.Circle(new Vector2(314f, horizon + 8f), 2.5f), Color.FromHex("#7AB0FF"));

        // Darken the bottom and the sides so the buttons stand out.
        c.Fill(_ => -1f, p =>
        {
            float u = (p.X / w) - 0.5f;
            float v = (p.Y / h) - 0.45f;
            // This comes last so it shades everything drawn so far. The middle gives a negative
            // value, clamped to 0, and stays unchanged; a bottom corner gives (0.25 + 0.242 −
            // 0.08) × 1.6 ≈ 0.66, clamped to 0.6. Measuring v from 0.45 makes the bottom darker
            // than the top.
            float vignette = Math.Clamp(((u * u) + (v * v * 0.8f) - 0.08f) * 1.6f, 0f, 0.6f);
            return new Color(0.02f, 0.01f, 0.06f, vignette);
        });
        return c.ToTexture("MenuBackdrop");
    }
}
