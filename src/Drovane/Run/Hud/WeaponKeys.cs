using Drovane.Platform;
using Drovane.Platform.Input;
using Drovane.Run.Director;

namespace Drovane.Run.Hud;

/// <summary>
/// Fires a missile and drops a bomb on the player's keys and pad buttons for them (Space and B,
/// South and East unless rebound), like the HUD buttons, and keeps the key names on those buttons
/// showing the bindings of the device used last.
/// </summary>
public sealed class WeaponKeys : Behaviour
{
    /// <summary>The key names on the missile and bomb buttons.</summary>
    public Platform.UI.Text? missileKeyText;

    /// <inheritdoc cref="missileKeyText"/>
    public Platform.UI.Text? bombKeyText;

    private bool _frozenLastFrame;
    private (Key, GamepadButton?, Key, GamepadButton?, bool) _shown;

    protected override void Update()
    {
        // Nothing is launched while time stands still (the pause panel). The frame the panel
        // lets go counts as paused too: the Space that presses its Resume button must not also
        // fire a missile.
        bool frozen = Runtime.Clock.TimeScale == 0f;
        bool wasFrozen = _frozenLastFrame;
        _frozenLastFrame = frozen;
        var bindings = Config.KeyBindings.Of(Runtime);
        ShowKeys(bindings);
        var director = DemonstratorManager.Instance;
        if (director is null || frozen || wasFrozen)
        {
            return;
        }

        var channel = Replay.ReplayChannel.Of(Runtime);
        if (channel.Press(Replay.ReplaySlot.KeyMissile, bindings.WasPressed(Config.GameAction.Missile)))
        {
            director.missileSpawn();
        }

        if (channel.Press(Replay.ReplaySlot.KeyBomb, bindings.WasPressed(Config.GameAction.Bomb)))
        {
            director.boomSpawn();
        }
    }

    // The names are rebuilt only when a binding or the device changes.
    private void ShowKeys(Config.KeyBindings bindings)
    {
        var now = (bindings.KeyFor(Config.GameAction.Missile), bindings.PadFor(Config.GameAction.Missile), bindings.KeyFor(Config.GameAction.Bomb), bindings.PadFor(Config.GameAction.Bomb), bindings.PadLastUsed);
        if (now == _shown)
        {
            return;
        }

        _shown = now;
        if (missileKeyText is not null)
        {
            missileKeyText.Content = bindings.ShownName(Config.GameAction.Missile);
        }

        if (bombKeyText is not null)
        {
            bombKeyText.Content = bindings.ShownName(Config.GameAction.Bomb);
        }
    }
}
