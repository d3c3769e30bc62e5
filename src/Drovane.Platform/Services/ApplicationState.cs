namespace Drovane.Platform.Services;

/// <summary>Application-wide settings and requests: target frame rate, quality level, memory, web addresses, quit.</summary>
public sealed class ApplicationState
{
    private readonly Runtime _runtime;
    private int _targetFrameRate = 60;

    internal ApplicationState(Runtime runtime) => _runtime = runtime;

    /// <summary>Frames per second the window aims at; 0 or less means as fast as possible.</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set => _targetFrameRate = Math.Max(0, value);
    }

    /// <summary>Quality level 0 (fastest) to 2 (best); the backend reads it.</summary>
    public int QualityLevel { get; set; } = 2;

    /// <summary>Physical memory the process may use, in megabytes.</summary>
    public static int SystemMemoryMegabytes => (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>True when a network is reachable.</summary>
    public bool InternetReachable => _runtime.Services.Network.IsReachable;

    /// <summary>True once <see cref="Quit"/> was called; the host ends the loop.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Exit code the host returns after a quit.</summary>
    public int ExitCode { get; private set; }

    /// <summary>Opens an http, https or mailto address with the desktop's handler.</summary>
    public bool OpenUrl(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri))
        {
            _runtime.Logger.Write(LogLevel.Warning, $"Not a web address: {address}");
            return false;
        }

        return _runtime.Services.UrlOpener.Open(uri);
    }

    /// <summary>Vibrates the device, where it has a motor.</summary>
    public void Vibrate() => _runtime.Services.Vibration.Vibrate();

    /// <summary>Asks the host to end after this frame.</summary>
    public void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }
}
