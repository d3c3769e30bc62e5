namespace Drovane.Save;

/// <summary>
/// The save database could not be prepared at start-up (the shipped file cannot be read or is not
/// a database, the working copy is locked by another program or cannot be opened). The game
/// cannot keep progress without it: the start-up shows <see cref="Exception.Message"/> and stops.
/// </summary>
public sealed class SaveUnavailableException : Exception
{
    public SaveUnavailableException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
