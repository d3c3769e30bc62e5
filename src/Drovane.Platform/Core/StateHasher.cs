using System.Numerics;

namespace Drovane.Platform;

/// <summary>
/// A 64-bit hash of a simulation's state, taken value by value without allocating: two
/// runs that give the same sequence of values get the same hash. Floats go in by their bits, so
/// the smallest difference shows.
/// </summary>
public struct StateHasher
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    private ulong _hash;
    private bool _started;

    /// <summary>The hash of the values added so far.</summary>
    public readonly ulong Value => _started ? _hash : Offset;

    /// <summary>Adds 64 bits.</summary>
    public void Add(ulong value)
    {
        if (!_started)
        {
            _hash = Offset;
            _started = true;
        }

        // A word at a time (FNV's multiply with a shift folded in): a few nanoseconds a value.
        _hash = (_hash ^ value) * Prime;
        _hash ^= _hash >> 29;
    }

    /// <summary>Adds a whole number.</summary>
    public void Add(long value) => Add((ulong)value);

    /// <summary>Adds a whole number.</summary>
    public void Add(int value) => Add((ulong)(uint)value);

    /// <summary>Adds a float by its bits.</summary>
    public void Add(float value) => Add((ulong)BitConverter.SingleToUInt32Bits(value));

    /// <summary>Adds a double by its bits.</summary>
    public void Add(double value) => Add(BitConverter.DoubleToUInt64Bits(value));

    /// <summary>Adds the three components of a vector.</summary>
    public void Add(Vector3 value)
    {
        Add(value.X);
        Add(value.Y);
        Add(value.Z);
    }

    /// <summary>Adds the four components of a rotation.</summary>
    public void Add(Quaternion value)
    {
        Add(value.X);
        Add(value.Y);
        Add(value.Z);
        Add(value.W);
    }
}
