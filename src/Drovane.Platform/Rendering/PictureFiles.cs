using StbImageSharp;
using StbImageWriteSharp;

namespace Drovane.Platform.Rendering;

/// <summary>
/// Pictures as files: PNG (and the other formats stb_image reads) decoded by StbImageSharp, PNG
/// written by StbImageWriteSharp. Nothing here touches the runtime, so both run on any thread;
/// <see cref="LoadAsync"/> does the reading and decoding off the calling thread.
/// </summary>
public static class PictureFiles
{
    /// <summary>What <see cref="LoadAsync"/> found: the picture, or why there is none.</summary>
    public readonly record struct LoadResult(Texture2D? Picture, string? Error);

    /// <summary>Decodes an image file's bytes into a new texture (top row first, bilinear); null when they are not a picture.</summary>
    public static Texture2D? Decode(byte[] data, string name = "Picture")
    {
        ArgumentNullException.ThrowIfNull(data);
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
        {
            // stb_image reports a broken or unknown file by throwing.
            return null;
        }

        if (image.Width <= 0 || image.Height <= 0 || image.Data.Length < image.Width * image.Height * 4)
        {
            return null;
        }

        var texture = new Texture2D(image.Width, image.Height, name) { Filter = FilterMode.Bilinear, Wrap = WrapMode.Clamp };
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Color32>(image.Data.AsSpan(0, image.Width * image.Height * 4)).CopyTo(texture.Pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>Reads and decodes <paramref name="path"/> on a worker thread.</summary>
    public static Task<LoadResult> LoadAsync(string path, string name = "Picture")
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return Task.Run(() =>
        {
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return new LoadResult(null, e.Message);
            }

            var picture = Decode(bytes, name);
            return picture is null ? new LoadResult(null, $"{path} is not a picture this game can read") : new LoadResult(picture, null);
        });
    }

    /// <summary>Encodes RGBA pixels (top row first) as PNG.</summary>
    public static byte[] EncodePng(ReadOnlySpan<Color32> pixels, int width, int height)
    {
        if (width <= 0 || height <= 0 || pixels.Length < width * height)
        {
            throw new ArgumentException("The pixels do not fill the given size.", nameof(pixels));
        }

        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels[..(width * height)]).ToArray();
        using var stream = new MemoryStream((width * height) + 1024);
        new ImageWriter().WritePng(bytes, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}
