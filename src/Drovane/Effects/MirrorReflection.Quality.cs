using Drovane.Config;
using Drovane.Platform;

namespace Drovane.Effects;

// What the quality level asks of a reflection: its texture's size, how often it is drawn,
// whether the frame before may show, and how far it sees.
public sealed partial class MirrorReflection
{
    /// <summary>A texture edge as a power of two from 16 to 4096 (the nearest one at or below a size in range).</summary>
    public static int ClampTextureSize(int size)
    {
        if (size <= MinTextureSize)
        {
            return MinTextureSize;
        }

        if (size >= MaxTextureSize)
        {
            return MaxTextureSize;
        }

        return (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)size + 1) >> 1;
    }

    private bool ShowPrevious() =>
        showPreviousByQuality is { Length: > 0 } flags && flags[Math.Clamp(Runtime.Application.QualityLevel, 0, flags.Length - 1)];

    private float DrawDistance() =>
        drawDistanceByQuality is { Length: > 0 } distances
            ? Math.Max(0f, distances[Math.Clamp(Runtime.Application.QualityLevel, 0, distances.Length - 1)])
            : 0f;

    private float LeastCoverage() =>
        minScreenCoverageByQuality is { Length: > 0 } shares
            ? Math.Max(0f, shares[Math.Clamp(Runtime.Application.QualityLevel, 0, shares.Length - 1)])
            : 0f;

    private int UpdateInterval() =>
        updateIntervalByQuality is { Length: > 0 } intervals
            ? Math.Max(1, intervals[Math.Clamp(Runtime.Application.QualityLevel, 0, intervals.Length - 1)])
            : 1;

    private int WantedTextureSize()
    {
        int size = m_TextureSize;
        if (textureSizeByQuality is { Length: > 0 } sizes)
        {
            size = sizes[Math.Clamp(Runtime.Application.QualityLevel, 0, sizes.Length - 1)];
        }

        int clamped = ClampTextureSize(size);
        if (clamped != size && _warnedSize != size)
        {
            _warnedSize = size;
            Log.Warning($"Mirror '{Name}': a reflection texture of {size} pixels is not a power of two from {MinTextureSize} to {MaxTextureSize}; using {clamped}.");
        }

        return clamped;
    }
}
