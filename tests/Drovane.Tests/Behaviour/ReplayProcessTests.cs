/*
 * Plays one recorded run again, in separate processes and through ReplayVerifier, and compares the
 * outcome with the report made while recording. The RecordedRun fixture is shared by the tests of
 * this class, so they leave its replay alone and write damaged or altered copies under other names
 * in its folder. ChangeOneSteer makes a replay that must diverge and works out the second at which
 * this shows; the server test relies on it too.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Drovane.Replay;
using Drovane.Tests.Fixtures;

namespace Drovane.Tests.Behaviour;

/// <summary>Recorded runs played again by the executable: the same end, frame for frame, or the second it went apart.</summary>
public sealed partial class ReplayProcessTests : IClassFixture<RecordedRun>
{
    private readonly RecordedRun _run;

    public ReplayProcessTests(RecordedRun run) => _run = run;

    [Fact]
    public async Task Replay_ThreeProcessesAtOnce_GiveTheRecordedFiguresAndTouchNoSave()
    {
        string db = Path.Combine(_run.DataDir, "Tarvex.db");
        string prefs = Path.Combine(_run.DataDir, "preferences.json");
        // Database, preferences and number of kept replays form one tuple, so a single comparison
        // at the end shows whether playing changed any of them.
        var before = (Hash(db), Hash(prefs), Directory.GetFiles(Path.Combine(_run.DataDir, ReplayStore.FolderName)).Length);

        // The three processes run at the same time on the same file, each under its own name.
        var reports = await Task.WhenAll(Enumerable.Range(0, 3).Select(i => Task.Run(() => _run.Replay(_run.FilePath, "three-" + i))));
        foreach (var (exit, err, report) in reports)
        {
            Assert.True(exit == 0, err);
            Assert.NotNull(report);
            Assert.Null(report["replayDiverged"]);
            Assert.Equal(_run.FilePath, report["replayOf"]!.GetValue<string>());
            // Only the listed figures are compared with the recording, since a replay's report has
            // entries of its own such as replayOf; the three replays must match each other in
            // full.
            foreach (var figure in RecordedRun.Figures)
            {
                Assert.Equal(_run.Report[figure]!.ToJsonString(), report[figure]!.ToJsonString());
            }
        }

        Assert.Equal(reports[0].Report!.ToJsonString(), reports[1].Report!.ToJsonString());
        Assert.Equal(reports[0].Report!.ToJsonString(), reports[2].Report!.ToJsonString());

        // Playing is not a run of the player's: no coins, missions, statistics or replays of its own.
        Assert.Equal(before, (Hash(db), Hash(prefs), Directory.GetFiles(Path.Combine(_run.DataDir, ReplayStore.FolderName)).Length));
    }

    [Fact]
    public async Task Verify_TwoAtOnceInOneProcess_EachGivesTheRecordedEnd()
    {
        // As the server plays uploads: runtimes of their own on threads of their own, side by side.
        var file = ReplayFile.Load(_run.FilePath);
        // LongRunning asks for a thread outside the pool for each verification. Both read the same
        // ReplayFile object, so verifying must not change it.
        var results = await Task.WhenAll(Enumerable.Range(0, 2).Select(_ => Task.Factory.StartNew(() => ReplayVerifier.Verify(file), TaskCreationOptions.LongRunning)));

        foreach (var result in results)
        {
            Assert.True(result.Same, $"diverged at second {result.DivergedSecond}");
            Assert.Equal(file.FrameCount, result.FramesPlayed);
            foreach (var figure in RecordedRun.Figures)
            {
                Assert.Equal(_run.Report[figure]!.ToJsonString(), result.Report[figure]!.ToJsonString());
            }
        }
    }

    [Fact]
    public void Replay_OneInputChanged_DivergesAtTheSecondAfterItAndExits10()
    {
        var file = ReplayFile.Load(_run.FilePath);
        var (changed, expectedSecond) = ChangeOneSteer(file, aroundSecond: 12);
        string path = Path.Combine(_run.Folder, "changed" + ReplayFile.Extension);
        File.WriteAllBytes(path, changed.ToBytes());

        var (exit, err, report) = _run.Replay(path, "changed");

        // Exit code 10 stands for a divergence, as opposed to 2 for a file that cannot be played.
        Assert.Equal(10, exit);
        Assert.Contains($"second {expectedSecond}", err, StringComparison.Ordinal);
        Assert.Equal(expectedSecond, report!["replayDiverged"]!.GetValue<int>());
    }

    [Theory]
    [InlineData("truncated", "cut short")]
    [InlineData("future", "newer game")]
    [InlineData("build", "another build")]
    public void Replay_BadFile_SaysWhyOnStderrAndInTheLogAndExits2(string damage, string said)
    {
        var bytes = File.ReadAllBytes(_run.FilePath);
        var file = ReplayFile.Parse(bytes);
        // Each case spoils one thing: half of the bytes are cut off, the format version is one too
        // high, or the build id is foreign while frames and hashes stay intact.
        byte[] bad = damage switch
        {
            "truncated" => bytes[..(bytes.Length / 2)],
            "future" => WithVersion(bytes, ReplayFile.FormatVersion + 1),
            _ => new ReplayFile { BuildId = "0123456789abcdef", Start = file.Start, Frames = file.Frames, FrameCount = file.FrameCount, Names = file.Names, SecondHashes = file.SecondHashes, EndHash = file.EndHash, Outcome = file.Outcome }.ToBytes(),
        };
        string path = Path.Combine(_run.Folder, damage + ReplayFile.Extension);
        File.WriteAllBytes(path, bad);

        var (exit, err, report) = _run.Replay(path, damage);

        Assert.Equal(2, exit);
        Assert.Contains(said, err, StringComparison.Ordinal);
        // The file is refused before any play, so there is no report.
        Assert.Null(report);
        Assert.Contains(said, File.ReadAllText(Path.Combine(_run.DataDir, "drovane.log")), StringComparison.Ordinal);
    }

    /// <summary>
    /// The computer player's steering changed in one frame just after a whole second of the run,
    /// so that the state hash of the next second is the first to see it.
    /// </summary>
    internal static (ReplayFile File, int Second) ChangeOneSteer(ReplayFile file, int aroundSecond)
    {
        var reader = file.OpenFrames();
        var writer = new ReplayFrameWriter();
        double t = 0;
        // Zero also means that nothing has been changed yet, which limits the change to one frame.
        int second = 0;
        var events = new List<ReplayEvent>();
        for (int i = 0; i < file.FrameCount; i++)
        {
            reader.Next();
            events.Clear();
            foreach (var e in reader.Events)
            {
                events.Add(e);
            }

            double before = t;
            t += reader.Seconds;
            // For second 12 this waits for a frame that starts at 12.1 or later. If that frame has
            // no steering event, the following ones are tried.
            if (second == 0 && before >= aroundSecond + 0.1)
            {
                int at = events.FindIndex(e => e.Slot == ReplaySlot.AutoSteer);
                if (at >= 0)
                {
                    var e = events[at];
                    // Steering to the right or left becomes full lock the other way, and 0 becomes
                    // 1, so the value differs whatever was recorded: 0.4 gives -1 and -1 gives 1.
                    events[at] = e with { Value = e.Value > 0f ? -1f : 1f };
                    // A changed frame that ends at 12.12 gives 13, the first whole second whose
                    // hash is taken after the change.
                    second = (int)Math.Floor(t) + 1;
                }
            }

            // The frame keeps its duration, so the timing stays as recorded. ToArray hands over a
            // copy because the list is cleared for the next frame.
            writer.Write(reader.Seconds, events.ToArray());
        }

        Assert.True(second > 0, "the run has no steering to change after that second");
        // The hashes and the outcome are carried over from the unchanged run; playing the altered
        // input no longer matches them, and that is what gets detected.
        var changed = new ReplayFile
        {
            BuildId = file.BuildId,
            RecordedAtUtc = file.RecordedAtUtc,
            Start = file.Start,
            Frames = writer.ToArray(),
            FrameCount = writer.FrameCount,
            Names = file.Names,
            SecondHashes = file.SecondHashes,
            EndHash = file.EndHash,
            Outcome = file.Outcome,
        };
        return (changed, second);
    }

    private static byte[] WithVersion(byte[] bytes, int version)
    {
        var copy = bytes.ToArray();
        // The version is a 16-bit little-endian number at byte 8. Only the copy is written to, so
        // the caller's bytes stay as they were.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(copy.AsSpan(8), (ushort)version);
        return copy;
    }

    private static string Hash(string path) => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)));
}
