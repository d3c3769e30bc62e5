/*
 * Packs a run's frames into bytes and unpacks them again, with the two classes as mirror images.
 * Both keep the last frame length and the last amount per slot, starting from the same values, and
 * a frame may refer to either instead of repeating it. Frames therefore decode only in the order
 * they were written, from the first, with a fresh reader for each pass. The writer does not check
 * what it is given; the reader checks the slots, lengths and indexes it decodes. A change to the
 * byte layout has to be made on both sides.
 */
using System.Buffers.Binary;

namespace Drovane.Replay;

/// <summary>
/// Writes a run's frames compactly: per frame a tag (how many inputs, and whether the length is
/// the last one's), the length in whole microseconds or as a raw float, then the inputs, an amount
/// only when it differs from its slot's last. A run of a few minutes takes a few kilobytes before
/// compression; nothing is allocated per frame once the buffer has grown.
/// </summary>
internal sealed class ReplayFrameWriter
{
    /// <summary>
    /// Indexed by slot number and starts at zero, as the reader's does, so a first amount of 0
    /// takes one byte.
    /// </summary>
    private readonly float[] _lastValue = new float[32];
    private byte[] _buffer;
    private int _length;
    /// <summary>
    /// NaN stands for no frame yet, so an ordinary first length is written in full.
    /// </summary>
    private float _lastSeconds = float.NaN;

    public ReplayFrameWriter(int capacity = 64 * 1024) => _buffer = new byte[capacity];

    public int FrameCount { get; private set; }

    public int Length => _length;

    public byte[] ToArray() => _buffer.AsSpan(0, _length).ToArray();

    public void Write(float seconds, ReadOnlySpan<ReplayEvent> events)
    {
        // Reserves the worst case up front, because the single-byte writes and WriteFloat do not
        // check for room. The head takes at most 11 bytes (tag 1, count 5, length 5) and an input
        // at most 6 (a click's slot and a five-byte index).
        Ensure(16 + (events.Length * 6));
        // Bits are compared, not values, so that 0 and -0 count as different and the exact float
        // comes back.
        bool same = BitConverter.SingleToUInt32Bits(seconds) == BitConverter.SingleToUInt32Bits(_lastSeconds);
        int count = events.Length;
        // The low bit says "same length as before", the upper seven hold the count. 127 means that
        // the rest of the count follows: 130 inputs give 127 here and then 3.
        _buffer[_length++] = (byte)((Math.Min(count, 127) << 1) | (same ? 1 : 0));
        if (count >= 127)
        {
            WriteVarint((uint)(count - 127));
        }

        if (!same)
        {
            if (Platform.FrameLength.IsWholeMicroseconds(seconds, out int micros))
            {
                // An even number is microseconds doubled, and a lone 1 announces a raw float.
                // 16667 µs is stored as 33334, in the bytes B6 84 02.
                WriteVarint((uint)micros << 1);
            }
            else
            {
                WriteVarint(1);
                WriteFloat(seconds);
            }

            _lastSeconds = seconds;
        }

        foreach (var e in events)
        {
            int slot = (int)e.Slot;
            if (IsAmount(e.Slot))
            {
                bool sameValue = BitConverter.SingleToUInt32Bits(_lastValue[slot]) == BitConverter.SingleToUInt32Bits(e.Value);
                // Slot numbers stay below 128, which leaves the top bit free to say that the
                // amount is unchanged and no float follows.
                _buffer[_length++] = (byte)(slot | (sameValue ? 0x80 : 0));
                if (!sameValue)
                {
                    WriteFloat(e.Value);
                    _lastValue[slot] = e.Value;
                }
            }
            else
            {
                _buffer[_length++] = (byte)slot;
                if (e.Slot == ReplaySlot.Click)
                {
                    WriteVarint((uint)e.Name);
                }
            }
        }

        FrameCount++;
    }

    /// <summary>
    /// Decides for both writer and reader whether a slot carries a float, so changing it changes
    /// how existing bytes decode.
    /// </summary>
    internal static bool IsAmount(ReplaySlot slot) => slot is ReplaySlot.Steer or ReplaySlot.Gas or ReplaySlot.AutoSteer or ReplaySlot.AutoGas;

    private void WriteFloat(float value)
    {
        BinaryPrimitives.WriteSingleLittleEndian(_buffer.AsSpan(_length, 4), value);
        _length += 4;
    }

    private void WriteVarint(uint value)
    {
        Ensure(5);
        // Seven bits go out per byte, lowest first; the top bit says that another byte follows.
        while (value >= 0x80)
        {
            _buffer[_length++] = (byte)(value | 0x80);
            value >>= 7;
        }

        _buffer[_length++] = (byte)value;
    }

    private void Ensure(int more)
    {
        if (_length + more > _buffer.Length)
        {
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + more));
        }
    }
}

/// <summary>Reads back what <see cref="ReplayFrameWriter"/> wrote, one frame at a time; a frame that does not decode throws <see cref="ReplayFileException"/>.</summary>
internal sealed class ReplayFrameReader
{
    private readonly float[] _lastValue = new float[32];
    private readonly byte[] _data;
    private readonly int _nameCount;
    /// <summary>
    /// Reused from frame to frame, so Events has to be read or copied before the next call to Next.
    /// </summary>
    private ReplayEvent[] _events = new ReplayEvent[16];
    private int _position;
    private float _lastSeconds = float.NaN;

    public ReplayFrameReader(byte[] data, int nameCount)
    {
        _data = data;
        _nameCount = nameCount;
    }

    /// <summary>The last frame read: its length in seconds.</summary>
    public float Seconds { get; private set; }

    /// <summary>The last frame read: its inputs.</summary>
    public ReadOnlySpan<ReplayEvent> Events => _events.AsSpan(0, EventCount);

    public int EventCount { get; private set; }

    public bool AtEnd => _position >= _data.Length;

    public void Next()
    {
        int tag = Byte();
        int count = tag >> 1;
        if (count == 127)
        {
            count = checked(127 + (int)Varint());
        }

        if ((tag & 1) == 0)
        {
            uint v = Varint();
            if ((v & 1) == 0)
            {
                _lastSeconds = Platform.FrameLength.FromMicroseconds((int)(v >> 1));
            }
            else if (v == 1)
            {
                _lastSeconds = Float();
            }
            else
            {
                throw Corrupt();
            }
        }
        else if (float.IsNaN(_lastSeconds))
        {
            // The first frame has no earlier length to repeat.
            throw Corrupt();
        }

        if (!float.IsFinite(_lastSeconds) || _lastSeconds < 0f)
        {
            throw Corrupt();
        }

        Seconds = _lastSeconds;
        if (count > _events.Length)
        {
            // The array never grows past 4096, so this bounds every frame's count and a damaged
            // one cannot demand a huge allocation.
            if (count > 4096)
            {
                throw Corrupt();
            }

            _events = new ReplayEvent[count];
        }

        for (int i = 0; i < count; i++)
        {
            int b = Byte();
            var slot = (ReplaySlot)(b & 0x7F);
            // Has to come before the slot is used as an index: seven bits reach 127, but
            // _lastValue has 32 places.
            if (slot is <= ReplaySlot.None or > ReplaySlot.Click)
            {
                throw Corrupt();
            }

            float value = 0f;
            int name = -1;
            if (ReplayFrameWriter.IsAmount(slot))
            {
                if ((b & 0x80) == 0)
                {
                    _lastValue[(int)slot] = Float();
                }

                value = _lastValue[(int)slot];
            }
            else if ((b & 0x80) != 0)
            {
                // Only amounts use the top bit.
                throw Corrupt();
            }
            else if (slot == ReplaySlot.Click)
            {
                uint index = Varint();
                // Compared unsigned, so a negative index written as a large number is refused too.
                if (index >= (uint)_nameCount)
                {
                    throw Corrupt();
                }

                name = (int)index;
            }

            _events[i] = new ReplayEvent(slot, value, name);
        }

        EventCount = count;
    }

    private int Byte() => _position < _data.Length ? _data[_position++] : throw Corrupt();

    private float Float()
    {
        if (_position + 4 > _data.Length)
        {
            throw Corrupt();
        }

        float f = BinaryPrimitives.ReadSingleLittleEndian(_data.AsSpan(_position, 4));
        _position += 4;
        return float.IsFinite(f) ? f : throw Corrupt();
    }

    private uint Varint()
    {
        uint value = 0;
        // Five bytes are enough for 32 bits; if the fifth still announces another, the loop ends
        // and the data is refused.
        for (int shift = 0; shift < 35; shift += 7)
        {
            int b = Byte();
            value |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                return value;
            }
        }

        throw Corrupt();
    }

    private static ReplayFileException Corrupt() => new(ReplayProblem.Corrupt, "The replay's frames do not decode: the file is damaged.");
}
