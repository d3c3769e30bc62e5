namespace Drovane.Replay;

/// <summary>What is wrong with a replay file that cannot be played.</summary>
public enum ReplayProblem
{
    /// <summary>The file cannot be read at all (missing, a folder, no rights).</summary>
    Unreadable,

    /// <summary>The file ends before its data does.</summary>
    Truncated,

    /// <summary>The file's data does not check out (changed, damaged, not a replay).</summary>
    Corrupt,

    /// <summary>The file is larger than a replay can be.</summary>
    TooLarge,

    /// <summary>The file was written by a newer game in a format this one does not know.</summary>
    FutureVersion,

    /// <summary>The file was recorded by another build of the game, whose runs this one does not play the same.</summary>
    OtherBuild,
}

/// <summary>A replay file that cannot be played, with a message for the player and the log.</summary>
public sealed class ReplayFileException : Exception
{
    public ReplayFileException(ReplayProblem problem, string message)
        : base(message) => Problem = problem;

    public ReplayFileException(ReplayProblem problem, string message, Exception inner)
        : base(message, inner) => Problem = problem;

    public ReplayFileException()
        : base("The replay cannot be played.") => Problem = ReplayProblem.Corrupt;

    public ReplayFileException(string message)
        : base(message) => Problem = ReplayProblem.Corrupt;

    public ReplayFileException(string message, Exception inner)
        : base(message, inner) => Problem = ReplayProblem.Corrupt;

    /// <summary>What is wrong.</summary>
    public ReplayProblem Problem { get; }
}
