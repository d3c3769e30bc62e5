/*
 * Paints the interface's textures from signed distance shapes, functions that are negative inside
 * a shape and positive outside, and shares them by name. A property passes its painter to Get,
 * directly or through Icon or Button; the first request runs it on a new Canvas, and later
 * requests get the same texture back from Cache. Painters work from back to front, so the order of
 * the Fill and Badge calls decides what covers what, and y grows downwards. Mission pictures take
 * one more step: MissionPicture paints a coloured disc, then calls the mark that MissionMarks
 * holds for the power id.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Drovane.Content.Geometry;
using Drovane.Platform.Rendering;

namespace Drovane.Content.Pictures;

/// <summary>
/// Every picture of the menus and the run screen, painted once per process. Icons are 128 × 128
/// with a transparent background; buttons and panels are drawn for 9-slice scaling with
/// <see cref="ButtonBorder"/> and <see cref="PanelBorder"/> pixels of untouched corner.
/// </summary>
public static class UiPictures
{
    /// <summary>
    /// Changing this does not rescale the icons: many painters use fixed pixel positions made for
    /// 128, such as Heart's highlight at (38, 40) or MissionPicture's blend from 4 to 124.
    /// </summary>
    public const int IconSize = 128;

    /// <summary>Corner size of the button pictures, for 9-slice scaling.</summary>
    public const int ButtonBorder = 28;

    /// <summary>Corner size of the panel picture, for 9-slice scaling.</summary>
    public const int PanelBorder = 40;

    /// <summary>
    /// The name is the whole key, shared by icons, buttons and larger pictures. Two pictures under
    /// one name would both show whichever was asked for first. A Lazy made this way also keeps an
    /// exception its factory throws, so a painter that fails once fails again on each later request
    /// for that name.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Lazy<Texture2D>> Cache = new();

    private static readonly Color Ink = Color.FromHex("#1B2233");
    private static readonly Color Gold = Color.FromHex("#FFC21A");
    private static readonly Color GoldDeep = Color.FromHex("#E08A00");
    private static readonly Color GoldLight = Color.FromHex("#FFE98A");

    public static Texture2D HeartFull => Icon("HeartFull", c => Heart(c, Color.FromHex("#FF5A7A"), Color.FromHex("#D6102E")));

    /// <summary>
    /// The outline, offset and scale repeat those in Heart, so a heart that changes from full to
    /// empty stays in the same place. Change both together.
    /// </summary>
    public static Texture2D HeartEmpty => Icon("HeartEmpty", c =>
    {
        var heart = Sdf.Polygon(Sdf.Place(Outline.Heart(1f), c.Center + new Vector2(0f, 4f), 50f));
        c.Fill(heart, new Color(0.1f, 0.12f, 0.18f, 0.45f));
        // Taking the absolute distance and subtracting 3.5 leaves a band that reaches 3.5 pixels
        // to either side of the edge, so the outline is 7 pixels wide. Other outlines here are
        // made the same way.
        c.Fill(p => Math.Abs(heart(p)) - 3.5f, Color.FromHex("#E6E9EF"));
    });

    /// <summary>
    /// With radius 52 the shadow that Coin paints 4 pixels lower ends at 64 + 4 + 52 = 120, which
    /// leaves 8 pixels for its soft edge.
    /// </summary>
    public static Texture2D CoinIcon => Icon("CoinIcon", c => Coin(c, c.Center, 52f));

    public static Texture2D ExperienceStar => Icon("ExperienceStar", c =>
    {
        // The centre lies at y = 68, so a star scaled by 58 reaches up to y = 10, where the colour
        // blend of the next line starts.
        var star = Sdf.Polygon(Sdf.Place(Outline.Star(5, 1f, 0.45f), c.Center + new Vector2(0f, 4f), 58f));
        c.Badge(star, Color.FromHex("#FFF27A"), Color.FromHex("#FF9A1F"), 10f, 118f, 4f, Color.FromHex("#B85C00"), 4f);
        c.Gloss(star, 52f, 0.3f);
    });

    public static Texture2D MissileIcon => Icon("MissileIcon", c => Missile(c));

    public static Texture2D BombIcon => Icon("BombIcon", c => Bomb(c));

    /// <summary>A police car's light bar, red and blue in their own glow: what wrecked police are counted with.</summary>
    public static Texture2D PoliceLights => Icon("PoliceLights", c =>
    {
        var at = c.Center + new Vector2(0f, 4f);
        // Both glows go down before the bar and the domes, which then cover their middles and
        // leave light showing only around them.
        c.Fill(Sdf.Circle(at + new Vector2(-28f, -6f), 30f), new Color(1f, 0.2f, 0.25f, 0.45f), 22f);
        c.Fill(Sdf.Circle(at + new Vector2(28f, -6f), 30f), new Color(0.25f, 0.45f, 1f, 0.45f), 22f);
        var bar = Sdf.RoundRect(at + new Vector2(0f, 22f), new Vector2(56f, 12f), 6f);
        // The blend limits follow the shape: the bar is centred at at.Y + 22 with half height 12,
        // so it runs from at.Y + 10 to at.Y + 34. The domes work alike, at -4 with half height 18,
        // giving -22 to +14. Moving a shape means moving its limits too.
        c.Badge(bar, Color.FromHex("#5A6378"), Color.FromHex("#151923"), at.Y + 10f, at.Y + 34f, 3f, Ink, 3f);
        var red = Sdf.RoundRect(at + new Vector2(-26f, -4f), new Vector2(24f, 18f), 12f);
        c.Badge(red, Color.FromHex("#FF7A7A"), Color.FromHex("#D6102E"), at.Y - 22f, at.Y + 14f, 3f, Color.FromHex("#6A0014"), 3f);
        c.Gloss(red, at.Y - 6f, 0.4f);
        var blue = Sdf.RoundRect(at + new Vector2(26f, -4f), new Vector2(24f, 18f), 12f);
        c.Badge(blue, Color.FromHex("#7CC4FF"), Color.FromHex("#1A4FE0"), at.Y - 22f, at.Y + 14f, 3f, Color.FromHex("#0A2470"), 3f);
        c.Gloss(blue, at.Y - 6f, 0.4f);
    });

    public static Texture2D CameraSwitch => Icon("CameraSwitch", c =>
    {
        var body = Sdf.RoundRect(c.Center + new Vector2(0f, 6f), new Vector2(44f, 30f), 10f);
        var hump = Sdf.RoundRect(c.Center + new Vector2(0f, -26f), new Vector2(16f, 10f), 4f);
        // Body and hump overlap between y = 40 and y = 48. Joined into one shape they get a single
        // rim; painted apart, a rim line would cross the camera where they meet.
        var shape = Sdf.Union(body, hump);
        c.Badge(shape, Color.FromHex("#F4F6FA"), Color.FromHex("#B8C0CC"), 30f, 100f, 3f, Ink, 3f);
        c.Fill(Sdf.Circle(c.Center + new Vector2(0f, 6f), 20f), Ink);
        c.Fill(Sdf.Circle(c.Center + new Vector2(0f, 6f), 14f), Color.FromHex("#3FA9FF"));
        c.Fill(Sdf.Circle(c.Center + new Vector2(-5f, 1f), 4f), new Color(1f, 1f, 1f, 0.8f));
        // Two turning arrows say "switch".
        var arc1 = Outline.Arc(c.Center + new Vector2(0f, 6f), 54f, -2.6f, -1.9f, 6);
        // These angles are the first arc's turned by half a circle (-2.6 + 3.14 = 0.54, -1.9 +
        // 3.14 = 1.24), so the two arrows lie opposite each other and turn the same way.
        var arc2 = Outline.Arc(c.Center + new Vector2(0f, 6f), 54f, 0.55f, 1.25f, 6);
        c.Fill(Sdf.Strokes([arc1, arc2], 3.5f), Color.FromHex("#FFC21A"));
        // The last two points of the arc give the direction it is heading in at its end, so the
        // arrowhead follows the curve. The arc therefore needs at least two points there.
        c.Fill(Sdf.Polygon(Arrowhead(arc1[^1], arc1[^1] - arc1[^2], 10f)), Color.FromHex("#FFC21A"));
        c.Fill(Sdf.Polygon(Arrowhead(arc2[^1], arc2[^1] - arc2[^2], 10f)), Color.FromHex("#FFC21A"));
    });

    /// <summary>The steering zone: a translucent disc with left and right arrows, 256 × 256.</summary>
    public static Texture2D SteeringArrow => Get("SteeringArrow", () =>
    {
        var c = new Canvas(256, 256);
        c.Fill(Sdf.Circle(c.Center, 120f), new Color(0.1f, 0.14f, 0.24f, 0.35f));
        c.Fill(Sdf.Ring(c.Center, 116f, 6f), new Color(1f, 1f, 1f, 0.75f));
        c.Fill(Sdf.Circle(c.Center, 26f), new Color(1f, 1f, 1f, 0.85f));
        foreach (var s in new[] { -1f, 1f })
        {
            // Corners are given around the origin and moved to the centre in the next line. The
            // outer tip is at 92 and the inner notch at 70, and s = -1 mirrors both to the left.
            // Mirroring reverses the order the corners run in, so Sdf.Polygon is given both
            // windings here.
            Vector2[] chevron = [new(s * 50f, -34f), new(s * 92f, 0f), new(s * 50f, 34f), new(s * 50f, 16f), new(s * 70f, 0f), new(s * 50f, -16f)];
            c.Fill(Sdf.Polygon([.. chevron.Select(p => p + c.Center)]), new Color(1f, 1f, 1f, 0.9f));
        }

        return c.ToTexture("SteeringArrow");
    });

    public static Texture2D ButtonOrange => Button("ButtonOrange", Color.FromHex("#FFB23B"), Color.FromHex("#FF6A00"));

    public static Texture2D ButtonBlue => Button("ButtonBlue", Color.FromHex("#5AB4FF"), Color.FromHex("#1A5FE0"));

    public static Texture2D ButtonGreen => Button("ButtonGreen", Color.FromHex("#6BEB7A"), Color.FromHex("#1FA34A"));

    public static Texture2D ButtonPurple => Button("ButtonPurple", Color.FromHex("#C39BFF"), Color.FromHex("#6A3FD0"));

    public static Texture2D ButtonGrey => Button("ButtonGrey", Color.FromHex("#C9CED6"), Color.FromHex("#7A8290"));

    /// <summary>
    /// The hit flash's picture, 128 × 72 (stretched over the screen): <paramref name="colour"/>
    /// strong at the screen's edges and clear in the middle, where the player's car is, so the
    /// flash says "hit" without hiding the arena. With <paramref name="hatched"/> the rim carries
    /// soft diagonal stripes, so the picture tells apart from a plain one by its pattern, not only
    /// by its colour.
    /// </summary>
    public static Texture2D FlashVignette(string name, Color colour, bool hatched = false) => Made(name) ?? MakeFlashVignette(name, colour, hatched);

    /// <summary>
    /// Neither the colour nor the hatching is part of the cache key, so a plain and a hatched
    /// picture need different names, and a new colour under a used name has no effect.
    /// </summary>
    private static Texture2D MakeFlashVignette(string name, Color colour, bool hatched) => Get(name, () =>
    {
        // Written texel by texel, without a Canvas. Clamping keeps one edge from blending with the
        // opposite one when the small picture is stretched, and bilinear filtering smooths the
        // enlarged texels.
        var t = new Texture2D(128, 72, name) { Wrap = WrapMode.Clamp, Filter = FilterMode.Bilinear };
        for (var y = 0; y < t.Height; y++)
        {
            for (var x = 0; x < t.Width; x++)
            {
                // Half a texel is added to sample at texel centres, which keeps the picture
                // symmetrical: u runs from -0.992 at x = 0 to 0.992 at x = 127.
                var u = (((x + 0.5f) / t.Width) * 2f) - 1f;
                var v = (((y + 0.5f) / t.Height) * 2f) - 1f;
                // A rounded-rectangle falloff: clear inside, rising towards the rim.
                var r = MathF.Pow(MathF.Pow(MathF.Abs(u), 4f) + MathF.Pow(MathF.Abs(v), 4f), 0.25f);
                // Nothing shows up to r = 0.45, and full strength is reached at r = 1. In the
                // corners r goes up to about 1.19, so the clamp is needed there.
                var a = Math.Clamp((r - 0.45f) / 0.55f, 0f, 1f);
                // Smoothstep, which starts and ends with no slope, so neither end of the fade
                // shows as a line. At r = 0.725, a is 0.5 and rim is 0.5 too.
                var rim = a * a * (3f - (2f * a));
                if (hatched)
                {
                    // Stripes HatchPeriod texels apart, rising 45 degrees on the screen.
                    var stripe = 0.5f + (0.5f * MathF.Cos(2f * MathF.PI * (x + y) / HatchPeriod));
                    // The stripe dims the rim but never clears it: the factor is 1 where x + y is
                    // a multiple of 8 and 0.3 halfway between, at x + y = 4 for example.
                    rim *= 0.3f + (0.7f * stripe);
                }

                // The caller's own alpha is the upper limit, reached at the rim. Clear texels keep
                // the same red, green and blue, so filtering between them and the rim brings in no
                // other colour.
                t[x, y] = colour.WithAlpha(colour.A * rim).ToColor32();
            }
        }

        t.Apply();
        return t;
    });

    /// <summary>
    /// The mission marker's pointer, 112 × 112, drawn round the item's picture: a light ring with a
    /// dark edge and an arrowhead on the right, the side that is turned towards the item.
    /// </summary>
    public static Texture2D MarkerPointer => Get("MarkerPointer", () =>
    {
        var c = new Canvas(112, 112);
        var m = c.Center;
        var ring = Sdf.Ring(m, 35f, 4.5f);
        // The notch at x = 87 is 31 pixels from the centre, just inside the ring's inner edge at
        // 35 - 2.25 = 32.75, so head and ring overlap without a gap. The tip at 108 leaves room
        // for the 2.5 pixel dark edge before the picture ends at 112.
        var head = Sdf.Polygon([new Vector2(108f, m.Y), new Vector2(80f, m.Y - 21f), new Vector2(87f, m.Y), new Vector2(80f, m.Y + 21f)]);
        var shape = Sdf.Union(ring, head);
        c.Fill(p => shape(p) - 2.5f, new Color(0.05f, 0.08f, 0.2f, 0.85f));
        c.Fill(shape, Color.FromHex("#FFF4D0"));
        return c.ToTexture("MarkerPointer");
    });

    /// <summary>Texels from one stripe of a hatched flash picture to the next.</summary>
    public const int HatchPeriod = 8;

    /// <summary>The dark cap a key name sits on, on a button's face, 48 × 24.</summary>
    public static Texture2D KeyCap => Get("KeyCap", () =>
    {
        var c = new Canvas(48, 24);
        // A corner radius of 9 against a half height of 10 makes the ends almost half round.
        var shape = Sdf.RoundRect(c.Center, new Vector2(22f, 10f), 9f);
        c.Fill(shape, new Color(0.04f, 0.1f, 0.28f, 0.55f));
        c.Fill(p => Math.Abs(shape(p)) - 0.6f, new Color(1f, 1f, 1f, 0.35f));
        return c.ToTexture("KeyCap");
    });

    /// <summary>
    /// The first-run hint's frame round the missile and bomb buttons: a gold rounded outline with a
    /// soft glow on both sides and a clear middle, so the buttons stay fully visible, 256 × 128.
    /// </summary>
    public static Texture2D HintFrame => Get("HintFrame", () =>
    {
        var c = new Canvas(256, 128);
        var shape = Sdf.RoundRect(c.Center, new Vector2(118f, 56f), 26f);
        // Both bands are measured from the edge with Math.Abs, so points deep inside have a large
        // positive distance and stay clear. The glow comes first because the sharper line has to
        // lie on top of it.
        c.Fill(p => Math.Abs(shape(p)) - 6f, new Color(1f, 0.8f, 0.15f, 0.3f), 6f);
        c.Fill(p => Math.Abs(shape(p)) - 2.5f, Color.FromHex("#FFD23A"));
        return c.ToTexture("HintFrame");
    });

    /// <summary>The tutorial's pointer: a fingertip's press, a white disc in a gold ring with a soft halo, 128 × 128.</summary>
    public static Texture2D TapPointer => Get("TapPointer", () =>
    {
        var c = new Canvas(128, 128);
        c.Fill(Sdf.Circle(c.Center, 60f), new Color(1f, 0.82f, 0.2f, 0.22f), 4f);
        c.Fill(Sdf.Ring(c.Center, 44f, 5f), Color.FromHex("#FFD23A"));
        c.Fill(Sdf.Circle(c.Center, 28f), new Color(1f, 1f, 1f, 0.95f));
        // This thin dark ring straddles the white disc's edge, from radius 27 to 29, and separates
        // the disc from a light background.
        c.Fill(Sdf.Ring(c.Center, 28f, 2f), new Color(0.1f, 0.14f, 0.24f, 0.6f));
        return c.ToTexture("TapPointer");
    });

    /// <summary>A gold ribbon with a light rim for a "NEW BEST" badge, 160 × 40.</summary>
    public static Texture2D RibbonGold => Get("RibbonGold", () =>
    {
        var c = new Canvas(160, 40);
        var shape = Sdf.RoundRect(c.Center, new Vector2(76f, 16f), 14f);
        // The shape grown by 2 pixels is painted first; the face then covers all of it but that
        // margin, which stays visible as the rim.
        c.Fill(p => shape(p) - 2f, Color.FromHex("#FFF4C2"));
        c.Fill(shape, Canvas.Vertical(Color.FromHex("#FFD84A"), Color.FromHex("#F09A12"), 4f, 36f));
        c.Gloss(shape, 18f, 0.3f);
        return c.ToTexture("RibbonGold");
    });

    /// <summary>A dark, slightly translucent panel with a light rim, 256 × 256.</summary>
    public static Texture2D Panel => Get("Panel", () =>
    {
        var c = new Canvas(256, 256);
        // The edge lies 128 - 122 = 6 pixels in and the corner radius is 30, so the curve ends 36
        // pixels from the border of the picture. That has to stay within PanelBorder, or scaling
        // would stretch the corners.
        var shape = Sdf.RoundRect(c.Center, new Vector2(122f, 122f), 30f);
        c.Fill(p => shape(p) - 3f, new Color(1f, 1f, 1f, 0.85f));
        c.Fill(shape, Canvas.Vertical(Color.FromHex("#2B3A66").WithAlpha(0.94f), Color.FromHex("#141B33").WithAlpha(0.94f), 0f, 256f));
        // Math.Max keeps only what lies in both shapes: the panel shrunk by 6 pixels and the area
        // above y = 40. The sheen thus runs from y = 12 to 40 and stops at the PanelBorder line,
        // above the part that is stretched in height.
        c.Fill(p => Math.Max(shape(p) + 6f, p.Y - 40f), new Color(1f, 1f, 1f, 0.08f), 2f);
        return c.ToTexture("Panel");
    });

    /// <summary>The loading screen: a police chase at dusk, 512 × 288.</summary>
    public static Texture2D LoadingScreen => Get("LoadingScreen", BuildLoading);

    /// <summary>Mission pictures there are, one for each power id from 1.</summary>
    public const int MissionPictures = 15;

    /// <summary>The mission picture for a mission's power id, 1 to <see cref="MissionPictures"/>.</summary>
    public static Texture2D Mission(int powerId) =>
        powerId is >= 1 and <= MissionPictures ? Icon($"Mission{powerId}", c => MissionPicture(c, powerId)) : throw new ArgumentException($"No mission counts power {powerId}.", nameof(powerId));


    // Lazy, so a picture asked for on two threads at once (the start-up worker and the menu) is made once.
    private static Texture2D Get(string name, Func<Texture2D> build) => Cache.GetOrAdd(name, static (_, make) => new Lazy<Texture2D>(make), build).Value;

    // A picture already made, looked up outside the methods that build one: their closures are
    // made as each is entered, and the HUD asks for its icons every frame.
    private static Texture2D? Made(string name) => Cache.TryGetValue(name, out var made) ? made.Value : null;

    /// <summary>
    /// A null from Made means only that there was no entry at that moment. Another thread may add
    /// one before MakeIcon runs, and Get then returns that one's picture, so the early check cannot
    /// lead to a second painting.
    /// </summary>
    private static Texture2D Icon(string name, Action<Canvas> paint) => Made(name) ?? MakeIcon(name, paint);

    private static Texture2D MakeIcon(string name, Action<Canvas> paint) => Get(name, () =>
    {
        var c = new Canvas(IconSize, IconSize);
        // Runs inside the Lazy's factory, so a painter must not ask for the picture it is
        // painting: entering the same Lazy again throws an InvalidOperationException.
        paint(c);
        return c.ToTexture(name);
    });

    private static Texture2D Button(string name, Color top, Color bottom) => Made(name) ?? MakeButton(name, top, bottom);

    private static Texture2D MakeButton(string name, Color top, Color bottom) => Get(name, () =>
    {
        var c = new Canvas(128, 96);
        // The face starts 6 pixels from the left, right and top, and its corner radius is 22,
        // which together make the 28 of ButtonBorder. Its middle is at y = 44, not at the
        // picture's middle of 48.
        var shape = Sdf.RoundRect(new Vector2(64f, 44f), new Vector2(58f, 38f), 22f);
        // The same outline 6 pixels lower in a darker tone. The face covers all but its lower
        // edge, down to y = 88, which reads as the button's thickness. Alpha is set back to 1 so
        // that the side is opaque whatever the multiplication does to it.
        c.Fill(Sdf.RoundRect(new Vector2(64f, 50f), new Vector2(58f, 38f), 22f), (bottom * 0.6f).WithAlpha(1f));
        c.Fill(shape, Canvas.Vertical(top, bottom, 6f, 82f));
        c.Fill(p => Math.Max(shape(p) + 5f, p.Y - 36f), new Color(1f, 1f, 1f, 0.28f), 2f);
        return c.ToTexture(name);
    });

    private static void Heart(Canvas c, Color top, Color bottom)
    {
        var heart = Sdf.Polygon(Sdf.Place(Outline.Heart(1f), c.Center + new Vector2(0f, 4f), 50f));
        c.Badge(heart, top, bottom, 16f, 112f, 3.5f, Color.FromHex("#7A0016"), 4f);
        // The highlight has fixed positions for a 128 pixel canvas and does not move with the
        // heart, so moving or resizing the heart means placing it again.
        c.Fill(Sdf.Capsule(new Vector2(38f, 40f), new Vector2(48f, 32f), 6f), new Color(1f, 1f, 1f, 0.7f));
    }

    /// <summary>
    /// Draws a coin of any radius; the icon uses 52 and CoinsMark 22 to 28. Inner ring and star
    /// scale with r, while the shadow's offset and the rim's width stay fixed in pixels.
    /// </summary>
    private static void Coin(Canvas c, Vector2 at, float r)
    {
        c.Fill(Sdf.Circle(at + new Vector2(0f, 4f), r), new Color(0f, 0f, 0f, 0.3f), 6f);
        c.Fill(Sdf.Circle(at, r), Canvas.Vertical(GoldLight, GoldDeep, at.Y - r, at.Y + r));
        c.Fill(Sdf.Ring(at, r * 0.78f, r * 0.08f), GoldDeep);
        var star = Sdf.Polygon(Sdf.Place(Outline.Star(5, 1f, 0.45f), at, r * 0.55f));
        // The blend spans the whole coin, not the star. The star reaches 0.55 of the radius, so it
        // shows only the middle part, from about 22% to 78%.
        c.Fill(star, Canvas.Vertical(Color.FromHex("#FFF6C2"), Gold, at.Y - r, at.Y + r));
        // Centred 1.5 pixels inside the edge and 3 wide, the rim runs from r - 3 to r and does not
        // make the coin larger.
        c.Fill(Sdf.Ring(at, r - 1.5f, 3f), Color.FromHex("#B86A00"));
    }

    private static void Missile(Canvas c)
    {
        // Drawn pointing up and right.
        var dir = Vector2.Normalize(new Vector2(1f, -1f));
        // At right angles to dir. Every point below is a step along dir plus a step along side, so
        // changing dir alone turns the whole missile.
        var side = new Vector2(-dir.Y, dir.X);
        var tail = c.Center - (dir * 38f);
        var head = c.Center + (dir * 30f);
        // Flames and fins come before the body, which hides their roots: the flame starts 4 pixels
        // behind the tail point, while the body's round end reaches 14.
        c.Fill(Sdf.Polygon([tail - (dir * 4f) + (side * 8f), tail - (dir * 30f), tail - (dir * 4f) - (side * 8f)]), Color.FromHex("#FFB02E"));
        c.Fill(Sdf.Polygon([tail - (dir * 4f) + (side * 5f), tail - (dir * 20f), tail - (dir * 4f) - (side * 5f)]), Color.FromHex("#FFF2A8"));
        foreach (var s in new[] { -1f, 1f })
        {
            c.Fill(Sdf.Polygon([tail + (dir * 18f) + (side * s * 10f), tail + (side * s * 26f), tail - (dir * 4f) + (side * s * 24f), tail + (side * s * 10f)]), Color.FromHex("#E8262B"));
        }

        c.Fill(p => Sdf.Capsule(tail, head, 14f)(p) - 3f, Ink);
        c.Fill(Sdf.Capsule(tail, head, 14f), Color.FromHex("#F4F6FA"));
        // The nose is as wide at its base as the body, 14 to each side, so the two meet without a
        // step.
        c.Fill(Sdf.Polygon([head + (side * 14f), head + (dir * 30f), head - (side * 14f)]), Color.FromHex("#E8262B"));
        c.Fill(Sdf.Capsule(c.Center - (dir * 6f) + (side * 14f), c.Center - (dir * 6f) - (side * 14f), 3.5f), Color.FromHex("#E8262B"));
    }

    private static void Bomb(Canvas c)
    {
        var at = c.Center + new Vector2(-6f, 10f);
        c.Fill(Sdf.Circle(at + new Vector2(0f, 4f), 44f), new Color(0f, 0f, 0f, 0.3f), 6f);
        c.Fill(Sdf.Circle(at, 44f), Canvas.Vertical(Color.FromHex("#4A5366"), Color.FromHex("#0E1016"), at.Y - 44f, at.Y + 44f));
        c.Fill(Sdf.Circle(at + new Vector2(-16f, -16f), 9f), new Color(1f, 1f, 1f, 0.45f), 3f);
        c.Fill(Sdf.RoundRect(at + new Vector2(22f, -36f), new Vector2(12f, 9f), 3f), Color.FromHex("#6B7380"));
        // The arc starts at angle pi, which is at + (30, -44) and lies on the cap, so the fuse
        // seems to come out of it. It ends near (104, 16), which leaves room for the 14 pixel
        // spark.
        var fuse = Outline.Arc(at + new Vector2(44f, -44f), 14f, MathF.PI, MathF.PI * 1.55f, 6);
        c.Fill(Sdf.Strokes([fuse], 3f), Color.FromHex("#C9A36B"));
        var tip = fuse[^1];
        c.Fill(Sdf.Polygon(Sdf.Place(Outline.Star(8, 1f, 0.4f), tip, 14f)), Color.FromHex("#FFB02E"));
        c.Fill(Sdf.Polygon(Sdf.Place(Outline.Star(8, 1f, 0.4f), tip, 7f)), Color.FromHex("#FFF6C2"));
    }

    /// <summary>
    /// The tip passed in is where the line ends, not the head's foremost point. With size 10 the
    /// point lies 10 pixels ahead, and the two rear corners 4 behind and 10 to each side. The
    /// direction must not be zero, because normalizing it would give NaN corners.
    /// </summary>
    private static Vector2[] Arrowhead(Vector2 tip, Vector2 direction, float size)
    {
        var d = Vector2.Normalize(direction);
        var s = new Vector2(-d.Y, d.X);
        return [tip + (d * size), tip - (d * size * 0.4f) + (s * size), tip - (d * size * 0.4f) - (s * size)];
    }

    // The mission pictures by power id (1 to 15): the disc's colour and what is drawn on it,
    // centred on the point given.
    private static readonly (string Backdrop, Action<Canvas, Vector2> Mark)[] MissionMarks =
    [
        ("#3FA9FF", SpeedometerMark),
        ("#1546C9", PoliceWreckMark),
        ("#FFB23B", CoinsMark),
        ("#FF6F91", HeartMark),
        ("#7B61FF", StopwatchMark),
        ("#36C5F0", BalloonMark),
        ("#FF9A1F", StarMark),
        ("#F2C14E", RingMark),
        ("#C08A2E", CupMark),
        ("#2F6BFF", ShieldMark),
        ("#8A5A3B", ChocolateMark),
        ("#2EC4B6", DiamondMark),
        ("#2A7BFF", EuroMark),
        ("#9B3BE0", PoundMark),
        ("#25B85A", DollarMark),
    ];

    /// <summary>
    /// Mission lets only ids from 1 to MissionPictures through, and the table holds that many
    /// entries, so id - 1 is always a valid index. Raise the constant and extend the table
    /// together, and add at the end, since an entry's position is its power id.
    /// </summary>
    private static void MissionPicture(Canvas c, int id)
    {
        var (backdrop, mark) = MissionMarks[id - 1];
        var back = Color.FromHex(backdrop);
        c.Fill(Sdf.Circle(c.Center + new Vector2(0f, 3f), 60f), new Color(0f, 0f, 0f, 0.3f), 5f);
        c.Fill(Sdf.Circle(c.Center, 60f), Canvas.Vertical(Color.Lerp(back, Color.White, 0.35f), back * 0.8f, 4f, 124f));
        // Radius 58 and width 4 cover 56 to 60, so the white ring ends exactly at the disc's edge.
        c.Fill(Sdf.Ring(c.Center, 58f, 4f), new Color(1f, 1f, 1f, 0.9f));
        mark(c, c.Center);
    }

    // Experience comes from speed.
    private static void SpeedometerMark(Canvas c, Vector2 m)
    {
        c.Fill(Sdf.Circle(m + new Vector2(0f, 8f), 40f), Color.FromHex("#F4F6FA"));
        for (var i = 0; i <= 8; i++)
        {
            // Nine ticks from 0.85 pi to 2.15 pi. With y growing downwards, i = 4 gives 1.5 pi,
            // which is straight up, and the gap of the dial is at the bottom. Ticks 6 to 8, the
            // last on the right, are red.
            var a = MathF.PI * (0.85f + (1.3f * i / 8f));
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            c.Fill(Sdf.Capsule(m + new Vector2(0f, 8f) + (dir * 28f), m + new Vector2(0f, 8f) + (dir * 35f), 2f), i >= 6 ? Color.FromHex("#E8262B") : Ink);
        }

        // The needle points at 1.75 pi, between tick 5 at about 1.66 pi and the first red tick at
        // about 1.83 pi.
        c.Fill(Sdf.Capsule(m + new Vector2(0f, 8f), m + new Vector2(22f, -14f), 3.5f), Color.FromHex("#E8262B"));
        c.Fill(Sdf.Circle(m + new Vector2(0f, 8f), 6f), Ink);
    }

    // Police cars wrecked: a police light in a burst.
    private static void PoliceWreckMark(Canvas c, Vector2 m)
    {
        var burst = Sdf.Polygon(Sdf.Place(Outline.Star(9, 1f, 0.55f), m + new Vector2(0f, 4f), 46f));
        c.Fill(burst, Canvas.Vertical(Color.FromHex("#FFE066"), Color.FromHex("#FF6A1A"), 20f, 110f));
        var dome = Sdf.RoundRect(m + new Vector2(0f, 8f), new Vector2(26f, 16f), 12f);
        c.Fill(p => dome(p) - 3f, Ink);
        // Cutting the dome with the half plane left of m.X gives the red half; the next line swaps
        // the signs for the blue half on the right.
        c.Fill(p => Math.Max(dome(p), p.X - m.X), Color.FromHex("#FF2238"));
        c.Fill(p => Math.Max(dome(p), m.X - p.X), Color.FromHex("#2F6BFF"));
        c.Fill(Sdf.RoundRect(m + new Vector2(0f, 28f), new Vector2(34f, 6f), 3f), Ink);
    }

    private static void CoinsMark(Canvas c, Vector2 m)
    {
        Coin(c, m + new Vector2(-14f, 10f), 26f);
        Coin(c, m + new Vector2(16f, 14f), 22f);
        // Comes last so that the upper coin lies over the two below it.
        Coin(c, m + new Vector2(2f, -14f), 28f);
    }

    private static void HeartMark(Canvas c, Vector2 m)
    {
        var heart = Sdf.Polygon(Sdf.Place(Outline.Heart(1f), m + new Vector2(0f, 4f), 40f));
        c.Badge(heart, Color.FromHex("#FF5A7A"), Color.FromHex("#D6102E"), 24f, 104f, 3f, Color.FromHex("#7A0016"));
    }

    // Time survived.
    private static void StopwatchMark(Canvas c, Vector2 m)
    {
        var at = m + new Vector2(0f, 6f);
        c.Fill(Sdf.RoundRect(m + new Vector2(0f, -36f), new Vector2(8f, 6f), 2f), Ink);
        c.Fill(Sdf.Circle(at, 38f), Ink);
        c.Fill(Sdf.Circle(at, 32f), Color.FromHex("#F4F6FA"));
        // The two inner terms are negative only right of the centre and above it, so the circle is
        // cut down to its upper right quarter, from twelve to three o'clock.
        c.Fill(p => Math.Max(Sdf.Circle(at, 32f)(p), Math.Max(at.X - p.X, p.Y - at.Y)), Color.FromHex("#FFC21A").WithAlpha(0.8f));
        c.Fill(Sdf.Capsule(at, at + new Vector2(0f, -24f), 3f), Ink);
        c.Fill(Sdf.Capsule(at, at + new Vector2(16f, 6f), 3f), Ink);
    }

    private static void BalloonMark(Canvas c, Vector2 m)
    {
        c.Fill(Sdf.Strokes([[m + new Vector2(0f, 22f), m + new Vector2(6f, 36f), m + new Vector2(-4f, 50f)]], 1.6f), Color.FromHex("#F4F6FA"));
        // Distance to an ellipse with half axes 28 and 34, exact at the edge and approximate
        // elsewhere. Two pixels beyond the side it gives 2, but two pixels above the top (36 / 34
        // - 1) * 28 = 1.65, so an outline grown from it is not equally wide all round.
        Func<Vector2, float> balloon = p => (Vector2.Distance((p - m - new Vector2(0f, -6f)) / new Vector2(28f, 34f), Vector2.Zero) - 1f) * 28f;
        c.Badge(balloon, Color.FromHex("#FF7A8E"), Color.FromHex("#D6102E"), 20f, 64f + 30f);
        c.Fill(Sdf.Polygon([m + new Vector2(-6f, 32f), m + new Vector2(0f, 26f), m + new Vector2(6f, 32f)]), Color.FromHex("#D6102E"));
        c.Fill(Sdf.Circle(m + new Vector2(-10f, -20f), 6f), new Color(1f, 1f, 1f, 0.55f), 3f);
    }

    private static void StarMark(Canvas c, Vector2 m)
    {
        var star = Sdf.Polygon(Sdf.Place(Outline.Star(5, 1f, 0.45f), m + new Vector2(0f, 4f), 46f));
        c.Badge(star, Color.FromHex("#FFF27A"), Color.FromHex("#FF9A1F"), 20f, 110f, 3f, Color.FromHex("#B85C00"));
    }

    private static void RingMark(Canvas c, Vector2 m)
    {
        c.Fill(Sdf.Ring(m + new Vector2(0f, 12f), 26f, 10f), Canvas.Vertical(GoldLight, GoldDeep, 50f, 110f));
        // The stone's lower point reaches y = 62, past the band's top between 45 and 55. Painted
        // second, it sits on the ring.
        c.Fill(Sdf.Polygon([m + new Vector2(0f, -2f), m + new Vector2(-16f, -22f), m + new Vector2(-9f, -32f), m + new Vector2(9f, -32f), m + new Vector2(16f, -22f)]), Canvas.Vertical(Color.FromHex("#E6F8FF"), Color.FromHex("#3FA9FF"), 30f, 62f));
    }

    private static void CupMark(Canvas c, Vector2 m)
    {
        // One union, so the badge's rim runs round the whole cup. The inner parts of the two
        // handle rings disappear into the bowl instead of showing as circles on it.
        var cup = Sdf.Union(
            Sdf.Polygon([m + new Vector2(-30f, -34f), m + new Vector2(30f, -34f), m + new Vector2(22f, 0f), m + new Vector2(6f, 10f), m + new Vector2(-6f, 10f), m + new Vector2(-22f, 0f)]),
            Sdf.RoundRect(m + new Vector2(0f, 20f), new Vector2(5f, 12f), 2f),
            Sdf.RoundRect(m + new Vector2(0f, 38f), new Vector2(22f, 7f), 3f),
            Sdf.Ring(m + new Vector2(-30f, -20f), 11f, 5f),
            Sdf.Ring(m + new Vector2(30f, -20f), 11f, 5f));
        c.Badge(cup, GoldLight, GoldDeep, 26f, 104f, 2.5f, Color.FromHex("#8A5200"));
    }

    private static void ShieldMark(Canvas c, Vector2 m)
    {
        var shield = Sdf.Polygon(Sdf.Place(Outline.Shield(1f, 2.2f), m + new Vector2(0f, 4f), 36f));
        c.Badge(shield, Color.FromHex("#5A9BFF"), Color.FromHex("#1A3FB8"), 20f, 110f, 4f, Color.FromHex("#D9DEE6"));
        c.Fill(Sdf.Polygon(Sdf.Place(Outline.Star(5, 1f, 0.45f), m + new Vector2(0f, 0f), 18f)), GoldLight);
    }

    private static void ChocolateMark(Canvas c, Vector2 m)
    {
        c.Fill(Sdf.RoundRect(m, new Vector2(30f, 40f), 5f), Color.FromHex("#4A2614"));
        for (var ix = 0; ix < 3; ix++)
        {
            // Two rows are enough, because the wrapper covers the bar from y = 2 downwards.
            // Squares 16 wide at steps of 19 leave grooves of 3 pixels, and the lower row ends at
            // -9 + 8 = -1.
            for (var iy = 0; iy < 2; iy++)
            {
                c.Fill(Sdf.RoundRect(m + new Vector2(-19f + (ix * 19f), -28f + (iy * 19f)), new Vector2(8f, 8f), 2.5f), Color.FromHex("#8A5230"));
            }
        }

        c.Fill(Sdf.RoundRect(m + new Vector2(0f, 22f), new Vector2(32f, 20f), 3f), Canvas.Vertical(Color.FromHex("#FF4D5A"), Color.FromHex("#B3121B"), 60f, 110f));
        c.Fill(Sdf.RoundRect(m + new Vector2(0f, 2f), new Vector2(32f, 2.5f), 1f), Color.FromHex("#D9DEE6"));
    }

    private static void DiamondMark(Canvas c, Vector2 m)
    {
        var gem = Sdf.Place(Outline.Gem(1f, 1.3f), m + new Vector2(0f, -4f), 40f);
        c.Badge(Sdf.Polygon(gem), Color.FromHex("#E6F8FF"), Color.FromHex("#2EA8E6"), 30f, 100f, 2.5f, Color.FromHex("#0E5C8A"));
        // The facet lines pick corners by index, so they depend on the order in which Outline.Gem
        // returns them.
        c.Fill(Sdf.Strokes([[gem[1], gem[4]], [gem[2], gem[0], gem[3]]], 1.2f), new Color(1f, 1f, 1f, 0.7f));
    }

    private static void EuroMark(Canvas c, Vector2 m) => Sign(c, m, Glyphs.Euro);

    private static void PoundMark(Canvas c, Vector2 m) => Sign(c, m, Glyphs.Pound);

    private static void DollarMark(Canvas c, Vector2 m) => Sign(c, m, Glyphs.Dollar);

    /// <summary>
    /// Shared by the three currency marks. The strokes are filled three times: shifted down as a
    /// shadow, grown by 2.5 pixels as a dark edge, then as the light face.
    /// </summary>
    private static void Sign(Canvas c, Vector2 at, IReadOnlyList<Vector2[]> glyph)
    {
        var strokes = Sdf.Strokes(Sdf.Place(glyph, at, 70f), 6.5f);
        c.Fill(p => strokes(p - new Vector2(0f, 3f)), new Color(0f, 0f, 0f, 0.3f), 3f);
        c.Fill(p => strokes(p) - 2.5f, Ink);
        c.Fill(strokes, Canvas.Vertical(Color.White, Color.FromHex("#DDE3EA"), 20f, 108f));
    }

    private static Texture2D BuildLoading()
    {
        var c = new Canvas(512, 288);
        // A constant distance of -1 counts as inside everywhere, so the sky blend fills the whole
        // picture and leaves no clear pixel behind the rest.
        c.Fill(_ => -1f, Canvas.Vertical(Color.FromHex("#241B5C"), Color.FromHex("#FF8A5B"), 0f, 190f));
        c.Fill(Sdf.Circle(new Vector2(380f, 150f), 46f), Color.FromHex("#FFD66B"));
        c.Fill(Sdf.Circle(new Vector2(380f, 150f), 70f), Color.FromHex("#FFD66B").WithAlpha(0.25f), 30f);
        // Skyline.
        var h = new Noise.Hash(5);
        for (var i = 0; i < 16; i++)
        {
            // Width and height read different indexes, i and i + 50, so a wide tower is not always
            // a tall one. The fixed seed keeps the skyline the same.
            var w = 20f + (h.Unit(i) * 18f);
            var top = 110f + (h.Unit(i + 50) * 60f);
            // Centre and half height are worked out so that a tower runs from top to y = 200: top
            // = 130 gives centre 165 and half height 35. The road, painted next, starts at y = 182
            // and hides the feet.
            c.Fill(Sdf.RoundRect(new Vector2((i * 34f) + 10f, (top + 200f) / 2f), new Vector2(w / 2f, (200f - top) / 2f), 2f), Color.FromHex("#3A2A6B"));
        }

        // Negative below y = 182, so this fills everything from there down.
        c.Fill(p => 182f - p.Y, Canvas.Vertical(Color.FromHex("#3A3D44"), Color.FromHex("#1E2026"), 182f, 288f));
        for (var i = 0; i < 6; i++)
        {
            c.Fill(Sdf.RoundRect(new Vector2(40f + (i * 90f), 232f), new Vector2(24f, 3f), 2f), Color.FromHex("#F4F6FA"));
        }

        // The player's car ahead, a police car behind, both side on.
        SideCar(c, new Vector2(330f, 222f), Color.FromHex("#FF7A1A"), false);
        SideCar(c, new Vector2(130f, 226f), Color.FromHex("#1546C9"), true);
        // Both glows follow the police car so that they tint its roof and lights as well as the
        // sky behind.
        c.Fill(Sdf.Circle(new Vector2(118f, 180f), 26f), Color.FromHex("#FF2238").WithAlpha(0.35f), 16f);
        c.Fill(Sdf.Circle(new Vector2(146f, 180f), 26f), Color.FromHex("#2F6BFF").WithAlpha(0.35f), 16f);
        return c.ToTexture("LoadingScreen");
    }

    /// <summary>
    /// Draws a car facing right. The point given is the middle of the car near the ground: the body
    /// spans y from -30 to 2 around it, and the wheels reach down to 17. Blends are tied to at.Y,
    /// so the car can be placed anywhere.
    /// </summary>
    private static void SideCar(Canvas c, Vector2 at, Color paint, bool police)
    {
        var body = Sdf.RoundRect(at + new Vector2(0f, -14f), new Vector2(70f, 16f), 10f);
        var cabin = Sdf.Polygon([at + new Vector2(-34f, -28f), at + new Vector2(-20f, -52f), at + new Vector2(22f, -52f), at + new Vector2(40f, -28f)]);
        // Outlining body and cabin as one shape keeps a dark line from running between them. The
        // body is painted after the cabin and covers its lowest 2 pixels.
        c.Fill(p => Sdf.Union(body, cabin)(p) - 3f, Ink);
        c.Fill(cabin, Canvas.Vertical(Color.FromHex("#5F86B3"), Color.FromHex("#23324A"), at.Y - 52f, at.Y - 28f));
        c.Fill(body, Canvas.Vertical(Color.Lerp(paint, Color.White, 0.2f), paint * 0.7f, at.Y - 30f, at.Y));
        if (police)
        {
            c.Fill(Sdf.RoundRect(at + new Vector2(-12f, -58f), new Vector2(6f, 5f), 2f), Color.FromHex("#FF2238"));
            c.Fill(Sdf.RoundRect(at + new Vector2(4f, -58f), new Vector2(6f, 5f), 2f), Color.FromHex("#2F6BFF"));
            c.Fill(Sdf.RoundRect(at + new Vector2(0f, -14f), new Vector2(26f, 12f), 3f), Color.FromHex("#F4F6FA"));
        }

        c.Fill(Sdf.RoundRect(at + new Vector2(68f, -18f), new Vector2(4f, 4f), 2f), Color.FromHex("#FFF6C2"));
        foreach (var x in new[] { -42f, 42f })
        {
            // Wheels come last because they overlap the body's lower edge, with their centres 2
            // pixels below the given point.
            c.Fill(Sdf.Circle(at + new Vector2(x, 2f), 15f), Color.FromHex("#1E2126"));
            c.Fill(Sdf.Circle(at + new Vector2(x, 2f), 7f), Color.FromHex("#D9DEE6"));
        }
    }
}
