using Drovane.Platform;
using Drovane.Platform.Input;

namespace Drovane.Missiles.Range;

/// <summary>Escape (or the pad's Start) leaves the range for the menu.</summary>
public sealed class RangeExit : Behaviour
{
    /// <summary>The scene to go back to: the menu when the game has one, else the game's first scene.</summary>
    public string[] menuScenes = ["Splash", "LoadingScreen"];

    protected override void Update()
    {
        if (Runtime.Input.WasPressed(Key.Escape) || Runtime.Input.WasPadPressed(GamepadButton.Start))
        {
            Leave();
        }
    }

    public void Leave()
    {
        foreach (var scene in menuScenes)
        {
            if (Runtime.Scenes.Contains(scene))
            {
                Runtime.Scenes.Load(scene);
                return;
            }
        }
    }
}
