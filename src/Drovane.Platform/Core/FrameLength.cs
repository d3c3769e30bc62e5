namespace Drovane.Platform;

/// <summary>
/// Frame lengths in whole microseconds: the window's loop moves the game on by these, so a recorded
/// frame's length is a small whole number that gives back the same float when it is played again.
/// </summary>
public static class FrameLength
{
    /// <summary>The longest frame kept as microseconds (a minute); a longer one is cut to it.</summary>
    public const int MaxMicroseconds = 60_000_000;

    /// <summary>Seconds rounded to whole microseconds, 0 to <see cref="MaxMicroseconds"/>.</summary>
    public static int ToMicroseconds(double seconds) =>
        double.IsFinite(seconds) && seconds > 0 ? (int)Math.Min(MaxMicroseconds, Math.Round(seconds * 1_000_000.0)) : 0;

    /// <summary>The frame length in seconds of a whole number of microseconds.</summary>
    public static float FromMicroseconds(int microseconds) => (float)(microseconds / 1_000_000.0);

    /// <summary>Seconds rounded to whole microseconds, as a frame length.</summary>
    public static float Quantize(double seconds) => FromMicroseconds(ToMicroseconds(seconds));

    /// <summary>True when <paramref name="seconds"/> is exactly a whole number of microseconds as <see cref="FromMicroseconds"/> gives it.</summary>
    public static bool IsWholeMicroseconds(float seconds, out int microseconds)
    {
        microseconds = ToMicroseconds(seconds);
        return FromMicroseconds(microseconds) == seconds;
    }
}
