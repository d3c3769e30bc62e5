namespace Drovane.Content.Noise;

/// <summary>
/// A stateless integer hash used as the random source of all generated content. Unlike a
/// seeded library generator, its results never change between runtime versions, so the content
/// is the same on every machine and every build.
/// </summary>
public readonly struct Hash(uint seed)
{
    public uint Bits(int i) => Mix((uint)i ^ (seed * 0x9E3779B9u));

    public uint Bits(int x, int y) => Mix((uint)x ^ Mix((uint)y ^ (seed * 0x85EBCA6Bu)));

    /// <summary>A number in [0, 1).</summary>
    public float Unit(int i) => (Bits(i) >> 8) / 16777216f;

    public float Unit(int x, int y) => (Bits(x, y) >> 8) / 16777216f;

    /// <summary>A number in [−1, 1).</summary>
    public float Symmetric(int i) => (Unit(i) * 2f) - 1f;

    private static uint Mix(uint h)
    {
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return h;
    }
}
