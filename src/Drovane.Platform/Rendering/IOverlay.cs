using System.Numerics;

namespace Drovane.Platform.Rendering;

/// <summary>
/// Immediate-mode drawing in window pixels (origin top left, y down), after the user interface.
/// Behaviours draw through it from <see cref="Behaviour.OnOverlay"/>; the window backend draws at
/// once, in call order, so a later call covers an earlier one.
/// </summary>
public interface IOverlay
{
    /// <summary>Window width in pixels.</summary>
    int Width { get; }

    /// <summary>Window height in pixels.</summary>
    int Height { get; }

    /// <summary>Fills a rectangle.</summary>
    void DrawRectangle(float x, float y, float width, float height, Color color);

    /// <summary>Draws a whole texture stretched over a rectangle, its colours multiplied by <paramref name="tint"/>.</summary>
    void DrawTexture(Texture2D texture, float x, float y, float width, float height, Color tint);

    /// <summary>Draws text with its top left at <paramref name="position"/>; <paramref name="size"/> is the line height in pixels.</summary>
    void DrawText(string text, Vector2 position, float size, Color color);

    /// <summary>The width and height in pixels that <see cref="DrawText"/> would cover (several lines split at '\n').</summary>
    Vector2 MeasureText(string text, float size);
}
