using Drovane.Platform;
using Drovane.Platform.Input;
using Drovane.Run.Director;

namespace Drovane.Run.Hud;

/// <summary>Fires a missile on Space or the pad's South button and drops a bomb on B or the pad's East button, like the HUD buttons.</summary>
public sealed class WeaponKeys : Behaviour
{
    protected override void Update()
    {
        var director = DemonstratorManager.Instance;
        if (director is null)
        {
            return;
        }

        var input = Runtime.Input;
        if (input.WasPressed(Key.Space) || input.WasPadPressed(GamepadButton.South))
        {
            director.missileSpawn();
        }

        if (input.WasPressed(Key.B) || input.WasPadPressed(GamepadButton.East))
        {
            director.boomSpawn();
        }
    }
}
