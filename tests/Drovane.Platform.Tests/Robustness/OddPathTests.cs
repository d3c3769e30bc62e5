/*
 * Checks how file probing, bounded reading and the display check answer for odd input. The file
 * tests build real pipes and links in a temporary folder, while the display test passes in its own
 * variable lookup. Off Linux the tests return early and count as passed.
 */
using Drovane.Platform.Raylib.Hosting;
using Drovane.Platform.Storage;

namespace Drovane.Platform.Tests.Robustness;

/// <summary>Paths and displays that are not what they seem: devices, pipes, links, servers that refuse us.</summary>
public sealed class OddPathTests : IDisposable
{
    private readonly TempFolder _root = new("special");

    public void Dispose() => _root.Dispose();

    private string At(string name) => _root.File(name);

    private string WriteFile(string name, string text)
    {
        File.WriteAllText(At(name), text);
        return At(name);
    }

    [Fact]
    public void FileProbe_TellsFilesFromDevicesPipesAndLinks()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        string file = WriteFile("plain.txt", "x");
        string pipe = At("pipe");
        MakeFifo(pipe);
        string toDevice = At("zero-link");
        File.CreateSymbolicLink(toDevice, "/dev/zero");
        string toFile = At("file-link");
        // Two links with different targets, plus a dangling one, separate the verdict on the
        // target from the verdict on the link itself.
        File.CreateSymbolicLink(toFile, file);
        string dangling = At("dangling");
        File.CreateSymbolicLink(dangling, At("gone"));

        Assert.Equal(FileKind.Regular, FileProbe.Of(file));
        Assert.Equal(FileKind.Special, FileProbe.Of(pipe));
        Assert.Equal(FileKind.Special, FileProbe.Of("/dev/zero"));
        Assert.Equal(FileKind.Special, FileProbe.Of(toDevice));
        Assert.Equal(FileKind.Regular, FileProbe.Of(toFile));
        Assert.Equal(FileKind.Link, FileProbe.Of(toFile, followLinks: false));
        Assert.Equal(FileKind.Missing, FileProbe.Of(dangling));
        // Without following, a dangling link is still a Link; followed, as in the line before, it
        // is Missing.
        Assert.Equal(FileKind.Link, FileProbe.Of(dangling, followLinks: false));
        Assert.Equal(FileKind.Directory, FileProbe.Of(_root.Path));
        Assert.Equal(FileKind.Missing, FileProbe.Of(At("none")));
    }

    [Fact]
    public void ReadBounded_RefusesPipesAndDevicesAndStopsAtTheLimit()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        string pipe = At("pipe");
        MakeFifo(pipe);
        string big = WriteFile("big.txt", new string('a', 5000));

        // A pipe would wait for a writer for ever, /dev/zero would fill the memory: neither is opened.
        Assert.Throws<FileNotRegularException>(() => FileProbe.ReadBounded(pipe, 1000));
        Assert.Throws<FileNotRegularException>(() => FileProbe.ReadBounded("/dev/zero", 1000));
        // The limit is inclusive: 5000 bytes are refused at 4999 and read in full at 5000.
        Assert.Throws<FileTooLargeException>(() => FileProbe.ReadBounded(big, 4999));
        Assert.Equal(5000, FileProbe.ReadBounded(big, 5000).Length);
        Assert.Throws<FileNotFoundException>(() => FileProbe.ReadBounded(At("none"), 10));
    }

    /// <summary>
    /// The first four rows fail as names. The last is well formed, so it gets as far as connecting
    /// and fails because no server is expected at that number.
    /// </summary>
    [Theory]
    [InlineData("garbage", "not a display name")]
    [InlineData("/some/file", "not a display name")]
    [InlineData("/tmp/.X11-unix/X0:0", "not a display name")]
    [InlineData(":x", "not a display name")]
    [InlineData(":9871", "cannot be opened")]
    public void DisplayCheck_UnparsableOrAbsent_SaysWhy(string display, string expected)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // The lookup is passed in, so the process's real DISPLAY is neither read nor changed, and
        // other variables appear unset.
        string? problem = X11Display.Problem(name => name == "DISPLAY" ? display : null);

        Assert.NotNull(problem);
        Assert.Contains(expected, problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs the mkfifo program because .NET has no call that creates a named pipe at a path. The
    /// exit code is checked so a failed setup stops here. The storage tests use it too.
    /// </summary>
    internal static void MakeFifo(string path)
    {
        using var mk = System.Diagnostics.Process.Start("mkfifo", [path]);
        mk.WaitForExit();
        Assert.Equal(0, mk.ExitCode);
    }
}
