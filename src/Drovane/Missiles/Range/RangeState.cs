using Drovane.Platform;

namespace Drovane.Missiles.Range;

/// <summary>Switches of the firing range shared by every missile of one runtime: whether smoke trails show.</summary>
public sealed class RangeState
{
    /// <summary>Smoke trails shown on every missile that carries <see cref="Effects.ToggleTrails"/>.</summary>
    public bool trailsVisible;

    public static RangeState Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrCreate(static _ => new RangeState());
    }
}
