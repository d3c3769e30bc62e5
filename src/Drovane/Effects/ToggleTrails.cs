using Drovane.Missiles.Range;
using Drovane.Platform;
using Drovane.Platform.Rendering;

namespace Drovane.Effects;

/// <summary>Shows its smoke trail exactly while the range's trails are switched on (L), on every missile at once.</summary>
public sealed class ToggleTrails : Behaviour
{
    /// <summary>The trail.</summary>
    public TrailRenderer? trailRenderer;

    protected override void Start() => trailRenderer ??= GetComponent<TrailRenderer>();

    [Presentation]
    protected override void Update()
    {
        if (trailRenderer is not null)
        {
            bool visible = RangeState.Of(Runtime).trailsVisible;
            if (trailRenderer.Enabled != visible)
            {
                trailRenderer.Enabled = visible;
            }
        }
    }
}
