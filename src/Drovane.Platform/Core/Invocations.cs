/*
 * Queues parameterless void methods of behaviours by name and calls them when the runtime's game
 * time reaches their due time. Add resolves the name to a delegate and appends an entry; Run calls
 * the due entries in the order they were added, then compacts the list. Cancel only marks entries,
 * so a called method may cancel or add calls while Run walks the list.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Drovane.Platform;

/// <summary>Timed calls of a behaviour's methods by name, on game time.</summary>
internal sealed class Invocations
{
    // A call typed to the method's class, made once per class and name: binding a delegate to
    // the behaviour at every Invoke allocated one each time.
    private static readonly ConcurrentDictionary<(Type, string), Action<Behaviour>?> Methods = new();

    // Entries are used again once their call has run or was cancelled.
    private sealed class Entry
    {
        public Behaviour Owner = null!;
        public string Name = null!;
        public Action<Behaviour> Call = null!;
        public double Due;
        /// <summary>
        /// Seconds between calls; zero or less means a single call, and Behaviour.Invoke passes -1.
        /// </summary>
        public float Repeat;
        public bool Cancelled;
    }

    private readonly Runtime _runtime;
    private readonly List<Entry> _entries = new();
    private readonly Stack<Entry> _spare = new();

    public Invocations(Runtime runtime) => _runtime = runtime;

    public void Add(Behaviour owner, string name, float delay, float repeat)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!float.IsFinite(delay))
        {
            throw new ArgumentException("The delay must be a finite number of seconds.", nameof(delay));
        }

        // A failed lookup is cached as null too, so a bad name throws each time without a new
        // search, even when the owner is inactive.
        var call = Methods.GetOrAdd((owner.GetType(), name), static key =>
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            // Walks up from the runtime class because reflection on a derived type does not return
            // a base class's private methods. The nearest declaration decides: if it returns a
            // value, the search ends in null.
            for (var t = key.Item1; t is not null; t = t.BaseType)
            {
                var m = t.GetMethod(key.Item2, flags | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (m is not null)
                {
                    return m.ReturnType == typeof(void) ? Caller(m) : null;
                }
            }

            return null;
        }) ?? throw new ArgumentException($"{owner.GetType().Name} has no method {name} without parameters.", nameof(name));

        // A behaviour clears Live before OnDisable, so a call scheduled from there is refused
        // here.
        if (!owner.IsActiveAndEnabled)
        {
            _runtime.Logger.Write(LogLevel.Warning, $"Invoke of {name} ignored: {owner} is inactive or disabled.");
            return;
        }

        var entry = _spare.Count > 0 ? _spare.Pop() : new Entry();
        entry.Owner = owner;
        entry.Name = name;
        entry.Call = call;
        entry.Due = _runtime.Clock.TimeAsDouble + Math.Max(0f, delay);
        entry.Repeat = repeat;
        entry.Cancelled = false;
        _entries.Add(entry);
    }

    private static Action<Behaviour> Caller(MethodInfo m) =>
        (Action<Behaviour>)typeof(Invocations).GetMethod(nameof(Typed), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(m.DeclaringType!).Invoke(null, [m])!;

    private static Action<Behaviour> Typed<TOwner>(MethodInfo m)
        where TOwner : Behaviour
    {
        // With no target bound, the delegate takes the instance as its argument, so one serves
        // every owner of the class.
        var call = m.CreateDelegate<Action<TOwner>>();
        return owner => call((TOwner)owner);
    }

    public void Cancel(Behaviour owner, string? name)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Owner == owner && (name is null || e.Name == name))
            {
                e.Cancelled = true;
            }
        }
    }

    public bool IsPending(Behaviour owner, string name)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (!e.Cancelled && e.Owner == owner && e.Name == name)
            {
                return true;
            }
        }

        return false;
    }

    public void Run()
    {
        double now = _runtime.Clock.TimeAsDouble;
        // Calls added during this pass wait for the next Run, even with a delay of 0.
        int count = _entries.Count;
        for (int i = 0; i < count; i++)
        {
            var e = _entries[i];
            if (e.Cancelled || now < e.Due)
            {
                continue;
            }

            if (e.Repeat > 0f)
            {
                // Rescheduled before the call, so the method can cancel its own repetition. With
                // Due 1.0 and Repeat 0.5, a Run at 1.2 gives 1.5; one at 1.7 gives 2.2, dropping
                // the missed call.
                e.Due += e.Repeat;
                if (e.Due <= now)
                {
                    e.Due = now + e.Repeat;
                }
            }
            else
            {
                // Marked before the call, so IsPending no longer counts it and a throwing method
                // is not called again.
                e.Cancelled = true;
            }

            try
            {
                e.Call(e.Owner);
            }
            catch (Exception ex) when (!_runtime.RethrowExceptions)
            {
                _runtime.ReportFault(e.Owner, $"invoked {e.Name}", ex);
            }
        }

        // Moves kept entries forward in order: A, cancelled B, C becomes A, C. Entries are
        // recycled only here, once the calls are over, so none is reused while still listed.
        int kept = 0;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Cancelled)
            {
                e.Owner = null!;
                e.Call = null!;
                _spare.Push(e);
            }
            else
            {
                _entries[kept++] = e;
            }
        }

        _entries.RemoveRange(kept, _entries.Count - kept);
    }
}
