/*
 * Checks file probing, bounded reading and the display check against real pipes, links and a small
 * fake X server. The server test writes an authority file, listens on a socket, lets the display
 * check connect, and then examines both the verdict and the bytes the check sent. Files live in a
 * temporary folder that is deleted after each test case. Off Linux the tests return early and
 * count as passed.
 */
using System.Net.Sockets;
using System.Text;
using Drovane.Platform.Raylib.Hosting;
using Drovane.Platform.Storage;

namespace Drovane.Platform.Tests.Robustness;

/// <summary>Paths and displays that are not what they seem: devices, pipes, links, servers that refuse us.</summary>
public sealed class SpecialPathTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("drovane-special-").FullName;

    /// <summary>
    /// The delete is recursive because tests leave their files, pipes and links behind. Links are
    /// removed as entries, without touching their targets.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string At(string name) => System.IO.Path.Combine(_root, name);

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
        File.CreateSymbolicLink(toFile, file);
        string dangling = At("dangling");
        File.CreateSymbolicLink(dangling, At("gone"));

        Assert.Equal(FileKind.Regular, FileProbe.Of(file));
        Assert.Equal(FileKind.Special, FileProbe.Of(pipe));
        Assert.Equal(FileKind.Special, FileProbe.Of("/dev/zero"));
        Assert.Equal(FileKind.Special, FileProbe.Of(toDevice));
        Assert.Equal(FileKind.Regular, FileProbe.Of(toFile));
        // Following is the default, so the same link is Regular in the line before and Link here.
        Assert.Equal(FileKind.Link, FileProbe.Of(toFile, followLinks: false));
        Assert.Equal(FileKind.Missing, FileProbe.Of(dangling));
        Assert.Equal(FileKind.Link, FileProbe.Of(dangling, followLinks: false));
        Assert.Equal(FileKind.Directory, FileProbe.Of(_root));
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
        // One byte under the file's size is refused and the exact size is accepted, so the limit
        // is inclusive.
        Assert.Throws<FileTooLargeException>(() => FileProbe.ReadBounded(big, 4999));
        Assert.Equal(5000, FileProbe.ReadBounded(big, 5000).Length);
        Assert.Throws<FileNotFoundException>(() => FileProbe.ReadBounded(At("none"), 10));
    }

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

        string? problem = X11Display.Problem(name => name == "DISPLAY" ? display : null);

        Assert.NotNull(problem);
        Assert.Contains(expected, problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// The answer is the first byte of the server's reply: 1 lets the window be tried, 0 and 2
    /// count as refusals. With -1 the server hangs up without replying.
    /// </summary>
    [Theory]
    [InlineData(1, null)]
    [InlineData(0, "refused")]
    [InlineData(2, "refused")]
    [InlineData(-1, "cannot be opened")]
    public async Task DisplayCheck_ServerAnswer_DecidesWhetherTheWindowIsTried(int answer, string? expected)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // Gives a number from 9000 to 9899, which makes a clash with a real display or a parallel
        // run unlikely.
        int number = 9000 + Random.Shared.Next(900);
        string cookieFile = WriteFile("Xauthority", "");
        // The entry must carry this machine's name and the same display number as DISPLAY below,
        // or the check would have no matching cookie to send.
        File.WriteAllBytes(cookieFile, AuthorityEntry(256, Environment.MachineName, number, "MIT-MAGIC-COOKIE-1", [1, 2, 3, 4]));
        using var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        // The leading NUL puts the name in Linux's abstract socket namespace, so no file appears
        // under /tmp. Binding and listening come before the check starts, so its connection can
        // queue even if the task has not reached Accept.
        server.Bind(new UnixDomainSocketEndPoint("\0/tmp/.X11-unix/X" + number));
        server.Listen(1);
        byte[]? request = null;
        var serving = Task.Run(() =>
        {
            using var client = server.Accept();
            // Larger than the 36 bytes the assertions below look at.
            var buffer = new byte[64];
            int n = client.Receive(buffer);
            request = buffer[..n];
            if (answer >= 0)
            {
                client.Send([(byte)answer, 0, 11, 0, 0, 0, 0, 0]);
            }
        });

        string? problem = X11Display.Problem(name => name switch
        {
            "DISPLAY" => ":" + number,
            "XAUTHORITY" => cookieFile,
            _ => null,
        });
        // Waiting here guarantees that the request has been stored before it is examined, and
        // brings out any exception from the server task.
        await serving.WaitAsync(TimeSpan.FromSeconds(10));

        if (expected is null)
        {
            Assert.Null(problem);
        }
        else
        {
            Assert.NotNull(problem);
            Assert.Contains(expected, problem, StringComparison.Ordinal);
        }

        // The setup asked for protocol 11 with the cookie of this machine's entry for the display.
        Assert.NotNull(request);
        // A lowercase l announces little-endian order, so the low byte of the protocol version
        // comes first, at index 2.
        Assert.Equal((byte)'l', request[0]);
        Assert.Equal(11, request[2]);
        Assert.Equal("MIT-MAGIC-COOKIE-1", Encoding.ASCII.GetString(request, 12, 18));
        // The 12-byte header is followed by the 18-byte name, padded to 20 for 4-byte alignment,
        // so the cookie starts at 12 + 20 = 32.
        Assert.Equal([1, 2, 3, 4], request[32..36]);
    }

    /// <summary>
    /// Builds one authority record: the family as two bytes, then address, display number as
    /// decimal text, cookie name and cookie data.
    /// </summary>
    private static byte[] AuthorityEntry(ushort family, string address, int number, string name, byte[] data)
    {
        using var stream = new MemoryStream();
        // Writes a two-byte length, high byte first, and then the bytes. The 18-character cookie
        // name is preceded by 0 and 18.
        void Field(byte[] bytes)
        {
            stream.WriteByte((byte)(bytes.Length >> 8));
            stream.WriteByte((byte)bytes.Length);
            stream.Write(bytes);
        }

        // The family is big-endian too and has no length before it: 256 becomes the bytes 1 and 0.
        stream.WriteByte((byte)(family >> 8));
        stream.WriteByte((byte)family);
        Field(Encoding.ASCII.GetBytes(address));
        Field(Encoding.ASCII.GetBytes(number.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Field(Encoding.ASCII.GetBytes(name));
        Field(data);
        return stream.ToArray();
    }

    internal static void MakeFifo(string path)
    {
        using var mk = System.Diagnostics.Process.Start("mkfifo", [path]);
        mk.WaitForExit();
        Assert.Equal(0, mk.ExitCode);
    }
}
