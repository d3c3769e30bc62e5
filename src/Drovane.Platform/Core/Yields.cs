namespace Drovane.Platform;

/// <summary>Something a routine can yield to wait on: it is resumed once <see cref="KeepWaiting"/> is false.</summary>
public interface IYieldCondition
{
    /// <summary>True while the routine must keep waiting; checked once per frame.</summary>
    bool KeepWaiting { get; }
}

/// <summary>Yielded by a routine: resume after this many seconds of game time (frozen while the time scale is 0). Instances can be reused.</summary>
public sealed class WaitForSeconds
{
    /// <summary>Waits <paramref name="seconds"/> of game time.</summary>
    public WaitForSeconds(float seconds) => Seconds = seconds;

    /// <summary>The wait in seconds.</summary>
    public float Seconds { get; }
}

/// <summary>Yielded by a routine: resume after this many real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    /// <summary>Waits <paramref name="seconds"/> of real time.</summary>
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    /// <summary>The wait in seconds.</summary>
    public float Seconds { get; }
}

/// <summary>Yielded by a routine: resume right after the next physics step.</summary>
public sealed class WaitForFixedUpdate
{
    /// <summary>A shared instance.</summary>
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Yielded by a routine: resume once the condition is true.</summary>
public sealed class WaitUntil : IYieldCondition
{
    private readonly Func<bool> _condition;

    /// <summary>Waits until <paramref name="condition"/> returns true.</summary>
    public WaitUntil(Func<bool> condition) => _condition = condition ?? throw new ArgumentNullException(nameof(condition));

    /// <inheritdoc />
    public bool KeepWaiting => !_condition();
}

/// <summary>Yielded by a routine: resume once the condition is false.</summary>
public sealed class WaitWhile : IYieldCondition
{
    private readonly Func<bool> _condition;

    /// <summary>Waits while <paramref name="condition"/> returns true.</summary>
    public WaitWhile(Func<bool> condition) => _condition = condition ?? throw new ArgumentNullException(nameof(condition));

    /// <inheritdoc />
    public bool KeepWaiting => _condition();
}
