/*
 * Assembles the object tree of the settings panel in code and hands its live parts to a
 * SettingsPanel. Build makes the frame, takes the row list from SettingsRows and calls BuildRow
 * once per entry; Rect and Label make the plain pieces. BuildRow appends to the panel's valueTexts
 * and bars, which SettingsPanel.Refresh later reads by the same index as rows, so the three lists
 * must stay in step. Texts and bars get their values from Refresh, not here.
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

    private const float RowHeight = 56f;
    /// <summary>
    /// Nine rows of 56 fill the 504 exactly; further rows are reached by scrolling.
    /// </summary>
    private const float ViewHeight = 504f;
    private const float Width = 820f;

    /// <summary>
    /// The panel comes back switched off. Where it has no PanelHost, the caller must set
    /// closeAction, or Back only plays its click.
    /// </summary>
    public static SettingsPanel Build(Runtime runtime, SceneObject canvas)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(canvas);
        var root = new SceneObject(runtime, ObjectName, canvas);
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<CanvasGroup>();
        root.AddComponent<Image>().Color = new Color(0.02f, 0.02f, 0.08f, 0.55f);
        var panel = root.AddComponent<SettingsPanel>();
        var anim = root.AddComponent<AnimationPlayer>();
        // Unscaled time keeps the clips independent of the time scale, as the panel also opens
        // over a paused run.
        anim.UseUnscaledTime = true;
        anim.AddClip(MenuClips.PanelIn());
        anim.AddClip(MenuClips.PanelOut());
        panel.panelAnimation = anim;

        var box = Rect(runtime, "Box", root, Vector2.Zero, new Vector2(Width + 60f, 690f));
        box.SceneObject.AddComponent<Image>().Sprite = UiPictures.Panel;
        Label(runtime, box.SceneObject, "Title", "SETTINGS", new Vector2(0f, 300f), new Vector2(600f, 70f), 48f, Color.White, TextAnchor.MiddleCenter).Bold = true;

        var view = Rect(runtime, "Rows", box.SceneObject, new Vector2(0f, 4f), new Vector2(Width, ViewHeight));
        view.SceneObject.AddComponent<RectMask>();
        var scroll = view.SceneObject.AddComponent<ScrollView>();
        var content = new SceneObject(runtime, "Content", view.SceneObject).AddComponent<RectTransform>();
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        // With the pivot and anchors at the top edge, added height extends the content downward
        // and the first row stays at the top.
        content.Pivot = new Vector2(0.5f, 1f);
        scroll.Content = content;

        // Must come before the sizing and the loop, which both use this list. The window sizes on
        // offer are also fixed here, when the panel is built.
        panel.rows = SettingsRows.Build(runtime);
        content.SizeDelta = new Vector2(0f, panel.rows.Count * RowHeight);
        for (int i = 0; i < panel.rows.Count; i++)
        {
            BuildRow(runtime, panel, content.SceneObject, i);
        }

        panel.backButton = MenuButtons.Make(runtime, box.SceneObject, panel.OnBackClick, nameof(SettingsPanel.OnBackClick), "BACK", UiPictures.ButtonOrange, new Vector2(0f, -296f), new Vector2(240f, 64f), fontSize: 32f);
        // Switched off last, so that OnEnable finds every text and bar in place when the panel is
        // shown and fills them.
        root.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Call once per index, in ascending order, because the lists are appended to.
    /// </summary>
    private static void BuildRow(Runtime runtime, SettingsPanel panel, SceneObject content, int index)
    {
        var row = panel.rows[index];
        // Click handlers count from 1: index 0 gives "Row1", and StepRow turns 1 back into
        // rows[0].
        int number = index + 1;
        var obj = new SceneObject(runtime, "Row" + number, content);
        var rect = obj.AddComponent<RectTransform>();
        rect.SetAnchors(new Vector2(0.5f, 1f));
        // Centre of the row's slot, measured down from the content's top: index 0 gives -28, index
        // 1 gives -84.
        rect.AnchoredPosition = new Vector2(0f, -((index + 0.5f) * RowHeight));
        rect.SizeDelta = new Vector2(Width, RowHeight - 6f);
        var stripe = obj.AddComponent<Image>();
        stripe.Color = new Color(1f, 1f, 1f, index % 2 == 0 ? 0.06f : 0.02f);
        stripe.RaycastTarget = false;

        Label(runtime, obj, "Label", row.Label, new Vector2(-175f, 0f), new Vector2(430f, RowHeight), 26f, Color.White, TextAnchor.MiddleLeft);
        MenuButtons.Make(runtime, obj, () => panel.OnDecreaseClick(number), nameof(SettingsPanel.OnDecreaseClick), null, MenuPictures.ArrowLeft, new Vector2(92f, 0f), new Vector2(48f, 48f), number: number);
        // A row with a bar lifts its value by 6 to make room for the track below.
        var value = Label(runtime, obj, "Value", string.Empty, new Vector2(236f, row.Bar is null ? 0f : 6f), new Vector2(220f, 40f), 28f, Color.FromHex("#FFD23A"), TextAnchor.MiddleCenter);
        value.Bold = true;
        panel.valueTexts.Add(value);
        var up = MenuButtons.Make(runtime, obj, () => panel.OnIncreaseClick(number), nameof(SettingsPanel.OnIncreaseClick), null, MenuPictures.ArrowRight, new Vector2(380f, 0f), new Vector2(48f, 48f), number: number);
        // Only the first row built sets this, so the focus starts there.
        panel.firstRowButton ??= up;

        if (row.Bar is null)
        {
            // The null holds this row's place; without it a later row's bar would sit at a lower
            // index and Refresh would pair it with the wrong row.
            panel.bars.Add(null);
            return;
        }

        var track = Rect(runtime, "Track", obj, new Vector2(236f, -18f), new Vector2(170f, 8f));
        var trackImage = track.SceneObject.AddComponent<Image>();
        trackImage.Color = new Color(1f, 1f, 1f, 0.18f);
        trackImage.RaycastTarget = false;
        // As large as its track; Refresh sets FillAmount to the share to show.
        var fill = Rect(runtime, "Fill", track.SceneObject, Vector2.Zero, new Vector2(170f, 8f)).SceneObject.AddComponent<Image>();
        fill.Color = Color.FromHex("#6BEB7A");
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        panel.bars.Add(fill);
    }

    private static RectTransform Rect(Runtime runtime, string name, SceneObject parent, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(runtime, name, parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    private static Text Label(Runtime runtime, SceneObject parent, string name, string content, Vector2 position, Vector2 size, float fontSize, Color colour, TextAnchor alignment)
    {
        var text = Rect(runtime, name, parent, position, size).SceneObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = colour;
        text.Alignment = alignment;
        return text;
    }
}
