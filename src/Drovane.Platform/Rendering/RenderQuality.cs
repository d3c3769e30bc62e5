namespace Drovane.Platform.Rendering;

/// <summary>How much the window spends per pixel; see <see cref="Services.ApplicationState.Quality"/>.</summary>
public enum RenderQuality
{
    /// <summary>Every surface lit per vertex: for software renderers and slow graphics.</summary>
    Low = 0,

    /// <summary>Large flat surfaces (floors) lit per vertex, everything else per pixel.</summary>
    Medium = 1,

    /// <summary>Every surface lit per pixel, with highlights and rim light.</summary>
    High = 2,
}
