namespace Drovane.Platform.Rendering;

/// <summary>
/// Screen captures asked for by game code. A request is kept until the window backend saves the
/// next drawn frame as a PNG file to its path; the headless backend draws nothing and leaves
/// requests unanswered, so the file simply does not appear.
/// </summary>
public sealed class ScreenCapture
{
    private string? _pending;

    /// <summary>The capture requests of a runtime.</summary>
    public static ScreenCapture Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrCreate(static _ => new ScreenCapture());
    }

    /// <summary>Path of the capture waiting for the next drawn frame, or null.</summary>
    public string? Pending => _pending;

    /// <summary>Number of captures the backend has saved.</summary>
    public int Completed { get; private set; }

    /// <summary>Asks for the next drawn frame to be saved as PNG to <paramref name="path"/> (made absolute). A later request replaces an unanswered one.</summary>
    public void Request(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _pending = Path.GetFullPath(path);
    }

    /// <summary>Called by the window backend after drawing: hands over the pending path, if any, and clears it.</summary>
    public bool TryTake(out string path)
    {
        path = _pending ?? string.Empty;
        if (_pending is null)
        {
            return false;
        }

        _pending = null;
        return true;
    }

    /// <summary>Called by the window backend when a taken capture was written.</summary>
    public void MarkCompleted() => Completed++;
}
