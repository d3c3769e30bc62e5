namespace Drovane.Server.Storage;

/// <summary>The store's log lines, each defined once so that a disabled level costs no formatting.</summary>
internal static partial class StoreLog
{
    [LoggerMessage(Level = LogLevel.Information, Message = "Store: {Store}, schema version {Version}, {Boards} boards, ranks {Ranks}.")]
    public static partial void Opened(ILogger log, string store, int version, int boards, string ranks);

    [LoggerMessage(Level = LogLevel.Error, Message = "A write to the {Store} failed ({Error}: {Message}).")]
    public static partial void WriteFailed(ILogger log, string store, string error, string message);

    [LoggerMessage(Level = LogLevel.Error, Message = "A committed write could not be applied in memory ({Error}).")]
    public static partial void ApplyFailed(ILogger log, string error);
}
