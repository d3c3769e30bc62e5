namespace Drovane.Content.Noise;

/// <summary>
/// Value noise on a lattice that wraps, so textures made from it tile without seams. Coordinates
/// are in lattice cells; <c>period</c> cells make one tile.
/// </summary>
public static class TileNoise
{
    public static float Value(Hash h, float x, float y, int period)
    {
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = Smooth(x - x0);
        var fy = Smooth(y - y0);
        float L(int ix, int iy) => h.Unit(Wrap(ix, period), Wrap(iy, period));
        var a = L(x0, y0) + ((L(x0 + 1, y0) - L(x0, y0)) * fx);
        var b = L(x0, y0 + 1) + ((L(x0 + 1, y0 + 1) - L(x0, y0 + 1)) * fx);
        return a + ((b - a) * fy);
    }

    /// <summary>Several octaves of <see cref="Value"/>, each twice as fine, result in [0, 1].</summary>
    public static float Fractal(Hash h, float x, float y, int period, int octaves, float gain = 0.5f)
    {
        var sum = 0f;
        var norm = 0f;
        var amp = 1f;
        for (var o = 0; o < octaves; o++)
        {
            sum += Value(new Hash(h.Bits(o)), x, y, period) * amp;
            norm += amp;
            amp *= gain;
            x *= 2f;
            y *= 2f;
            period *= 2;
        }

        return sum / norm;
    }

    public static int Wrap(int v, int period)
    {
        var r = v % period;
        return r < 0 ? r + period : r;
    }

    private static float Smooth(float t) => t * t * (3f - (2f * t));
}
