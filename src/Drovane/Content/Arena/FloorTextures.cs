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

    private static readonly Lazy<IReadOnlyList<Texture2D>> All = NewAll();

    /// <summary>Asphalt, checker tiles, desert sand, grass, neon grid, snow and ice, in that order.</summary>
    public static IReadOnlyList<Texture2D> Planner => All.Value;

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
        // Graphite and slate rather than blue and white: the police cars are blue and white, and
        // on a bright, busy checker they vanished. Large tiles still stream past at speed.
        const int tile = 128;
        var odd = ((x / tile) + (y / tile)) % 2 == 1;
        var u = x % tile;
        var w = y % tile;
        var edge = Math.Min(Math.Min(u, tile - 1 - u), Math.Min(w, tile - 1 - w));
        var c = odd ? Color.FromHex("#2E3440") : Color.FromHex("#5D6676");
        // Bevelled tiles: lighter top-left rim, darker bottom-right rim, dark grout between.
        if (edge < 7)
        {
            c = (u < 7 || w < 7) && u < tile - 7 && w < tile - 7 ? Color.Lerp(c, Color.White, 0.18f) : c * 0.78f;
        }

        if (edge < 2)
        {
            c = new Color(0.1f, 0.11f, 0.14f);
        }

        // Dark tiles need their own grain to show speed: a fine speckle like polished stone.
        var n = Fbm(21, x, y, 32, 3);
        var grain = new Hash(22).Unit(x, y);
        return c * (0.86f + (0.12f * n) + (0.08f * grain));
    }

    private static Color Desert(int x, int y)
    {
        var ripple = MathF.Sin(MathF.Tau * ((x * 3f) + (y * 5f) + (Fbm(31, x, y, 8, 2) * 90f)) / Size * 4f);
        var n = Fbm(32, x, y, 16, 4);
        var grain = new Hash(33).Unit(x, y);
        // Deep, reddish sand: pale sand was the colour of the coins and the ramps.
        var c = Color.Lerp(Color.FromHex("#A06A3C"), Color.FromHex("#C29463"), (0.55f * n) + (0.2f * ripple) + 0.2f) * (0.93f + (0.1f * grain));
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
        var g = Color.Lerp(Color.FromHex("#2F7326"), Color.FromHex("#52A036"), (0.6f * n) + (0.3f * blade) + (0.1f * streak));
        var dirt = Fbm(44, x, y, 8, 4);
        var patch = Math.Clamp((dirt - 0.62f) * 10f, 0f, 1f) * 0.85f;
        var soil = Color.Lerp(Color.FromHex("#6B5032"), Color.FromHex("#8A6A42"), blade);
        return Color.Lerp(g, soil, patch);
    }

    private static Color Neon(int x, int y)
    {
        var c = Color.Lerp(Color.FromHex("#0A0E2A"), Color.FromHex("#151A44"), Fbm(51, x, y, 8, 3));
        static float Glow(float d, float w) => MathF.Exp(-d * d / (w * w));
        var fine = Math.Max(Glow(Math.Min(x % 64, 64 - (x % 64)), 1.6f), Glow(Math.Min(y % 64, 64 - (y % 64)), 1.6f));
        var major = Math.Max(Glow(Wrapped(x, 0), 3.5f), Glow(Wrapped(y, 0), 3.5f));
        var halo = Math.Max(Glow(Wrapped(x, 0), 14f), Glow(Wrapped(y, 0), 14f));
        c = Color.Lerp(c, Color.FromHex("#19E6FF"), fine * 0.85f);
        c = Color.Lerp(c, Color.FromHex("#FF3DF5"), Math.Max(major, halo * 0.35f));
        return c;
    }

    private static Color Snow(int x, int y)
    {
        // Packed snow in the blue of an overcast day, well below white: from the high camera a
        // white floor outshone the cars and the coins. Ice patches differ only gently so their
        // repeat across the arena does not show, and the sparkle stays small.
        var n = Fbm(61, x, y, 16, 5);
        var c = Color.Lerp(Color.FromHex("#7A8EA6"), Color.FromHex("#A0B2C6"), n);
        var ice = Fbm(62, x, y, 4, 3);
        var iceAmount = Math.Clamp((ice - 0.55f) * 6f, 0f, 1f) * 0.45f;
        var crack = MathF.Abs(Fbm(63, x, y, 16, 3) - 0.5f);
        var iceColour = Color.Lerp(Color.FromHex("#5F7EA0"), Color.FromHex("#7A97B6"), n);
        iceColour = Color.Lerp(iceColour, Color.FromHex("#AFC0D4"), Band(crack * 200f, 1.2f) * 0.6f);
        c = Color.Lerp(c, iceColour, iceAmount);
        var sparkle = new Hash(64).Unit(x, y) > 0.994f ? 1f : 0f;
        c = Color.Lerp(c, new Color(0.45f, 0.53f, 0.66f), 0.15f * new Hash(65).Unit(x, y));
        c = Color.Lerp(c, new Color(0.8f, 0.86f, 0.94f), sparkle * 0.6f);
        return c * (0.9f + (0.12f * new Hash(66).Unit(x, y)));
    }
}
