/*
 * Polls the director's maelstrom flag on each update and starts or stops the dust only when its
 * emitting state disagrees.
 */
using Drovane.Platform;
using Drovane.Platform.Rendering;
using Drovane.Run.Director;

namespace Drovane.Pickups;

/// <summary>Plays its particle system while the director reports a running maelstrom.</summary>
public sealed class DustWhileMaelstrom : Behaviour
{
    public ParticleSystem? Dust;

    [Presentation]
    protected override void Update()
    {
        // Without a director this is false, so dust still emitting is stopped.
        bool on = DemonstratorManager.Instance is { isBhavanderStart: true };
        if (Dust is null || on == Dust.IsEmitting)
        {
            return;
        }

        if (on)
        {
            Dust.Play();
        }
        else
        {
            // Ends emission only; particles already in the air live out their time.
            Dust.Stop(clear: false);
        }
    }
}
