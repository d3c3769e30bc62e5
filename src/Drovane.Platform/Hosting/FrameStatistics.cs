namespace Drovane.Platform.Hosting;

/// <summary>
/// Frame times of a windowed session for its report: median, 99th percentile, maximum and rate
/// over the frames after the first <see cref="SkippedFrames"/> of each scene (the frames that
/// upload a new scene's meshes and compile its shaders are not the game's steady pace), and the
/// frames after each scene's first second that took more than a given multiple of the median.
/// Kept in fixed histograms of <see cref="BinMs"/> wide bins, so adding a frame allocates nothing.
/// </summary>
public sealed class FrameStatistics
{
    /// <summary>Frames at the start of each scene left out of the figures.</summary>
    public const int SkippedFrames = 60;

    /// <summary>Width of one histogram bin in milliseconds: the resolution of the median and the 99th percentile.</summary>
    public const double BinMs = 0.02;

    private const int Bins = 100_000;

    private readonly int[] _counted = new int[Bins];
    private readonly int[] _settled = new int[Bins];
    private long _count;
    private double _sumMs;
    private double _maxMs;
    private int _sceneFrames;
    private double _sceneMs;

    /// <summary>Frames counted (after the first <see cref="SkippedFrames"/> of their scene).</summary>
    public long Count => _count;

    /// <summary>Frames per second over the counted frames; 0 before any.</summary>
    public double Fps => _sumMs > 0 ? _count * 1000.0 / _sumMs : 0;

    /// <summary>Median frame time in milliseconds over the counted frames; 0 before any.</summary>
    public double MedianMs => Percentile(_counted, _count, 0.5);

    /// <summary>99th-percentile frame time in milliseconds over the counted frames; 0 before any.</summary>
    public double P99Ms => Percentile(_counted, _count, 0.99);

    /// <summary>Longest counted frame in milliseconds; 0 before any.</summary>
    public double MaxMs => _maxMs;

    /// <summary>Call when a new scene starts: its first frames are left out again.</summary>
    public void SceneStarted()
    {
        _sceneFrames = 0;
        _sceneMs = 0;
    }

    /// <summary>Adds one frame's time, in milliseconds.</summary>
    public void Add(double ms)
    {
        if (!(ms >= 0))
        {
            return;
        }

        _sceneFrames++;
        bool settled = _sceneMs >= 1000.0;
        _sceneMs += ms;
        int bin = (int)Math.Min(Bins - 1, ms / BinMs);
        if (settled)
        {
            _settled[bin]++;
        }

        if (_sceneFrames <= SkippedFrames)
        {
            return;
        }

        _counted[bin]++;
        _count++;
        _sumMs += ms;
        _maxMs = Math.Max(_maxMs, ms);
    }

    /// <summary>Frames after their scene's first second that took more than <paramref name="factor"/> times the median.</summary>
    public long FramesOver(double factor)
    {
        double limit = MedianMs * factor;
        if (limit <= 0)
        {
            return 0;
        }

        long over = 0;
        // Only whole bins above the limit count, so a frame that sits on it is not a hitch.
        for (int b = (int)(limit / BinMs) + 1; b < Bins; b++)
        {
            over += _settled[b];
        }

        return over;
    }

    private static double Percentile(int[] bins, long count, double q)
    {
        if (count == 0)
        {
            return 0;
        }

        long rank = Math.Max(1, (long)Math.Ceiling(count * q));
        long seen = 0;
        for (int b = 0; b < bins.Length; b++)
        {
            seen += bins[b];
            if (seen >= rank)
            {
                return (b + 0.5) * BinMs;
            }
        }

        return (bins.Length - 0.5) * BinMs;
    }
}
