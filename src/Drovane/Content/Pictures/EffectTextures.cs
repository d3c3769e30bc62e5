using System.Numerics;
using Drovane.Platform.Rendering;

namespace Drovane.Content.Pictures;

/// <summary>White textures for particles (tinted by the particle colour): a soft round puff and a four-pointed spark.</summary>
public static class EffectTextures
{
    private static Lazy<Texture2D> Dot = NewDot();

    private static Lazy<Texture2D> SparkTexture = NewSpark();

    public static Texture2D SoftDot => Dot.Value;

    public static Texture2D Spark => SparkTexture.Value;

    /// <summary>Forgets the painted textures so the next use paints them again.</summary>
    internal static void ResetCache()
    {
        Dot = NewDot();
        SparkTexture = NewSpark();
    }

    private static Lazy<Texture2D> NewDot() => new(() => Make("ParticleDot", d => MathF.Exp(-d.LengthSquared() * 5f) * Math.Clamp((1f - d.Length()) * 4f, 0f, 1f)));

    private static Lazy<Texture2D> NewSpark() => new(() => Make("ParticleSpark", d =>
    {
        var core = MathF.Exp(-d.LengthSquared() * 40f);
        var rays = (MathF.Exp(-MathF.Abs(d.X) * 30f) * MathF.Max(0f, 1f - MathF.Abs(d.Y))) + (MathF.Exp(-MathF.Abs(d.Y) * 30f) * MathF.Max(0f, 1f - MathF.Abs(d.X)));
        return Math.Clamp(core + (rays * 0.8f), 0f, 1f);
    }));

    private static Texture2D Make(string name, Func<Vector2, float> alpha)
    {
        const int size = 64;
        var t = new Texture2D(size, size, name) { Wrap = WrapMode.Clamp, Filter = FilterMode.Bilinear };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = new Vector2(((x + 0.5f) / size * 2f) - 1f, ((y + 0.5f) / size * 2f) - 1f);
                t[x, y] = new Color(1f, 1f, 1f, alpha(d)).ToColor32();
            }
        }

        t.Apply();
        return t;
    }
}
