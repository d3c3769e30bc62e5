using System.Collections;

namespace Drovane.Platform;

/// <summary>A running routine started by <see cref="Behaviour.StartRoutine(IEnumerator)"/>. Yield it from another routine to wait for it.</summary>
public sealed class Routine
{
    internal enum WaitKind : byte
    {
        Frame,
        Seconds,
        RealSeconds,
        FixedStep,
        Condition,
        Routine,
    }

    internal readonly Behaviour Owner;
    internal readonly string? Name;
    internal readonly Stack<IEnumerator> Stack = new(2);
    internal WaitKind Kind;
    internal double Until;
    internal long YieldFrame;
    internal IYieldCondition? Condition;
    internal Routine? Awaited;

    internal Routine(Behaviour owner, IEnumerator top, string? name)
    {
        Owner = owner;
        Name = name ?? RoutineMethods.NameOf(top);
        Stack.Push(top);
    }

    /// <summary>True until the routine ends or is stopped.</summary>
    public bool IsRunning { get; internal set; } = true;

    /// <summary>The routine's method name, when known.</summary>
    public string? MethodName => Name;

    /// <summary>Stops the routine; it is not resumed again.</summary>
    public void Stop()
    {
        IsRunning = false;
        Stack.Clear();
    }
}
