using System.Numerics;
using Drovane.Platform.Rendering;
using Drovane.Platform.UI;

namespace Drovane.FrontEnd.Menu;

/// <summary>The game's version, small in the bottom-right corner of its parent: the home panel and the settings show it.</summary>
internal static class VersionLabel
{
    /// <summary>The label, <paramref name="inset"/> from its parent's bottom-right corner.</summary>
    public static UiLabel Node(Vector2 inset) => new("Version")
    {
        Anchor = Anchor.BottomRight,
        Origin = Anchor.BottomRight,
        Position = inset,
        Size = new(200f, 24f),
        Content = GameVersion.Label,
        Style = new() { Size = 18f, Colour = new Color(1f, 1f, 1f, 0.45f), Align = TextAnchor.LowerRight },
    };
}
