/*
 * Shows an alert that gives the reason passed to OpenAlert, and lets the player dismiss it.
 * BuildAlert makes the canvas switched off and hands its animation player, text label and canvas
 * to the bridge; OpenAlert then fills in the text, shows the canvas and moves the focus to OK.
 * CloseTryAgain starts the closing animation, and DisableCanvas does the actual hiding and gives
 * the focus back. They share _alertClosing, which blocks a second close, and _focusBeforeAlert,
 * the selection to return to.
 */
using System.Numerics;
using Drovane.Content.Pictures;
using Drovane.FrontEnd.Menu;
using Drovane.Platform;
using Drovane.Platform.Animation;
using Drovane.Platform.Input;
using Drovane.Platform.Rendering;
using Drovane.Platform.UI;
using Drovane.Progression;

namespace Drovane.FrontEnd.Ads;

// The "no break right now" alert: built once with the bridge, opened over the screen and
// closed by its OK button.
public sealed partial class GoogleMobileAdsDemoScript
{
    /// <summary>The alert's OK button: the click, then the alert leaves.</summary>
    public void CloseTryAgain()
    {
        BGSound.Click(Runtime);
        // A second press during the closing animation stops here, so the clip is not restarted;
        // the click sound has already played.
        if (alertCanvas is not { ActiveSelf: true } || _alertClosing)
        {
            return;
        }

        _alertClosing = true;
        _heldThroughFrame = Runtime.Clock.FrameCount;
        // With no animation player, or when the clip does not play, the alert is hidden at once
        // instead of staying on screen.
        if (TryAgain is null || !TryAgain.Play("AlertClose"))
        {
            DisableCanvas();
        }
    }

    /// <summary>Switches the alert's canvas off, and any pending call of this.</summary>
    public void DisableCanvas()
    {
        CancelInvoke(nameof(DisableCanvas));
        _alertClosing = false;
        alertCanvas?.SetActive(false);
        var events = EventSystem.Of(Runtime);
        // Focus is moved only if it is still inside the alert; a selection made elsewhere is left
        // alone.
        if (events.Selected is { } selected && alertCanvas is not null && selected.Transform.IsChildOf(alertCanvas.Transform))
        {
            // Back to the button that asked, when it is still there.
            events.SetSelected(_focusBeforeAlert is { IsDestroyed: false, IsActiveAndEnabled: true } back ? back : null);
        }

        _focusBeforeAlert = null;
    }

    private void OpenAlert(string why)
    {
        if (tryAgainText is not null)
        {
            tryAgainText.Content = why;
        }

        if (alertCanvas is null)
        {
            return;
        }

        // Reopening during a close clears the mark, so OK works again.
        _alertClosing = false;
        // Recorded only when going from hidden to shown. On a repeat call the selection may
        // already be the alert's own OK button.
        if (!alertCanvas.ActiveSelf)
        {
            _focusBeforeAlert = EventSystem.Of(Runtime).Selected;
        }

        alertCanvas.SetActive(true);
        TryAgain?.Play("AlertOpen");
        if (alertCanvas.Transform.Find("Box/" + AlertOkName)?.SceneObject.GetComponent<Button>() is { } ok)
        {
            EventSystem.Of(Runtime).SetSelected(ok);
        }
    }

    /// <summary>
    /// Must equal the button's name in BuildAlert, which comes from nameof(CloseTryAgain). If the
    /// method alone is renamed, the lookup in OpenAlert finds nothing and OK gets no focus.
    /// </summary>
    private const string AlertOkName = "CloseTryAgain";

    private static void BuildAlert(Runtime runtime, SceneObject owner, GoogleMobileAdsDemoScript bridge)
    {
        var canvasObject = new UiCanvas("SponsorAlert")
        {
            SortOrder = 210,
            Expand = true,
            Active = false,
            Bind = canvas =>
            {
                var clips = canvas.SceneObject.AddComponent<AnimationPlayer>();
                // Unscaled time lets the clips run even while the game clock is slowed or stopped.
                clips.UseUnscaledTime = true;
                clips.AddClip(new AnimationClip("AlertOpen", 0.25f)
                    .AnimateAlpha("Box", Interpolation.Smooth, (0f, 0f), (0.25f, 1f))
                    .AnimateScale("Box", Interpolation.Smooth, (0f, new Vector3(0.9f)), (0.25f, Vector3.One)));
                clips.AddClip(new AnimationClip("AlertClose", 0.2f)
                    .AnimateAlpha("Box", Interpolation.Smooth, (0f, 1f), (0.2f, 0f))
                    .AnimateScale("Box", Interpolation.Smooth, (0f, Vector3.One), (0.2f, new Vector3(0.9f))));
                bridge.TryAgain = clips;
            },
            Children =
            [
                new UiImage("Dim") { RelativeSizeAxes = Axes.Both, Style = new() { Colour = new Color(0f, 0f, 0.05f, 0.55f) } },
                new UiImage("Box")
                {
                    Size = new(560f, 300f),
                    Group = true,
                    Sprite = UiPictures.Panel,
                    Children =
                    [
                        new UiLabel("Title") { Position = new(0f, 95f), Size = new(520f, 56f), Content = "NO BREAK RIGHT NOW", Style = ShopUi.Bold with { Size = 40f, Colour = ShopUi.Gold } },
                        new UiLabel("Why") { Position = new(0f, 15f), Size = new(520f, 90f), Style = new() { Size = 27f, Wrap = true }, Bind = t => bridge.tryAgainText = t },
                        new MenuButton(bridge.CloseTryAgain, nameof(CloseTryAgain)) { Position = new(0f, -90f), Size = new(200f, 70f), Sprite = UiPictures.ButtonBlue, Label = "OK", FontSize = 30f },
                    ],
                },
            ],
        }.Build(runtime, owner);

        bridge.alertCanvas = canvasObject;
    }
}
