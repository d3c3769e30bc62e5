using System.Collections.Concurrent;
using System.Reflection;

namespace Drovane.Platform;

/// <summary>Timed calls of a behaviour's methods by name, on game time.</summary>
internal sealed class Invocations
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    private sealed class Entry
    {
        public required Behaviour Owner;
        public required string Name;
        public required Action Call;
        public double Due;
        public float Repeat;
        public bool Cancelled;
    }

    private readonly Runtime _runtime;
    private readonly List<Entry> _entries = new();

    public Invocations(Runtime runtime) => _runtime = runtime;

    public void Add(Behaviour owner, string name, float delay, float repeat)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!float.IsFinite(delay))
        {
            throw new ArgumentException("The delay must be a finite number of seconds.", nameof(delay));
        }

        var method = Methods.GetOrAdd((owner.GetType(), name), key =>
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            for (var t = key.Item1; t is not null; t = t.BaseType)
            {
                var m = t.GetMethod(key.Item2, flags | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (m is not null)
                {
                    return m;
                }
            }

            return null;
        }) ?? throw new ArgumentException($"{owner.GetType().Name} has no method {name} without parameters.", nameof(name));

        if (!owner.IsActiveAndEnabled)
        {
            _runtime.Logger.Write(LogLevel.Warning, $"Invoke of {name} ignored: {owner} is inactive or disabled.");
            return;
        }

        _entries.Add(new Entry
        {
            Owner = owner,
            Name = name,
            Call = (Action)method.CreateDelegate(typeof(Action), owner),
            Due = _runtime.Clock.TimeAsDouble + Math.Max(0f, delay),
            Repeat = repeat,
        });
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
                e.Due += e.Repeat;
                if (e.Due <= now)
                {
                    e.Due = now + e.Repeat;
                }
            }
            else
            {
                e.Cancelled = true;
            }

            try
            {
                e.Call();
            }
            catch (Exception ex) when (!_runtime.RethrowExceptions)
            {
                _runtime.ReportFault(e.Owner, $"invoked {e.Name}", ex);
            }
        }

        _entries.RemoveAll(static e => e.Cancelled);
    }
}
