/*
 * Builds the settings panel as a tree of nodes whose Bind callbacks hand the created objects to
 * one SettingsPanel. Panel describes the tree, closed, and Build also makes it under a canvas and
 * returns the component. The callbacks share the captured variables panel and scroll, so a
 * parent's Bind has to run before those of its children. Rows must bind from top to bottom, since
 * each adds its texts, arrows and bar to lists that SettingsPanel.Refresh reads by row index.
 * Clicks go back to the panel with row numbers that start at 1.
 */
using System.Numerics;
using Drovane.Content.Pictures;
using Drovane.FrontEnd.Menu;
using Drovane.Platform;
using Drovane.Platform.Animation;
using Drovane.Platform.Rendering;
using Drovane.Platform.UI;

namespace Drovane.FrontEnd.Settings;

/// <summary>Builds the settings panel under a canvas: a dimmed screen, a box with the title, the scrolling rows and Back.</summary>
public static class SettingsPanelBuilder
{
    public const string ObjectName = "SettingsPanel";

    /// <summary>
    /// The view is 504 high, so exactly nine rows of 56 show at a time and the rest are reached by
    /// scrolling. Changing either height alone leaves a row cut at the edge.
    /// </summary>
    private const float RowHeight = 56f;
    private const float ViewHeight = 504f;
    private const float Width = 820f;

    private static readonly Color Gold = Color.FromHex("#FFD23A");

    public static SettingsPanel Build(Runtime runtime, SceneObject canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        // Filled by the callback below while the tree is built, so the return relies on the root's
        // Bind having run by the time Build comes back.
        SettingsPanel panel = null!;
        Panel(runtime, p => panel = p).Build(runtime, canvas);
        return panel;
    }

    /// <summary>The panel, closed, as a node of a larger tree; <paramref name="bind"/> receives its component.</summary>
    public static UiNode Panel(Runtime runtime, Action<SettingsPanel> bind)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(bind);
        // The rows are made here, before any object exists: their count sets the height of the
        // scrolled content, and the window-size row fixes its list of fitting sizes at this
        // moment.
        var rows = SettingsRows.Build(runtime);
        // Both stay null until their Bind runs. The lambdas below capture the variables, not their
        // values, so they see the component once it is set.
        SettingsPanel panel = null!;
        ScrollView scroll = null!;
        return new UiImage(ObjectName)
        {
            RelativeSizeAxes = Axes.Both,
            Group = true,
            Style = new() { Colour = new Color(0.02f, 0.02f, 0.08f, 0.55f) },
            Active = false,
            Bind = dim =>
            {
                // Comes first because the binds of the rows and of Back write into this component.
                panel = dim.SceneObject.AddComponent<SettingsPanel>();
                panel.panelAnimation = MenuClips.PanelPlayer(dim.SceneObject);
                panel.rows = rows;
                bind(panel);
            },
            Children =
            [
                new UiImage("Box")
                {
                    Size = new(Width + 60f, 690f),
                    Sprite = UiPictures.Panel,
                    Children =
                    [
                        new UiLabel("Title") { Position = new(0f, 300f), Size = new(600f, 70f), Content = "SETTINGS", Style = new() { Size = 48f, Bold = true } },
                        new UiContainer("Rows")
                        {
                            Position = new(0f, 4f),
                            Size = new(Width, ViewHeight),
                            Clip = true,
                            Bind = view => scroll = view.SceneObject.AddComponent<ScrollView>(),
                            Children =
                            [
                                new UiContainer("Content")
                                {
                                    // Hung from the top so that row 1 starts at the top edge of
                                    // the view. The width is a share of the parent (1 = all of
                                    // it), the height is in pixels: 23 rows give 23 × 56 = 1288.
                                    Anchor = Anchor.TopCentre,
                                    Origin = Anchor.TopCentre,
                                    RelativeSizeAxes = Axes.X,
                                    Size = new(1f, rows.Count * RowHeight),
                                    Bind = content => scroll.Content = content,
                                    Children = [.. rows.Select(Row)],
                                },
                            ],
                        },
                        new MenuButton(() => panel.OnBackClick(), nameof(SettingsPanel.OnBackClick))
                        {
                            Position = new(0f, -296f),
                            Size = new(240f, 64f),
                            Sprite = UiPictures.ButtonOrange,
                            Label = "BACK",
                            FontSize = 32f,
                            Bind = b => panel.backButton = b,
                        },
                        Menu.VersionLabel.Node(new(-64f, 34f)),
                    ],
                },
            ],
        };

        // Rows are placed by their centres, measured down from the top of the content: index 0 at
        // -28, index 1 at -84. Each is 6 shorter than its slot, which leaves a gap between
        // neighbours.
        UiNode Row(SettingRow row, int index)
        {
            int number = index + 1;
            // Local to one row: earlier buttons store themselves here for the increase button's
            // Bind, which links them. This bind is the row's value button and hides the callback
            // parameter of the same name.
            Button? down = null;
            Button? bind = null;
            return new UiImage("Row" + number)
            {
                Anchor = Anchor.TopCentre,
                Position = new(0f, -((index + 0.5f) * RowHeight)),
                Size = new(Width, RowHeight - 6f),
                Style = new() { Colour = new Color(1f, 1f, 1f, index % 2 == 0 ? 0.06f : 0.02f), CatchesPointer = false },
                // The panel keeps a bar, or its absence, for every row in order.
                Bind = _ =>
                {
                    // Without the null, the bar of "Interface size" (row 10) would land at index
                    // 3, after the three volumes, and Refresh would never fill it.
                    if (row.Bar is null)
                    {
                        panel.bars.Add(null);
                    }
                },
                Children =
                [
                    new UiLabel("Label") { Position = new(-175f, 0f), Size = new(430f, RowHeight), Content = row.Label, Style = new() { Size = 26f, Align = TextAnchor.MiddleLeft } },
                    new MenuButton(() => panel.OnDecreaseClick(number), nameof(SettingsPanel.OnDecreaseClick), number)
                    {
                        Position = new(92f, 0f),
                        Size = new(48f, 48f),
                        Sprite = MenuPictures.ArrowLeft,
                        Bind = b =>
                        {
                            down = b;
                            // Half a pair: the increase button, bound later in the same row, fills
                            // in the other image.
                            panel.arrows.Add((b.GetComponent<Image>()!, null!));
                        },
                    },
                    .. BindButton(row, number, b => bind = b),
                    new UiLabel("Value")
                    {
                        Position = new(236f, row.Bar is null ? 0f : 6f),
                        Size = new(220f, 40f),
                        Style = new() { Size = 28f, Colour = Gold, Bold = true },
                        Bind = value => panel.valueTexts.Add(value),
                    },
                    new MenuButton(() => panel.OnIncreaseClick(number), nameof(SettingsPanel.OnIncreaseClick), number)
                    {
                        Position = new(380f, 0f),
                        Size = new(48f, 48f),
                        Sprite = MenuPictures.ArrowRight,
                        Bind = up =>
                        {
                            // Only the first row to bind sets this; later rows leave it alone.
                            panel.firstRowButton ??= up;
                            // The last pair is still this row's, because its decrease button has
                            // bound and the next row has not.
                            panel.arrows[^1] = (panel.arrows[^1].Down, up.GetComponent<Image>()!);

                            // Left and Right on any of the row's buttons step its value, as on a desktop.
                            (Button, Button) side = (down!, up);
                            down!.SideClicks = side;
                            up.SideClicks = side;
                            // Skipped for rows without Capture, which have no value button.
                            bind?.SideClicks = side;
                        },
                    },
                    .. Bar(row),
                ],
            };
        }

        // A key or pad row's value is a button of its own: chosen, the row waits for the key to bind.
        UiNode[] BindButton(SettingRow row, int number, Action<Button> keep)
        {
            if (row.Capture is null)
            {
                return [];
            }

            return
            [
                new MenuButton(() => panel.OnBindClick(number), nameof(SettingsPanel.OnBindClick), number)
                {
                    // Centred on the value text and spanning 118 to 354, which just fits between
                    // the arrows, whose inner edges are at 116 and 356.
                    Position = new(236f, 0f),
                    Size = new(236f, 52f),
                    Sprite = UiPictures.ButtonGrey,
                    Bind = b =>
                    {
                        keep(b);
                        b.GetComponent<Image>()!.Color = new Color(1f, 1f, 1f, 0.22f);
                    },
                },
            ];
        }

        // The bar under a row's value, for the rows that have one.
        UiNode[] Bar(SettingRow row)
        {
            // The test must match the one in the row's Bind, so that a row adds either a null or
            // its Fill image to the panel's bars, not both.
            if (row.Bar is null)
            {
                return [];
            }

            return
            [
                new UiImage("Track")
                {
                    Position = new(236f, -18f),
                    Size = new(170f, 8f),
                    Style = new() { Colour = new Color(1f, 1f, 1f, 0.18f), CatchesPointer = false },
                    Children =
                    [
                        new UiImage("Fill")
                        {
                            // As large as the track, so the fill amount is the share of it
                            // covered: a music volume of 80 gives 0.8, or 136 of 170 pixels.
                            Size = new(170f, 8f),
                            Style = new() { Colour = Color.FromHex("#6BEB7A"), CatchesPointer = false, Fill = FillMethod.Horizontal },
                            Bind = fill => panel.bars.Add(fill),
                        },
                    ],
                },
            ];
        }
    }
}
