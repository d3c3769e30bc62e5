using Drovane.Platform;
using Drovane.Platform.Input;
using Drovane.Platform.Kit;

namespace Drovane.Run.Cameras;

/// <summary>
/// Cycles the arena's camera rigs on key C, the gamepad's North button or the HUD's camera
/// button. The rig switched to follows the same car as the one switched from: the run director
/// hands the player's car only to the rig it activates, so the others would have nothing to
/// follow.
/// </summary>
public sealed class CameraSwitch : Behaviour
{
    public CameraRigBase[] Rigs = [];

    /// <summary>The active rig's index in <see cref="Rigs"/>, or −1 when none is active.</summary>
    public int ActiveIndex
    {
        get
        {
            for (int i = 0; i < Rigs.Length; i++)
            {
                if (Rigs[i] is { } rig && !rig.IsDestroyed && rig.SceneObject.ActiveSelf)
                {
                    return i;
                }
            }

            return -1;
        }
    }

    protected override void Update()
    {
        if (Replay.ReplayChannel.Of(Runtime).Press(Replay.ReplaySlot.Camera, Config.KeyBindings.Of(Runtime).WasPressed(Config.GameAction.Camera)))
        {
            Next();
        }
    }

    /// <summary>Activates the rig after the active one (the first when none is active) and deactivates the others.</summary>
    public void Next()
    {
        if (Rigs.Length == 0)
        {
            return;
        }

        int current = ActiveIndex;
        int next = (current + 1) % Rigs.Length;
        var to = Rigs[next];
        if (current >= 0 && Rigs[current] is { } from && to.HumanTargets.Length == 0 && to.BotTargets.Length == 0)
        {
            to.SetTargets(from.BotTargets, from.HumanTargets);
        }

        if (to.HumanTargets.Length == 0 && to.BotTargets.Length == 0 && Runtime.FindWithTag("Player") is { } player)
        {
            to.SetTargets(null, [player.Transform]);
        }

        for (int i = 0; i < Rigs.Length; i++)
        {
            if (i != next)
            {
                Rigs[i].SceneObject.SetActive(false);
            }
        }

        to.SceneObject.SetActive(true);
    }
}
