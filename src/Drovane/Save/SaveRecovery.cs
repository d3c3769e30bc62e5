namespace Drovane.Save;

/// <summary>What the start-up had to do to get a working copy of the save database.</summary>
public enum SaveRecovery
{
    /// <summary>The working copy was present and sound.</summary>
    None,

    /// <summary>First start: the shipped database was copied.</summary>
    CopiedFromSource,

    /// <summary>The working copy was damaged; it was kept aside and the backup restored.</summary>
    RestoredFromBackup,

    /// <summary>The working copy was damaged and no sound backup existed; progress starts again from the shipped database.</summary>
    ResetFromSource,
}
