/*
 * Exercises a masked scroll list through the same path a player uses: input frames go in through
 * UiFixture, and the tests read the scroll offset, the clicks or the collected draw items. The
 * nested List class builds the scene and runs one frame before a test touches it. Offset counts
 * from 0 at the top up to the content height less the viewport height, here 1000 - 300 = 700. A
 * row's top in the window is therefore 210 + 100 × index - offset.
 */
using System.Numerics;
using Drovane.Platform.Input;
using Drovane.Platform.UI;

namespace Drovane.Platform.Tests.Behaviour;

/// <summary>A clipped, scrolled list: what it draws, what the pointer reaches, and how wheel, stick and focus move it.</summary>
public sealed class UiScrollTests
{
    // A viewport 400 × 300 at the canvas centre (window y 210..510) with 10 rows of 100 units.
    private sealed class List : IDisposable
    {
        /// <summary>
        /// Within these tests List without a type argument is this scene, while List&lt;T&gt; stays
        /// the usual collection. The Ui property has an initializer, so the fixture already exists
        /// when this body runs.
        /// </summary>
        public List()
        {
            var view = Ui.Rect("Viewport", null, Vector2.Zero, new Vector2(400, 300));
            view.SceneObject.AddComponent<RectMask>();
            Scroll = view.SceneObject.AddComponent<ScrollView>();
            var content = new SceneObject(Ui.Runtime, "Content", view.SceneObject).AddComponent<RectTransform>();
            // Stretched across the viewport's width and hung from its top edge, so the content's
            // 1000 units run downwards and rows are placed with negative y.
            content.AnchorMin = new Vector2(0f, 1f);
            content.AnchorMax = new Vector2(1f, 1f);
            content.Pivot = new Vector2(0.5f, 1f);
            content.SizeDelta = new Vector2(0f, 1000f);
            Scroll.Content = content;
            for (int i = 0; i < 10; i++)
            {
                var row = new SceneObject(Ui.Runtime, "Row" + i, content.SceneObject).AddComponent<RectTransform>();
                row.AnchorMin = new Vector2(0.5f, 1f);
                row.AnchorMax = new Vector2(0.5f, 1f);
                row.Pivot = new Vector2(0.5f, 1f);
                row.AnchoredPosition = new Vector2(0f, -100f * i);
                // Rows are 96 high on a pitch of 100, which leaves a gap of 4 units between
                // neighbours.
                row.SizeDelta = new Vector2(380f, 96f);
                row.SceneObject.AddComponent<Image>();
                var button = row.SceneObject.AddComponent<Button>();
                // A fresh variable in each pass gives each listener its own name. Capturing the
                // loop counter instead would make all of them log "Row10", its value after the
                // loop.
                string name = "Row" + i;
                button.OnClick.AddListener(() => Clicks.Add(name));
                Buttons.Add(button);
            }

            Ui.Frame();
        }

        public UiFixture Ui { get; } = new();

        public ScrollView Scroll { get; }

        public List<Button> Buttons { get; } = new();

        public List<string> Clicks { get; } = new();

        public List<UiDrawItem> Items()
        {
            var items = new List<UiDrawItem>();
            UiLayout.Collect(Ui.Runtime, items);
            return items;
        }

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void Layout_RowsOutsideViewport_ClippedAwayButStillListed()
    {
        using var l = new List();

        var rows = l.Items().Where(i => i.Graphic.SceneObject.Name.StartsWith("Row", StringComparison.Ordinal)).ToList();

        Assert.Equal(10, rows.Count);
        // The clip is the viewport's own rectangle, even for rows that lie wholly outside it.
        Assert.All(rows, r => Assert.Equal(new UiRect(440, 210, 400, 300), r.Clip));
        // Row 3 begins at y 510, exactly where the viewport ends, so touching the edge without
        // overlap counts as clipped away.
        Assert.Equal(["Row0", "Row1", "Row2"], rows.Where(r => !r.ClippedAway).Select(r => r.Graphic.SceneObject.Name));
    }

    [Fact]
    public void Click_OnRowPartlyScrolledOut_OnlyTheVisiblePartIsHit()
    {
        using var l = new List();

        // Row 2 spans window y 410..506 and row 3 510..606; the viewport ends at 510.
        l.Ui.Click(new Vector2(640, 450));
        l.Ui.Click(new Vector2(640, 560));

        Assert.Equal(["Row2"], l.Clicks);
        Assert.Null(l.Ui.Events.Raycast(new Vector2(640, 560)));
    }

    [Fact]
    public void Wheel_OverViewport_ScrollsWithinBounds_ElsewhereNot()
    {
        using var l = new List();

        l.Ui.Frame(i =>
        {
            i.SetMousePosition(new Vector2(640, 360));
            i.AddMouseWheel(-2f);
        });
        // Two notches move the list 160 units, so one notch is worth 80, and a negative wheel
        // value scrolls down.
        Assert.Equal(160f, l.Scroll.Offset);

        l.Ui.Frame(i =>
        {
            i.SetMousePosition(new Vector2(100, 100));
            i.AddMouseWheel(-2f);
        });
        Assert.Equal(160f, l.Scroll.Offset);

        // Asks for 20 × 3 × 80 = 4800 more units, far past the end, to show that the offset stops
        // at 700.
        for (int n = 0; n < 20; n++)
        {
            l.Ui.Frame(i =>
            {
                i.SetMousePosition(new Vector2(640, 360));
                i.AddMouseWheel(-3f);
            });
        }

        Assert.Equal(700f, l.Scroll.Offset);
        Assert.Equal(700f, l.Scroll.MaxOffset);
        l.Ui.Frame();
        // At offset 700 row 9 spans 210 + 900 - 700 = 410 to 506, so this point, which hit Row2 in
        // the unscrolled list, now hits Row9.
        l.Ui.Click(new Vector2(640, 450));
        Assert.Equal(["Row9"], l.Clicks);
    }

    [Fact]
    public void Stick_ScrollsDown_ThenBackToTopAndNoFurther()
    {
        using var l = new List();

        for (int n = 0; n < 30; n++)
        {
            l.Ui.Frame(i => i.SetAxis(GamepadAxis.RightY, 1f));
        }

        // Thirty frames of 1/60 s make half a second, so full deflection scrolls 1200 units a
        // second. The tolerance of 1 absorbs the rounding of summed frame times.
        Assert.Equal(600f, l.Scroll.Offset, 1f);

        // A full second upwards would cover 1200 units, twice the distance back, so the exact 0
        // shows the stop at the top.
        for (int n = 0; n < 60; n++)
        {
            l.Ui.Frame(i => i.SetAxis(GamepadAxis.RightY, -1f));
        }

        Assert.Equal(0f, l.Scroll.Offset);
    }

    [Fact]
    public void Focus_MovedByKeysBelowTheViewport_ScrollsItIntoViewAndEnterClicksIt()
    {
        using var l = new List();

        // Six taps end at index 5, as the first one selects Row0 and the other five move on from
        // there. Unscrolled, row 5 would lie at y 710..806, below the viewport.
        for (int n = 0; n < 6; n++)
        {
            l.Ui.Tap(Key.Down);
        }

        Assert.Same(l.Buttons[5], l.Ui.Events.Selected);
        var rect = l.Buttons[5].GetComponent<RectTransform>()!.ScreenRect;
        // Both edges are checked, so a row that is only partly scrolled into view fails.
        Assert.InRange(rect.Y, 210f, 510f);
        Assert.InRange(rect.Y + rect.Height, 210f, 510f);

        l.Ui.Tap(Key.Enter);
        Assert.Equal(["Row5"], l.Clicks);
    }

    [Fact]
    public void NestedMasks_ClipToTheOverlap()
    {
        using var ui = new UiFixture();
        var outer = ui.Rect("Outer", null, Vector2.Zero, new Vector2(400, 300));
        outer.SceneObject.AddComponent<RectMask>();
        var inner = ui.Rect("Inner", outer.SceneObject, new Vector2(150, 0), new Vector2(200, 100));
        inner.SceneObject.AddComponent<RectMask>();
        ui.Rect("Picture", inner.SceneObject, Vector2.Zero, new Vector2(50, 50)).SceneObject.AddComponent<Image>();

        var items = new List<UiDrawItem>();
        UiLayout.Collect(ui.Runtime, items);

        // The outer mask spans x 440..840 and the inner one 690..890, so they share 690..840,
        // which is 150 wide. In y the inner 310..410 lies wholly within the outer 210..510.
        Assert.Equal(new UiRect(690, 310, 150, 100), Assert.Single(items).Clip);
    }
}
