using System.Numerics;
using System.Runtime.InteropServices;
using Drovane.Platform.Storage;

namespace Drovane.Platform.Rendering;

/// <summary>
/// Screen captures asked for by game code. A request is kept until the window backend hands over
/// a drawn frame (<see cref="Deliver"/>, or <see cref="DeliverBottomUpBgra"/> where the backend
/// reads the frame straight into the picture): the picture is kept in memory as
/// <see cref="Picture"/> at once, and the PNG file is encoded from it and written on a worker
/// thread. The picture's memory is made on a worker too, when the request is first offered a
/// frame of its size, so the frame that captures pays only for the read and one pass over the
/// pixels. The headless backend draws nothing and leaves requests unanswered, so no picture and
/// no file appear. Requests for different paths wait their turn, each answered by a frame of its
/// own or the same one (a capture of the world alone, then one of the whole frame).
/// </summary>
public sealed class ScreenCapture
{
    /// <summary>The most requests that wait at once; a further one drops the oldest.</summary>
    public const int MaxWaiting = 8;

    private readonly List<(string Path, bool WorldOnly, Action<Texture2D>? Delivered)> _waiting = new(MaxWaiting);
    private Action<Texture2D>? _takenDelivered;
    private string? _takenPath;
    private int _completed;
    private Task? _writing;
    private Task<Texture2D>? _preparing;
    private Texture2D? _prepared;

    /// <summary>Reads a drawn frame into <paramref name="target"/>: rows from the bottom, each pixel one little-endian word of blue, green, red and alpha bytes.</summary>
    public delegate void FrameReader(Span<uint> target);

    /// <summary>The capture requests of a runtime.</summary>
    public static ScreenCapture Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrCreate(static _ => new ScreenCapture());
    }

    /// <summary>Path of the capture waiting for the next drawn frame, or null.</summary>
    public string? Pending => _waiting.Count > 0 ? _waiting[0].Path : null;

    /// <summary>Number of captures whose file has been written.</summary>
    public int Completed => Volatile.Read(ref _completed);

    /// <summary>
    /// The last capture's picture (top row first), or null before the first. The next capture of
    /// the same size refills the same texture unless its file is still being written.
    /// </summary>
    public Texture2D? Picture { get; private set; }

    /// <summary>The absolute path the last capture was written to, or null before the first.</summary>
    public string? PicturePath { get; private set; }

    /// <summary>True while a capture's file is still being written.</summary>
    public bool IsWriting => _writing is { IsCompleted: false };

    /// <summary>True when the pending capture is of the world alone, read before the interface and the overlays are drawn over it.</summary>
    public bool PendingWorldOnly => _waiting.Count > 0 && _waiting[0].WorldOnly;

    /// <summary>True while a capture to <paramref name="path"/> (made absolute) waits for a frame.</summary>
    public bool IsWaiting(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = Path.GetFullPath(path);
        for (int i = 0; i < _waiting.Count; i++)
        {
            if (_waiting[i].Path == full)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Asks for the next drawn frame to be saved as PNG to <paramref name="path"/> (made absolute);
    /// with <paramref name="worldOnly"/> the picture is the world as the cameras drew it, before the
    /// interface and the overlays. A request for a path that already waits takes its place; one
    /// for another path waits after it. <paramref name="delivered"/>, when given, is called on the
    /// game's thread with the picture in the frame it is filled: a later capture may refill that
    /// texture, so a caller that keeps the picture copies it there.
    /// </summary>
    public void Request(string path, bool worldOnly = false, Action<Texture2D>? delivered = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = Path.GetFullPath(path);
        for (int i = 0; i < _waiting.Count; i++)
        {
            if (_waiting[i].Path == full)
            {
                _waiting[i] = (full, worldOnly, delivered);
                return;
            }
        }

        if (_waiting.Count == MaxWaiting)
        {
            _waiting.RemoveAt(0);
        }

        _waiting.Add((full, worldOnly, delivered));
    }

    /// <summary>Hands over the pending path, if any, and clears it (for a backend that brings its own pixels to <see cref="Deliver"/>).</summary>
    public bool TryTake(out string path)
    {
        if (_waiting.Count == 0)
        {
            path = string.Empty;
            return false;
        }

        (path, _, _takenDelivered) = _waiting[0];
        _takenPath = path;
        _waiting.RemoveAt(0);
        return true;
    }

    /// <summary>
    /// Called by the window backend after drawing a frame of <paramref name="width"/> ×
    /// <paramref name="height"/> pixels: hands over the pending path once a picture of that size
    /// is ready to be filled, and clears it. Until then the request waits (the picture is being
    /// made on a worker; that takes a frame or two, once).
    /// </summary>
    public bool TryTake(int width, int height, out string path)
    {
        path = string.Empty;
        if (_waiting.Count == 0 || !IsReadyFor(width, height))
        {
            return false;
        }

        return TryTake(out path);
    }

    /// <summary>
    /// Called by the window backend with the drawn frame of a taken request (RGBA, top row first):
    /// the pixels become <see cref="Picture"/> now and are written to <paramref name="path"/> as
    /// PNG in the background. A failed write is logged through <paramref name="log"/> from the
    /// worker, which the logger allows.
    /// </summary>
    public void Deliver(string path, int width, int height, ReadOnlySpan<Color32> pixels, Logger log)
    {
        if (pixels.Length < width * height)
        {
            throw new ArgumentException("The pixels do not fill the given size.", nameof(pixels));
        }

        var picture = BeginDelivery(path, width, height, log);
        pixels[..(width * height)].CopyTo(picture.Pixels);
        FinishDelivery(picture, width, height, log);
    }

    /// <summary>
    /// As <see cref="Deliver"/>, for a backend that reads the frame straight into the picture in the
    /// order a frame buffer keeps its bytes (<see cref="FrameReader"/>): the rows are then turned
    /// and the bytes reordered in place, with full alpha (a capture is opaque).
    /// </summary>
    public void DeliverBottomUpBgra(string path, int width, int height, FrameReader read, Logger log)
    {
        ArgumentNullException.ThrowIfNull(read);
        var picture = BeginDelivery(path, width, height, log);
        var words = MemoryMarshal.Cast<Color32, uint>(picture.Pixels.AsSpan());
        read(words);
        TurnBottomUpBgra(words, width, height);
        FinishDelivery(picture, width, height, log);
    }

    /// <summary>Waits until every delivered capture is on disk (at shut-down and in tests), at most <paramref name="timeout"/>.</summary>
    public bool WaitForWrites(TimeSpan timeout) => _writing is not { } w || w.Wait(timeout);

    private static bool Fits(Texture2D? t, int width, int height) => t is not null && t.Width == width && t.Height == height;

    /// <summary>True when a picture of the size can be filled now; otherwise starts making one on a worker.</summary>
    private bool IsReadyFor(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            return false;
        }

        if (_preparing is { IsCompleted: true } done)
        {
            _preparing = null;
            _prepared = done.Result;
        }

        if ((Fits(Picture, width, height) && !IsWriting) || Fits(_prepared, width, height))
        {
            return true;
        }

        // The pixels are written once here, so that the memory is really there before the frame
        // reads into it (fresh pages would otherwise be faulted in on the frame).
        _preparing ??= Task.Run(() =>
        {
            var t = new Texture2D(width, height, "Capture") { Filter = FilterMode.Bilinear, Wrap = WrapMode.Clamp };
            t.Pixels.AsSpan().Fill(new Color32(0, 0, 0, 255));
            return t;
        });

        return false;
    }

    /// <summary>The texture the capture fills: the last picture when it can be refilled, the prepared one, or a new one.</summary>
    private Texture2D BeginDelivery(string path, int width, int height, Logger log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentException("A capture has a positive width and height.", nameof(width));
        }

        Texture2D picture;
        if (Fits(Picture, width, height) && !IsWriting)
        {
            picture = Picture!;
        }
        else if (Fits(_prepared, width, height))
        {
            picture = _prepared!;
            _prepared = null;
        }
        else
        {
            picture = new Texture2D(width, height) { Filter = FilterMode.Bilinear, Wrap = WrapMode.Clamp };
        }

        picture.Name = Path.GetFileNameWithoutExtension(path);
        Picture = picture;
        PicturePath = Path.GetFullPath(path);
        return picture;
    }

    private void FinishDelivery(Texture2D picture, int width, int height, Logger log)
    {
        picture.Apply();
        if (_takenDelivered is { } delivered && _takenPath == PicturePath)
        {
            _takenDelivered = null;
            delivered(picture);
        }

        // The worker encodes the picture itself: it is not refilled while its file is being written.
        var pixels = picture.Pixels;
        string full = PicturePath!;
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
                AtomicFile.WriteAllBytes(full, PictureFiles.EncodePng(pixels, width, height));
                Interlocked.Increment(ref _completed);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Write(LogLevel.Error, $"Screenshot could not be written to {full}: {e.Message}");
            }
        });
    }

    /// <summary>Turns bottom-up BGRA words into top-down RGBA ones with full alpha, in place (little-endian words, as on every desktop the game runs on).</summary>
    private static void TurnBottomUpBgra(Span<uint> pixels, int width, int height)
    {
        for (int top = 0, bottom = height - 1; top <= bottom; top++, bottom--)
        {
            var a = pixels.Slice(top * width, width);
            var b = pixels.Slice(bottom * width, width);
            int i = 0;
            for (; i <= width - Vector<uint>.Count; i += Vector<uint>.Count)
            {
                var va = new Vector<uint>(a[i..]);
                var vb = new Vector<uint>(b[i..]);
                Reorder(vb).CopyTo(a[i..]);
                Reorder(va).CopyTo(b[i..]);
            }

            for (; i < width; i++)
            {
                uint va = a[i];
                uint vb = b[i];
                a[i] = Reorder(vb);
                b[i] = Reorder(va);
            }
        }
    }

    private static Vector<uint> Reorder(Vector<uint> v) =>
        (Vector.ShiftRightLogical(v, 16) & new Vector<uint>(0xFFu)) | (v & new Vector<uint>(0xFF00u)) | Vector.ShiftLeft(v & new Vector<uint>(0xFFu), 16) | new Vector<uint>(0xFF000000u);

    private static uint Reorder(uint v) => ((v >> 16) & 0xFFu) | (v & 0xFF00u) | ((v & 0xFFu) << 16) | 0xFF000000u;
}
