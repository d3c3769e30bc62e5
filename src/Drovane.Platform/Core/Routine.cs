namespace Drovane.Platform;

/// <summary>
/// A handle on a routine started by <see cref="Behaviour.StartRoutine(System.Collections.IEnumerator)"/>.
/// Yield it from another routine to wait for it. Once the routine has ended or been stopped, the
/// handle stays ended: it never reaches a routine started later. The default handle is of no
/// routine (not running).
/// </summary>
public readonly struct Routine : IEquatable<Routine>
{
    private readonly RoutineState? _state;
    private readonly int _generation;

    internal Routine(RoutineState state)
    {
        _state = state;
        _generation = state.Generation;
        MethodName = state.Name;
    }

    /// <summary>True until the routine ends or is stopped.</summary>
    public bool IsRunning => Current is { IsRunning: true };

    /// <summary>The routine's method name, when known.</summary>
    public string? MethodName { get; }

    /// <summary>The scheduler's entry this handle was given for, whoever holds it now.</summary>
    internal RoutineState? Entry => _state;

    /// <summary>The scheduler's entry while it still belongs to this routine, else null.</summary>
    internal RoutineState? Current => _state is not null && _state.Generation == _generation ? _state : null;

    /// <summary>Stops the routine; it is not resumed again. Does nothing once it has ended.</summary>
    public void Stop() => Current?.Stop();

    /// <inheritdoc />
    public bool Equals(Routine other) => ReferenceEquals(_state, other._state) && _generation == other._generation;

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is Routine other && Equals(other);

    /// <inheritdoc />
    public override int GetHashCode() => HashCode.Combine(_state, _generation);

    /// <summary>True when both handles are of the same routine.</summary>
    public static bool operator ==(Routine left, Routine right) => left.Equals(right);

    /// <summary>True when the handles are of different routines.</summary>
    public static bool operator !=(Routine left, Routine right) => !left.Equals(right);
}
