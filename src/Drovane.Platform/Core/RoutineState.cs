using System.Collections;

namespace Drovane.Platform;

/// <summary>
/// What the scheduler keeps of one running routine. Reused for a later routine once this one has
/// ended and left the scheduler's list; <see cref="Generation"/> then moves on, so a
/// <see cref="Routine"/> handle given out for the ended routine no longer reaches it.
/// </summary>
internal sealed class RoutineState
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

    internal readonly Stack<IEnumerator> Stack = new(2);
    internal Behaviour Owner = null!;
    internal string? Name;
    internal int Generation;
    internal bool IsRunning;
    internal WaitKind Kind;
    internal double Until;
    internal long YieldFrame;
    internal IYieldCondition? Condition;
    internal Routine Awaited;

    // The routine as started (the bottom of the stack), told when it is let go of if it is a kept one.
    private IEnumerator? _root;

    internal void Begin(Behaviour owner, IEnumerator top, string? name)
    {
        _root = top;
        Owner = owner;
        Name = name;
        IsRunning = true;
        Kind = WaitKind.Frame;
        Stack.Push(top);
    }

    internal void Stop()
    {
        IsRunning = false;
        Stack.Clear();
    }

    /// <summary>Lets go of everything the ended routine held and moves the generation on, before reuse.</summary>
    internal void Retire()
    {
        Stop();
        if (_root is IKeptRoutine kept)
        {
            _root = null;
            kept.Ended();
        }

        _root = null;
        Generation++;
        Owner = null!;
        Name = null;
        Condition = null;
        Awaited = default;
        Until = 0;
        YieldFrame = 0;
    }
}
