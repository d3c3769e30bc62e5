using Drovane.Platform.Rendering;

namespace Drovane.Content.Arena;

/// <summary>The arena sky as three colours: overhead, at the horizon, and below it (seen over walls and ramps).</summary>
public sealed record SkyGradient(Color Top, Color Horizon, Color Bottom)
{
    /// <summary>A bright toy-box day.</summary>
    public static SkyGradient Day { get; } = new(Color.FromHex("#2E8BFF"), Color.FromHex("#BFE6FF"), Color.FromHex("#7A8FA8"));

    /// <summary>The colour at an elevation from −1 (straight down) through 0 (horizon) to 1 (overhead).</summary>
    public Color Sample(float elevation)
    {
        var e = Math.Clamp(elevation, -1f, 1f);
        return e >= 0f ? Color.Lerp(Horizon, Top, MathF.Pow(e, 0.6f)) : Color.Lerp(Horizon, Bottom, MathF.Pow(-e, 0.4f));
    }
}
