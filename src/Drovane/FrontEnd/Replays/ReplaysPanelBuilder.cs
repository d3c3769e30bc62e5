/*
 * Describes the replays panel as a tree of UI nodes, then builds it under the given canvas. Bind
 * callbacks connect the two halves: the root's adds the ReplaysPanel component, and those below it
 * store the created widgets in that component's fields. Button callbacks go the other way, calling
 * the component's click handlers. The root's Bind therefore has to run before its children's,
 * which write through the component.
 */
using Drovane.Content.Pictures;
using Drovane.FrontEnd.Menu;
using Drovane.Platform;
using Drovane.Platform.Rendering;
using Drovane.Platform.UI;
using Drovane.Progression;

namespace Drovane.FrontEnd.Replays;

/// <summary>Builds the REPLAYS panel of the main menu.</summary>
public static class ReplaysPanelBuilder
{
    public const string ObjectName = "ReplaysPanel";

    public static ReplaysPanel Build(Runtime runtime, SceneObject canvas)
    {
        // Captured by the lambdas below, which read it when they run, not when they are created;
        // the root's Bind assigns it during the build.
        ReplaysPanel panel = null!;

        // Describes one row slot. Handlers and arrays get the zero-based i, while the node name
        // and the number passed to each button are one-based. Rows step down 70 units from 175, so
        // the seventh (i = 6) sits at -245, and a height of 62 leaves a gap of 8. Each call has
        // its own i, so a row's lambdas keep their own index.
        UiNode Row(int i) => new UiImage("Row" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture))
        {
            Position = new(0f, 175f - (i * 70f)),
            Size = new(1100f, 62f),
            Sprite = UiPictures.Panel,
            Style = ShopUi.Still,
            Bind = row => panel.rows[i] = row.SceneObject,
            Children =
            [
                new UiLabel("Date") { Position = new(-375f, 0f), Size = new(270f, 34f), Style = ShopUi.Bold with { Size = 24f, Align = TextAnchor.MiddleLeft }, Bind = t => panel.dateTexts[i] = t },
                new UiLabel("Figures") { Position = new(-60f, 0f), Size = new(380f, 34f), Style = new() { Size = 23f, Colour = new Color(0.88f, 0.92f, 1f), Align = TextAnchor.MiddleLeft }, Bind = t => panel.figureTexts[i] = t },
                new UiLabel("Best") { Position = new(135f, 0f), Size = new(70f, 34f), Content = "BEST", Style = ShopUi.Bold with { Size = 24f, Colour = ShopUi.Gold }, Bind = t => panel.bestBadges[i] = t.SceneObject },
                new MenuButton(() => panel.OnWatchClick(i), nameof(ReplaysPanel.OnWatchClick), i + 1) { Position = new(250f, 0f), Size = new(130f, 50f), Sprite = UiPictures.ButtonGreen, Label = "WATCH", FontSize = 22f, Bind = b => panel.watchButtons[i] = b },
                new MenuButton(() => panel.OnDeleteClick(i), nameof(ReplaysPanel.OnDeleteClick), i + 1) { Position = new(380f, 0f), Size = new(120f, 50f), Sprite = UiPictures.ButtonOrange, Label = "DELETE", FontSize = 20f },
                new MenuButton(() => panel.OnExportClick(i), nameof(ReplaysPanel.OnExportClick), i + 1) { Position = new(495f, 0f), Size = new(100f, 50f), Sprite = UiPictures.ButtonBlue, Label = "EXPORT", FontSize = 18f },
            ],
        };

        // One set of row slots, sized by RowsPerPage, serves all pages: Refresh refills or hides
        // them rather than creating nodes. The tree starts inactive, and the panel loads its
        // content in OnEnable.
        new UiContainer(ObjectName)
        {
            RelativeSizeAxes = Axes.Both,
            Group = true,
            Active = false,
            Bind = r =>
            {
                // Has to come before any child's Bind, which would otherwise dereference null.
                panel = r.SceneObject.AddComponent<ReplaysPanel>();
                panel.panelAnimation = MenuClips.PanelPlayer(r.SceneObject);
            },
            Children =
            [
                .. ShopUi.Frame("REPLAYS", t => panel.coinText = t, t => panel.statusText = t),
                ShopUi.Back(() => panel.OnBackClick(), nameof(ReplaysPanel.OnBackClick)),
                new UiLabel("Empty") { Position = new(0f, 60f), Size = new(900f, 40f), Content = "No runs yet: every run you play is kept here.", Style = new() { Size = 28f, Colour = new Color(0.85f, 0.9f, 1f) }, Bind = t => panel.emptyText = t },
                .. Enumerable.Range(0, ReplaysPanel.RowsPerPage).Select(Row),
                new MenuButton(() => panel.OnPrevClick(), nameof(ReplaysPanel.OnPrevClick)) { Anchor = Anchor.BottomCentre, Position = new(-200f, 60f), Size = new(150f, 56f), Sprite = UiPictures.ButtonGrey, Label = "PREV", FontSize = 26f, Bind = b => panel.prevButton = b },
                new UiLabel("Page") { Anchor = Anchor.BottomCentre, Position = new(0f, 60f), Size = new(160f, 40f), Style = ShopUi.Bold with { Size = 26f }, Bind = t => panel.pageText = t },
                new MenuButton(() => panel.OnNextClick(), nameof(ReplaysPanel.OnNextClick)) { Anchor = Anchor.BottomCentre, Position = new(200f, 60f), Size = new(150f, 56f), Sprite = UiPictures.ButtonGrey, Label = "NEXT", FontSize = 26f, Bind = b => panel.nextButton = b },
            ],
        }.Build(runtime, canvas);
        // Set by the root's Bind during the Build call above.
        return panel;
    }
}
