namespace Drovane.Platform.Raylib.Hosting;

/// <summary>No window can be opened: there is no display, or the window library could not create one.</summary>
public sealed class WindowUnavailableException : Exception
{
    /// <summary>Creates the exception with the reason.</summary>
    public WindowUnavailableException(string message)
        : base(message)
    {
    }
}
