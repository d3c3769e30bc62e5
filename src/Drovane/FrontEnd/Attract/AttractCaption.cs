using System.Numerics;
using Drovane.Platform;
using Drovane.Platform.Rendering;

namespace Drovane.FrontEnd.Attract;

/// <summary>The demo's caption: a small "DEMO · PRESS ANY KEY" low in the middle of the screen, breathing slowly so it is seen without drawing the eye from the show.</summary>
public sealed class AttractCaption : Behaviour
{
    public const string Text = "DEMO  \u00b7  PRESS ANY KEY";

    private static readonly Color Back = Color.FromBytes(10, 12, 22, 150);

    private float _measuredAt = -1f;
    private Vector2 _measured;

    protected override void OnOverlay(IOverlay overlay)
    {
        float h = overlay.Height;
        float size = MathF.Max(16f, h * 0.03f);
        if (size != _measuredAt)
        {
            _measuredAt = size;
            _measured = overlay.MeasureText(Text, size);
        }

        var text = _measured;
        float padX = size * 0.9f;
        float padY = size * 0.35f;
        float width = text.X + (2f * padX);
        float height = text.Y + (2f * padY);
        float x = (overlay.Width - width) * 0.5f;
        float y = h - height - (h * 0.045f);
        // A slow breath (4 s), never a blink.
        float t = (float)Runtime.Clock.UnscaledTimeAsDouble;
        float alpha = 0.72f + (0.28f * (0.5f + (0.5f * MathF.Sin(t * MathF.Tau / 4f))));
        overlay.DrawRectangle(x, y, width, height, Back);
        overlay.DrawText(Text, new Vector2(x + padX, y + padY), size, new Color(1f, 0.93f, 0.7f, alpha));
    }
}
