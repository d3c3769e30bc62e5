namespace Drovane.Platform.Rendering;

/// <summary>
/// A texture a camera draws into (see <see cref="Camera.TargetTexture"/>), with a colour and a
/// depth buffer. The window backend creates the GPU side the first time it is used and re-creates
/// it when the size changes; <see cref="Release"/> frees it at once. Headless, it is plain data.
/// </summary>
public sealed class RenderTexture : Texture
{
    private int _width;
    private int _height;

    /// <summary>Creates a render texture of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public RenderTexture(int width, int height, int depthBits = 16, string name = "RenderTexture")
    {
        SetSize(width, height);
        DepthBits = depthBits;
        Name = name;
        Wrap = WrapMode.Clamp;
    }

    /// <inheritdoc />
    public override int Width => _width;

    /// <inheritdoc />
    public override int Height => _height;

    /// <summary>Bits of the depth buffer (0, 16 or 24).</summary>
    public int DepthBits { get; }

    /// <summary>A hint kept for callers that mark power-of-two textures; sizes are used as given.</summary>
    public bool IsPowerOfTwo { get; set; }

    /// <summary>Changes when the size changes or the texture is released; the backend re-creates its GPU side.</summary>
    public int Version { get; private set; }

    /// <summary>True once <see cref="Release"/> was called: the backend frees its GPU side and does not draw into it.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Number of times a camera has drawn into this texture (the window backend counts; headless stays 0).</summary>
    public long RenderCount { get; internal set; }

    /// <summary>True from <see cref="RequestReadback"/> until the backend has copied the pixels into <see cref="Readback"/>.</summary>
    public bool ReadbackPending { get; private set; }

    /// <summary>
    /// The pixels (top row first) copied after the last draw into the texture that followed a
    /// <see cref="RequestReadback"/>; null before the first. The same picture is refilled by the
    /// next readback of the same size.
    /// </summary>
    public Texture2D? Readback { get; private set; }

    /// <summary>Number of readbacks delivered.</summary>
    public int ReadbackCount { get; private set; }

    /// <summary>
    /// Asks the window backend to copy the pixels back into <see cref="Readback"/> once it has next
    /// drawn into the texture (a canvas drawn into it, see <see cref="UI.Canvas.TargetTexture"/>).
    /// Headless nothing is drawn and the request stays pending.
    /// </summary>
    public void RequestReadback() => ReadbackPending = true;

    /// <summary>The picture the backend fills for a pending readback, made or re-made at the texture's size.</summary>
    internal Texture2D BeginReadback()
    {
        if (Readback is not { } picture || picture.Width != _width || picture.Height != _height)
        {
            picture = new Texture2D(_width, _height, Name + "Readback") { Filter = FilterMode.Bilinear, Wrap = WrapMode.Clamp };
            Readback = picture;
        }

        return picture;
    }

    /// <summary>Called by the backend once <see cref="BeginReadback"/>'s picture holds the pixels.</summary>
    internal void EndReadback()
    {
        Readback!.Apply();
        ReadbackPending = false;
        ReadbackCount++;
    }

    /// <summary>Changes the size; the GPU side is re-created before the next draw into it.</summary>
    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192)
        {
            throw new ArgumentException("A render texture is 1 to 8192 pixels on each side.", nameof(width));
        }

        _width = width;
        _height = height;
        Version++;
    }

    /// <summary>Frees the GPU side at once (the texture can still be used again: it is then re-created).</summary>
    public void Release()
    {
        IsReleased = true;
        Version++;
    }

    /// <summary>Marks the texture in use again after <see cref="Release"/>.</summary>
    internal void MarkInUse() => IsReleased = false;
}
