using Drovane.Platform.Input;

namespace Drovane.Platform.Raylib.Input;

/// <summary>Reads keyboard, mouse and gamepad from the window into the runtime's input state.</summary>
internal sealed class InputReader
{
    public void Poll(InputState state) => state.BeginFrame();
}
