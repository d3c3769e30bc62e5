using System.Net.Sockets;

namespace Drovane.Platform.Raylib.Hosting;

/// <summary>
/// Checks on Linux that <c>DISPLAY</c> names an X display and that its server is listening, before
/// the window library is asked for a window: it does not survive failing to reach one.
/// </summary>
/// <remarks>
/// Only the server's socket is tried; no X client library is loaded or called, and no X
/// connection is made. Asking through Xlib or libxcb, or completing the protocol's own setup over
/// the socket, crashed later windows of a process that opens many (the window tests do): an X
/// server resets when its last client leaves, and the next window arrived while it did.
/// </remarks>
internal static class X11Display
{
    /// <summary>Null when a window can be tried, else why not. Always null off Linux.</summary>
    public static string? Problem() => OperatingSystem.IsLinux() ? Problem(Environment.GetEnvironmentVariable) : null;

    /// <summary>As <see cref="Problem()"/>, reading the environment through <paramref name="environment"/>.</summary>
    internal static string? Problem(Func<string, string?> environment)
    {
        string? display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "There is no X display (DISPLAY is not set) for the window";
        }

        // The window library takes a name it cannot parse (a word, a path) as a host, fails to open
        // it and crashes: only a name of the form host:number goes on to it.
        if (!TryParse(display, out string host, out int number))
        {
            return $"The X display \"{display}\" is not a display name (host:number, such as :0)";
        }

        return Reachable(host, number) ? null : $"The X display {display} cannot be opened";
    }

    /// <summary>Splits "host:N.S" (host empty, "unix" or a name) into the host and the display number.</summary>
    internal static bool TryParse(string display, out string host, out int number)
    {
        host = string.Empty;
        number = 0;
        int colon = display.LastIndexOf(':');
        if (colon < 0)
        {
            return false;
        }

        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0)
        {
            rest = rest[..dot];
        }

        host = display[..colon];
        if (host.Contains('/') || host.Contains('\0'))
        {
            // A path is no host: the window library would take it for one and fail.
            return false;
        }

        return int.TryParse(rest, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out number) && number is >= 0 and < 10000;
    }

    private static bool Reachable(string host, int number)
    {
        try
        {
            if (host.Length == 0 || host == "unix")
            {
                string path = "/tmp/.X11-unix/X" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
                // X servers on Linux listen on the abstract name as well as the file.
                return Connect(new UnixDomainSocketEndPoint("\0" + path)) || Connect(new UnixDomainSocketEndPoint(path));
            }

            using var tcp = new TcpClient();
            return tcp.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(3)) && tcp.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException or ArgumentException)
        {
            return false;
        }
    }

    private static bool Connect(UnixDomainSocketEndPoint endPoint)
    {
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(endPoint);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
