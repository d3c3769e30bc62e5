namespace Drovane.Bench.Window;

/// <summary>A frame clock that moves only when told: a window run on it is a seeded run, the same each time.</summary>
internal sealed class SteppedClock : TimeProvider
{
    private long _ticks;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => Interlocked.Read(ref _ticks);

    /// <summary>Moves the clock on by one frame of a 60 Hz screen.</summary>
    public void Frame() => Interlocked.Add(ref _ticks, TimeSpan.TicksPerSecond / 60);
}
