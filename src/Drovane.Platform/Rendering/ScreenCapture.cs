using Drovane.Platform.Storage;

namespace Drovane.Platform.Rendering;

/// <summary>
/// Screen captures asked for by game code. A request is kept until the window backend hands over
/// the next drawn frame (<see cref="Deliver"/>): the picture is kept in memory as
/// <see cref="Picture"/> at once, and the PNG file is encoded and written on a worker thread, so a
/// capture costs the frame only the copy of its pixels. The headless backend draws nothing and
/// leaves requests unanswered, so no picture and no file appear.
/// </summary>
public sealed class ScreenCapture
{
    private string? _pending;
    private int _completed;
    private Task? _writing;
    private Color32[]? _spare;

    /// <summary>The capture requests of a runtime.</summary>
    public static ScreenCapture Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrCreate(static _ => new ScreenCapture());
    }

    /// <summary>Path of the capture waiting for the next drawn frame, or null.</summary>
    public string? Pending => _pending;

    /// <summary>Number of captures whose file has been written.</summary>
    public int Completed => Volatile.Read(ref _completed);

    /// <summary>
    /// The last capture's picture (top row first), or null before the first. The same texture is
    /// refilled by the next capture of the same size.
    /// </summary>
    public Texture2D? Picture { get; private set; }

    /// <summary>The absolute path the last capture was written to, or null before the first.</summary>
    public string? PicturePath { get; private set; }

    /// <summary>True while a capture's file is still being written.</summary>
    public bool IsWriting => _writing is { IsCompleted: false };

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

    /// <summary>
    /// Called by the window backend with the drawn frame of a taken request (RGBA, top row first):
    /// the pixels become <see cref="Picture"/> now and are written to <paramref name="path"/> as
    /// PNG in the background. A failed write is logged through <paramref name="log"/> from the
    /// worker, which the logger allows.
    /// </summary>
    public void Deliver(string path, int width, int height, ReadOnlySpan<Color32> pixels, Logger log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        if (width <= 0 || height <= 0 || pixels.Length < width * height)
        {
            throw new ArgumentException("The pixels do not fill the given size.", nameof(pixels));
        }

        if (Picture is null || Picture.Width != width || Picture.Height != height)
        {
            Picture = new Texture2D(width, height, Path.GetFileNameWithoutExtension(path)) { Filter = FilterMode.Bilinear, Wrap = WrapMode.Clamp };
        }

        pixels[..(width * height)].CopyTo(Picture.Pixels);
        Picture.Apply();
        PicturePath = Path.GetFullPath(path);

        // The worker encodes its own copy: the picture may be refilled before it is done.
        var copy = _spare is { } spare && spare.Length == width * height && !IsWriting ? spare : new Color32[width * height];
        _spare = copy;
        pixels[..(width * height)].CopyTo(copy);
        string full = PicturePath;
        var previous = _writing;
        _writing = Task.Run(async () =>
        {
            if (previous is not null)
            {
                await previous.ConfigureAwait(false);
            }

            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                AtomicFile.WriteAllBytes(full, PictureFiles.EncodePng(copy, width, height));
                Interlocked.Increment(ref _completed);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Write(LogLevel.Error, $"Screenshot could not be written to {full}: {e.Message}");
            }
        });
    }

    /// <summary>Waits until every delivered capture is on disk (at shut-down and in tests), at most <paramref name="timeout"/>.</summary>
    public bool WaitForWrites(TimeSpan timeout) => _writing is not { } w || w.Wait(timeout);
}
