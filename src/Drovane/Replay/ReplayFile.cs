using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Drovane.Replay;

/// <summary>
/// A recorded run: the build that recorded it, its start, its frames (each frame's length and the
/// inputs the game resolved in it), the state hashes taken every second of the run and at its end,
/// and how it ended. On disk: a short plain header (a mark, the format version, the length and a
/// checksum of what follows), then the rest compressed.
/// </summary>
public sealed class ReplayFile
{
    /// <summary>The format this game writes and the newest it reads.</summary>
    public const int FormatVersion = 1;

    /// <summary>A file larger than this is refused before it is read.</summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    /// <summary>The file name's extension.</summary>
    public const string Extension = ".drvreplay";

    private const int HeaderBytes = 8 + 2 + 4 + 8;

    // What the compressed part may unpack to: far more than a real run, far less than a bomb.
    private const int MaxUnpackedBytes = 64 * 1024 * 1024;

    private static ReadOnlySpan<byte> Mark => "DRVREPLY"u8;

    public string BuildId { get; init; } = string.Empty;

    public DateTime RecordedAtUtc { get; init; }

    public RunStart Start { get; init; } = new();

    /// <summary>The frames, as <see cref="ReplayFrameWriter"/> wrote them.</summary>
    internal byte[] Frames { get; init; } = [];

    public int FrameCount { get; init; }

    /// <summary>The paths of the buttons clicked in the run; a click names its index here.</summary>
    public IReadOnlyList<string> Names { get; init; } = [];

    /// <summary>The state hash at the end of the frame in which each whole second of the run was passed (entry 0: second 1).</summary>
    public IReadOnlyList<ulong> SecondHashes { get; init; } = [];

    /// <summary>The state hash at the end of the last frame.</summary>
    public ulong EndHash { get; init; }

    public RunOutcome Outcome { get; init; } = new();

    /// <summary>Writes the file as bytes.</summary>
    public byte[] ToBytes()
    {
        using var body = new MemoryStream();
        using (var compress = new BrotliStream(body, CompressionLevel.SmallestSize, leaveOpen: true))
        using (var w = new BinaryWriter(compress, Encoding.UTF8))
        {
            w.Write(BuildId);
            w.Write(RecordedAtUtc.Ticks);
            w.Write(JsonSerializer.Serialize(Start, ReplayJson.Default.RunStart));
            w.Write(FrameCount);
            w.Write(Frames.Length);
            w.Write(Frames);
            w.Write(Names.Count);
            foreach (var name in Names)
            {
                w.Write(name);
            }

            w.Write(SecondHashes.Count);
            foreach (ulong h in SecondHashes)
            {
                w.Write(h);
            }

            w.Write(EndHash);
            w.Write(JsonSerializer.Serialize(Outcome, ReplayJson.Default.RunOutcome));
        }

        var payload = body.ToArray();
        var file = new byte[HeaderBytes + payload.Length];
        Mark.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(8), FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(10), payload.Length);
        SHA256.HashData(payload).AsSpan(0, 8).CopyTo(file.AsSpan(14));
        payload.CopyTo(file.AsSpan(HeaderBytes));
        return file;
    }

    /// <summary>
    /// Reads a replay file. Throws <see cref="ReplayFileException"/> saying what is wrong: not
    /// readable, over <see cref="MaxBytes"/>, truncated, damaged, of a newer format, or (with
    /// <paramref name="requireThisBuild"/>) recorded by another build.
    /// </summary>
    public static ReplayFile Load(string path, bool requireThisBuild = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                throw new ReplayFileException(ReplayProblem.Unreadable, $"The replay {path} does not exist.");
            }

            if (info.Length > MaxBytes)
            {
                throw new ReplayFileException(ReplayProblem.TooLarge, $"The replay {path} is {info.Length / 1024} KB, over the {MaxBytes / (1024 * 1024)} MB a replay can be.");
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFileException(ReplayProblem.Unreadable, $"The replay {path} cannot be read: {e.Message}", e);
        }

        return Parse(bytes, path, requireThisBuild);
    }

    /// <summary>Reads a replay from its bytes (an upload, a file already read); <paramref name="name"/> goes into the messages.</summary>
    public static ReplayFile Parse(ReadOnlySpan<byte> bytes, string name = "file", bool requireThisBuild = true)
    {
        if (bytes.Length > MaxBytes)
        {
            throw new ReplayFileException(ReplayProblem.TooLarge, $"The replay {name} is {bytes.Length / 1024} KB, over the {MaxBytes / (1024 * 1024)} MB a replay can be.");
        }

        if (bytes.Length < HeaderBytes)
        {
            throw bytes.Length > 0 && Mark.StartsWith(bytes[..Math.Min(bytes.Length, 8)])
                ? new ReplayFileException(ReplayProblem.Truncated, $"The replay {name} is cut short ({bytes.Length} bytes).")
                : new ReplayFileException(ReplayProblem.Corrupt, $"The replay {name} is not a replay file.");
        }

        if (!bytes[..8].SequenceEqual(Mark))
        {
            throw new ReplayFileException(ReplayProblem.Corrupt, $"The replay {name} is not a replay file.");
        }

        int version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[8..]);
        if (version > FormatVersion)
        {
            throw new ReplayFileException(ReplayProblem.FutureVersion, $"The replay {name} was written by a newer game (format {version}; this game reads up to {FormatVersion}).");
        }

        if (version < 1)
        {
            throw new ReplayFileException(ReplayProblem.Corrupt, $"The replay {name} is damaged (format {version}).");
        }

        int length = BinaryPrimitives.ReadInt32LittleEndian(bytes[10..]);
        var payload = bytes[HeaderBytes..];
        if (length < 0 || payload.Length > length)
        {
            throw new ReplayFileException(ReplayProblem.Corrupt, $"The replay {name} is damaged (its length does not match).");
        }

        if (payload.Length < length)
        {
            throw new ReplayFileException(ReplayProblem.Truncated, $"The replay {name} is cut short: {payload.Length} of its {length} bytes of data.");
        }

        if (!SHA256.HashData(payload).AsSpan(0, 8).SequenceEqual(bytes.Slice(14, 8)))
        {
            throw new ReplayFileException(ReplayProblem.Corrupt, $"The replay {name} is damaged: its checksum does not match.");
        }

        ReplayFile file;
        try
        {
            file = ReadBody(Unpack(payload));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or JsonException or FormatException or OverflowException or ArgumentException or ReplayFileException or NotSupportedException or InvalidOperationException)
        {
            throw new ReplayFileException(ReplayProblem.Corrupt, $"The replay {name} is damaged: its data does not read.", e);
        }

        if (requireThisBuild && file.BuildId != Replay.BuildId.Current)
        {
            throw new ReplayFileException(ReplayProblem.OtherBuild, $"The replay {name} was recorded by another build of the game ({file.BuildId}; this is {Replay.BuildId.Current}) and would not play the same.");
        }

        return file;
    }

    private static byte[] Unpack(ReadOnlySpan<byte> payload)
    {
        using var input = new MemoryStream(payload.ToArray());
        using var brotli = new BrotliStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = brotli.Read(buffer, 0, buffer.Length)) > 0)
        {
            output.Write(buffer, 0, read);
            if (output.Length > MaxUnpackedBytes)
            {
                throw new InvalidDataException("The replay unpacks to more than a replay can hold.");
            }
        }

        return output.ToArray();
    }

    private static ReplayFile ReadBody(byte[] body)
    {
        using var r = new BinaryReader(new MemoryStream(body), Encoding.UTF8);
        string build = r.ReadString();
        var at = new DateTime(r.ReadInt64(), DateTimeKind.Utc);
        var start = JsonSerializer.Deserialize(r.ReadString(), ReplayJson.Default.RunStart) ?? throw new InvalidDataException("No start.");
        int frameCount = r.ReadInt32();
        int frameBytes = r.ReadInt32();
        if (frameCount < 0 || frameBytes < 0 || frameBytes > body.Length)
        {
            throw new InvalidDataException("Bad frame counts.");
        }

        var frames = r.ReadBytes(frameBytes);
        if (frames.Length != frameBytes)
        {
            throw new InvalidDataException("The frames end early.");
        }

        int nameCount = r.ReadInt32();
        if (nameCount < 0 || nameCount > body.Length)
        {
            throw new InvalidDataException("Bad name count.");
        }

        var names = new string[nameCount];
        for (int i = 0; i < nameCount; i++)
        {
            names[i] = r.ReadString();
        }

        int hashCount = r.ReadInt32();
        if (hashCount < 0 || hashCount > body.Length / 8)
        {
            throw new InvalidDataException("Bad hash count.");
        }

        var hashes = new ulong[hashCount];
        for (int i = 0; i < hashCount; i++)
        {
            hashes[i] = r.ReadUInt64();
        }

        ulong end = r.ReadUInt64();
        var outcome = JsonSerializer.Deserialize(r.ReadString(), ReplayJson.Default.RunOutcome) ?? throw new InvalidDataException("No outcome.");
        var file = new ReplayFile
        {
            BuildId = build,
            RecordedAtUtc = at,
            Start = start,
            Frames = frames,
            FrameCount = frameCount,
            Names = names,
            SecondHashes = hashes,
            EndHash = end,
            Outcome = outcome,
        };

        // Every frame must decode now: a damaged file is refused before it plays, not halfway.
        var reader = new ReplayFrameReader(frames, nameCount);
        for (int i = 0; i < frameCount; i++)
        {
            reader.Next();
        }

        if (!reader.AtEnd)
        {
            throw new InvalidDataException("Bytes after the last frame.");
        }

        return file;
    }

    /// <summary>A reader over this file's frames from the first.</summary>
    internal ReplayFrameReader OpenFrames() => new(Frames, Names.Count);
}
