using Drovane.Platform;
using Drovane.Platform.Input;
using Drovane.Run.Director;

namespace Drovane.Run.Hud;

/// <summary>Fires a missile on Space or the pad's South button and drops a bomb on B or the pad's East button, like the HUD buttons.</summary>
public sealed class WeaponKeys : Behaviour
{
    private bool _frozenLastFrame;

    protected override void Update()
    {
        // Nothing is launched while time stands still (the pause panel). The frame the panel
        // lets go counts as paused too: the Space that presses its Resume button must not also
        // fire a missile.
        bool frozen = Runtime.Clock.TimeScale == 0f;
        bool wasFrozen = _frozenLastFrame;
        _frozenLastFrame = frozen;
        var director = DemonstratorManager.Instance;
        if (director is null || frozen || wasFrozen)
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
