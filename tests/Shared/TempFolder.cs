namespace Drovane.Testing;

/// <summary>
/// A folder of its own under the system's temporary folder, made at once and removed with what it
/// holds when disposed: a test's data folder, scripts, reports and pictures, and data that outlives
/// one runtime. Every test that needs a folder takes one of these.
/// </summary>
public sealed class TempFolder : IDisposable
{
    /// <param name="purpose">Part of the folder's name, so a folder left behind says which test made it.</param>
    public TempFolder(string purpose = "test")
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"drovane-{purpose}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>A path inside the folder; nothing is made there.</summary>
    public string File(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // Something still holds a file (a process being killed): the system's cleaner takes it.
        }
    }
}
