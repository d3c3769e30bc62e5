using System.Runtime.InteropServices;

namespace Drovane.Platform.Storage;

/// <summary>What sits at a path, without opening it (opening a pipe waits for a writer for ever).</summary>
public enum FileKind
{
    /// <summary>Nothing is there (or a link that leads nowhere, when links are followed).</summary>
    Missing,

    /// <summary>An ordinary file.</summary>
    Regular,

    /// <summary>A folder.</summary>
    Directory,

    /// <summary>A symbolic link (only when links are not followed).</summary>
    Link,

    /// <summary>A device, a pipe, a socket: something that reads without end, blocks or is not ours to replace.</summary>
    Special,

    /// <summary>The path cannot be looked at (no permission on a folder above it, say).</summary>
    Unknown,
}

/// <summary>
/// Tells files from devices, pipes and links before the game reads or replaces one. The file
/// classes of .NET report a device or a pipe as an ordinary file of length 0, so a size cap read
/// from the length does not bound what is read, and a write through a link replaces the link.
/// </summary>
public static partial class FileProbe
{
    /// <summary>What is at <paramref name="path"/>; with <paramref name="followLinks"/> a link is looked through to what it leads to.</summary>
    public static FileKind Of(string path, bool followLinks = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (OperatingSystem.IsLinux())
        {
            return OfLinux(path, followLinks);
        }

        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                return System.IO.Directory.Exists(path) ? FileKind.Directory : FileKind.Missing;
            }

            if (!followLinks && info.LinkTarget is not null)
            {
                return FileKind.Link;
            }

            return (info.Attributes & FileAttributes.Device) != 0 ? FileKind.Special : FileKind.Regular;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return FileKind.Unknown;
        }
    }

    /// <summary>True when <paramref name="path"/> is (or, with links followed, leads to) an ordinary file.</summary>
    public static bool IsRegularFile(string path, bool followLinks = true) => Of(path, followLinks) == FileKind.Regular;

    /// <summary>The kind in a few words, for messages ("a pipe or a device", "a folder", …).</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "nothing",
        FileKind.Regular => "a file",
        FileKind.Directory => "a folder",
        FileKind.Link => "a symbolic link",
        FileKind.Special => "a device, a pipe or a socket",
        _ => "something that cannot be looked at",
    };

    /// <summary>
    /// Reads at most <paramref name="limit"/> bytes of the ordinary file at <paramref name="path"/>.
    /// Throws <see cref="FileNotRegularException"/> when it is not an ordinary file, and
    /// <see cref="FileTooLargeException"/> when it holds more (the read stops there, whatever its
    /// reported length).
    /// </summary>
    public static byte[] ReadBounded(string path, int limit)
    {
        var kind = Of(path);
        if (kind == FileKind.Missing)
        {
            throw new FileNotFoundException($"{path} does not exist", path);
        }

        if (kind != FileKind.Regular)
        {
            throw new FileNotRegularException(path, kind);
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var buffer = new byte[Math.Min(limit + 1, 64 * 1024)];
        using var kept = new MemoryStream();
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (kept.Length + read > limit)
            {
                throw new FileTooLargeException(path, limit);
            }

            kept.Write(buffer, 0, read);
        }

        return kept.ToArray();
    }

    /// <summary>As <see cref="ReadBounded"/>, decoded as UTF-8.</summary>
    public static string ReadBoundedText(string path, int limit) => System.Text.Encoding.UTF8.GetString(ReadBounded(path, limit));

    private static FileKind OfLinux(string path, bool followLinks)
    {
        // statx's record is laid out the same on every architecture, unlike stat's.
        const int AtFdCwd = -100;
        const int AtSymlinkNoFollow = 0x100;
        const uint StatxType = 0x1;
        Span<byte> record = stackalloc byte[256];
        int result = Statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType, ref MemoryMarshal.GetReference(record));
        if (result != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            const int NoEntry = 2, NotDirectory = 20;
            return errno is NoEntry or NotDirectory ? FileKind.Missing : FileKind.Unknown;
        }

        ushort mode = BitConverter.ToUInt16(record[28..30]);
        return (mode & 0xF000) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0xA000 => FileKind.Link,
            _ => FileKind.Special,
        };
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int directory, string path, int flags, uint mask, ref byte record);
}

/// <summary>Thrown when a path the game reads is not an ordinary file.</summary>
public sealed class FileNotRegularException : IOException
{
    /// <summary>Makes the exception for <paramref name="path"/>, found to be <paramref name="kind"/>.</summary>
    public FileNotRegularException(string path, FileKind kind)
        : base($"{path} is {FileProbe.Describe(kind)}, not an ordinary file")
    {
        Path = path;
        Kind = kind;
    }

    /// <summary>The path looked at.</summary>
    public string Path { get; }

    /// <summary>What was found there.</summary>
    public FileKind Kind { get; }
}

/// <summary>Thrown when a file holds more than the reader's limit.</summary>
public sealed class FileTooLargeException : IOException
{
    /// <summary>Makes the exception for <paramref name="path"/> and its limit in bytes.</summary>
    public FileTooLargeException(string path, int limit)
        : base($"{path} holds more than {limit} bytes")
    {
        Path = path;
        Limit = limit;
    }

    /// <summary>The path read.</summary>
    public string Path { get; }

    /// <summary>The limit in bytes.</summary>
    public int Limit { get; }
}
