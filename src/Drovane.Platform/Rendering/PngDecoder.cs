/*
 * Turns PNG bytes into a texture in one forward pass. TryDecode walks the chunks, keeping the size
 * and colour type from the header and joining the compressed data, then inflates that into one
 * buffer of filtered rows. Unfilter restores each row in place from the row above, with Paeth as
 * one of its predictors, so rows must be handled top to bottom. The output texture is set only
 * once the last row has succeeded.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Drovane.Platform.Rendering;

/// <summary>
/// Reads the PNG files the engine itself writes (screen captures): 8 bits per channel, grey,
/// RGB or RGBA, not interlaced. Anything else is reported as unreadable rather than guessed at.
/// </summary>
public static class PngDecoder
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Decodes <paramref name="data"/> into a new texture (top row first); false when the bytes are not a PNG this reader handles.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out Texture2D? texture, string name = "Png")
    {
        texture = null;
        if (data.Length < 8 || !data[..8].SequenceEqual(Signature))
        {
            return false;
        }

        // A colour type of -1 means no header chunk has been seen, which is tested after the loop.
        int width = 0, height = 0, colorType = -1;
        using var compressed = new MemoryStream();
        int pos = 8;
        // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte checksum, hence 12
        // bytes besides the body.
        while (pos + 12 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
            if (length < 0 || pos + 12 + length > data.Length)
            {
                return false;
            }

            var type = data.Slice(pos + 4, 4);
            var body = data.Slice(pos + 8, length);
            if (type.SequenceEqual("IHDR"u8))
            {
                if (length < 13)
                {
                    return false;
                }

                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                int depth = body[8];
                colorType = body[9];
                // Byte 12 is the interlace method. The long product cannot overflow, and the pixel
                // cap keeps the row buffer's size within an int.
                if (depth != 8 || body[12] != 0 || colorType is not (0 or 2 or 6) || width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024)
                {
                    return false;
                }
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // The data chunks form a single zlib stream split at arbitrary points, so they are
                // joined before inflating.
                compressed.Write(body);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }

            pos += 12 + length;
        }

        if (colorType < 0)
        {
            return false;
        }

        int channels = colorType switch { 0 => 1, 2 => 3, _ => 4 };
        int stride = width * channels;
        // Each row has a filter byte before its pixels: an RGB row 2 pixels wide takes 1 + 6 = 7
        // bytes.
        var raw = new byte[(stride + 1) * height];
        try
        {
            compressed.Position = 0;
            using var z = new ZLibStream(compressed, CompressionMode.Decompress);
            int read = 0;
            // A read may return fewer bytes than asked; zero means the stream ended before filling
            // the rows.
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0)
                {
                    return false;
                }

                read += n;
            }
        }
        catch (InvalidDataException)
        {
            return false;
        }

        var tex = new Texture2D(width, height, name);
        // Starts zeroed, because the filters treat the row above the first as zeros.
        var previous = new byte[stride];
        var current = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1);
            byte filter = raw[row];
            Array.Copy(raw, row + 1, current, 0, stride);
            if (!Unfilter(filter, current, previous, channels))
            {
                return false;
            }

            for (int x = 0; x < width; x++)
            {
                int i = x * channels;
                tex[x, y] = channels switch
                {
                    1 => new Color32(current[i], current[i], current[i]),
                    3 => new Color32(current[i], current[i + 1], current[i + 2]),
                    _ => new Color32(current[i], current[i + 1], current[i + 2], current[i + 3]),
                };
            }

            (previous, current) = (current, previous);
        }

        tex.Apply();
        texture = tex;
        return true;
    }

    /// <summary>
    /// Runs left to right so that the byte one pixel back is already restored.
    /// </summary>
    private static bool Unfilter(byte filter, byte[] line, byte[] above, int bpp)
    {
        for (int i = 0; i < line.Length; i++)
        {
            int a = i >= bpp ? line[i - bpp] : 0;
            int b = above[i];
            int c = i >= bpp ? above[i - bpp] : 0;
            int add = filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) / 2,
                4 => Paeth(a, b, c),
                _ => -1,
            };

            if (add < 0)
            {
                return false;
            }

            // The cast wraps modulo 256, as the filters require: 250 + 10 gives 4.
            line[i] = (byte)(line[i] + add);
        }

        return true;
    }

    /// <summary>
    /// Picks the neighbour nearest a + b - c, ties favouring a, then b. For 10, 20, 12 the target
    /// is 18, so b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
