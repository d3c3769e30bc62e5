/*
 * Turns engine rectangles, textures and text into Raylib calls issued at once, so later calls
 * paint over earlier ones and a Raylib drawing frame must be open. UiTextures and UiFonts supply
 * the GPU resources; nothing is unloaded here. Drawing and measuring text both use the regular
 * face, so their sizes agree.
 */
using System.Numerics;
using Drovane.Platform.Rendering;
using Raylib_cs;
using EngineColor = Drovane.Platform.Rendering.Color;
using RL = Raylib_cs.Raylib;

namespace Drovane.Platform.Raylib.UI;

/// <summary>Immediate-mode drawing for behaviours' overlay hooks, straight into the window.</summary>
internal sealed class RaylibOverlay : IOverlay
{
    private readonly UiTextures _textures;
    private readonly UiFonts _fonts;

    public RaylibOverlay(UiTextures textures, UiFonts fonts)
    {
        _textures = textures;
        _fonts = fonts;
    }

    public int Width { get; set; }

    public int Height { get; set; }

    public void DrawRectangle(float x, float y, float width, float height, EngineColor color) =>
        RL.DrawRectangleRec(new Rectangle(x, y, width, height), ToRl(color));

    public void DrawTexture(Drovane.Platform.Rendering.Texture2D texture, float x, float y, float width, float height, EngineColor tint)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var gpu = _textures.Get(texture);
        // The source covers the whole texture, which stretches to the target size; the zero origin
        // makes x and y its top-left corner.
        RL.DrawTexturePro(gpu, new Rectangle(0, 0, gpu.Width, gpu.Height), new Rectangle(x, y, width, height), Vector2.Zero, 0f, ToRl(tint));
    }

    public void DrawText(string text, Vector2 position, float size, EngineColor color)
    {
        // Written as a negated comparison so that a NaN size is rejected too.
        if (string.IsNullOrEmpty(text) || !(size > 0f))
        {
            return;
        }

        var font = _fonts.Get(false, size, out float spacing);
        var c = ToRl(color);
        if (!text.Contains('\n'))
        {
            // The usual single line needs no split (and so no new strings each frame).
            RL.DrawTextEx(font, text, position, size, spacing, c);
            return;
        }

        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Lines advance by exactly the size, as UiFonts.Measure counts them: at size 20, the
            // third line starts 40 below the first.
            RL.DrawTextEx(font, lines[i], position + new Vector2(0f, i * size), size, spacing, c);
        }
    }

    public Vector2 MeasureText(string text, float size) =>
        string.IsNullOrEmpty(text) || !(size > 0f) ? Vector2.Zero : _fonts.Measure(text, size, false);

    private static Raylib_cs.Color ToRl(EngineColor color)
    {
        var c = color.ToColor32();
        return new Raylib_cs.Color(c.R, c.G, c.B, c.A);
    }
}
