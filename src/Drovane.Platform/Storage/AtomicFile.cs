namespace Drovane.Platform.Storage;

/// <summary>Writes files so that a crash or a full disk never leaves a half-written file in place.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes <paramref name="bytes"/> to a temporary file in the same folder, flushes it to disk and
    /// renames it over <paramref name="path"/>. On failure the old file is untouched and the exception is thrown;
    /// a path that holds something other than an ordinary file (see <see cref="WillNotReplace"/>) throws an
    /// <see cref="IOException"/> and is left as it is.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => WriteAllBytes(path, bytes, ownerOnly: false);

    /// <summary>
    /// As <see cref="WriteAllBytes(string, ReadOnlySpan{byte})"/>; with <paramref name="ownerOnly"/> the
    /// file is created readable and writable by the user only (on Unix), from its first byte on.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool ownerOnly)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (WillNotReplace(path) is { } taken)
        {
            throw new IOException($"{path} is not written: {taken}");
        }

        string temp = path + ".tmp";
        try
        {
            TryDelete(temp);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (ownerOnly && !OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            using (var fs = new FileStream(temp, options))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Null when <paramref name="path"/> is free or an ordinary file, which a write replaces; else
    /// why it is not replaced. A link is not followed (the file it leads to may be anyone's) nor
    /// replaced (it is the user's), and a device or a pipe is never turned into a file.
    /// </summary>
    public static string? WillNotReplace(string path) => FileProbe.Of(path, followLinks: false) switch
    {
        FileKind.Missing or FileKind.Regular => null,
        FileKind.Link => "it is a symbolic link; name the file itself",
        var kind => $"it is {FileProbe.Describe(kind)}, not a file",
    };

    /// <summary>
    /// As <see cref="WriteAllBytes(string, ReadOnlySpan{byte})"/> through the temporary file
    /// <paramref name="temp"/> (beside <paramref name="path"/>), allocating nothing but the file
    /// handle: for a file written again and again during play.
    /// </summary>
    internal static void WriteAllBytes(string path, string temp, ReadOnlySpan<byte> bytes)
    {
        try
        {
            TryDelete(temp);
            using (var handle = File.OpenHandle(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(handle, bytes, 0);
                RandomAccess.FlushToDisk(handle);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Copies a file atomically: the copy appears under <paramref name="destination"/> only when complete.</summary>
    public static void Copy(string source, string destination)
    {
        string temp = destination + ".tmp";
        try
        {
            File.Copy(source, temp, overwrite: true);
            using (var fs = new FileStream(temp, FileMode.Open, FileAccess.ReadWrite))
            {
                fs.Flush(flushToDisk: true);
            }

            File.Move(temp, destination, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
