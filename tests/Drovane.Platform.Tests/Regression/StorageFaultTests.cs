/*
 * Stages disk faults in a temporary folder and checks how the logger, the data folder's write
 * probe, the preference store and the folder lock cope with them. The usual path is to plant a
 * file, link or pipe under the exact name the product code uses, then build the object under test,
 * then inspect both its answers and what is left in the folder. Preference tests go through one
 * helper that opens a new store on the same path, so calling it again acts as a restart. One test
 * swaps the process-wide error stream, which is why the class belongs to a collection that runs
 * alone.
 */
using Drovane.Platform.Storage;

namespace Drovane.Platform.Tests.Regression;

/// <summary>Full disks, killed writes, odd and huge preference files, and a second process on the same folder.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class StorageFaultTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so theory rows start with
    /// separate folders and cannot see each other's leftovers.
    /// </summary>
    private readonly TempFolder _dir = new("storage");

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Inside this class the name hides System.IO.File, so calls to the framework type have to be
    /// written in full.
    /// </summary>
    private string File(string name) => _dir.File(name);

    /// <summary>
    /// The file has to be in place before this is called, since loading problems are expected in
    /// the log lines by the time the tests look at them.
    /// </summary>
    private PreferenceStore Prefs(List<string>? lines = null)
    {
        var log = new Logger(console: false, folder: null);
        if (lines is not null)
        {
            // Subscribed before the store is built, otherwise messages logged while it loads would
            // be lost.
            log.Written += (_, text) => lines.Add(text);
        }

        return new PreferenceStore(File(PreferenceStore.FileName), log);
    }

    [FullDiskFact]
    public void Logger_FileOnAFullDisk_NeverThrowsAndSaysSoOnce()
    {
        // A write through this link fails for lack of space although the file itself exists. It
        // must be in place before the logger is built on the folder.
        System.IO.File.CreateSymbolicLink(File("drovane.log"), "/dev/full");
        var error = new StringWriter();
        var previous = Console.Error;
        // The error stream belongs to the whole process, so the finally block restores it even
        // when the logger throws. Otherwise later output would land in this writer.
        Console.SetError(error);
        try
        {
            var log = new Logger(console: false, folder: _dir.Path);
            // Twenty failing writes show that the complaint is made once, not once per line.
            for (int i = 0; i < 20; i++)
            {
                log.Write(LogLevel.Error, "line " + i);
            }

            log.Dispose();
            // The second call checks that disposing twice neither throws nor repeats the
            // complaint.
            log.Dispose();
        }
        finally
        {
            Console.SetError(previous);
        }

        string said = error.ToString();
        // Counts only lines naming the log file's path, so other output on the error stream does
        // not disturb the result.
        Assert.Equal(1, said.Split('\n').Count(l => l.Contains(File("drovane.log"), StringComparison.Ordinal)));
    }

    [FullDiskFact]
    public void EnsureWritable_FullDisk_LeavesNoProbeFile()
    {
        // The probe's own name is occupied by the link, so its write fails. If the product code
        // renames its probe file, this name must change too, or nothing will throw.
        System.IO.File.CreateSymbolicLink(File(".write-test"), "/dev/full");

        Assert.Throws<DataFolderException>(() => new AppFolders(_dir.Path).EnsureWritable());

        Assert.False(System.IO.File.Exists(File(".write-test")) || Directory.Exists(File(".write-test")));
        // A directory listing shows entries whatever they point to, so an empty one proves the
        // link itself is gone.
        Assert.Empty(Directory.GetFileSystemEntries(_dir.Path));
    }

    [Fact]
    public void Preferences_LeftoverOfKilledWrite_RemovedAtStart()
    {
        System.IO.File.WriteAllText(File(PreferenceStore.FileName), "{\"Sound\": 1}");
        // The leftover is cut off in the middle of a key. The complete main file must win and the
        // fragment must be deleted, not merged or restored.
        System.IO.File.WriteAllText(File(PreferenceStore.FileName + ".tmp"), "{\"Sou");

        var prefs = Prefs();

        Assert.Equal(1, prefs.GetInt("Sound"));
        Assert.False(System.IO.File.Exists(File(PreferenceStore.FileName + ".tmp")));
    }

    [Fact]
    public void Preferences_DamagedTwice_KeepsBothCopiesAside()
    {
        // Both damaged files get the same write time, so copies named by that time alone would
        // collide and the second would replace the first.
        var stamp = new DateTime(2026, 3, 1, 8, 0, 0, DateTimeKind.Utc);
        foreach (string damage in new[] { "{ first", "{ second" })
        {
            System.IO.File.WriteAllText(File(PreferenceStore.FileName), damage);
            System.IO.File.SetLastWriteTimeUtc(File(PreferenceStore.FileName), stamp);
            Assert.Equal(0, Prefs().GetInt("Sound"));
        }

        // Listing order is not guaranteed, so the contents are sorted before they are compared.
        var kept = Directory.GetFiles(_dir.Path, PreferenceStore.FileName + ".corrupt-*").Select(System.IO.File.ReadAllText).Order().ToList();
        Assert.Equal(["{ first", "{ second"], kept);
    }

    [Fact]
    public void Preferences_ByteOrderMarkBeforeJson_Read()
    {
        // The three leading bytes are the UTF-8 byte order mark, which JSON does not count as
        // whitespace. They must be skipped, and the file must not be treated as damaged.
        System.IO.File.WriteAllBytes(File(PreferenceStore.FileName), [0xEF, 0xBB, 0xBF, .. "{\"Sound\": 1, \"Rated\": 123}"u8]);

        var prefs = Prefs();

        Assert.Equal(1, prefs.GetInt("Sound"));
        Assert.Equal(123, prefs.GetInt("Rated"));
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.corrupt*"));
    }

    [Fact]
    public void Preferences_FileOverOneMegabyte_KeptAsideUnreadWithOneLogLine()
    {
        using (var big = new StreamWriter(File(PreferenceStore.FileName)))
        {
            big.Write("{\"Sound\": 1");
            // The writer buffers, so the flush in each pass keeps the stream's length current. The
            // loop stops at the first entry that takes the file past the limit.
            for (int i = 0; big.BaseStream.Length <= PreferenceStore.MaxFileBytes; i++)
            {
                big.Write($", \"junk{i}\": {i}");
                big.Flush();
            }

            // Closing the object keeps the JSON valid, so size is the only reason left to refuse
            // the file.
            big.Write('}');
        }

        // Measured before the store is built, because the store moves the file away. The same
        // length on the copy later shows it was kept whole.
        long size = new FileInfo(File(PreferenceStore.FileName)).Length;
        var lines = new List<string>();
        var prefs = Prefs(lines);

        Assert.Equal(0, prefs.GetInt("Sound"));
        Assert.Single(lines);
        Assert.Contains("kept as", lines[0], StringComparison.Ordinal);
        Assert.Equal(size, new FileInfo(Assert.Single(Directory.GetFiles(_dir.Path, PreferenceStore.FileName + ".corrupt-*"))).Length);
        Assert.False(System.IO.File.Exists(File(PreferenceStore.FileName)));
    }

    /// <summary>
    /// Whole numbers out of range are clamped to the nearest int, so 99999999999 reads as
    /// int.MaxValue. Values of another kind read as 0, and 1.5 is not rounded to 1 or 2.
    /// </summary>
    [Theory]
    [InlineData("\"loud\"", 0, "a text")]
    [InlineData("99999999999", int.MaxValue, "beyond a 32-bit whole number")]
    [InlineData("-99999999999", int.MinValue, "beyond a 32-bit whole number")]
    [InlineData("1.5", 0, "a number with a fraction")]
    [InlineData("true", 0, "true or false")]
    [InlineData("[1]", 0, "a list")]
    public void Preferences_OneBadValue_CostsThatValueAlone(string bad, int expected, string said)
    {
        // Good values stand on both sides of the bad one, so a loader that gave up at the bad
        // value would lose KilometresDriven.
        System.IO.File.WriteAllText(File(PreferenceStore.FileName), $"{{\"Sound\": 1, \"MasterVolume\": {bad}, \"KilometresDriven\": 42}}");
        var lines = new List<string>();

        var prefs = Prefs(lines);

        Assert.Equal(1, prefs.GetInt("Sound"));
        Assert.Equal(42, prefs.GetInt("KilometresDriven"));
        Assert.Equal(expected, prefs.GetInt("MasterVolume"));
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.corrupt*"));
        string line = Assert.Single(lines);
        Assert.Contains("MasterVolume", line, StringComparison.Ordinal);
        Assert.Contains(said, line, StringComparison.Ordinal);
        // Raw names of generic .NET types contain a backtick, so this fails if one leaks into the
        // message.
        Assert.DoesNotContain("`", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// The store is built on a pool thread with a 20 second limit, so a blocking read fails the
    /// test instead of hanging the run.
    /// </summary>
    [Theory]
    [InlineData("device")]
    [InlineData("pipe")]
    public async Task Preferences_NotAFile_KeptAsideWithoutReadingIt(string kind)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        string path = File(PreferenceStore.FileName);
        if (kind == "device")
        {
            System.IO.File.CreateSymbolicLink(path, "/dev/zero");
        }
        else
        {
            Robustness.OddPathTests.MakeFifo(path);
        }

        var lines = new List<string>();

        // /dev/zero read to its "length" filled the memory; a pipe waited for a writer for ever.
        var prefs = await Task.Run(() => Prefs(lines)).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal(0, prefs.GetInt("Sound"));
        Assert.False(System.IO.File.Exists(path) || Directory.Exists(path));
        Assert.Single(Directory.GetFileSystemEntries(_dir.Path, PreferenceStore.FileName + ".corrupt-*"));
        Assert.Contains("not a file", Assert.Single(lines), StringComparison.Ordinal);
        // With the odd entry moved aside the name is free again, and the next flush must create an
        // ordinary file there rather than write through a link.
        prefs.SetInt("Sound", 1);
        prefs.Flush();
        Assert.True(FileProbe.IsRegularFile(path, followLinks: false));
    }

    [Fact]
    public void Preferences_UnknownKeys_DroppedAtTheNextWriteUnlessUsed()
    {
        System.IO.File.WriteAllText(File(PreferenceStore.FileName), "{\"Sound\": 1, \"OldVersionKey\": 7, \"Used\": 3, \"Junk1\": 1}");
        var prefs = Prefs();
        prefs.KeepOnly(["Sound", "Rated"]);
        // Used is missing from the KeepOnly list, and this read is what saves it. It must happen
        // before the flush, which drops the keys neither listed nor read.
        Assert.Equal(3, prefs.GetInt("Used"));

        prefs.SetInt("Rated", 123);
        prefs.Flush();

        string written = System.IO.File.ReadAllText(File(PreferenceStore.FileName));
        var again = Prefs();
        Assert.Equal(1, again.GetInt("Sound"));
        Assert.Equal(123, again.GetInt("Rated"));
        Assert.Equal(3, again.GetInt("Used"));
        Assert.DoesNotContain("OldVersionKey", written, StringComparison.Ordinal);
        Assert.DoesNotContain("Junk1", written, StringComparison.Ordinal);
    }

    [Fact]
    public void DataFolderLock_SecondHolder_RefusedAndToldWhoHoldsIt()
    {
        using (var first = DataFolderLock.TryAcquire(_dir.Path, out _))
        {
            Assert.NotNull(first);

            var second = DataFolderLock.TryAcquire(_dir.Path, out string holder);

            Assert.Null(second);
            // Both attempts come from this process, so the holder named in the refusal is the
            // test's own process id.
            Assert.StartsWith($"process {Environment.ProcessId}, started ", holder, StringComparison.Ordinal);
        }

        // The using block has released the first lock by now, so the folder can be taken again.
        using var afterRelease = DataFolderLock.TryAcquire(_dir.Path, out _);
        Assert.NotNull(afterRelease);
    }
}

/// <summary>A test that stands a full disk in with /dev/full (every write refused with "no space left"); skipped where there is none.</summary>
internal sealed class FullDiskFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip here makes xUnit report the test as skipped, where an early return would count
    /// as a pass.
    /// </summary>
    public FullDiskFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/dev/full"))
        {
            Skip = "Needs /dev/full to stand in for a full disk.";
        }
    }
}

/// <summary>Tests that swap the process's standard output or error run alone: two at once would read each other's lines.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCollection
{
    public const string Name = "Console";
}
