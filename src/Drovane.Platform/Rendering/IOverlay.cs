using System.Numerics;

namespace Drovane.Platform.Rendering;

/// <summary>Immediate-mode drawing in window pixels (origin top left), after the user interface.</summary>
public interface IOverlay
{
    /// <summary>Window width in pixels.</summary>
    int Width { get; }

    /// <summary>Window height in pixels.</summary>
    int Height { get; }

    /// <summary>Fills a rectangle.</summary>
    void DrawRectangle(float x, float y, float width, float height, Color color);

    /// <summary>Draws a line.</summary>
    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);

    /// <summary>Draws text with its top left at <paramref name="position"/>; <paramref name="size"/> is the line height in pixels.</summary>
    void DrawText(string text, Vector2 position, float size, Color color);
}
