/*
 * Builds small canvas scenes, runs them for a few frames through WindowSession and compares pixels
 * of the resulting picture with the colours laid out. Scenes are made in the setup callback,
 * mostly from Panel, which turns two anchor corners into a coloured or textured rectangle. Anchors
 * count y upwards from the bottom of the parent, while the picture, the readback and the overlay
 * count rows downwards from the top, so an anchor height of 0.2 is sampled at 0.8. One test also
 * reads back a render texture, and one counts the draws recorded in a draw list.
 */
using System.Numerics;
using Drovane.Platform.Rendering;
using Drovane.Platform.UI;
using Color = Drovane.Platform.Rendering.Color;
using Image = Drovane.Platform.UI.Image;

namespace Drovane.Platform.Tests.Window;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, so these window sessions
/// follow one another.
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class UiWindowTests
{
    [WindowFact]
    public void Draw_CanvasWithPictureFillTextAndOverlay_PutsEachWhereLaidOut()
    {
        // The setup callback builds the scene and the second one supplies the value returned
        // beside the picture; here only the picture matters, so that value is a dummy.
        var (picture, _) = WindowSession.Run(
            runtime =>
            {
                var canvas = new SceneObject(runtime, "Canvas").AddComponent<Canvas>();
                // Back covers the whole canvas and comes first, so the graphics added after it lie
                // on top and black shows wherever none of them does.
                Panel(canvas.SceneObject, "Back", Vector2.Zero, Vector2.One).Color = Color.Black;
                Panel(canvas.SceneObject, "Red", Vector2.Zero, new Vector2(0.5f, 1f)).Color = Color.Red;
                var timer = Panel(canvas.SceneObject, "Timer", new Vector2(0.5f, 0f), Vector2.One);
                timer.Color = Color.Blue;
                timer.Type = ImageType.Filled;
                timer.FillMethod = FillMethod.Radial360;
                // A quarter turn about the middle of the right half, (0.75, 0.5), fills only its
                // lower left part: the sample at (0.6, 0.8) is blue and the one at (0.9, 0.8)
                // still shows Back. The upper part stays black behind the label.
                timer.FillAmount = 0.25f;
                var label = new SceneObject(runtime, "Label", canvas.SceneObject);
                var rt = label.AddComponent<RectTransform>();
                // Anchors from the middle to the top right corner keep the text inside the quarter
                // where white pixels are counted below.
                rt.AnchorMin = new Vector2(0.5f, 0.5f);
                rt.AnchorMax = Vector2.One;
                rt.SizeDelta = Vector2.Zero;
                var text = label.AddComponent<Text>();
                text.Content = "DROVANE";
                text.FontSize = 120;
                text.Bold = true;
                // A picture: the top half magenta, the bottom half cyan, over the bottom left corner.
                var picture = new Texture2D(8, 8);
                for (int i = 0; i < picture.Pixels.Length; i++)
                {
                    // The first 32 of 64 pixels are the four upper rows, since the pixel array
                    // starts at the top row of the image as drawn.
                    picture.Pixels[i] = i < 32 ? new Color32(255, 0, 255) : new Color32(0, 255, 255);
                }

                picture.Apply();
                // Anchor heights 0.05 to 0.45 become 0.55 to 0.95 from the top of the picture,
                // with the colours meeting at 0.75. The samples at 0.65 and 0.85 therefore fall in
                // the magenta and the cyan half.
                var icon = Panel(canvas.SceneObject, "Icon", new Vector2(0.1f, 0.05f), new Vector2(0.3f, 0.45f));
                icon.Sprite = picture;
                new SceneObject(runtime, "Overlay").AddComponent<Marks>();
            },
            _ => false,
            frames: 4);

        Assert.Equal(new Color32(255, 0, 0), Rgb(picture.At(0.4f, 0.3f)));
        Assert.Equal(new Color32(0, 0, 255), Rgb(picture.At(0.6f, 0.8f)));
        Assert.Equal(new Color32(0, 0, 0), Rgb(picture.At(0.9f, 0.8f)));
        Assert.Equal(new Color32(255, 0, 255), Rgb(picture.At(0.2f, 0.65f)));
        Assert.Equal(new Color32(0, 255, 255), Rgb(picture.At(0.2f, 0.85f)));
        // Both marks lie over the red left half, so green and yellow here also show that the
        // overlay is drawn after the canvas.
        Assert.Equal(new Color32(0, 255, 0), Rgb(picture[5, 5]));
        Assert.Equal(new Color32(255, 255, 0), Rgb(picture[5, picture.Height - 5]));

        // Counts near-white pixels in the upper right quarter; the threshold of 200 leaves out the
        // darker pixels of smoothed glyph edges.
        int white = 0;
        for (int y = 0; y < picture.Height / 2; y++)
        {
            for (int x = picture.Width / 2; x < picture.Width; x++)
            {
                var c = picture[x, y];
                if (c.R > 200 && c.G > 200 && c.B > 200)
                {
                    white++;
                }
            }
        }

        // The upper bound is half of the counted quarter, so a solid white block in place of
        // letters fails as surely as missing text.
        Assert.InRange(white, 100, picture.Width * picture.Height / 8);
    }

    [WindowFact]
    public void CanvasIntoATexture_IsDrawnThereNotOnTheWindow_AndReadBackTopRowFirst()
    {
        // Created outside the setup callback because the result callback and the assertions after
        // the run use it too.
        var target = new RenderTexture(64, 32, depthBits: 0, name: "Card");
        var (picture, readback) = WindowSession.Run(
            runtime =>
            {
                var screen = new SceneObject(runtime, "Screen").AddComponent<Canvas>();
                Panel(screen.SceneObject, "Back", Vector2.Zero, Vector2.One).Color = Color.Black;

                // The card: red on the left, a green bar along the top, the rest left clear.
                var card = new SceneObject(runtime, "Card").AddComponent<Canvas>();
                card.ReferenceResolution = new Vector2(64f, 32f);
                card.TargetTexture = target;
                card.SortOrder = 5;
                Panel(card.SceneObject, "Red", Vector2.Zero, new Vector2(0.5f, 1f)).Color = Color.Red;
                Panel(card.SceneObject, "Top", new Vector2(0f, 0.75f), Vector2.One).Color = Color.Green;
                // Requested before the first frame, so the result exists only after frames have
                // run; the second callback then hands it out.
                target.RequestReadback();
            },
            _ => target.Readback,
            frames: 3);

        // Nothing of it on the window.
        Assert.Equal(new Color32(0, 0, 0), Rgb(picture.At(0.25f, 0.5f)));
        Assert.False(target.ReadbackPending);
        Assert.NotNull(readback);
        Assert.Equal((64, 32), (readback!.Width, readback.Height));
        // The bar fills the top quarter of 32 rows, rows 0 to 7. With the rows upside down, (40,
        // 2) would be clear and (10, 28) green, so these two samples fix the row order.
        Assert.Equal(new Color32(0, 255, 0), readback[40, 2]);
        Assert.Equal(new Color32(255, 0, 0), readback[10, 28]);
        // Nothing covers the lower right part of the card, so it must keep an alpha of 0 instead
        // of an opaque background.
        Assert.Equal(0, readback[50, 28].A);
    }

    [WindowFact]
    public void Draw_PanelsWithTexts_SameTexturesDrawnTogether_WhereNothingBetweenOverlaps()
    {
        // Two panels of one picture, each with a text of one font, side by side; below, a red
        // square under a blue one under a second red one, the three overlapping in the middle.
        var panel = Solid(new Color32(40, 60, 120, 255));
        var red = Solid(new Color32(230, 30, 30, 255));
        var blue = Solid(new Color32(30, 30, 230, 255));
        // A local function, so that the run checked by pixels and the run that records the draw
        // list get the same scene.
        void Build(Runtime runtime)
        {
            var canvas = new SceneObject(runtime, "Canvas").AddComponent<Canvas>();
            foreach (float x in (float[])[0f, 0.5f])
            {
                Panel(canvas.SceneObject, "Panel", new Vector2(x + 0.05f, 0.6f), new Vector2(x + 0.45f, 0.95f)).Sprite = panel;
                var label = new SceneObject(runtime, "Label", canvas.SceneObject);
                var rt = label.AddComponent<RectTransform>();
                rt.AnchorMin = new Vector2(x + 0.1f, 0.65f);
                rt.AnchorMax = new Vector2(x + 0.4f, 0.9f);
                rt.SizeDelta = Vector2.Zero;
                var text = label.AddComponent<Text>();
                text.Content = "42";
                text.FontSize = 40f;
            }

            // The red squares span 0.2 to 0.5 and 0.5 to 0.8 and only touch each other; the blue
            // one, 0.35 to 0.65, overlaps both and so keeps them from being joined.
            Panel(canvas.SceneObject, "Under", new Vector2(0.2f, 0.1f), new Vector2(0.5f, 0.4f)).Sprite = red;
            Panel(canvas.SceneObject, "Middle", new Vector2(0.35f, 0.1f), new Vector2(0.65f, 0.4f)).Sprite = blue;
            Panel(canvas.SceneObject, "Over", new Vector2(0.5f, 0.1f), new Vector2(0.8f, 0.4f)).Sprite = red;
        }

        var (picture, _) = WindowSession.Run(Build, _ => 0);
        using var folder = new TempFolder("ui-order");
        string list = Path.Combine(folder.Path, "ui.drawlist");
        WindowSession.RunWithHost(Build, (_, _) => { }, frames: 4, width: 320, height: 180, drawList: list, drawListFrames: 1);

        // Overlapping graphics keep their order: blue over the first red, the second red over blue.
        Assert.Equal(new Color32(230, 30, 30), Rgb(picture.At(0.27f, 0.75f)));
        Assert.Equal(new Color32(30, 30, 230), Rgb(picture.At(0.42f, 0.75f)));
        Assert.Equal(new Color32(230, 30, 30), Rgb(picture.At(0.6f, 0.75f)));

        // The panels together, the texts together, then red, blue, red: five draws, not seven.
        var drawList = Drovane.Platform.Raylib.Rendering.DrawList.Read(list);
        // A batch can hold several parts, so the parts of all batches in the first recorded frame
        // are counted, not the batches.
        var parts = drawList.Decode(0).OfType<Drovane.Platform.Raylib.Rendering.BatchCommand>().SelectMany(b => b.Parts).ToList();
        Assert.Equal(5, parts.Count);
    }

    private static Texture2D Solid(Color32 colour)
    {
        var t = new Texture2D(4, 4, "Solid");
        for (int y = 0; y < 4; y++)
        {
            for (int x = 0; x < 4; x++)
            {
                t[x, y] = colour;
            }
        }

        // Apply follows the last pixel write, as in the other places here that fill a texture.
        t.Apply();
        return t;
    }

    private static Image Panel(SceneObject parent, string name, Vector2 min, Vector2 max)
    {
        var obj = new SceneObject(parent.Runtime, name, parent);
        var rt = obj.AddComponent<RectTransform>();
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        // With a zero size delta the rectangle is exactly the area between the anchors, whatever
        // the size of the canvas.
        rt.SizeDelta = Vector2.Zero;
        return obj.AddComponent<Image>();
    }

    /// <summary>
    /// Rebuilds the colour from three channels, so the alpha of the window picture takes no part in
    /// the comparison.
    /// </summary>
    private static Color32 Rgb(Raylib_cs.Color c) => new(c.R, c.G, c.B);

    private sealed class Marks : Drovane.Platform.Behaviour
    {
        /// <summary>
        /// Made once with the component, so that OnOverlay does not create a new texture on every
        /// call.
        /// </summary>
        private readonly Texture2D _yellow = Yellow();

        protected internal override void OnOverlay(IOverlay overlay)
        {
            overlay.DrawRectangle(0, 0, 12, 12, Color.Green);
            // Placed by the overlay's own height to sit in the bottom left corner; the test
            // samples five rows above the bottom edge, inside these twelve.
            overlay.DrawTexture(_yellow, 0, overlay.Height - 12, 12, 12, Color.White);
        }

        private static Texture2D Yellow()
        {
            var t = new Texture2D(4, 4);
            Array.Fill(t.Pixels, new Color32(255, 255, 0));
            t.Apply();
            return t;
        }
    }
}
