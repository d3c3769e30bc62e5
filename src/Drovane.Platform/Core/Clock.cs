namespace Drovane.Platform;

/// <summary>
/// The runtime's clock. All game time comes from here, never from the system clock, so a test
/// can step a manual clock. Times are in seconds.
/// </summary>
public sealed class Clock
{
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;
    private float _frameDelta;

    /// <summary>Seconds of game time of the current frame (scaled, capped); inside a physics step, the step length.</summary>
    public float DeltaTime => InFixedStep ? _fixedDeltaTime : _frameDelta;

    /// <summary>Real seconds of the current frame, without the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game time since start, in seconds (stops while the time scale is 0).</summary>
    public float Time => (float)TimeAsDouble;

    /// <summary>Game time since start in double precision.</summary>
    public double TimeAsDouble { get; private set; }

    /// <summary>Real time since start, in seconds.</summary>
    public float UnscaledTime => (float)UnscaledTimeAsDouble;

    /// <summary>Real time since start in double precision.</summary>
    public double UnscaledTimeAsDouble { get; private set; }

    /// <summary>Length of one physics step in seconds (default 0.02).</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentException("The physics step must be a positive number of seconds.", nameof(value));
            }

            _fixedDeltaTime = value;
        }
    }

    /// <summary>Longest frame the game advances by, in seconds; a longer stall is cut to this.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Factor from real to game time. 0 freezes game time, scaled waits and physics; real-time waits and the interface go on.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value))
            {
                throw new ArgumentException("The time scale must be 0 or more.", nameof(value));
            }

            _timeScale = value;
        }
    }

    /// <summary>Number of frames begun since start; 0 before the first frame.</summary>
    public long FrameCount { get; private set; }

    /// <summary>True while physics-step hooks run.</summary>
    public bool InFixedStep { get; internal set; }

    internal double Accumulator;

    /// <summary>
    /// Everything the clock carries from one frame to the next, so that a recorded stretch of frames
    /// can be played again from the same clock: game time decides when waits end, to the last bit.
    /// </summary>
    public ClockState Capture() => new(TimeAsDouble, UnscaledTimeAsDouble, Accumulator, _timeScale, _fixedDeltaTime, MaximumDeltaTime, FrameCount);

    /// <summary>Puts the clock back to <paramref name="state"/> (see <see cref="Capture"/>); the frame count included.</summary>
    public void Restore(ClockState state)
    {
        if (!double.IsFinite(state.Time) || !double.IsFinite(state.UnscaledTime) || !double.IsFinite(state.Accumulator) || state.FrameCount < 0)
        {
            throw new ArgumentException("A clock state holds finite times and a frame count of 0 or more.", nameof(state));
        }

        TimeScale = state.TimeScale;
        FixedDeltaTime = state.FixedDeltaTime;
        MaximumDeltaTime = state.MaximumDeltaTime;
        TimeAsDouble = state.Time;
        UnscaledTimeAsDouble = state.UnscaledTime;
        Accumulator = state.Accumulator;
        FrameCount = state.FrameCount;
    }

    internal void BeginFrame(float realSeconds)
    {
        if (!float.IsFinite(realSeconds) || realSeconds < 0f)
        {
            realSeconds = 0f;
        }

        UnscaledDeltaTime = realSeconds;
        UnscaledTimeAsDouble += realSeconds;
        _frameDelta = MathF.Min(realSeconds, MaximumDeltaTime) * _timeScale;
        TimeAsDouble += _frameDelta;
        Accumulator += _frameDelta;
        FrameCount++;
    }
}

/// <summary>The clock between two frames (<see cref="Clock.Capture"/>): times in seconds.</summary>
public readonly record struct ClockState(double Time, double UnscaledTime, double Accumulator, float TimeScale, float FixedDeltaTime, float MaximumDeltaTime, long FrameCount);

/// <summary>Static access to the current runtime's <see cref="Clock"/>.</summary>
public static class Time
{
    private static Clock C => Runtime.RequireCurrent().Clock;

    /// <inheritdoc cref="Clock.DeltaTime"/>
    public static float DeltaTime => C.DeltaTime;

    /// <inheritdoc cref="Clock.UnscaledDeltaTime"/>
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;

    /// <inheritdoc cref="Clock.Time"/>
    public static float Now => C.Time;

    /// <inheritdoc cref="Clock.UnscaledTime"/>
    public static float UnscaledNow => C.UnscaledTime;

    /// <inheritdoc cref="Clock.FixedDeltaTime"/>
    public static float FixedDeltaTime => C.FixedDeltaTime;

    /// <inheritdoc cref="Clock.FrameCount"/>
    public static long FrameCount => C.FrameCount;

    /// <inheritdoc cref="Clock.TimeScale"/>
    public static float TimeScale
    {
        get => C.TimeScale;
        set => C.TimeScale = value;
    }
}
