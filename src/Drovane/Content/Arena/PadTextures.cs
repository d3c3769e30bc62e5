using Drovane.Platform.Rendering;

namespace Drovane.Content.Arena;

/// <summary>
/// The speed pad's running arrows: one glowing chevron per tile on the pad's deep blue, pointing
/// along +v. Repeated along the pad and scrolled, they show which way the pad throws a car.
/// </summary>
public static class PadTextures
{
    public const int Size = 64;

    private static readonly Lazy<Texture2D> ChevronTile = new(BuildChevrons);

    /// <summary>The chevron tile (wraps in both directions).</summary>
    public static Texture2D Chevrons => ChevronTile.Value;

    private static Texture2D BuildChevrons()
    {
        var t = new Texture2D(Size, Size, "PadChevrons") { Wrap = WrapMode.Repeat, Filter = FilterMode.Bilinear };
        var ground = Color.FromHex("#2C3550");
        var tail = Color.FromHex("#FF3D00");
        var tip = Color.FromHex("#FFD000");
        const float pixel = 1f / Size;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float u = (x + 0.5f) / Size;
                float v = 1f - ((y + 0.5f) / Size);

                // Signed distance (in tile units, roughly) below the chevron's leading edge.
                float lead = 0.72f - (0.9f * MathF.Abs(u - 0.5f));
                float d = lead - v;
                float sides = Smooth(0.42f - MathF.Abs(u - 0.5f), pixel);
                float inside = Smooth(d, pixel) * Smooth(0.26f - d, pixel) * sides;
                float glow = MathF.Exp(-MathF.Max(0f, MathF.Min(MathF.Abs(d - 0.13f) - 0.13f, 1f)) * 22f) * 0.22f * sides;
                var arrow = Color.Lerp(tail, tip, Math.Clamp(1f - (d / 0.26f), 0f, 1f));
                var c = Color.Lerp(ground, tip, glow * (1f - inside));
                t.Pixels[(y * Size) + x] = Color.Lerp(c, arrow, inside).ToColor32();
            }
        }

        t.Apply();
        return t;
    }

    private static float Smooth(float distance, float pixel) => Math.Clamp((distance / pixel) + 0.5f, 0f, 1f);
}
