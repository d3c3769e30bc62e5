/*
 * Checks what the platform leaves on disk and what it reads back: the log file, the preferences
 * file, the writable data folder and web requests. A test works in a temporary folder or in the
 * data folder of a TestRuntime, and reads the resulting files directly instead of relying on the
 * object under test. Preferences and web requests finish their work away from the game thread.
 * Their tests therefore follow a fixed order: change something, run a frame, wait for the other
 * thread, and only then look.
 */
using Drovane.Platform;
using Drovane.Platform.Storage;
using Drovane.Testing;

namespace Drovane.Platform.Tests.Behaviour;

/// <summary>
/// Console.Out and Console.Error belong to the whole process, and the logger test replaces them.
/// xUnit does not run classes of one collection in parallel with each other, so tests sharing this
/// collection cannot write into the replaced streams or swap them at the same moment.
/// </summary>
[Collection(Regression.ConsoleCollection.Name)]
public sealed class StorageTests
{
    [Fact]
    public void Logger_Console_ShowsWarningsAndErrorsOnly_TheFileKeepsEveryLine()
    {
        using var folder = new TempFolder("log");
        string dir = folder.Path;
        var output = new StringWriter();
        var error = new StringWriter();
        var (previousOut, previousError) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(error);
        // The random tag marks the lines of this run, so text that something else prints to the
        // redirected console cannot satisfy or upset the assertions.
        string tag = Guid.NewGuid().ToString("N");
        try
        {
            // The inner block disposes the logger before the console is put back and before the
            // log file is read below, so the file is read only once the logger has finished with
            // it.
            using (var log = new Logger(console: true, folder: dir))
            {
                log.Write(LogLevel.Info, "raylib: INFO line " + tag);
                log.Write(LogLevel.Debug, "trace line " + tag);
                log.Write(LogLevel.Warning, "warning line " + tag);
                log.Write(LogLevel.Error, "error line " + tag);
            }
        }
        finally
        {
            // Restored in a finally block, because a failure above would otherwise leave later
            // tests printing into these writers.
            Console.SetOut(previousOut);
            Console.SetError(previousError);
        }

        // Both streams are joined for the Info line, which must appear in neither. Warnings and
        // errors are looked for in the error stream alone.
        string shown = output.ToString() + error.ToString();
        Assert.DoesNotContain("INFO line " + tag, shown, StringComparison.Ordinal);
        Assert.Contains("warning line " + tag, error.ToString(), StringComparison.Ordinal);
        Assert.Contains("error line " + tag, error.ToString(), StringComparison.Ordinal);
        string file = File.ReadAllText(Path.Combine(dir, "drovane.log"));
        Assert.Contains("INFO line " + tag, file, StringComparison.Ordinal);
        Assert.Contains("warning line " + tag, file, StringComparison.Ordinal);
    }

    [Fact]
    public void Preferences_RoundTripAcrossRuntimes_MissingKeyReadsZero()
    {
        using (var t = new TestRuntime())
        {
            string dir = t.DataDir;
            Assert.Equal(0, t.Runtime.Preferences.GetInt("Sound"));
            t.Runtime.Preferences.SetInt("Sound", 1);
            t.Runtime.Preferences.SetInt("Big", int.MinValue);
            // SetInt only changes the value in memory. The frame's end hands it over for writing,
            // and WaitForWrites then blocks until the file is there.
            t.Frames(1);
            t.Runtime.Preferences.WaitForWrites();
            Assert.True(File.Exists(Path.Combine(dir, PreferenceStore.FileName)));
            // Saving goes through a twin named with .tmp, which must be gone once the write has
            // finished.
            Assert.Empty(Directory.GetFiles(dir, "*.tmp"));

            // The first runtime is still open here, so these values can only come from the file
            // written above and not from a save made on disposal.
            using var again = new TestRuntime(dataDir: dir);
            Assert.Equal(1, again.Runtime.Preferences.GetInt("Sound"));
            Assert.Equal(int.MinValue, again.Runtime.Preferences.GetInt("Big"));
            Assert.Equal(0, again.Runtime.Preferences.GetInt("Never"));
            // GetInt gives 0 both for a missing key and for a stored 0. HasKey is what tells the
            // two apart.
            Assert.False(again.Runtime.Preferences.HasKey("Never"));
        }
    }

    [Fact]
    public void Preferences_ChangedEveryFrame_HandedOverWithoutGarbageOnTheGameThread()
    {
        using var t = new TestRuntime();
        var prefs = t.Runtime.Preferences;
        // Five warm-up rounds let one-time allocations happen before counting starts.
        for (int i = 0; i < 5; i++)
        {
            prefs.SetInt("Cops", i);
            prefs.FlushIfDirty();
        }

        // The counter covers the current thread only, so what the writing thread allocates does
        // not show. The 45 rounds from 5 to 49 must add exactly zero bytes, and nothing else may
        // be put between the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 5; i < 50; i++)
        {
            prefs.SetInt("Cops", i);
            prefs.FlushIfDirty();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Waiting comes after the measurement, so its own allocations do not count. The file must
        // then hold 49, the last value set.
        prefs.WaitForWrites();
        Assert.Contains("\"Cops\": 49", File.ReadAllText(Path.Combine(t.DataDir, PreferenceStore.FileName)), StringComparison.Ordinal);
    }

    [Fact]
    public void Preferences_EndOfFrameWriteRefused_LoggedOnce_KeptDirty_ThenWrittenOnceTheDiskTakesIt()
    {
        using var t = new TestRuntime();
        var prefs = t.Runtime.Preferences;
        string file = Path.Combine(t.DataDir, PreferenceStore.FileName);

        // The temporary twin is a folder: every write is refused.
        Directory.CreateDirectory(file + ".tmp");
        prefs.SetInt("Sound", 1);
        // Three frames make three refused attempts. The value must stay dirty after each, or it
        // would be lost, while the log below may hold a single error for all three.
        for (int i = 0; i < 3; i++)
        {
            t.Frames(1);
            prefs.WaitForWrites();
            Assert.True(prefs.IsDirty);
        }

        Assert.False(File.Exists(file));
        Assert.Single(t.LogLines, l => l.Level == LogLevel.Error && l.Text.Contains("Preferences could not be saved", StringComparison.Ordinal));

        // This form of Delete works only on an empty folder, so it also shows that the refused
        // writes left nothing inside.
        Directory.Delete(file + ".tmp");
        // No new SetInt is made: the dirty mark left by the refused writes must be enough to have
        // the value saved.
        t.Frames(2);
        prefs.WaitForWrites();
        Assert.False(prefs.IsDirty);
        Assert.Contains("\"Sound\": 1", File.ReadAllText(file), StringComparison.Ordinal);
    }

    [Fact]
    public void Preferences_FlushRightAfterAFrame_ComesAfterTheWriteHandedOver()
    {
        using var t = new TestRuntime();
        var prefs = t.Runtime.Preferences;
        string file = Path.Combine(t.DataDir, PreferenceStore.FileName);
        // There is no wait between frames, so writes may still be under way when Flush is called
        // below.
        for (int i = 1; i <= 20; i++)
        {
            prefs.SetInt("Frame", i);
            t.Frames(1);
        }

        prefs.SetInt("Frame", 21);
        // Flush must return only when value 21 is in the file, since the file is read straight
        // away without WaitForWrites.
        prefs.Flush();
        Assert.False(prefs.IsDirty);
        Assert.Contains("\"Frame\": 21", File.ReadAllText(file), StringComparison.Ordinal);

        // Nothing older lands on top of it afterwards.
        prefs.WaitForWrites();
        Assert.Contains("\"Frame\": 21", File.ReadAllText(file), StringComparison.Ordinal);
    }

    /// <summary>
    /// The first text is not JSON at all. The other two are valid JSON whose root is an array or a
    /// string instead of an object, and must be treated as corrupt too.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("\"text\"")]
    public void Preferences_CorruptFile_KeptAsideAndDefaultsUsed(string content)
    {
        using var folder = new TempFolder("prefs");
        string dir = folder.Path;
        File.WriteAllText(Path.Combine(dir, PreferenceStore.FileName), content);
        using var t = new TestRuntime(dataDir: dir);
        Assert.Equal(0, t.Runtime.Preferences.GetInt("Sound"));
        // Assert.Single returns the one match, so this checks both that exactly one copy was put
        // aside and that it holds the unreadable text unchanged.
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(dir, PreferenceStore.FileName + ".corrupt-*"))));
        Assert.True(t.Logged("could not be read"));

        // The store must stay usable after a corrupt start: a new value is saved under the normal
        // name and read by a second runtime.
        t.Runtime.Preferences.SetInt("Sound", 1);
        t.Frames(1);
        t.Runtime.Preferences.WaitForWrites();
        using var again = new TestRuntime(dataDir: dir);
        Assert.Equal(1, again.Runtime.Preferences.GetInt("Sound"));
    }

    [Fact]
    public void AppFolders_OverrideWinsOverEnvironment()
    {
        var folders = new AppFolders("/tmp/drovane-x");
        Assert.Equal("/tmp/drovane-x", folders.WritableData);
        // The override moves only the writable folder. The read-only one still ends in "data",
        // which the override path does not.
        Assert.EndsWith("data", folders.ReadOnlyData, StringComparison.Ordinal);
    }

    /// <summary>
    /// The data folder variable wins when set. Without it Windows ignores XDG_DATA_HOME, while
    /// other systems use it only if it is absolute: "/xdg" gives "/xdg/drovane", but "relative/xdg"
    /// falls back to .local/share under the home folder.
    /// </summary>
    [Theory]
    [InlineData(null, true, null, "/home/ana/AppData/Local/Drovane")]
    [InlineData(null, true, "/xdg", "/home/ana/AppData/Local/Drovane")]
    [InlineData("/games/drovane", true, null, "/games/drovane")]
    [InlineData(null, false, "/xdg", "/xdg/drovane")]
    [InlineData(null, false, "relative/xdg", "/home/ana/.local/share/drovane")]
    [InlineData(null, false, null, "/home/ana/.local/share/drovane")]
    public void AppFolders_WritableFolder_FollowsTheSystemsRules(string? dataDirVariable, bool windows, string? xdg, string expected)
    {
        // Lookups go to this dictionary, so the real environment of the process is neither read
        // nor changed.
        var environment = new Dictionary<string, string?> { [AppFolders.DataDirVariable] = dataDirVariable, ["XDG_DATA_HOME"] = xdg };
        // A request for some other special folder throws, so an unexpected lookup fails the test
        // instead of giving a plausible path.
        static string Known(Environment.SpecialFolder folder) => folder switch
        {
            Environment.SpecialFolder.LocalApplicationData => "/home/ana/AppData/Local",
            Environment.SpecialFolder.UserProfile => "/home/ana",
            _ => throw new ArgumentOutOfRangeException(nameof(folder)),
        };

        string folder = AppFolders.ResolveWritable(null, windows, name => environment.GetValueOrDefault(name), Known);

        Assert.Equal(expected, folder);
    }

    [Fact]
    public void AppFolders_UnwritableFolder_ThrowsClearError()
    {
        // A file where the folder's parent should be.
        using var folder = new TempFolder("blocker");
        string blocker = folder.File("blocker");
        File.WriteAllText(blocker, string.Empty);
        var folders = new AppFolders(Path.Combine(blocker, "sub"));
        // The constructor accepts the impossible path, and the failure comes only from
        // EnsureWritable. Assert.Throws wants exactly DataFolderException, so a bare I/O exception
        // would fail the test.
        var e = Assert.Throws<DataFolderException>(folders.EnsureWritable);
        Assert.Contains("cannot be created or written", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void WebRequest_File_CompletesOnALaterFrame()
    {
        using var t = new TestRuntime();
        var path = Path.Combine(t.DataDir, "hello.txt");
        File.WriteAllText(path, "hi");
        var request = t.Runtime.Web.Get(new Uri(path).AbsoluteUri);
        Assert.False(request.IsDone);

        // Waiting until the answer has arrived gives the next assertion its meaning: even an
        // answered request is not done until a frame has run.
        WaitForAnswer(request);
        Assert.False(request.IsDone);
        t.Frames(1);

        Assert.True(request.IsDone);
        Assert.Equal("hi", request.Text);
        Assert.Null(request.Error);
        // ReadBlocking takes the plain path, where Get was given a file URI, and returns the bytes
        // without a frame.
        Assert.Equal("hi"u8.ToArray(), t.Runtime.Web.ReadBlocking(path));
    }

    [Fact]
    public void WebRequest_NoAnswer_EndsWithErrorAfterTimeLimit()
    {
        // The listener accepts the connection and never answers: only the request's own time
        // limit can end it.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 asks the system for a free port, and its number is known only after Start.
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        using var t = new TestRuntime();
        // The limit of 300 ms is far below the 60 s that WaitForAnswer allows, so the request's
        // own limit must be what ends it.
        var request = t.Runtime.Web.Get($"http://127.0.0.1:{port}/", TimeSpan.FromMilliseconds(300));

        WaitForAnswer(request);
        t.Frames(1);

        Assert.True(request.IsDone);
        Assert.Contains("did not answer within", request.Error, StringComparison.Ordinal);
        Assert.Null(request.Bytes);
        // A request reports failure through Error and leaves Bytes null, whereas ReadBlocking has
        // no request to carry an error and throws.
        Assert.Throws<WebRequestException>(() => t.Runtime.Web.ReadBlocking("file:///no/such/file"));
    }

    // The answer comes from another thread; the limit only keeps a broken build from hanging.
    private static void WaitForAnswer(WebRequest request) =>
        Assert.True(SpinWait.SpinUntil(() => request.Answered, TimeSpan.FromSeconds(60)), "No answer or failure within 60 s.");
}
