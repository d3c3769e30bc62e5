using System.Collections;

namespace Drovane.Platform;

/// <summary>What a step of a <see cref="StepRoutines{TOwner, TArg}"/> routine returns to end it.</summary>
public static class StepRoutine
{
    /// <summary>Ends the routine (a step's <c>yield break</c>).</summary>
    public static readonly object Done = new();
}

/// <summary>
/// Routines of one shape, started again and again in play (a car coming back once there is room,
/// a pickup laid again, a coin formation): a first wait, then a step that runs after it and
/// returns what to wait for before it runs again (null for a frame, a <see cref="WaitForSeconds"/>,
/// anything a routine may yield) or <see cref="StepRoutine.Done"/>. The routine objects are kept
/// and handed out again once the scheduler is done with them, so once as many as ever run at the
/// same time have been made, a start allocates nothing, where an iterator method makes a new
/// object every time.
/// </summary>
/// <remarks>
/// <see cref="Next"/> gives a routine ready to start: pass it to
/// <see cref="Behaviour.StartRoutine(IEnumerator, string)"/>, or return it from a routine method
/// that is started by name. A routine handed out is not handed out again until the scheduler has
/// let go of it (ended, stopped, or refused at the start); one that is never started stays out.
/// Keep an instance per owner: it is not safe to share between threads.
/// </remarks>
/// <typeparam name="TOwner">The behaviour whose step it is.</typeparam>
/// <typeparam name="TArg">What each start is about (a car, a pickup and its distances, ...).</typeparam>
public sealed class StepRoutines<TOwner, TArg>
    where TOwner : Behaviour
{
    /// <summary>One step: <paramref name="call"/> counts the steps of this start, from 0.</summary>
    public delegate object? StepBody(TOwner owner, TArg arg, int call);

    private readonly StepBody _step;
    private readonly List<Entry> _kept;

    /// <summary>
    /// Routines that run <paramref name="step"/> (best a static lambda, so that it holds nothing),
    /// with <paramref name="ready"/> routine objects made now, for as many as are expected out at once.
    /// </summary>
    public StepRoutines(StepBody step, int ready = 1)
    {
        ArgumentNullException.ThrowIfNull(step);
        ArgumentOutOfRangeException.ThrowIfNegative(ready);
        _step = step;
        _kept = new List<Entry>(Math.Max(ready, 4));
        for (int i = 0; i < ready; i++)
        {
            _kept.Add(new Entry(this));
        }
    }

    /// <summary>How many routine objects have been made: those made ready, or as many as have ever been out at once.</summary>
    public int Made => _kept.Count;

    /// <summary>A routine that waits <paramref name="firstWait"/> and then runs the step with <paramref name="arg"/> until it is done.</summary>
    public IEnumerator Next(TOwner owner, TArg arg, object? firstWait)
    {
        ArgumentNullException.ThrowIfNull(owner);
        Entry? free = null;
        foreach (var entry in _kept)
        {
            if (!entry.Out)
            {
                free = entry;
                break;
            }
        }

        if (free is null)
        {
            free = new Entry(this);
            _kept.Add(free);
        }

        free.Begin(owner, arg, firstWait);
        return free;
    }

    private sealed class Entry(StepRoutines<TOwner, TArg> routines) : IEnumerator, IKeptRoutine
    {
        private TOwner? _owner;
        private TArg _arg = default!;
        private object? _firstWait;
        private int _call = -1;

        public bool Out { get; private set; }

        public object? Current { get; private set; }

        public void Begin(TOwner owner, TArg arg, object? firstWait)
        {
            _owner = owner;
            _arg = arg;
            _firstWait = firstWait;
            _call = -1;
            Current = null;
            Out = true;
        }

        public bool MoveNext()
        {
            if (_owner is null)
            {
                return false;
            }

            if (_call < 0)
            {
                _call = 0;
                Current = _firstWait;
                return true;
            }

            var next = routines._step(_owner, _arg, _call++);
            if (ReferenceEquals(next, StepRoutine.Done))
            {
                Let();
                return false;
            }

            Current = next;
            return true;
        }

        // Called by the scheduler once it has let go of the routine, however it ended.
        void IKeptRoutine.Ended()
        {
            Let();
            Out = false;
        }

        // What the routine was about is let go of as soon as it ends, not kept until the next start.
        private void Let()
        {
            _owner = null;
            _arg = default!;
            _firstWait = null;
            Current = null;
        }

        public void Reset() => throw new NotSupportedException("A kept routine is started again through its StepRoutines.");
    }
}

/// <summary>A routine object the scheduler tells when it has let go of it, so that it can be started again.</summary>
internal interface IKeptRoutine
{
    void Ended();
}
