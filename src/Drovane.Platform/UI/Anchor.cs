using System.Numerics;

namespace Drovane.Platform.UI;

/// <summary>
/// A named point of a rectangle: where a <see cref="UiNode"/> is attached to its parent
/// (<see cref="UiNode.Anchor"/>) and which of its own points sits there (<see cref="UiNode.Origin"/>).
/// </summary>
public enum Anchor
{
#pragma warning disable CS1591 // The names say where.
    TopLeft, TopCentre, TopRight,
    CentreLeft, Centre, CentreRight,
    BottomLeft, BottomCentre, BottomRight,
#pragma warning restore CS1591
}

/// <summary>The axes on which a <see cref="UiNode"/> takes its size from its parent.</summary>
[Flags]
public enum Axes
{
    /// <summary>Both sizes in canvas units.</summary>
    None = 0,

    /// <summary>The width is a fraction of the parent's.</summary>
    X = 1,

    /// <summary>The height is a fraction of the parent's.</summary>
    Y = 2,

    /// <summary>Width and height are fractions of the parent's.</summary>
    Both = X | Y,
}

/// <summary>Converts named anchors into the fractions a <see cref="RectTransform"/> works in.</summary>
public static class Anchors
{
    /// <summary>The point as a fraction of a rectangle: (0, 0) its bottom left, (1, 1) its top right (y up, as in a canvas).</summary>
    public static Vector2 Point(this Anchor anchor)
    {
        int i = (int)anchor;
        if (i is < 0 or > 8)
        {
            throw new ArgumentException($"No such anchor: {i}.", nameof(anchor));
        }

        return new Vector2((i % 3) * 0.5f, 1f - ((i / 3) * 0.5f));
    }
}
