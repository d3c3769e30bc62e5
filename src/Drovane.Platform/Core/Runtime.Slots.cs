using System.Runtime.CompilerServices;

namespace Drovane.Platform;

// State that belongs to one runtime but not to the engine: the game's managers of the running
// scene, per-runtime systems made on first use. One slot per type, indexed by a number the type
// gets once, so a read is an array load and nothing is allocated after the slot's first write.
public sealed partial class Runtime
{
    private object?[] _slots = new object?[16];

    /// <summary>The object of type <typeparamref name="T"/> held by this runtime, or null when none is set.</summary>
    public T? Get<T>()
        where T : class
    {
        int index = SlotIndex<T>.Value;
        var slots = _slots;
        return index < slots.Length ? Unsafe.As<T?>(slots[index]) : null;
    }

    /// <summary>Holds <paramref name="value"/> as this runtime's object of type <typeparamref name="T"/>, replacing any other; null clears the slot.</summary>
    public void Set<T>(T? value)
        where T : class
    {
        int index = SlotIndex<T>.Value;
        if (index >= _slots.Length)
        {
            if (value is null)
            {
                return;
            }

            Array.Resize(ref _slots, Math.Max(index + 1, _slots.Length * 2));
        }

        _slots[index] = value;
    }

    /// <summary>This runtime's object of type <typeparamref name="T"/>, made by <paramref name="create"/> (given this runtime) when none is set yet.</summary>
    public T GetOrCreate<T>(Func<Runtime, T> create)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        if (Get<T>() is { } existing)
        {
            return existing;
        }

        var made = create(this) ?? throw new InvalidOperationException($"The factory of {typeof(T).Name} returned null.");
        Set(made);
        return made;
    }

    /// <summary>
    /// Sets the slot of type <typeparamref name="T"/> of the calling thread's runtime. Clearing it
    /// when no runtime is current does nothing; setting a value then throws.
    /// </summary>
    public static void SetOnCurrent<T>(T? value)
        where T : class
    {
        if (_current is { } runtime)
        {
            runtime.Set(value);
        }
        else if (value is not null)
        {
            throw new InvalidOperationException("No runtime is current on this thread.");
        }
    }

    private static class SlotCounter
    {
        private static int _count;

        internal static int Next() => Interlocked.Increment(ref _count) - 1;
    }

    private static class SlotIndex<T>
    {
        internal static readonly int Value = SlotCounter.Next();
    }
}
