using System.Numerics;
using Drovane.Platform.Rendering;

namespace Drovane.Content.Pictures;

/// <summary>
/// The game's icon for the desktop's menus and launchers: the menu's road running into a violet
/// night under a pink moon, on a rounded square. Painted at the size asked for (the shapes are
/// distances in pixels, so every size is sharp), and written as PNG for the packages.
/// </summary>
public static class AppIcon
{
    /// <summary>The sizes the packages ship, in pixels.</summary>
    public static readonly int[] Sizes = [48, 64, 128, 256];

    /// <summary>The icon at <paramref name="size"/> × <paramref name="size"/> pixels.</summary>
    public static Texture2D Paint(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 16);
        var c = new Canvas(size, size);
        float s = size / 256f;
        Vector2 At(float x, float y) => new(x * s, y * s);

        var tile = Sdf.RoundRect(At(128f, 128f), At(116f, 116f), 44f * s);
        float horizon = 150f * s;
        c.Fill(tile, Canvas.Vertical(Color.FromHex("#120E33"), Color.FromHex("#6A2F96"), 12f * s, horizon));
        c.Fill(Sdf.Circle(At(168f, 86f), 58f * s), Color.FromHex("#FF7AC8").WithAlpha(0.22f), 40f * s);
        c.Fill(Sdf.Circle(At(168f, 86f), 34f * s), Canvas.Vertical(Color.FromHex("#FFE3F4"), Color.FromHex("#FF9BD2"), 52f * s, 120f * s));

        // The ground below the horizon, inside the tile; the road narrows into it.
        c.Fill(p => MathF.Max(tile(p), horizon - p.Y), Color.FromHex("#1D1733"));
        var road = Sdf.Polygon([At(114f, 150f), At(142f, 150f), At(236f, 244f), At(20f, 244f)]);
        c.Fill(p => MathF.Max(tile(p), road(p)), Canvas.Vertical(Color.FromHex("#3A3550"), Color.FromHex("#2A2638"), horizon, 244f * s));
        float line = MathF.Max(1.2f, 5f * s);
        c.Fill(p => MathF.Max(tile(p), Sdf.Capsule(At(116f, 152f), At(34f, 236f), line)(p)), Color.FromHex("#FFD23A"));
        c.Fill(p => MathF.Max(tile(p), Sdf.Capsule(At(140f, 152f), At(222f, 236f), line)(p)), Color.FromHex("#FFD23A"));
        for (int k = 0; k < 3; k++)
        {
            float y0 = 160f + (k * 28f);
            float y1 = y0 + 10f + (k * 5f);
            c.Fill(Sdf.Capsule(At(128f, y0), At(128f, y1), MathF.Max(1f, (2.5f + k) * s)), Color.White.WithAlpha(0.9f));
        }

        // A thin light rim keeps the tile apart from a dark panel.
        c.Fill(p => MathF.Abs(tile(p) + (1.5f * s)) - MathF.Max(0.6f, 1.5f * s), Color.White.WithAlpha(0.35f));
        return c.ToTexture($"AppIcon{size}");
    }

    /// <summary>The icon at <paramref name="size"/> pixels as a PNG file's bytes.</summary>
    public static byte[] Png(int size)
    {
        var picture = Paint(size);
        return PictureFiles.EncodePng(picture.Pixels, picture.Width, picture.Height);
    }

    /// <summary>Writes <c>drovane-SIZE.png</c> for every size of <see cref="Sizes"/> into <paramref name="folder"/>; returns the files written.</summary>
    public static IReadOnlyList<string> WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        var files = new List<string>();
        foreach (int size in Sizes)
        {
            string path = Path.Combine(folder, $"drovane-{size}.png");
            File.WriteAllBytes(path, Png(size));
            files.Add(path);
        }

        return files;
    }
}
