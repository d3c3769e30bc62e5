using Drovane.Platform;
using Drovane.Platform.Rendering;
using Drovane.Save;

namespace Drovane.Config;

/// <summary>
/// The player's drawing quality, kept in the "Quality" preference: 0 leaves the choice to the
/// window (low on a software renderer, high otherwise), 1 to 3 are low, medium and high.
/// </summary>
public static class QualitySetting
{
    /// <summary>The stored choice, or null for "chosen from the renderer".</summary>
    public static RenderQuality? Stored(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        int v = runtime.Preferences.GetInt(StoredPreferences.Quality);
        return v is >= 1 and <= 3 ? (RenderQuality)(v - 1) : null;
    }

    /// <summary>Applies the stored choice to the window.</summary>
    public static void Apply(Runtime runtime) => runtime.Application.QualityPreference = Stored(runtime);

    /// <summary>Stores a choice (null: chosen from the renderer) and applies it at once.</summary>
    public static void Set(Runtime runtime, RenderQuality? quality)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Preferences.SetInt(StoredPreferences.Quality, quality is { } q ? (int)q + 1 : 0);
        runtime.Application.QualityPreference = quality;
    }
}
