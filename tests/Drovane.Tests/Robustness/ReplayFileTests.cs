/*
 * Checks that a replay written to bytes reads back with the same frames and inputs, and that
 * damage is reported as the ReplayProblem listed for it. Sample builds one small valid file
 * through ReplayFrameWriter; the parse tests turn it into bytes, then either read it back or spoil
 * it with Flip, Version or a slice. The size limit is tested twice: on bytes in memory through
 * Parse and on a file on disk through Load.
 */
using Drovane.Replay;

namespace Drovane.Tests.Robustness;

/// <summary>Replay files as they come from disks and other people: whole, damaged, too large, from elsewhere.</summary>
public sealed class ReplayFileTests
{
    /// <summary>
    /// Four frames with one, no, three and one events, so empty and crowded frames are both
    /// covered. Another build ID gives a whole, undamaged file from elsewhere.
    /// </summary>
    private static ReplayFile Sample(string? build = null)
    {
        var writer = new ReplayFrameWriter();
        writer.Write(1f / 60f, [new ReplayEvent(ReplaySlot.Steer, -1f, -1)]);
        writer.Write(1f / 60f, []);
        writer.Write(0.016_734f, [new ReplayEvent(ReplaySlot.Click, 0f, 0), new ReplayEvent(ReplaySlot.KeyMissile, 0f, -1), new ReplayEvent(ReplaySlot.Steer, -1f, -1)]);
        // A length made from whole microseconds must survive the round trip exactly, as must 1/60
        // s; the test compares the floats with no tolerance.
        writer.Write(Platform.FrameLength.FromMicroseconds(16_801), [new ReplayEvent(ReplaySlot.AutoGas, 0.5f, -1)]);
        return new ReplayFile
        {
            BuildId = build ?? BuildId.Current,
            RecordedAtUtc = new DateTime(2026, 12, 26, 10, 0, 0, DateTimeKind.Utc),
            Frames = writer.ToArray(),
            FrameCount = writer.FrameCount,
            Names = ["Canvas/MissileButton"],
            SecondHashes = [1UL, 2UL],
            EndHash = 3UL,
            Outcome = new RunOutcome { Exp = 12.5f, Coins = 3, Seconds = 0.067 },
        };
    }

    [Fact]
    public void Parse_WrittenFile_GivesBackEveryFrameAndInput()
    {
        var back = ReplayFile.Parse(Sample().ToBytes());

        var reader = back.OpenFrames();
        var frames = new List<(float, ReplayEvent[])>();
        for (int i = 0; i < back.FrameCount; i++)
        {
            // Next must come first: it moves the reader to the frame that Seconds and Events then
            // describe. ToArray keeps that frame's events after the reader moves on.
            reader.Next();
            frames.Add((reader.Seconds, reader.Events.ToArray()));
        }

        Assert.Equal([1f / 60f, 1f / 60f, 0.016_734f, Platform.FrameLength.FromMicroseconds(16_801)], frames.Select(f => f.Item1));
        Assert.Equal([new ReplayEvent(ReplaySlot.Steer, -1f, -1)], frames[0].Item2);
        Assert.Empty(frames[1].Item2);
        Assert.Equal([new ReplayEvent(ReplaySlot.Click, 0f, 0), new ReplayEvent(ReplaySlot.KeyMissile, 0f, -1), new ReplayEvent(ReplaySlot.Steer, -1f, -1)], frames[2].Item2);
        Assert.Equal("Canvas/MissileButton", back.Names[0]);
        Assert.Equal([1UL, 2UL], back.SecondHashes);
        Assert.Equal(12.5f, back.Outcome.Exp);
        Assert.True(reader.AtEnd);
    }

    /// <summary>
    /// The text picks an arm of the switch in the test below. A name without an arm of its own
    /// falls to the last one and is tested as an oversized file.
    /// </summary>
    public static TheoryData<string, ReplayProblem> Damages => new()
    {
        { "empty", ReplayProblem.Corrupt },
        { "not a replay", ReplayProblem.Corrupt },
        { "header only", ReplayProblem.Truncated },
        { "half", ReplayProblem.Truncated },
        { "last byte gone", ReplayProblem.Truncated },
        { "a byte changed", ReplayProblem.Corrupt },
        { "bytes added", ReplayProblem.Corrupt },
        { "future version", ReplayProblem.FutureVersion },
        { "version 0", ReplayProblem.Corrupt },
        { "other build", ReplayProblem.OtherBuild },
        { "over 4 MB", ReplayProblem.TooLarge },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Parse_DamagedFile_SaysWhatIsWrong(string damage, ReplayProblem problem)
    {
        byte[] good = Sample().ToBytes();
        byte[] bytes = damage switch
        {
            "empty" => [],
            "not a replay" => "{\"exp\": 900}"u8.ToArray(),
            "header only" => good[..12],
            "half" => good[..(good.Length / 2)],
            "last byte gone" => good[..^1],
            "a byte changed" => Flip(good, good.Length - 3),
            "bytes added" => [.. good, 0, 0],
            "future version" => Version(good, ReplayFile.FormatVersion + 1),
            "version 0" => Version(good, 0),
            "other build" => Sample("feedfacefeedface").ToBytes(),
            _ => new byte[ReplayFile.MaxBytes + 1],
        };

        var e = Assert.Throws<ReplayFileException>(() => ReplayFile.Parse(bytes, "test.drvreplay"));

        Assert.Equal(problem, e.Problem);
        Assert.Contains("test.drvreplay", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Load_FileOver4MB_IsRefusedBeforeItIsRead()
    {
        string path = Path.Combine(Path.GetTempPath(), "drovane-big-" + Guid.NewGuid().ToString("N") + ReplayFile.Extension);
        try
        {
            using (var f = File.Create(path))
            {
                // SetLength gives the file its size, one byte over the limit, without the test
                // writing any content.
                f.SetLength(ReplayFile.MaxBytes + 1L);
            }

            var e = Assert.Throws<ReplayFileException>(() => ReplayFile.Load(path));
            Assert.Equal(ReplayProblem.TooLarge, e.Problem);
            Assert.Contains("4 MB", e.Message, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = bytes.ToArray();
        // XOR with a value other than zero always changes the byte: 0x00 becomes 0x5A. The length
        // stays the same, so only the content can give the damage away.
        copy[at] ^= 0x5A;
        return copy;
    }

    private static byte[] Version(byte[] bytes, int version)
    {
        var copy = bytes.ToArray();
        // The version is two bytes at offset 8, low byte first: version 1 is stored as 01 00.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(copy.AsSpan(8), (ushort)version);
        return copy;
    }
}
