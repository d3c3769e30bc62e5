namespace Drovane.Platform.Raylib.Audio;

/// <summary>Plays the runtime's audio sources through the sound device (when there is one).</summary>
internal sealed class AudioPlayer
{
    public void Open()
    {
    }

    public void Update(Runtime runtime) => _ = runtime;

    public void Close()
    {
    }
}
