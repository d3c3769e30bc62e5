using System.Numerics;
using Drovane.Platform;

namespace Drovane.Run.Director;

/// <summary>What happened in a run worth showing.</summary>
public enum MomentKind
{
    /// <summary>A magnet, maelstrom, missile, bomb or mission item was picked up (coins come too often to count).</summary>
    Pickup,

    /// <summary>A police car was put out of the chase: a crash, a missile, a bomb or the maelstrom.</summary>
    Wreck,

    /// <summary>A police car hit the player's car.</summary>
    Hit,
}

/// <summary>
/// The latest moment of each kind in the running arena: where and when (the game's clock) it
/// happened. Written by the pickups, the wrecks and the hits as they happen; read by whoever wants
/// to show them (the demo's camera director). Kept per runtime; writing it allocates nothing.
/// </summary>
public sealed class RunMoments
{
    private readonly double[] _at = [double.NegativeInfinity, double.NegativeInfinity, double.NegativeInfinity];
    private readonly Vector3[] _where = new Vector3[3];
    private readonly int[] _count = new int[3];

    public static RunMoments Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrCreate(static _ => new RunMoments());
    }

    /// <summary>Notes a moment of <paramref name="kind"/> at <paramref name="where"/>, now.</summary>
    public static void Note(Runtime runtime, MomentKind kind, Vector3 where)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var moments = Of(runtime);
        moments._at[(int)kind] = runtime.Clock.TimeAsDouble;
        moments._where[(int)kind] = where;
        moments._count[(int)kind]++;
    }

    /// <summary>How many moments of <paramref name="kind"/> there have been in this session.</summary>
    public int Count(MomentKind kind) => _count[(int)kind];

    /// <summary>Game-clock time of the latest moment of <paramref name="kind"/>; negative infinity before the first.</summary>
    public double LastAt(MomentKind kind) => _at[(int)kind];

    /// <summary>Where the latest moment of <paramref name="kind"/> happened.</summary>
    public Vector3 LastWhere(MomentKind kind) => _where[(int)kind];
}
