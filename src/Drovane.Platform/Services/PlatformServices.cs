using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Drovane.Platform.Services;

/// <summary>Opens a web address with the desktop's handler.</summary>
public interface IUrlOpener
{
    /// <summary>Opens an http, https or mailto address; returns false when it could not.</summary>
    bool Open(Uri address);
}

/// <summary>Tells whether a network is reachable.</summary>
public interface INetworkReachability
{
    /// <summary>True when some network interface is up.</summary>
    bool IsReachable { get; }
}

/// <summary>Vibrates the device; desktops have none, so the desktop version only counts calls.</summary>
public interface IVibration
{
    /// <summary>A short vibration.</summary>
    void Vibrate();
}

/// <summary>The outside services a runtime uses; desktop implementations or scripted ones for tests.</summary>
public sealed class PlatformServices
{
    /// <summary>Web address opener.</summary>
    public required IUrlOpener UrlOpener { get; init; }

    /// <summary>Network reachability.</summary>
    public required INetworkReachability Network { get; init; }

    /// <summary>Vibration.</summary>
    public required IVibration Vibration { get; init; }

    /// <summary>Folder opener (the desktop's file manager).</summary>
    public required IFolderOpener FolderOpener { get; init; }

    /// <summary>
    /// The clipboard, or null when there is none: the window backend sets the system clipboard
    /// when its window opens, unless one was set before (the scripted services set one that keeps
    /// the text in memory).
    /// </summary>
    public IClipboard? Clipboard { get; set; }

    /// <summary>
    /// The game-services client (sign-in, leaderboards). When none is set, the runtime makes a
    /// <see cref="LocalGameServices"/> on its data folder; the game sets an <see cref="HttpGameServices"/>
    /// for <c>--services URL</c>. The runtime polls it once per frame and disposes it at the end.
    /// </summary>
    public IGameServices? GameServices { get; set; }

    /// <summary>
    /// Rewarded videos. When none is set, the game makes its own desktop provider (a sponsor break
    /// drawn in the window) the first time it needs one.
    /// </summary>
    public IRewardedVideo? RewardedVideo { get; set; }

    /// <summary>The desktop implementations.</summary>
    public static PlatformServices CreateDesktop() => new()
    {
        UrlOpener = new DesktopUrlOpener(),
        Network = new DesktopNetwork(),
        Vibration = new CountingVibration(),
        FolderOpener = new DesktopFolderOpener(),
    };

    /// <summary>Scripted implementations that record what was asked (tests).</summary>
    public static PlatformServices CreateScripted(bool networkReachable = true) => new()
    {
        UrlOpener = new RecordingUrlOpener(),
        Network = new FixedNetwork(networkReachable),
        Vibration = new CountingVibration(),
        FolderOpener = new RecordingFolderOpener(),
        Clipboard = new RecordingClipboard(),
    };
}

/// <summary>
/// Opens addresses with xdg-open (Linux), open (macOS) or the shell (Windows), without a shell in
/// between. An address counts as opened when the opener says so: xdg-open that starts but finds no
/// browser exits with an error, and a reward for opening a page must not be paid then.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    private readonly string? _program;
    private readonly TimeSpan _patience;

    /// <summary>Uses the system's opener.</summary>
    public DesktopUrlOpener()
        : this(null, TimeSpan.FromSeconds(2))
    {
    }

    /// <summary>
    /// Uses <paramref name="program"/> as the opener (off Windows); an opener still running after
    /// <paramref name="patience"/> has started a browser of its own and counts as opened.
    /// </summary>
    public DesktopUrlOpener(string? program, TimeSpan patience)
    {
        _program = program;
        _patience = patience;
    }

    /// <inheritdoc />
    public bool Open(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!RecordingUrlOpener.IsAllowed(address))
        {
            Log.Warning($"Refused to open {address}: only http, https and mailto addresses are opened.");
            return false;
        }

        try
        {
            ProcessStartInfo info;
            if (OperatingSystem.IsWindows() && _program is null)
            {
                info = new ProcessStartInfo(address.AbsoluteUri) { UseShellExecute = true };
            }
            else
            {
                info = new ProcessStartInfo(_program ?? (OperatingSystem.IsMacOS() ? "open" : "xdg-open")) { UseShellExecute = false };
                info.ArgumentList.Add(address.AbsoluteUri);
            }

            using var process = Process.Start(info);
            if (process is null)
            {
                return false;
            }

            if (info.UseShellExecute || !process.WaitForExit(_patience))
            {
                return true;
            }

            if (process.ExitCode != 0)
            {
                Log.Warning($"Could not open {address}: {info.FileName} ended with code {process.ExitCode}.");
                return false;
            }

            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"Could not open {address}: {e.Message}");
            return false;
        }
    }
}

/// <summary>Records opened addresses instead of opening them.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    /// <summary>Addresses opened, in order.</summary>
    public List<Uri> Opened { get; } = new();

    /// <summary>When true, nothing opens and every call returns false (a desktop without a browser).</summary>
    public bool Refuses { get; set; }

    /// <summary>True for http, https and mailto addresses.</summary>
    public static bool IsAllowed(Uri address) =>
        address.IsAbsoluteUri && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps || address.Scheme == Uri.UriSchemeMailto);

    /// <inheritdoc />
    public bool Open(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!IsAllowed(address) || Refuses)
        {
            return false;
        }

        Opened.Add(address);
        return true;
    }
}

/// <summary>Reachability from the machine's network interfaces.</summary>
public sealed class DesktopNetwork : INetworkReachability
{
    /// <inheritdoc />
    public bool IsReachable
    {
        get
        {
            try
            {
                return NetworkInterface.GetIsNetworkAvailable();
            }
            catch (NetworkInformationException)
            {
                return false;
            }
        }
    }
}

/// <summary>A fixed reachability answer.</summary>
public sealed class FixedNetwork : INetworkReachability
{
    /// <summary>Creates the answer.</summary>
    public FixedNetwork(bool reachable) => IsReachable = reachable;

    /// <inheritdoc />
    public bool IsReachable { get; set; }
}

/// <summary>Counts vibration requests.</summary>
public sealed class CountingVibration : IVibration
{
    /// <summary>Requests so far.</summary>
    public int Count { get; private set; }

    /// <inheritdoc />
    public void Vibrate() => Count++;
}
