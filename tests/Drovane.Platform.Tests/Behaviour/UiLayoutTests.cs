/*
 * Checks where rectangles land on the screen, which points they contain, and in what order and
 * with what opacity UiLayout.Collect lists graphics for drawing. Layout is given in canvas units
 * with y upwards, and ScreenRect answers in window pixels with y downwards from the top. The tests
 * set up a small hierarchy through UiFixture and read the results directly, without running a
 * frame. Expected values assume a reference size of 1280 x 720, where one unit is one pixel.
 */
using System.Numerics;
using Drovane.Platform.UI;

namespace Drovane.Platform.Tests.Behaviour;

public sealed class UiLayoutTests
{
    /// <summary>
    /// At 1920 x 1080 the scale is 1.5: the centred 200 x 100 box becomes 300 x 150 and starts at
    /// 960 - 150 = 810 and 540 - 75 = 465. Where the anchors lie apart, the size is added to the
    /// distance between them, so -40 on a width of 1280 leaves 1240, with 20 on either side.
    /// </summary>
    public static TheoryData<string, int, int, float[], float[]> Cases => new()
    {
        // name, window, {anchorMinX, anchorMinY, anchorMaxX, anchorMaxY, pivotX, pivotY, posX, posY, sizeX, sizeY}, expected screen {x, y, w, h}
        { "centre", 1280, 720, [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100], [540, 310, 200, 100] },
        { "centre", 1920, 1080, [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100], [810, 465, 300, 150] },
        { "bottom left, pivot corner", 1280, 720, [0, 0, 0, 0, 0, 0, 10, 20, 100, 50], [10, 650, 100, 50] },
        { "bottom left, pivot corner", 1920, 1080, [0, 0, 0, 0, 0, 0, 10, 20, 100, 50], [15, 975, 150, 75] },
        { "top right inset", 1280, 720, [1, 1, 1, 1, 1, 1, -10, -10, 100, 50], [1170, 10, 100, 50] },
        { "top right inset", 1920, 1080, [1, 1, 1, 1, 1, 1, -10, -10, 100, 50], [1755, 15, 150, 75] },
        { "stretched with margin", 1280, 720, [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -40, -40], [20, 20, 1240, 680] },
        { "stretched with margin", 1920, 1080, [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -40, -40], [30, 30, 1860, 1020] },
        { "top band stretched in x", 1280, 720, [0, 1, 1, 1, 0.5f, 1, 0, 0, 0, 80], [0, 0, 1280, 80] },
        // Twice as wide: the blend of 2 (width) and 1 (height) at match 0.5 would push the reference
        // rectangle's top and bottom off the window, so the height's 1 holds.
        { "centre in a wide window", 2560, 720, [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100], [1180f, 310f, 200f, 100f] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ScreenRect_AnchorsAndPivot_MatchTable(string name, int width, int height, float[] layout, float[] expected)
    {
        using var ui = new UiFixture(width, height);
        var rt = ui.Rect(name, null, new Vector2(layout[6], layout[7]), new Vector2(layout[8], layout[9]));
        // Anchors and pivot are set after position and size, and must leave those two values as
        // they were given.
        rt.AnchorMin = new Vector2(layout[0], layout[1]);
        rt.AnchorMax = new Vector2(layout[2], layout[3]);
        rt.Pivot = new Vector2(layout[4], layout[5]);

        var r = rt.ScreenRect;

        Assert.Equal(expected[0], r.X, 2);
        Assert.Equal(expected[1], r.Y, 2);
        Assert.Equal(expected[2], r.Width, 2);
        Assert.Equal(expected[3], r.Height, 2);
    }

    [Fact]
    public void ScreenRect_ChildOfScaledPanel_FollowsParentRectAndScale()
    {
        using var ui = new UiFixture();
        var panel = ui.Rect("Panel", null, Vector2.Zero, new Vector2(400, 200));
        var child = ui.Rect("Child", panel.SceneObject, new Vector2(10, -10), new Vector2(50, 50));
        // A single point sets both anchors, here the parent's top left corner. With the pivot in
        // the same corner, the position (10, -10) moves the child 10 right and 10 down.
        child.SetAnchors(new Vector2(0, 1));
        child.Pivot = new Vector2(0, 1);

        // Panel spans canvas x 440..840, y 260..460; the child hangs from its top left corner.
        Assert.Equal(new UiRect(450, 270, 50, 50), Round(child.ScreenRect));

        // The panel grows about its centre to x 240..1040 and y 160..560. The child's offset
        // doubles with it, to 240 + 20 = 260 and 160 + 20 = 180, and its size becomes 100.
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        Assert.Equal(new UiRect(260, 180, 100, 100), Round(child.ScreenRect));
    }

    [Fact]
    public void ContainsScreenPoint_TurnedRect_UsesTurnedShape()
    {
        using var ui = new UiFixture();
        var bar = ui.Rect("Bar", null, Vector2.Zero, new Vector2(200, 20));
        // The bar reaches 100 units sideways but only 10 up and down, so the first point is inside
        // and the second outside.
        Assert.True(bar.ContainsScreenPoint(UiFixture.Px(90, 0)));
        Assert.False(bar.ContainsScreenPoint(UiFixture.Px(0, 90)));

        // A quarter turn about the centre swaps the two reaches, and with them both answers below.
        bar.Transform.LocalEulerAngles = new Vector3(0, 0, 90);

        Assert.False(bar.ContainsScreenPoint(UiFixture.Px(90, 0)));
        Assert.True(bar.ContainsScreenPoint(UiFixture.Px(0, 90)));
        // For the turned bar, ScreenRect gives the upright box around it, so width and height
        // change places.
        Assert.Equal(20f, bar.ScreenRect.Width, 2);
        Assert.Equal(200f, bar.ScreenRect.Height, 2);
    }

    [Fact]
    public void Collect_DrawOrder_CanvasesBySortOrderThenHierarchyDepthFirst()
    {
        using var ui = new UiFixture();
        // Top is the first canvas this test creates, yet its graphic must come last, because its
        // sort order is higher.
        var top = ui.NewCanvas("Top", sortOrder: 5);
        var a = ui.Rect("A", null, Vector2.Zero, Vector2.One).SceneObject;
        var a1 = ui.Rect("A1", a, Vector2.Zero, Vector2.One).SceneObject;
        var b = ui.Rect("B", null, Vector2.Zero, Vector2.One).SceneObject;
        var t = ui.Rect("T", top.SceneObject, Vector2.Zero, Vector2.One).SceneObject;
        var hidden = ui.Rect("Hidden", null, Vector2.Zero, Vector2.One).SceneObject;
        // The images are added with T first and A1 after A, so an order taken from when components
        // were added would not give the expected list.
        foreach (var o in new[] { t, a, a1, b, hidden })
        {
            o.AddComponent<Image>();
        }

        hidden.SetActive(false);
        var items = new List<UiDrawItem>();
        UiLayout.Collect(ui.Runtime, items);

        // A1 follows its parent A and comes before A's sibling B, so children are drawn over their
        // parent and under later siblings. The inactive object is left out.
        Assert.Equal(["A", "A1", "B", "T"], items.Select(i => i.Graphic.SceneObject.Name));
    }

    [Fact]
    public void Collect_NestedGroups_MultiplyAlpha()
    {
        using var ui = new UiFixture();
        var outer = ui.Rect("Outer", null, Vector2.Zero, Vector2.One).SceneObject;
        outer.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = ui.Rect("Inner", outer, Vector2.Zero, Vector2.One).SceneObject;
        inner.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var image = inner.AddComponent<Image>();
        image.Color = Drovane.Platform.Rendering.Color.White.WithAlpha(0.8f);

        var items = new List<UiDrawItem>();
        UiLayout.Collect(ui.Runtime, items);

        // The two groups give 0.5 * 0.5 = 0.25, and the image's own 0.8 brings it to 0.2. Single
        // also checks that the outer object, which has a group but no graphic, adds no item.
        Assert.Equal(0.2f, items.Single().Graphic.DrawColor(items.Single().Alpha).A, 4);
    }

    /// <summary>
    /// UiRect values are compared for exact equality, so rounding to two decimals keeps small
    /// floating-point errors from failing a test.
    /// </summary>
    private static UiRect Round(UiRect r) => new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));
}
