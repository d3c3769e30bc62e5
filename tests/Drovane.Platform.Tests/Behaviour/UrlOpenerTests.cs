using Drovane.Platform.Services;

namespace Drovane.Platform.Tests.Behaviour;

/// <summary>What counts as an opened page: the opener's own word, not its start.</summary>
public sealed class UrlOpenerTests : IDisposable
{
    private readonly TempFolder _root = new("opener");

    public void Dispose() => _root.Dispose();

    [Theory]
    [InlineData("exit 0", true)]
    [InlineData("exit 4", false)]
    [InlineData("sleep 5", true)]
    public void Open_OpenerOutcome_DecidesWhetherThePageOpened(string script, bool opened)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        string program = _root.File("opener");
        File.WriteAllText(program, "#!/bin/sh\n" + script + "\n");
        File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        // An opener still busy after the wait has started a browser in the foreground.
        var opener = new DesktopUrlOpener(program, TimeSpan.FromMilliseconds(300));

        Assert.Equal(opened, opener.Open(new Uri("https://example.invalid/page")));
    }

    [Fact]
    public void Open_NoOpenerProgram_NotOpened()
    {
        var opener = new DesktopUrlOpener(_root.File("missing"), TimeSpan.FromSeconds(1));

        Assert.False(opener.Open(new Uri("https://example.invalid/page")));
    }
}
