namespace Drovane.Platform.Storage;

/// <summary>One write for a <see cref="WriteBehind"/> worker.</summary>
public interface IWriteBehindJob
{
    /// <summary>What the job writes (a file, a row); null when no later job may replace it.</summary>
    object? Key { get; }

    /// <summary>Does the write, on the worker thread. It handles its own failures.</summary>
    void Run();

    /// <summary>Called, on the posting thread, when this job replaces <paramref name="earlier"/>, which will not run.</summary>
    void Replaces(IWriteBehindJob earlier);
}
