/*
 * Builds interface trees from node descriptions and checks the scene objects that Build makes of
 * them. The placement test builds a panel, then a node inside it, and compares the node's screen
 * rectangle with a table. The tree test has its Bind callbacks write to a log, which gives the
 * order of building, and then inspects the finished components. The last test calls
 * Text.FittedSize directly and needs no runtime.
 */
using Drovane.Platform.Rendering;
using Drovane.Platform.Tests.Fixtures;
using Drovane.Platform.UI;

namespace Drovane.Platform.Tests.Behaviour;

/// <summary>The declarative kit: where a node lands for its anchor, origin, position and size, and what a tree builds.</summary>
public sealed class UiKitTests
{
    /// <summary>
    /// Positions count y upwards, while screen rectangles count it downwards from the top. Bottom
    /// right moved in by (-10, 10) with size 40 x 20 thus starts at x 840 - 10 - 40 = 790 and y 460
    /// - 10 - 20 = 430. On a relative axis the size is a share of the parent, so 0.5 of 400 gives
    /// 200, and a size of 0 there means the full length.
    /// </summary>
    public static TheoryData<string, Anchor, Anchor, Axes, float[], float[]> Placements => new()
    {
        // Inside a 400 x 200 panel centred in a 1280 x 720 window: screen x 440..840, y 260..460.
        // name, anchor, origin, relative axes, {posX, posY, sizeX, sizeY}, expected screen {x, y, w, h}
        { "centre by default", Anchor.Centre, Anchor.Centre, Axes.None, [0, 0, 100, 50], [590, 335, 100, 50] },
        { "corner to corner, moved in", Anchor.TopLeft, Anchor.TopLeft, Axes.None, [10, -10, 50, 50], [450, 270, 50, 50] },
        { "centred on a corner", Anchor.TopLeft, Anchor.Centre, Axes.None, [0, 0, 50, 50], [415, 235, 50, 50] },
        { "bottom right, moved in", Anchor.BottomRight, Anchor.BottomRight, Axes.None, [-10, 10, 40, 20], [790, 430, 40, 20] },
        { "fills with no size", Anchor.Centre, Anchor.Centre, Axes.Both, [0, 0, 0, 0], [440, 260, 400, 200] },
        { "half the width along the top", Anchor.TopCentre, Anchor.TopCentre, Axes.X, [0, 0, 0.5f, 30], [540, 260, 200, 30] },
        { "a quarter in the bottom left", Anchor.BottomLeft, Anchor.BottomLeft, Axes.Both, [0, 0, 0.5f, 0.5f], [440, 360, 200, 100] },
        { "full height at the right", Anchor.CentreRight, Anchor.CentreRight, Axes.Y, [0, 0, 80, 0], [760, 260, 80, 200] },
        { "relative and moved", Anchor.Centre, Anchor.Centre, Axes.Both, [20, 10, 0.5f, 0.5f], [560, 300, 200, 100] },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Build_AnchorOriginAndSize_PlaceTheNodeInItsParent(string name, Anchor anchor, Anchor origin, Axes relative, float[] layout, float[] expected)
    {
        using var ui = new UiFixture();
        // The panel names no anchor or origin and relies on the centre being the default. The
        // expected numbers in the table depend on that.
        var panel = new UiContainer("Panel") { Size = new(400f, 200f) }.Build(ui.Runtime, ui.Canvas.SceneObject);
        var node = new UiContainer(name)
        {
            Anchor = anchor,
            Origin = origin,
            RelativeSizeAxes = relative,
            Position = new(layout[0], layout[1]),
            Size = new(layout[2], layout[3]),
        }.Build(ui.Runtime, panel);

        // The rectangle is read without running a frame, so the layout must be right as soon as
        // Build returns.
        var r = node.GetComponent<RectTransform>()!.ScreenRect;

        Assert.Equal(expected[0], r.X, 3);
        Assert.Equal(expected[1], r.Y, 3);
        Assert.Equal(expected[2], r.Width, 3);
        Assert.Equal(expected[3], r.Height, 3);
    }

    [Fact]
    public void Build_Tree_MakesObjectsInOrder_BindsParentsFirst_AndSwitchesOffLast()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var style = new TextStyle { Size = 30f, Colour = new Color(1f, 0.5f, 0f), Bold = true, Align = TextAnchor.MiddleLeft, Wrap = true };
        int clicks = 0;
        var root = new UiCanvas("Screen")
        {
            SortOrder = 7,
            Expand = true,
            Bind = c => log.Add("canvas " + c.SortOrder),
            Children =
            [
                new UiImage("Panel")
                {
                    // Group and Clip are seen below as a CanvasGroup and a RectMask on the built
                    // panel.
                    Group = true,
                    Clip = true,
                    Active = false,
                    Sprite = Texture2D.Solid(new Color32(1, 2, 3, 255)),
                    Style = new() { Colour = new Color(0.5f, 0.5f, 0.5f), CatchesPointer = false, Fill = FillMethod.Vertical },
                    Bind = image => log.Add("panel active=" + image.SceneObject.ActiveSelf),
                    Children =
                    [
                        new UiLabel("Title") { Content = "HELLO", Style = style, Bind = t => log.Add("title " + t.Content) },
                        new UiButton("Go") { OnClick = () => clicks++, Colors = new ButtonColors(Color.White, Color.White, Color.White, Color.Clear), Bind = b => log.Add("button " + b.SceneObject.Name) },
                        new UiRawImage("Shot") { CatchesPointer = false, Bind = r => log.Add("raw " + r.RaycastTarget) },
                    ],
                },
            ],
        }.Build(ui.Runtime);

        // The canvas binds before the panel and the panel before its children, which follow in
        // list order. The panel still reports itself active although the tree says Active = false,
        // so switching off comes after its Bind. The logged values also show that properties are
        // set before Bind runs.
        Assert.Equal(["canvas 7", "panel active=True", "title HELLO", "button Go", "raw False"], log);
        // Built without a parent, the canvas becomes a root object, and it gets no RectTransform
        // of its own.
        Assert.Null(root.Transform.Parent);
        Assert.True(root.GetComponent<Canvas>()!.Expand);
        Assert.Null(root.GetComponent<RectTransform>());

        var panel = root.Transform.GetChild(0).SceneObject;
        Assert.False(panel.ActiveSelf);
        Assert.NotNull(panel.GetComponent<CanvasGroup>());
        Assert.NotNull(panel.GetComponent<RectMask>());
        var image = panel.GetComponent<Image>()!;
        // Only a fill method was given in the style. The image type must have become Filled
        // because of it.
        Assert.Equal((ImageType.Filled, FillMethod.Vertical, false), (image.Type, image.FillMethod, image.RaycastTarget));
        // The order of children has to match the list, since it decides what is drawn on top and
        // which overlapping button gets a click.
        Assert.Equal(["Title", "Go", "Shot"], Enumerable.Range(0, panel.Transform.ChildCount).Select(i => panel.Transform.GetChild(i).SceneObject.Name));

        var title = panel.Transform.GetChild(0).SceneObject.GetComponent<Text>()!;
        Assert.Equal((30f, true, TextAnchor.MiddleLeft, true, new Color(1f, 0.5f, 0f)), (title.FontSize, title.Bold, title.Alignment, title.WordWrap, title.Color));

        // The panel was built switched off, so it is turned on before its button is clicked.
        panel.SetActive(true);
        var go = panel.Transform.GetChild(1).SceneObject.GetComponent<Button>()!;
        go.Click();
        Assert.Equal(1, clicks);
        // Clear was the fourth colour given and the other three were white, so finding it here
        // shows that the colours arrived in the right places.
        Assert.Equal(Color.Clear, go.Colors.Disabled);
    }

    [Theory]
    // Fits: its own size. Too wide: as much smaller as fits, but not below 60 %. Off, or wrapped: its own size.
    [InlineData(true, false, 100f, 120f, 30f)]
    [InlineData(true, false, 150f, 120f, 24f)]
    [InlineData(true, false, 300f, 120f, 18f)]
    [InlineData(false, false, 150f, 120f, 30f)]
    [InlineData(true, true, 150f, 120f, 30f)]
    public void FittedSize_ShrinksALineTooWideForItsBox_DownToItsLimit(bool shrink, bool wrap, float width, float room, float expected)
    {
        var text = new Text { FontSize = 30f, ShrinkToFit = shrink, WordWrap = wrap };

        Assert.Equal(expected, text.FittedSize(30f, width, room), 3);
    }
}
