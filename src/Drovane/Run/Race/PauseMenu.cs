/*
 * Builds the pause overlay as a tree of scene objects: a canvas carrying the Pause component, a
 * stretched dimming panel under it, and inside that the box with its title and buttons, next to
 * the settings panel. Build works from the top down and hands Pause the pieces through its public
 * fields; Pause attaches the click handlers in its own Start and shows or hides the pieces from
 * then on. MakeButton and Rect place the centred elements, and nothing is kept here between calls.
 */
using System.Numerics;
using Drovane.Content.Pictures;
using Drovane.Platform;
using Drovane.Platform.Rendering;
using Drovane.Platform.UI;

namespace Drovane.Run.Race;

/// <summary>Builds the pause: its component and a small panel over a dimmed run with Resume, Restart, Settings, Menu and Quit.</summary>
public static class PauseMenu
{
    public static Pause Build(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var canvasObject = new SceneObject(runtime, "PauseCanvas");
        var canvas = canvasObject.AddComponent<Platform.UI.Canvas>();
        canvas.Expand = true;
        // Above the HUD and the game-over panel.
        canvas.SortOrder = 50;
        // Pause sits on the canvas object and not on the panel it hides, so it stays active to
        // watch for the key that brings the panel back.
        var pause = canvasObject.AddComponent<Pause>();

        var panel = new SceneObject(runtime, "PausePanel", canvasObject);
        var panelRect = panel.AddComponent<RectTransform>();
        panelRect.Stretch();
        var dim = panel.AddComponent<Image>();
        dim.Color = new Color(0.04f, 0.06f, 0.12f, 0.55f);

        canvasObject.AddComponent<FrontEnd.Menu.FocusRing>();
        // At 620 high the box reaches 310 from its centre; the last button, centred 220 away and
        // 80 high, ends at 260. Buttons stand 90 apart, which leaves gaps of 10.
        var box = Rect(runtime, "Box", panel, Vector2.Zero, new Vector2(480f, 620f));
        box.SceneObject.AddComponent<Image>().Sprite = UiPictures.Panel;

        var title = Rect(runtime, "Title", box.SceneObject, new Vector2(0f, 240f), new Vector2(400f, 80f));
        var titleText = title.SceneObject.AddComponent<Text>();
        titleText.Content = "PAUSED";
        titleText.FontSize = 56f;
        titleText.Bold = true;
        titleText.Color = Color.White;

        pause.ResumeButton = MakeButton(runtime, box.SceneObject, "Resume", "RESUME", UiPictures.ButtonGreen, new Vector2(0f, 140f));
        pause.RestartButton = MakeButton(runtime, box.SceneObject, "Restart", "RESTART", UiPictures.ButtonOrange, new Vector2(0f, 50f));
        pause.SettingsButton = MakeButton(runtime, box.SceneObject, "Settings", "SETTINGS", UiPictures.ButtonBlue, new Vector2(0f, -40f));
        pause.MenuButton = MakeButton(runtime, box.SceneObject, "Menu", "MENU", UiPictures.ButtonBlue, new Vector2(0f, -130f));
        pause.QuitButton = MakeButton(runtime, box.SceneObject, "Quit", "QUIT", UiPictures.ButtonGrey, new Vector2(0f, -220f));
        pause.Box = box.SceneObject;
        // Parented to the panel beside the box, so Pause can swap the two over the same dimming
        // and hide both with the panel.
        pause.SettingsPanel = FrontEnd.Settings.SettingsPanelBuilder.Build(runtime, panel);
        pause.Panel = panel;
        panel.SetActive(false);
        return pause;
    }

    private static Button MakeButton(Runtime runtime, SceneObject parent, string name, string label, Texture2D picture, Vector2 position)
    {
        var rect = Rect(runtime, name, parent, position, new Vector2(280f, 80f));
        rect.SceneObject.AddComponent<Image>().Sprite = picture;
        var text = Rect(runtime, "Label", rect.SceneObject, Vector2.Zero, new Vector2(280f, 80f)).SceneObject.AddComponent<Text>();
        text.Content = label;
        text.FontSize = 34f;
        text.Bold = true;
        text.Color = Color.White;
        var button = rect.SceneObject.AddComponent<Button>();
        rect.SceneObject.AddComponent<FrontEnd.Menu.ButtonLook>();
        return button;
    }

    /// <summary>
    /// Anchored at the parent's middle, so position is an offset from there and size is the full
    /// width and height.
    /// </summary>
    private static RectTransform Rect(Runtime runtime, string name, SceneObject parent, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(runtime, name, parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.SetAnchors(new Vector2(0.5f, 0.5f));
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }
}
