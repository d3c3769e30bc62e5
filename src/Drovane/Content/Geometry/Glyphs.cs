using System.Numerics;

namespace Drovane.Content.Geometry;

/// <summary>
/// The currency signs as pen strokes in a box about one unit tall, centred on the origin. Drawn
/// by hand rather than taken from a font so the game ships no font files, and shared by the
/// mission items and their pictures.
/// </summary>
public static class Glyphs
{
    public static IReadOnlyList<Vector2[]> Dollar { get; } =
    [
        Outline.Arc(new Vector2(0f, 0.2f), 0.22f, 0.45f, MathF.PI * 1.5f, 10),
        Outline.Arc(new Vector2(0f, -0.24f), 0.22f, MathF.PI / 2f, -MathF.PI + 0.45f, 10),
        [new Vector2(0f, -0.62f), new Vector2(0f, 0.62f)],
    ];

    public static IReadOnlyList<Vector2[]> Pound { get; } =
    [
        [.. Outline.Arc(new Vector2(0.02f, 0.24f), 0.24f, 0.35f, MathF.PI, 8), new Vector2(-0.22f, -0.22f), new Vector2(-0.36f, -0.48f)],
        [new Vector2(-0.4f, -0.5f), new Vector2(0.36f, -0.5f)],
        [new Vector2(-0.42f, 0f), new Vector2(0.12f, 0f)],
    ];

    public static IReadOnlyList<Vector2[]> Euro { get; } =
    [
        Outline.Arc(new Vector2(0.08f, 0f), 0.46f, 0.85f, MathF.Tau - 0.85f, 14),
        [new Vector2(-0.52f, 0.11f), new Vector2(0.14f, 0.11f)],
        [new Vector2(-0.52f, -0.13f), new Vector2(0.1f, -0.13f)],
    ];
}
