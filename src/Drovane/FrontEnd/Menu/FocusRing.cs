using Drovane.Content.Pictures;
using Drovane.Platform;
using Drovane.Platform.Rendering;
using Drovane.Platform.UI;

namespace Drovane.FrontEnd.Menu;

/// <summary>
/// Draws a gold frame round the button that has the keyboard or gamepad focus, so a player who
/// moves with the arrows, Tab or the pad always sees where Enter or South will press.
/// </summary>
public sealed class FocusRing : Behaviour
{
    /// <summary>Pixels the frame stands out from the button's edge.</summary>
    private const float Margin = 7f;

    protected override void Awake() => OverlayOrder = 100;

    protected override void OnOverlay(IOverlay overlay)
    {
        if (EventSystem.Of(Runtime).Selected is not { IsActiveAndEnabled: true } button || button.GetComponent<RectTransform>() is not { } rect)
        {
            return;
        }

        var r = rect.ScreenRect;
        if (r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }

        overlay.DrawTexture(MenuPictures.FocusFrame, r.X - Margin, r.Y - Margin, r.Width + (2f * Margin), r.Height + (2f * Margin), Color.White);
    }
}
