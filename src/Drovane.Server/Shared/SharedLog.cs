/*
 * Declares log methods whose bodies the LoggerMessage source generator writes from the attribute
 * above each one. A placeholder such as {Ms} is filled from the parameter of the same name, case
 * ignored, so the two must be renamed together. The methods only write a line; any retry or 503 a
 * message speaks of is up to the caller.
 */
namespace Drovane.Server.Shared;

/// <summary>The shared stores' log lines, each defined once so that a disabled level costs no formatting.</summary>
internal static partial class SharedLog
{
    [LoggerMessage(Level = LogLevel.Information, Message = "Ranks rebuilt in the shared store from the database ({Table}): {Records} records in {Ms} ms.")]
    public static partial void Rebuilt(ILogger log, string table, long records, long ms);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The shared rank store was emptied while its boards were rebuilt; rebuilding again.")]
    public static partial void RebuildInterrupted(ILogger log);

    /// <summary>
    /// Takes the error as two strings, not as an exception, so the line carries no stack trace.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Rebuilding the shared ranks failed ({Error}: {Message}); trying again.")]
    public static partial void RebuildFailed(ILogger log, string error, string message);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The shared boards are not complete yet; ranks answer 503 until they are.")]
    public static partial void NotReadyAtStart(ILogger log);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The shared rank store at {Address} cannot be reached yet; ranks answer 503 until it can.")]
    public static partial void Unreachable(ILogger log, string address);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The shared request limits cannot be reached ({Message}); requests pass unlimited meanwhile.")]
    public static partial void LimitsUnreachable(ILogger log, string message);
}
