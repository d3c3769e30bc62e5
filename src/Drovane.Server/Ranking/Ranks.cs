namespace Drovane.Server.Ranking;

/// <summary>A page of a board in rank order, and whether records follow it.</summary>
internal sealed record RankPage(IReadOnlyList<Standing> Records, bool More);

/// <summary>
/// The ranks cannot be answered right now (the shared rank store is unreachable, emptied or being
/// rebuilt): the caller answers 503 rather than ranks that may be wrong.
/// </summary>
internal sealed class RanksUnavailableException : Exception
{
    public RanksUnavailableException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}

/// <summary>
/// Where the rank order of every board is kept: this process's memory (one server on its own
/// database), or a store shared by every process. Each call throws
/// <see cref="RanksUnavailableException"/> when it cannot answer with the true order.
/// </summary>
internal interface IRanks
{
    ValueTask<long> CountAsync(BoardRules board);

    /// <summary>Up to <paramref name="limit"/> records from the top, or from just below <paramref name="after"/>.</summary>
    ValueTask<RankPage> TopAsync(BoardRules board, RankKey? after, int limit);

    /// <summary>Up to <paramref name="limit"/> records with the player's in the middle; empty when the player has none.</summary>
    ValueTask<RankPage> AroundAsync(BoardRules board, string playerId, int limit);

    /// <summary>The player's record and rank (1 = first), or null when the player has none.</summary>
    ValueTask<Standing?> StandingOfAsync(BoardRules board, string playerId);
}

/// <summary>A board's id and how a submit changes its records.</summary>
internal sealed class BoardRules
{
    public BoardRules(string id, ScoreOperator op, long maxScore)
    {
        Id = id;
        Operator = op;
        MaxScore = maxScore;
    }

    public string Id { get; }

    public ScoreOperator Operator { get; }

    public long MaxScore { get; }

    /// <summary>The score a record would hold after <paramref name="submitted"/>; the same rule as the database's upsert.</summary>
    public long Combine(long? current, long submitted) => (Operator, current) switch
    {
        (_, null) => submitted,
        (ScoreOperator.Best, { } c) => Math.Max(c, submitted),
        (ScoreOperator.Set, _) => submitted,
        (ScoreOperator.Increment, { } c) => c > MaxScore - submitted ? MaxScore : c + submitted,
        _ => throw new InvalidOperationException($"Unknown operator {Operator}."),
    };
}

/// <summary>The boards of one process, in its memory, loaded from the database at start.</summary>
internal sealed class MemoryRanks : IRanks
{
    private readonly Dictionary<string, Board> _boards;

    public MemoryRanks(IEnumerable<Board> boards) => _boards = boards.ToDictionary(b => b.Id, StringComparer.Ordinal);

    public Board this[string id] => _boards[id];

    public ValueTask<long> CountAsync(BoardRules board) => ValueTask.FromResult((long)_boards[board.Id].Count);

    public ValueTask<RankPage> TopAsync(BoardRules board, RankKey? after, int limit)
    {
        var page = _boards[board.Id].Top(after, limit, out bool more);
        return ValueTask.FromResult(new RankPage(page, more));
    }

    public ValueTask<RankPage> AroundAsync(BoardRules board, string playerId, int limit)
    {
        var page = _boards[board.Id].Around(playerId, limit, out bool more);
        return ValueTask.FromResult(new RankPage(page, more));
    }

    public ValueTask<Standing?> StandingOfAsync(BoardRules board, string playerId) => ValueTask.FromResult(_boards[board.Id].StandingOf(playerId));
}
