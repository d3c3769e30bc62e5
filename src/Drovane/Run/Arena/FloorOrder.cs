using Drovane.Platform;

namespace Drovane.Run.Arena;

/// <summary>
/// The order in which runs get their floors: every floor once, in a shuffled order, before any
/// comes round again, and never the same floor twice in a row across two rounds. Kept for the
/// whole launch, so run after run shows the arena in a new dress. Each run takes exactly one
/// number from the game's random source, as a plain random pick would, so the floors leave the
/// rest of a seeded session as it was; a new round is shuffled from that number.
/// </summary>
public sealed class FloorOrder
{
    private readonly List<int> _order = [];
    private int _next;

    /// <summary>The launch's floor order.</summary>
    public static FloorOrder Of(Runtime runtime) => runtime.GetOrCreate(static _ => new FloorOrder());

    /// <summary>Where the order stands (a replay's run takes the floor its recording had).</summary>
    internal (int[] Order, int Next) State
    {
        get => (_order.ToArray(), _next);
        set
        {
            _order.Clear();
            _order.AddRange(value.Order);
            _next = Math.Clamp(value.Next, 0, _order.Count);
        }
    }

    /// <summary>The next floor of <paramref name="count"/>; takes one number from <paramref name="random"/>.</summary>
    public int Next(int count, RandomSource random)
    {
        ArgumentNullException.ThrowIfNull(random);
        uint draw = random.NextUInt();
        if (count <= 1)
        {
            return 0;
        }

        if (_order.Count != count || _next >= _order.Count)
        {
            int last = _order.Count == count && _next > 0 ? _order[_next - 1] : -1;
            _order.Clear();
            for (int i = 0; i < count; i++)
            {
                _order.Add(i);
            }

            _order.Shuffle(new RandomSource((int)draw));
            if (_order[0] == last)
            {
                (_order[0], _order[^1]) = (_order[^1], _order[0]);
            }

            _next = 0;
        }

        return _order[_next++];
    }
}
