namespace Drovane.Save;

/// <summary>What the start-up had to do to get a working copy of the save database.</summary>
public enum SaveRecovery
{
    /// <summary>The working copy was present and sound.</summary>
    None,

    /// <summary>First start: the shipped database was copied.</summary>
    CopiedFromSource,

    /// <summary>The working copy was damaged or missing; a damaged one was kept aside, and the newest sound backup restored.</summary>
    RestoredFromBackup,

    /// <summary>The working copy was damaged and no sound backup existed; progress starts again from the shipped database.</summary>
    ResetFromSource,

    /// <summary>Rows held values the game could not load; the file was kept aside and those rows restored from a backup.</summary>
    RowsRepaired,

    /// <summary>Rows held values the game could not load and no backup held them sound; they were given their shipped values.</summary>
    RowsReset,
}
