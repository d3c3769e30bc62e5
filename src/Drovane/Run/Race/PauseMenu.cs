/*
 * Assembles the pause overlay as one declarative UI tree and returns the Pause component that
 * drives it. Build puts that component on the canvas, and the Bind callbacks of the elements below
 * store the panel, boxes and buttons in its fields. The column's buttons get only a reference
 * here, and Pause.Start attaches their handlers; the two buttons of the quit question carry their
 * own click actions instead. From then on Pause switches between the box, the question and the
 * settings panel by activating one and hiding another.
 */
using System.Numerics;
using Drovane.Content.Pictures;
using Drovane.FrontEnd.Menu;
using Drovane.Platform;
using Drovane.Platform.Rendering;
using Drovane.Platform.UI;

namespace Drovane.Run.Race;

/// <summary>
/// Builds the pause: its component and a small panel over a dimmed run with Resume, Restart,
/// Settings, Menu and Quit, and the question Quit asks first.
/// </summary>
public static class PauseMenu
{
    public static Pause Build(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        // Captured by the lambdas below and filled by the canvas's Bind, which has to run before
        // the children's Binds, since those dereference it.
        Pause pause = null!;
        new UiCanvas("PauseCanvas")
        {
            // Pause sits on the canvas rather than on the dimmed panel because it hides that panel
            // while the run goes on, yet must still read Escape and Start in its Update.
            Expand = true,
            // Above the HUD and the game-over panel.
            SortOrder = 50,
            Bind = canvas => pause = canvas.SceneObject.AddComponent<Pause>(),
            Children =
            [
                new UiImage("PausePanel")
                {
                    // The box, the question and the settings panel are all children of this dim,
                    // so hiding it on Resume hides whichever is up, and Resume's IsChildOf check
                    // drops a focus left on any of their buttons.
                    RelativeSizeAxes = Axes.Both,
                    Style = new() { Colour = new Color(0.04f, 0.06f, 0.12f, 0.55f) },
                    Active = false,
                    Bind = dim => pause.Panel = dim.SceneObject,
                    Children =
                    [
                        new UiImage("Box")
                        {
                            // The column steps by 90 from 140 down to -220 with buttons 80 high,
                            // leaving gaps of 10. The last one ends at -260, inside the box's edge
                            // at -310, so a sixth button needs a taller box.
                            Size = new(480f, 620f),
                            Sprite = UiPictures.Panel,
                            Bind = box => pause.Box = box.SceneObject,
                            Children =
                            [
                                new UiLabel("Title") { Position = new(0f, 240f), Size = new(400f, 80f), Content = "PAUSED", Style = new() { Size = 56f, Bold = true } },
                                Choice("Resume", "RESUME", UiPictures.ButtonGreen, 140f, b => pause.ResumeButton = b),
                                Choice("Restart", "RESTART", UiPictures.ButtonOrange, 50f, b => pause.RestartButton = b),
                                Choice("Settings", "SETTINGS", UiPictures.ButtonBlue, -40f, b => pause.SettingsButton = b),
                                Choice("Menu", "MENU", UiPictures.ButtonBlue, -130f, b => pause.MenuButton = b),
                                Choice("Quit", "QUIT", UiPictures.ButtonGrey, -220f, b => pause.QuitButton = b),
                            ],
                        },
                        new UiImage("QuitQuestion")
                        {
                            Size = new(560f, 320f),
                            Sprite = UiPictures.Panel,
                            Active = false,
                            Bind = box => pause.QuitQuestion = box.SceneObject,
                            Children =
                            [
                                new UiLabel("Question") { Position = new(0f, 85f), Size = new(500f, 60f), Content = "QUIT NOW?", Style = new() { Size = 46f, Bold = true } },
                                new UiLabel("Loss") { Position = new(0f, 25f), Size = new(500f, 40f), Content = "This run's coins are lost.", Style = new() { Size = 27f, Colour = new Color(1f, 1f, 1f, 0.85f) } },
                                new MenuButton(() => pause.OnQuitNowClick(), nameof(Pause.OnQuitNowClick)) { Position = new(-125f, -75f), Size = new(220f, 80f), Sprite = UiPictures.ButtonOrange, Label = "QUIT" },
                                new MenuButton(() => pause.OnKeepPlayingClick(), nameof(Pause.OnKeepPlayingClick)) { Position = new(125f, -75f), Size = new(220f, 80f), Sprite = UiPictures.ButtonGreen, Label = "STAY", Bind = b => pause.KeepPlayingButton = b },
                            ],
                        },
                        FrontEnd.Settings.SettingsPanelBuilder.Panel(runtime, p => pause.SettingsPanel = p),
                    ],
                },
            ],
        }.Build(runtime).AddComponent<FocusRing>();
        return pause;
    }

    /// <summary>One of the column's buttons; <see cref="Pause"/> gives each its handler.</summary>
    private static MenuButton Choice(string name, string label, Texture2D picture, float y, Action<Button> bind) =>
        new(name) { Position = new Vector2(0f, y), Size = new(280f, 80f), Sprite = picture, Label = label, Bind = bind };
}
