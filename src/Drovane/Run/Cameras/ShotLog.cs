namespace Drovane.Run.Cameras;

/// <summary>The kinds of shot the demo's camera director cuts between.</summary>
public enum ShotKind
{
    /// <summary>The player's chase camera, behind the car.</summary>
    Chase,

    /// <summary>The player's high camera, over the car.</summary>
    High,

    /// <summary>A still camera low beside the car's path, panning as the car drives past.</summary>
    Roadside,

    /// <summary>Circling the player's car.</summary>
    Orbit,

    /// <summary>Behind a police car that chases the player's car.</summary>
    Police,

    /// <summary>Ahead of the car looking back at it and at whoever follows.</summary>
    Lead,
}

/// <summary>
/// What the camera director has shown: how many shots of each kind and how long they lasted
/// (game seconds). Counters only, so noting a cut allocates nothing.
/// </summary>
public sealed class ShotLog
{
    private static readonly ShotKind[] Kinds = Enum.GetValues<ShotKind>();
    private readonly int[] _count = new int[Kinds.Length];
    private readonly float[] _seconds = new float[Kinds.Length];

    /// <summary>Shots that have ended.</summary>
    public int Count { get; private set; }

    /// <summary>Length of the shortest shot that ended, in seconds; 0 before the first.</summary>
    public float Shortest { get; private set; }

    /// <summary>Length of the longest shot that ended, in seconds.</summary>
    public float Longest { get; private set; }

    /// <summary>Shots cut to because something happened (a close call, a pickup, a wreck, a hit).</summary>
    public int ForMoments { get; private set; }

    /// <summary>Mean length of the shots that ended, in seconds.</summary>
    public float Mean => Count == 0 ? 0f : Total / Count;

    private float Total { get; set; }

    /// <summary>How many kinds of shot have been shown.</summary>
    public int KindsUsed
    {
        get
        {
            int used = 0;
            foreach (int c in _count)
            {
                used += c > 0 ? 1 : 0;
            }

            return used;
        }
    }

    /// <summary>Shots of <paramref name="kind"/> that ended.</summary>
    public int CountOf(ShotKind kind) => _count[(int)kind];

    /// <summary>Notes a shot that has ended after <paramref name="seconds"/>.</summary>
    public void Ended(ShotKind kind, float seconds, bool forMoment)
    {
        _count[(int)kind]++;
        _seconds[(int)kind] += seconds;
        Shortest = Count == 0 ? seconds : MathF.Min(Shortest, seconds);
        Longest = MathF.Max(Longest, seconds);
        Count++;
        Total += seconds;
        ForMoments += forMoment ? 1 : 0;
    }

    /// <summary>Shots and seconds by kind, for the session report.</summary>
    public Dictionary<string, object> ByKind()
    {
        var map = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var kind in Kinds)
        {
            map[kind.ToString()] = new { shots = _count[(int)kind], seconds = MathF.Round(_seconds[(int)kind], 1) };
        }

        return map;
    }
}
