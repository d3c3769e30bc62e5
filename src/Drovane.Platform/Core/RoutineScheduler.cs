/*
 * Runs iterator routines for behaviours by advancing each one to its next yield and recording
 * there what it waits for. Starting a routine steps it at once; after that the frame pass resumes
 * waits on frames, time, conditions and other routines, while the fixed pass resumes only
 * physics-step waits. Stopping or ending a routine only marks its entry, which stays in the shared
 * list until the frame pass compacts it into the spare stack. The clock must have begun its frame
 * before the frame pass, since waits are measured against it.
 */
using System.Collections;

namespace Drovane.Platform;

/// <summary>Resumes routines once per frame in start order.</summary>
internal sealed class RoutineScheduler
{
    private readonly Runtime _runtime;
    private readonly List<RoutineState> _routines = new(64);

    // Entries of ended routines, reused by the next starts so that starting one allocates no entry.
    private readonly Stack<RoutineState> _spare = new(16);

    public RoutineScheduler(Runtime runtime) => _runtime = runtime;

    /// <summary>
    /// Includes routines that have ended since the last frame pass, as their entries are still
    /// listed.
    /// </summary>
    public int Count => _routines.Count;

    public Routine Start(Behaviour owner, IEnumerator enumerator, string? name)
    {
        ArgumentNullException.ThrowIfNull(enumerator);
        var routine = _spare.TryPop(out var spare) ? spare : new RoutineState();
        routine.Begin(owner, enumerator, name ?? RoutineMethods.NameOf(enumerator));
        var handle = new Routine(routine);
        if (!owner.IsActiveAndEnabled)
        {
            _runtime.Logger.Write(LogLevel.Warning, $"Routine {routine.Name ?? "?"} not started: {owner} is inactive or disabled.");
            // The enumerator is never advanced. Retiring moves the generation on after the handle
            // was made, so the caller gets a handle to an ended routine.
            Retire(routine);
            return handle;
        }

        _routines.Add(routine);
        // Runs the body up to its first real wait before the caller gets the handle; a routine
        // that never waits has already ended by then.
        Step(routine);
        return handle;
    }

    /// <summary>
    /// Stops every match, as one owner may run several routines of the same name. Entries are not
    /// removed here because a routine may call this while a pass is walking the list by index.
    /// </summary>
    public void StopByName(Behaviour owner, string name)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.Owner == owner && r.IsRunning && r.Name == name)
            {
                r.Stop();
            }
        }
    }

    public void StopAll(Behaviour owner)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            if (_routines[i].Owner == owner)
            {
                _routines[i].Stop();
            }
        }
    }

    public bool IsRunning(Behaviour owner, string name)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.Owner == owner && r.IsRunning && r.Name == name)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Resumes every routine whose wait is over (all but physics-step waits).</summary>
    public void ResumeFrame()
    {
        var clock = _runtime.Clock;
        // Routines started during this pass have already taken their first step, so the fixed
        // count leaves them for the next frame.
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning || r.Kind == RoutineState.WaitKind.FixedStep)
            {
                continue;
            }

            // A null yield in frame 10 is ready from frame 11, even if this pass still runs in
            // frame 10. A routine awaiting one earlier in the list can resume in the same pass
            // that ends it; awaiting a later one costs another frame.
            bool ready = r.Kind switch
            {
                RoutineState.WaitKind.Frame => r.YieldFrame < clock.FrameCount,
                RoutineState.WaitKind.Seconds => clock.TimeAsDouble >= r.Until,
                RoutineState.WaitKind.RealSeconds => clock.UnscaledTimeAsDouble >= r.Until,
                RoutineState.WaitKind.Condition => !KeepWaiting(r),
                RoutineState.WaitKind.Routine => !r.Awaited.IsRunning,
                _ => true,
            };
            if (ready)
            {
                Step(r);
            }
        }

        Compact();
    }

    /// <summary>Resumes routines that wait for the physics step; called right after each step.</summary>
    public void ResumeFixed()
    {
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning && r.Kind == RoutineState.WaitKind.FixedStep)
            {
                Step(r);
            }
        }
    }

    /// <summary>
    /// Returns true after a fault so that the caller does not step the routine just stopped.
    /// </summary>
    private bool KeepWaiting(RoutineState r)
    {
        try
        {
            return r.Condition!.KeepWaiting;
        }
        catch (Exception e) when (!_runtime.RethrowExceptions)
        {
            _runtime.ReportFault(r.Owner, $"routine {r.Name} condition", e);
            r.Stop();
            return true;
        }
    }

    private void Step(RoutineState r)
    {
        var clock = _runtime.Clock;
        while (r.IsRunning && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e) when (!_runtime.RethrowExceptions)
            {
                _runtime.ReportFault(r.Owner, $"routine {r.Name}", e);
                r.Stop();
                return;
            }

            // The body may have stopped its own routine, which empties the stack; going on would
            // pop from an empty stack or record a wait for an ended routine.
            if (!r.IsRunning)
            {
                return;
            }

            if (!more)
            {
                // A finished nested enumerator hands control back to the one that yielded it,
                // within the same frame.
                r.Stack.Pop();
                if (r.Stack.Count == 0)
                {
                    r.IsRunning = false;
                    return;
                }

                continue;
            }

            switch (top.Current)
            {
                case null:
                    r.Kind = RoutineState.WaitKind.Frame;
                    r.YieldFrame = clock.FrameCount;
                    return;
                case WaitForSeconds w:
                    r.Kind = RoutineState.WaitKind.Seconds;
                    r.Until = clock.TimeAsDouble + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.Kind = RoutineState.WaitKind.RealSeconds;
                    r.Until = clock.UnscaledTimeAsDouble + w.Seconds;
                    return;
                case WaitForFixedUpdate:
                    r.Kind = RoutineState.WaitKind.FixedStep;
                    return;
                // Tested before IEnumerator, so an object that is both is polled as a condition,
                // not run as a nested routine.
                case IYieldCondition c:
                    r.Kind = RoutineState.WaitKind.Condition;
                    r.Condition = c;
                    if (!KeepWaiting(r))
                    {
                        continue;
                    }

                    return;
                case Routine other:
                    if (!other.IsRunning)
                    {
                        continue;
                    }

                    r.Kind = RoutineState.WaitKind.Routine;
                    r.Awaited = other;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                default:
                    // Any other value waits one frame, as null does.
                    r.Kind = RoutineState.WaitKind.Frame;
                    r.YieldFrame = clock.FrameCount;
                    return;
            }
        }

        r.IsRunning = false;
    }

    /// <summary>
    /// Keeps start order by sliding running entries down: with A running, B ended and C running, C
    /// moves to index 1 and the leftover tail is cut.
    /// </summary>
    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < _routines.Count; read++)
        {
            var r = _routines[read];
            if (r.IsRunning)
            {
                _routines[write++] = r;
            }
            else
            {
                Retire(r);
            }
        }

        if (write < _routines.Count)
        {
            _routines.RemoveRange(write, _routines.Count - write);
        }
    }

    /// <summary>
    /// The state must be cleared before it is pushed, since the next start may take it at once and
    /// old handles must no longer match.
    /// </summary>
    private void Retire(RoutineState r)
    {
        r.Retire();
        _spare.Push(r);
    }
}
