namespace Drovane.Server.Ranking;

/// <summary>
/// Where one record stands on a board: higher scores first, then whoever reached the score
/// earlier, then the player id, so every record has one place and ranks never tie.
/// </summary>
internal readonly record struct RankKey(long Score, long AchievedAt, string PlayerId) : IComparable<RankKey>
{
    public int CompareTo(RankKey other)
    {
        int c = other.Score.CompareTo(Score);
        if (c != 0)
        {
            return c;
        }

        c = AchievedAt.CompareTo(other.AchievedAt);
        return c != 0 ? c : string.CompareOrdinal(PlayerId, other.PlayerId);
    }
}
