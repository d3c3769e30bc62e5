/*
 * Drives the interface with simulated mouse, keyboard and gamepad input and checks which button
 * reacts. UiFixture supplies the runtime, the canvas and the event system, and its buttons add
 * their name to a log when clicked, so an expected list shows who was clicked, in what order and
 * how often. Positions are offsets from the window's centre with y upwards, turned into screen
 * points by Px. Input given to a frame stays as it is until a later frame changes it, so a press
 * and its release need separate frames.
 */
using System.Numerics;
using Drovane.Platform.Input;
using Drovane.Platform.UI;

namespace Drovane.Platform.Tests.Behaviour;

public sealed class UiEventTests
{
    // A at x −100..100, B at x 0..200: they overlap between 0 and 100.
    private static readonly Vector2 Overlap = UiFixture.Px(50, 0);
    private static readonly Vector2 OnlyA = UiFixture.Px(-50, 0);

    [Fact]
    public void Click_OverlappingButtons_LaterSiblingWins()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        ui.Button("A", Vector2.Zero, new Vector2(200, 100), log: log);
        ui.Button("B", new Vector2(100, 0), new Vector2(200, 100), log: log);

        // The three clicks hit both buttons, A alone, and empty space, 200 units up where the
        // buttons reach only 50. The log must therefore read B, A: the overlap counts for B only,
        // and the miss adds nothing.
        ui.Click(Overlap);
        ui.Click(OnlyA);
        ui.Click(UiFixture.Px(0, 200));

        Assert.Equal(["B", "A"], log);
    }

    /// <summary>
    /// Without a gate the listeners run inside ClickFromOutside itself. With one, the click waits
    /// for the next pass, where the gate sees it first.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ClickFromOutside_BetweenFrames_AtOnceOrInTheNextPassThroughTheGate(bool watched)
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var button = ui.Button("A", Vector2.Zero, new Vector2(200, 100), log: log).Button;
        var gated = new List<string>();
        if (watched)
        {
            ui.Events.ClickGate = clicks => gated.AddRange(clicks.Select(b => b.SceneObject.Name));
        }

        ui.Events.ClickFromOutside(button);
        // Checked before a frame has run, which is what tells the two ways apart.
        Assert.Equal(watched ? [] : ["A"], log);

        // The second frame shows that a waiting click is used up: both the listener and the gate
        // must still have seen it only once.
        ui.Frame();
        ui.Frame();

        Assert.Equal(["A"], log);
        Assert.Equal(watched ? ["A"] : [], gated);
    }

    [Fact]
    public void Click_HigherCanvasCreatedFirst_StillOnTop()
    {
        using var ui = new UiFixture();
        var top = ui.NewCanvas("Top", sortOrder: 10);
        var log = new List<string>();
        // High is created before Low, so by creation order Low would lie on top. The canvas with
        // sort order 10 must win all the same.
        ui.Button("High", new Vector2(100, 0), new Vector2(200, 100), top.SceneObject, log);
        ui.Button("Low", Vector2.Zero, new Vector2(200, 100), log: log);

        ui.Click(Overlap);

        Assert.Equal(["High"], log);
    }

    /// <summary>
    /// An expected "A" means the click passes through the cover to the button below. An empty text
    /// means the cover swallows it, even where the covering button cannot react itself.
    /// </summary>
    [Theory]
    [InlineData("image not a raycast target", "A")]
    [InlineData("image that is a raycast target", "")]
    [InlineData("text over the button", "A")]
    [InlineData("top button not interactable", "")]
    [InlineData("top button under a non-interactable group", "")]
    [InlineData("top button under a group that lets rays through", "A")]
    [InlineData("top button inactive", "A")]
    [InlineData("top button's graphic disabled", "A")]
    public void Click_SomethingOverButton_TopmostRaycastTargetDecides(string cover, string expected)
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        ui.Button("A", Vector2.Zero, new Vector2(200, 100), log: log);
        // The lid spans x 0..200, so the click at x 50 lies on both the lid and button A.
        var lid = ui.Rect("Lid", null, new Vector2(100, 0), new Vector2(200, 100)).SceneObject;
        switch (cover)
        {
            case "image not a raycast target":
                lid.AddComponent<Image>().RaycastTarget = false;
                break;
            case "image that is a raycast target":
                lid.AddComponent<Image>();
                break;
            case "text over the button":
                lid.AddComponent<Text>().Content = "Label";
                break;
            default:
                var (b, img, _) = ui.Button("Top", Vector2.Zero, Vector2.One, lid, log);
                // The button was made one unit in size. Stretching it over the lid puts it under
                // the click.
                b.SceneObject.GetComponent<RectTransform>()!.Stretch();
                // The branches look for words from the InlineData texts. A reworded case that
                // matches none of them would land in the last branch and disable the graphic
                // instead.
                if (cover.Contains("not interactable", StringComparison.Ordinal))
                {
                    b.Interactable = false;
                }
                else if (cover.Contains("non-interactable group", StringComparison.Ordinal))
                {
                    lid.AddComponent<CanvasGroup>().Interactable = false;
                }
                else if (cover.Contains("lets rays through", StringComparison.Ordinal))
                {
                    lid.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                }
                else if (cover.Contains("inactive", StringComparison.Ordinal))
                {
                    lid.SetActive(false);
                }
                else
                {
                    img.Enabled = false;
                }

                break;
        }

        ui.Click(Overlap);

        // Joining an empty log gives an empty text, so one expected string covers both a click and
        // no click.
        Assert.Equal(expected, string.Join(",", log));
    }

    [Fact]
    public void Click_PressAndReleaseOverFrames_CountsOnlyWhenBothOnSameButton()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var (a, _, _) = ui.Button("A", new Vector2(-200, 0), new Vector2(100, 100), log: log);
        ui.Button("B", new Vector2(200, 0), new Vector2(100, 100), log: log);
        var atA = UiFixture.Px(-200, 0);
        var atB = UiFixture.Px(200, 0);

        // The left button goes down over A and stays down, because the next frame only moves the
        // pointer.
        ui.Frame(i => { i.SetMousePosition(atA); i.SetMouseButton(MouseButton.Left, true); });
        Assert.Equal(ButtonState.Pressed, a.State);
        ui.Frame(i => i.SetMousePosition(atB));
        // Released over B after a press on A: neither button may count it, not the one pressed and
        // not the one under the pointer.
        ui.Frame(i => i.SetMouseButton(MouseButton.Left, false));
        Assert.Empty(log);

        ui.Frame(i => { i.SetMousePosition(atB); i.SetMouseButton(MouseButton.Left, true); });
        // A frame without new input keeps the button held, and the click must survive it.
        ui.Frame();
        ui.Frame(i => i.SetMouseButton(MouseButton.Left, false));
        Assert.Equal(["B"], log);
    }

    [Fact]
    public void Click_TimeScaleZero_StillClicks()
    {
        using var ui = new UiFixture();
        var (_, _, log) = ui.Button("Resume", Vector2.Zero, new Vector2(100, 100));
        // A time scale of zero is how a game stands still while paused, and a Resume button has to
        // work just then.
        ui.Runtime.Clock.TimeScale = 0f;

        ui.Click(UiFixture.Px(0, 0));

        Assert.Equal(["Resume"], log);
    }

    [Fact]
    public void Hover_ButtonUnderPointer_TintsItsImage()
    {
        using var ui = new UiFixture();
        var (button, image, _) = ui.Button("A", Vector2.Zero, new Vector2(100, 100));

        ui.Frame(i => i.SetMousePosition(UiFixture.Px(0, 0)));
        Assert.Equal(button.Colors.Highlighted, image.Tint);
        Assert.True(ui.Events.IsPointerOverUi);

        // The button reaches only 50 units from the centre, so x 300 is well outside and both the
        // tint and the pointer flag must go back.
        ui.Frame(i => i.SetMousePosition(UiFixture.Px(300, 0)));
        Assert.Equal(button.Colors.Normal, image.Tint);
        Assert.False(ui.Events.IsPointerOverUi);

        // The pointer is still away from the button, so the disabled tint does not depend on
        // hovering. It is checked after a frame has run.
        button.Interactable = false;
        ui.Frame();
        Assert.Equal(button.Colors.Disabled, image.Tint);
    }

    /// <summary>Play, Cars, Shop in a row, Settings below Cars, a disabled button right of Shop.</summary>
    private static (UiFixture Ui, List<string> Log, Button Play) Menu()
    {
        // Ownership of the fixture passes to the caller, which must dispose it.
        var ui = new UiFixture();
        var log = new List<string>();
        var (play, _, _) = ui.Button("Play", new Vector2(-300, 0), new Vector2(150, 80), log: log);
        ui.Button("Cars", new Vector2(0, 0), new Vector2(150, 80), log: log);
        ui.Button("Shop", new Vector2(300, 0), new Vector2(150, 80), log: log);
        // Settings sits 20 units right of Cars' centre, so moving up from it has to choose the
        // nearest button, Cars, and not one straight in line.
        ui.Button("Settings", new Vector2(20, -200), new Vector2(150, 80), log: log);
        var (off, _, _) = ui.Button("Off", new Vector2(550, 0), new Vector2(150, 80), log: log);
        off.Interactable = false;
        return (ui, log, play);
    }

    [Fact]
    public void Navigation_ArrowsAndEnter_MoveFocusSpatiallyAndPress()
    {
        var (ui, log, play) = Menu();
        using (ui)
        {
            // With nothing selected, Escape and Enter must neither select nor press a button.
            ui.Tap(Key.Escape);
            ui.Tap(Key.Enter);
            Assert.Null(ui.Events.Selected);
            Assert.Empty(log);

            // The first arrow only gives focus to Play and does not move on from it.
            ui.Tap(Key.Right);
            Assert.Same(play, ui.Events.Selected);

            ui.Tap(Key.Right);
            ui.Tap(Key.Down);
            Assert.Equal("Settings", ui.Events.Selected!.Name);
            // Up returns to Cars and Right reaches Shop. The second Right has only the disabled
            // Off button ahead, so focus must stay on Shop.
            ui.Tap(Key.Up);
            ui.Tap(Key.Right);
            ui.Tap(Key.Right);
            Assert.Equal("Shop", ui.Events.Selected!.Name);

            // Escape presses nothing and leaves the focus alone: Enter and Space afterwards both
            // press Shop, which gives the two entries.
            ui.Tap(Key.Escape);
            Assert.Empty(log);
            ui.Tap(Key.Enter);
            ui.Tap(Key.Space);
            Assert.Equal(["Shop", "Shop"], log);
        }
    }

    [Fact]
    public void Navigation_GamepadStickAndSouth_MoveAndPress()
    {
        var (ui, log, _) = Menu();
        using (ui)
        {
            // The first push selects Play, and centring the stick readies it for another step. The
            // second push moves to Cars, and holding it one more frame must not go on to Shop.
            ui.Frame(i => i.SetAxis(GamepadAxis.LeftX, 1f));
            ui.Frame(i => i.SetAxis(GamepadAxis.LeftX, 0f));
            ui.Frame(i => i.SetAxis(GamepadAxis.LeftX, 1f));
            ui.Frame(i => i.SetAxis(GamepadAxis.LeftX, 1f));
            Assert.Equal("Cars", ui.Events.Selected!.Name);

            ui.Frame(i => i.SetPadButton(GamepadButton.South, true));
            ui.Frame(i => i.SetPadButton(GamepadButton.South, false));
            Assert.Equal(["Cars"], log);
        }
    }

    [Fact]
    public void Navigation_CanvasWithNavigationOff_IgnoresArrows()
    {
        var (ui, log, _) = Menu();
        using (ui)
        {
            // With navigation off the arrow selects nothing, so Space has no button to press.
            ui.Canvas.Navigation = false;
            ui.Tap(Key.Right);
            ui.Tap(Key.Space);

            Assert.Null(ui.Events.Selected);
            Assert.Empty(log);
        }
    }

    [Fact]
    public void Click_ListenerHidesPanel_OtherListenersStillRunOnce()
    {
        using var ui = new UiFixture();
        var (button, _, log) = ui.Button("Close", Vector2.Zero, new Vector2(100, 100));
        // This listener hides the button while its click is still being handled. The one added
        // after it must run nevertheless.
        button.OnClick.AddListener(() => button.SceneObject.SetActive(false));
        button.OnClick.AddListener(() => log.Add("after"));

        ui.Click(UiFixture.Px(0, 0));
        // The button is hidden by now, so the second click must add nothing to the log.
        ui.Click(UiFixture.Px(0, 0));

        Assert.Equal(["Close", "after"], log);
    }
}
