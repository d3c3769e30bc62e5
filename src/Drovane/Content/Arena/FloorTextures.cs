using System.Numerics;
using Drovane.Content.Noise;
using Drovane.Platform.Rendering;

namespace Drovane.Content.Arena;

/// <summary>
/// The six arena floors the HUD picks from at random. Each tile wraps seamlessly in both
/// directions, and each carries fine grain, markings or lines close together: on a plain floor a
/// fast car looks as if it stood still.
/// </summary>
public static class FloorTextures
{
    public const int Size = 512;

    private static Lazy<IReadOnlyList<Texture2D>> All = NewAll();

    /// <summary>Asphalt, checker tiles, desert sand, grass, neon grid, snow and ice, in that order.</summary>
    public static IReadOnlyList<Texture2D> Planner => All.Value;

    /// <summary>Forgets the painted floors so the next use paints them again.</summary>
    internal static void ResetCache() => All = NewAll();

    private static Lazy<IReadOnlyList<Texture2D>> NewAll() => new(() =>
    [
        Make("FloorAsphalt", Asphalt),
        Make("FloorChecker", Checker),
        Make("FloorDesert", Desert),
        Make("FloorGrass", Grass),
        Make("FloorNeon", Neon),
        Make("FloorSnow", Snow),
    ]);

    private static Texture2D Make(string name, Func<int, int, Color> texel)
    {
        var t = new Texture2D(Size, Size, name) { Wrap = WrapMode.Repeat, Filter = FilterMode.Trilinear };
        Parallel.For(0, Size, y =>
        {
            for (var x = 0; x < Size; x++)
            {
                t.Pixels[(y * Size) + x] = texel(x, y).ToColor32();
            }
        });
        t.Apply();
        return t;
    }

    private static float Fbm(uint seed, int x, int y, int cells, int octaves) =>
        TileNoise.Fractal(new Hash(seed), x * cells / (float)Size, y * cells / (float)Size, cells, octaves);

    /// <summary>Distance from x to the nearest of the lines at <paramref name="at"/>, measured round the tile.</summary>
    private static float Wrapped(float a, float b)
    {
        var d = MathF.Abs(a - b) % Size;
        return Math.Min(d, Size - d);
    }

    private static float Band(float distance, float halfWidth) => Math.Clamp(halfWidth + 0.5f - distance, 0f, 1f);

    private static Color Asphalt(int x, int y)
    {
        var grain = new Hash(11).Unit(x, y);
        var n = Fbm(12, x, y, 16, 4);
        var v = 0.2f + (0.1f * n) + (0.07f * grain);
        var c = new Color(v, v * 1.02f, v * 1.08f);
        // Dashed white centre line and a double yellow edge line (that sits on the tile seam).
        var dash = (y % 128) < 72 ? Band(Wrapped(x, 256), 5f) : 0f;
        var yellow = Math.Max(Band(Wrapped(x, 10), 3.5f), Band(Wrapped(x, Size - 10), 3.5f));
        var wear = 0.75f + (0.25f * Fbm(13, x, y, 32, 2));
        c = Color.Lerp(c, new Color(0.95f, 0.95f, 0.92f), dash * wear);
        return Color.Lerp(c, new Color(1f, 0.78f, 0.1f), yellow * wear);
    }

    private static Color Checker(int x, int y)
    {
        const int tile = 64;
        var odd = ((x / tile) + (y / tile)) % 2 == 1;
        var u = x % tile;
        var w = y % tile;
        var edge = Math.Min(Math.Min(u, tile - 1 - u), Math.Min(w, tile - 1 - w));
        var c = odd ? Color.FromHex("#2F6BFF") : Color.FromHex("#F4F6FA");
        // Bevelled tiles: lighter top-left rim, darker bottom-right rim, dark grout between.
        if (edge < 5)
        {
            c = (u < 5 || w < 5) && u < tile - 5 && w < tile - 5 ? Color.Lerp(c, Color.White, 0.35f) : c * 0.8f;
        }

        if (edge < 1)
        {
            c = new Color(0.15f, 0.16f, 0.2f);
        }

        var n = Fbm(21, x, y, 32, 3);
        return c * (0.9f + (0.12f * n));
    }

    private static Color Desert(int x, int y)
    {
        var ripple = MathF.Sin(MathF.Tau * ((x * 3f) + (y * 5f) + (Fbm(31, x, y, 8, 2) * 90f)) / Size * 4f);
        var n = Fbm(32, x, y, 16, 4);
        var grain = new Hash(33).Unit(x, y);
        var c = Color.Lerp(Color.FromHex("#D9A55B"), Color.FromHex("#F2D091"), (0.55f * n) + (0.2f * ripple) + 0.2f) * (0.93f + (0.1f * grain));
        // Two pairs of tyre tracks that wander and wrap round the tile.
        var track = 0f;
        foreach (var (x0, phase) in new[] { (150f, 0f), (380f, 2f) })
        {
            var centre = x0 + (MathF.Sin((MathF.Tau * y / Size) + phase) * 30f);
            foreach (var side in new[] { -24f, 24f })
            {
                var d = Wrapped(x, centre + side);
                var tread = (y + (int)(side * 4)) % 12 < 6 ? 1f : 0.6f;
                track = Math.Max(track, Band(d, 6f) * tread);
            }
        }

        return Color.Lerp(c, c * 0.72f, track * 0.8f);
    }

    private static Color Grass(int x, int y)
    {
        var n = Fbm(41, x, y, 16, 4);
        var blade = new Hash(42).Unit(x, y);
        var streak = new Hash(43).Unit(x, y / 3);
        var g = Color.Lerp(Color.FromHex("#3F9B2F"), Color.FromHex("#77D14A"), (0.6f * n) + (0.3f * blade) + (0.1f * streak));
        var dirt = Fbm(44, x, y, 8, 4);
        var patch = Math.Clamp((dirt - 0.58f) * 12f, 0f, 1f);
        var soil = Color.Lerp(Color.FromHex("#7A5530"), Color.FromHex("#A57945"), blade);
        return Color.Lerp(g, soil, patch);
    }

    private static Color Neon(int x, int y)
    {
        var c = Color.Lerp(Color.FromHex("#0A0E2A"), Color.FromHex("#151A44"), Fbm(51, x, y, 8, 3));
        float Glow(float d, float w) => MathF.Exp(-d * d / (w * w));
        var fine = Math.Max(Glow(Math.Min(x % 64, 64 - (x % 64)), 1.6f), Glow(Math.Min(y % 64, 64 - (y % 64)), 1.6f));
        var major = Math.Max(Glow(Wrapped(x, 0), 3.5f), Glow(Wrapped(y, 0), 3.5f));
        var halo = Math.Max(Glow(Wrapped(x, 0), 14f), Glow(Wrapped(y, 0), 14f));
        c = Color.Lerp(c, Color.FromHex("#19E6FF"), fine * 0.85f);
        c = Color.Lerp(c, Color.FromHex("#FF3DF5"), Math.Max(major, halo * 0.35f));
        return c;
    }

    private static Color Snow(int x, int y)
    {
        var n = Fbm(61, x, y, 16, 5);
        var c = Color.Lerp(Color.FromHex("#D6E4F2"), Color.FromHex("#FFFFFF"), n);
        var ice = Fbm(62, x, y, 4, 3);
        var iceAmount = Math.Clamp((ice - 0.55f) * 8f, 0f, 1f);
        var crack = MathF.Abs(Fbm(63, x, y, 16, 3) - 0.5f);
        var iceColour = Color.Lerp(Color.FromHex("#8CC8F0"), Color.FromHex("#BFE4FF"), n);
        iceColour = Color.Lerp(iceColour, Color.White, Band(crack * 200f, 1.2f) * 0.8f);
        c = Color.Lerp(c, iceColour, iceAmount);
        var sparkle = new Hash(64).Unit(x, y) > 0.992f ? 0.25f : 0f;
        c = Color.Lerp(c, new Color(0.7f, 0.8f, 0.95f), 0.12f * new Hash(65).Unit(x, y));
        c = Color.Lerp(c, Color.White, sparkle * 4f);
        return c * (0.9f + (0.12f * new Hash(66).Unit(x, y)));
    }
}
