using System.Buffers.Binary;
using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace Drovane.Platform.Raylib.Hosting;

/// <summary>
/// Checks on Linux that the X server named by <c>DISPLAY</c> accepts this program, before the
/// window library is asked for a window: it does not survive failing to open one (a display it
/// cannot parse, a server that is not there or that refuses the connection all end in a crash).
/// </summary>
/// <remarks>
/// No X client library is loaded or called: asking through Xlib or libxcb beside the window
/// library's own connection crashed later windows of a process that opens many (the window tests
/// do). The check speaks the first exchange of the X protocol itself over the server's socket,
/// with the cookie from the user's authority file, and hangs up once the server has answered.
/// </remarks>
internal static class X11Display
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(3);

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

        if (!TryParse(display, out string host, out int number))
        {
            return $"The X display \"{display}\" is not a display name (host:number, such as :0)";
        }

        var cookie = AuthorityCookie(environment, host, number);
        return Accepts(host, number, cookie) switch
        {
            Answer.Accepted => null,
            Answer.Refused => $"The X display {display} refused the connection (not authorised)",
            _ => $"The X display {display} cannot be opened",
        };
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

        return int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out number) && number is >= 0 and < 10000;
    }

    internal enum Answer
    {
        Unreachable,
        Refused,
        Accepted,
    }

    private static Answer Accepts(string host, int number, (byte[] Name, byte[] Data) cookie)
    {
        try
        {
            if (host.Length == 0 || host == "unix")
            {
                string path = "/tmp/.X11-unix/X" + number.ToString(CultureInfo.InvariantCulture);
                // X servers on Linux listen on the abstract name as well as the file.
                var answer = Ask(new UnixDomainSocketEndPoint("\0" + path), AddressFamily.Unix, cookie);
                return answer == Answer.Unreachable ? Ask(new UnixDomainSocketEndPoint(path), AddressFamily.Unix, cookie) : answer;
            }

            using var tcp = new TcpClient();
            if (!tcp.ConnectAsync(host, 6000 + number).Wait(Patience) || !tcp.Connected)
            {
                return Answer.Unreachable;
            }

            return Handshake(tcp.Client, cookie);
        }
        catch (Exception e) when (e is SocketException or AggregateException or ArgumentException or IOException)
        {
            return Answer.Unreachable;
        }
    }

    private static Answer Ask(UnixDomainSocketEndPoint endPoint, AddressFamily family, (byte[] Name, byte[] Data) cookie)
    {
        using var socket = new Socket(family, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(endPoint);
        }
        catch (SocketException)
        {
            return Answer.Unreachable;
        }

        return Handshake(socket, cookie);
    }

    /// <summary>
    /// Sends the connection setup (little-endian, protocol 11.0, the cookie) and reads the first byte
    /// of the server's answer: 1 accepted, 0 failed, 2 "authenticate further" (refused for us).
    /// </summary>
    internal static Answer Handshake(Socket socket, (byte[] Name, byte[] Data) cookie)
    {
        socket.ReceiveTimeout = (int)Patience.TotalMilliseconds;
        socket.SendTimeout = (int)Patience.TotalMilliseconds;
        var request = SetupRequest(cookie.Name, cookie.Data);
        try
        {
            socket.Send(request);
            Span<byte> head = stackalloc byte[8];
            int read = 0;
            while (read < head.Length)
            {
                int n = socket.Receive(head[read..]);
                if (n == 0)
                {
                    break;
                }

                read += n;
            }

            if (read == 0)
            {
                return Answer.Unreachable;
            }

            return head[0] switch
            {
                1 => Answer.Accepted,
                0 or 2 => Answer.Refused,
                _ => Answer.Unreachable,
            };
        }
        catch (SocketException)
        {
            return Answer.Unreachable;
        }
    }

    internal static byte[] SetupRequest(byte[] name, byte[] data)
    {
        int Pad(int n) => (n + 3) & ~3;
        var request = new byte[12 + Pad(name.Length) + Pad(data.Length)];
        request[0] = (byte)'l';
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(2), 11);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(4), 0);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(6), (ushort)name.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(8), (ushort)data.Length);
        name.CopyTo(request, 12);
        data.CopyTo(request, 12 + Pad(name.Length));
        return request;
    }

    /// <summary>
    /// The cookie for the display from the authority file (<c>XAUTHORITY</c>, else ~/.Xauthority):
    /// an entry for this machine (or any machine) and this display number; empty when there is none,
    /// which a server without access control accepts.
    /// </summary>
    internal static (byte[] Name, byte[] Data) AuthorityCookie(Func<string, string?> environment, string host, int number)
    {
        string? file = environment("XAUTHORITY");
        if (string.IsNullOrEmpty(file))
        {
            string? home = environment("HOME");
            file = string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".Xauthority");
        }

        (byte[], byte[]) none = ([], []);
        if (file is null)
        {
            return none;
        }

        byte[] bytes;
        try
        {
            // A device or a pipe named here must not hang or swamp the start.
            bytes = Storage.FileProbe.ReadBounded(file, 1 << 20);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return none;
        }

        bool local = host.Length == 0 || host == "unix";
        string machine = Environment.MachineName;
        string wanted = number.ToString(CultureInfo.InvariantCulture);
        (byte[], byte[])? fallback = null;
        int at = 0;
        while (TryEntry(bytes, ref at, out ushort family, out var address, out var displayNumber, out var name, out var data))
        {
            if (Encoding.ASCII.GetString(displayNumber) != wanted && displayNumber.Length != 0)
            {
                continue;
            }

            const ushort FamilyLocal = 256, FamilyWild = 65535;
            if (family == FamilyWild)
            {
                fallback ??= (name, data);
            }
            else if (local && family == FamilyLocal && string.Equals(Encoding.ASCII.GetString(address), machine, StringComparison.OrdinalIgnoreCase))
            {
                return (name, data);
            }
            else if (!local && family != FamilyLocal)
            {
                fallback ??= (name, data);
            }
        }

        return fallback ?? none;
    }

    private static bool TryEntry(byte[] bytes, ref int at, out ushort family, out byte[] address, out byte[] number, out byte[] name, out byte[] data)
    {
        address = number = name = data = [];
        family = 0;
        if (at + 2 > bytes.Length)
        {
            return false;
        }

        family = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(at));
        at += 2;
        return TryField(bytes, ref at, out address) && TryField(bytes, ref at, out number) && TryField(bytes, ref at, out name) && TryField(bytes, ref at, out data);
    }

    private static bool TryField(byte[] bytes, ref int at, out byte[] field)
    {
        field = [];
        if (at + 2 > bytes.Length)
        {
            return false;
        }

        int length = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(at));
        at += 2;
        if (at + length > bytes.Length)
        {
            return false;
        }

        field = bytes.AsSpan(at, length).ToArray();
        at += length;
        return true;
    }
}
