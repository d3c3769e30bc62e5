using System.Numerics;
using Drovane.Platform.Rendering;

namespace Drovane.Content.Pictures;

/// <summary>White textures for particles (tinted by the particle colour): a soft round puff and a four-pointed spark.</summary>
public static class EffectTextures
{
    private static readonly Lazy<Texture2D> Dot = NewDot();

    private static readonly Lazy<Texture2D> SparkTexture = NewSpark();

    private static readonly Lazy<Texture2D> ShadowTexture = NewShadow();

    public static Texture2D SoftDot => Dot.Value;

    public static Texture2D Spark => SparkTexture.Value;

    /// <summary>
    /// A car's contact shadow: a rounded rectangle, solid in the middle and fading out towards the
    /// edges, stretched over the car's footprint.
    /// </summary>
    public static Texture2D Shadow => ShadowTexture.Value;

    private static Lazy<Texture2D> NewDot() => new(() => Make("ParticleDot", d => MathF.Exp(-d.LengthSquared() * 5f) * Math.Clamp((1f - d.Length()) * 4f, 0f, 1f)));

    private static Lazy<Texture2D> NewSpark() => new(() => Make("ParticleSpark", d =>
    {
        var core = MathF.Exp(-d.LengthSquared() * 40f);
        var rays = (MathF.Exp(-MathF.Abs(d.X) * 30f) * MathF.Max(0f, 1f - MathF.Abs(d.Y))) + (MathF.Exp(-MathF.Abs(d.Y) * 30f) * MathF.Max(0f, 1f - MathF.Abs(d.X)));
        return Math.Clamp(core + (rays * 0.8f), 0f, 1f);
    }));

    private static Lazy<Texture2D> NewShadow() => new(() => Make("CarShadow", d =>
    {
        // Solid inside a rounded square of half size 0.6 (corner 0.35); the fade runs out by the rim.
        var q = Vector2.Max(Vector2.Abs(d) - new Vector2(0.6f - 0.35f), Vector2.Zero);
        var outside = q.Length() - 0.35f;
        var t = Math.Clamp(1f - (outside / 0.4f), 0f, 1f);
        return t * t * (3f - (2f * t));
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
