/*
 * Builds the main menu's object tree in one pass from Build: the canvas with its PanelHost and
 * animation player, the home panel, and the panels and dialogs laid over it. The small helpers
 * each make one piece of the home panel and hand the parts that change later to SplashPanel,
 * UIManagerSplash or a component on the piece itself. Afterwards the clicks run through
 * SplashPanel and PanelHost, which play the clips added at the end of Build. Order matters:
 * siblings made later draw on top, and the button row reads fields that MenuPanels.Build must have
 * set.
 */
using System.Numerics;
using Drovane.Content.Pictures;
using Drovane.Platform;
using Drovane.Platform.Animation;
using Drovane.Platform.Rendering;
using Drovane.Platform.UI;
using Drovane.Run.Audio;
using Drovane.Save;

namespace Drovane.FrontEnd.Menu;

/// <summary>
/// The scene "Splash", the main menu: the home panel with Play, the settings gear and its fold-out
/// menu of three toggles, Quit, the player's coins and best score, the claim indicator, and the
/// panels of <see cref="MenuPanels"/> whose buttons appear on the home panel once they exist.
/// </summary>
public static class SplashScene
{
    public const string Name = "Splash";

    public const string CanvasName = "SplashCanvas";
    /// <summary>
    /// These three names also form the path by which the settings clips find their target, so
    /// objects and clips must keep taking them from here.
    /// </summary>
    public const string HomeName = "HomePanel";
    public const string SettingMenuName = "SettingMenu";
    public const string SettingBackgroundName = "SettingBackground";

    private static readonly Color Gold = Color.FromHex("#FFD23A");
    private static readonly Color Shadow = new(0.05f, 0.02f, 0.15f, 0.75f);

    /// <summary>
    /// Expects a runtime whose scene is being set up. It only creates and wires objects; showing a
    /// panel, playing a clip or reading a toggle is left to the components once they run.
    /// </summary>
    public static void Build(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Scenes.PlaygroundScene.EnsureSaveCache(runtime);
        BGSound.Ensure(runtime);
        Ads.GoogleMobileAdsDemoScript.Ensure(runtime);

        var cameraObject = new SceneObject(runtime, "Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClear.SolidColor;
        camera.BackgroundColor = new Color(0.07f, 0.05f, 0.2f);

        var canvasObject = new SceneObject(runtime, CanvasName);
        canvasObject.AddComponent<Platform.UI.Canvas>();
        // This group covers the whole menu: PanelHost makes it non-interactable while a transition
        // runs, so every button under the canvas stops reacting at once.
        var group = canvasObject.AddComponent<CanvasGroup>();
        var host = canvasObject.AddComponent<PanelHost>();
        host.group = group;
        var splashAnimation = canvasObject.AddComponent<AnimationPlayer>();
        // Unscaled time keeps the menu clips independent of the game's time scale. PanelHost stays
        // busy until a clip has stopped, so a clip held up by a paused game would leave the menu
        // locked.
        splashAnimation.UseUnscaledTime = true;
        canvasObject.AddComponent<FocusRing>();

        var backdrop = new SceneObject(runtime, "Backdrop", canvasObject);
        backdrop.AddComponent<RectTransform>().Stretch();
        var backdropImage = backdrop.AddComponent<Image>();
        backdropImage.Sprite = MenuPictures.Backdrop;

        var managerObject = new SceneObject(runtime, "UIManagerSplash");
        var menu = managerObject.AddComponent<UIManagerSplash>();
        // SplashPanel reaches the host through the menu, and its handlers return without doing
        // anything when the host is null, so this link is what makes the buttons work.
        menu.host = host;
        menu.splashAnimation = splashAnimation;
        // The host and the menu manager share one player. The home and settings clips all run on
        // it, and the host waits on it to know when a transition is over.
        host.splashAnimation = splashAnimation;

        // The home panel's object first, so the panels and overlays after it are drawn over it; then
        // the panels, because the home panel shows a button only for a panel that exists.
        var home = new SceneObject(runtime, HomeName, canvasObject);
        MenuPanels.Build(runtime, menu, canvasObject);

        home.AddComponent<RectTransform>().Stretch();
        var homeGroup = home.AddComponent<CanvasGroup>();
        var panel = home.AddComponent<SplashPanel>();
        // The host switches this object off while a full-screen panel is open, and uses its group
        // to hold the home buttons still while an overlay is up.
        host.homePanel = home;
        host.homeGroup = homeGroup;
        menu.splashPanel = panel;
        // Set directly so that the panel finds its own menu without depending on
        // UIManagerSplash.Instance being ready.
        panel.menu = menu;

        Title(runtime, home);
        Stats(runtime, home);
        Record(runtime, home);
        panel.startButton = MenuButtons.Make(runtime, home, panel.OnStartClick, nameof(SplashPanel.OnStartClick), "PLAY", UiPictures.ButtonGreen, new Vector2(0f, -40f), new Vector2(380f, 120f), fontSize: 56f);
        // Closing a panel or overlay gives the keyboard focus back to Play.
        host.homeFocus = panel.startButton;
        ShopRow(runtime, home, menu, panel);
        MenuButtons.Make(runtime, home, panel.OnQuitClick, nameof(SplashPanel.OnQuitClick), "QUIT", UiPictures.ButtonGrey, new Vector2(120f, 60f), new Vector2(180f, 64f), new Vector2(0f, 0f), fontSize: 28f);
        Hint(runtime, home);
        SaveError(runtime, home);
        SettingsMenu(runtime, home, panel, menu);
        ClaimIndicator(runtime, home, panel, menu);

        // Both are built after the home panel so that they draw over it. The home buttons look up
        // these fields only when pressed, so setting them this late does no harm.
        panel.settingsPanel = Settings.SettingsPanelBuilder.Build(runtime, canvasObject);
        panel.quitPanel = BuildQuitPanel(runtime, canvasObject);

        // SplashIN is made by the same HomeAway call as SplashOUT, because PanelHost plays it
        // backwards: the home panel returns along the way it left. Giving it a clip that already
        // moves inwards would make the panel leave on its return.
        splashAnimation.AddClip(MenuClips.HomeAway(MenuClips.SplashOUT, HomeName));
        splashAnimation.AddClip(MenuClips.HomeAway(MenuClips.SplashIN, HomeName));
        // The path starts below the canvas, where the player sits, and reads
        // HomePanel/SettingMenu/SettingBackground. Moving the background to another parent means
        // changing it here too.
        string settingPath = $"{HomeName}/{SettingMenuName}/{SettingBackgroundName}";
        splashAnimation.AddClip(MenuClips.SettingGrow(MenuClips.SettingOpen, settingPath));
        // Also a growing clip, since SplashPanel plays SettingClose in reverse to shrink the menu.
        splashAnimation.AddClip(MenuClips.SettingGrow(MenuClips.SettingClose, settingPath));
    }

    private static void Title(Runtime runtime, SceneObject home)
    {
        // The shadow is made before the title so that it lies beneath it, 4 to the right and 6
        // lower: (4, 194) against (0, 200). Text and size must match in both labels.
        var shadow = Label(runtime, home, "TitleShadow", "DROVANE", new Vector2(4f, -6f + 200f), new Vector2(900f, 140f), 128f, Shadow);
        shadow.Bold = true;
        var title = Label(runtime, home, "Title", "DROVANE", new Vector2(0f, 200f), new Vector2(900f, 140f), 128f, Gold);
        title.Bold = true;
        var sub = Label(runtime, home, "Subtitle", "OUTRUN THE POLICE", new Vector2(0f, 118f), new Vector2(700f, 44f), 30f, new Color(1f, 1f, 1f, 0.9f));
        sub.Bold = true;
    }

    private static void Stats(Runtime runtime, SceneObject home)
    {
        var box = new SceneObject(runtime, "Stats", home);
        var rect = box.AddComponent<RectTransform>();
        // With anchor and pivot both at the top left, the position is the distance from that
        // corner of the screen. The box covers 24 to 324 across and 24 to 148 down.
        rect.SetAnchors(new Vector2(0f, 1f));
        rect.Pivot = new Vector2(0f, 1f);
        rect.AnchoredPosition = new Vector2(24f, -24f);
        rect.SizeDelta = new Vector2(300f, 124f);
        box.AddComponent<Image>().Sprite = UiPictures.Panel;
        var stats = box.AddComponent<MenuStats>();

        Icon(runtime, box, "CoinIcon", UiPictures.CoinIcon, new Vector2(-105f, 28f), 48f);
        stats.coinText = Label(runtime, box, "Coins", "0", new Vector2(30f, 28f), new Vector2(200f, 48f), 36f, Color.White);
        stats.coinText.Alignment = TextAnchor.MiddleLeft;
        stats.coinText.Bold = true;
        Icon(runtime, box, "BestIcon", UiPictures.ExperienceStar, new Vector2(-105f, -28f), 44f);
        stats.bestText = Label(runtime, box, "Best", "0", new Vector2(30f, -28f), new Vector2(200f, 44f), 30f, new Color(1f, 0.92f, 0.6f));
        stats.bestText.Alignment = TextAnchor.MiddleLeft;
    }

    /// <summary>The player's lifetime record, under the coins and best score.</summary>
    private static void Record(Runtime runtime, SceneObject home)
    {
        var box = new SceneObject(runtime, "Record", home);
        var rect = box.AddComponent<RectTransform>();
        rect.SetAnchors(new Vector2(0f, 1f));
        rect.Pivot = new Vector2(0f, 1f);
        // The stats box ends 148 down, so starting at 160 leaves a gap of 12. A taller stats box
        // needs this moved as well.
        rect.AnchoredPosition = new Vector2(24f, -160f);
        rect.SizeDelta = new Vector2(300f, 206f);
        var back = box.AddComponent<Image>();
        back.Sprite = UiPictures.Panel;
        // The card is only for reading, so it takes no part in pointer hits.
        back.RaycastTarget = false;
        var card = box.AddComponent<LifetimeStatsCard>();
        var title = Label(runtime, box, "Title", "YOUR RECORD", new Vector2(0f, 78f), new Vector2(260f, 32f), 22f, new Color(1f, 0.86f, 0.35f));
        title.Bold = true;
        card.body = Label(runtime, box, "Body", string.Empty, new Vector2(0f, -14f), new Vector2(264f, 156f), 18f, Color.White);
        card.body.Alignment = TextAnchor.UpperLeft;
    }

    /// <summary>The row under Play: one button for each panel that exists, and the leaderboard when it can be shown.</summary>
    private static void ShopRow(Runtime runtime, SceneObject home, UIManagerSplash menu, SplashPanel panel)
    {
        // The order of adding is the order on screen, from left to right.
        var entries = new List<(Action Handler, string HandlerName, string Label, Texture2D Picture)>();
        if (menu.upgradePowerPanel is not null)
        {
            entries.Add((panel.OnUpgradePowerClick, nameof(SplashPanel.OnUpgradePowerClick), "UPGRADES", UiPictures.ButtonOrange));
        }

        if (menu.selectCarPanel is not null)
        {
            entries.Add((panel.OnSelectCarClick, nameof(SplashPanel.OnSelectCarClick), "CARS", UiPictures.ButtonBlue));
        }

        if (menu.challengePanel is not null)
        {
            entries.Add((panel.OnChallengeClick, nameof(SplashPanel.OnChallengeClick), "MISSIONS", UiPictures.ButtonOrange));
        }

        if (menu.socialPanel is not null)
        {
            entries.Add((panel.OnSocialClick, nameof(SplashPanel.OnSocialClick), "SOCIAL", UiPictures.ButtonBlue));
        }

        // Added without a test because it loads a scene and needs no panel. It also means the list
        // is never empty.
        entries.Add((panel.OnRangeClick, nameof(SplashPanel.OnRangeClick), "RANGE", UiPictures.ButtonGreen));

        if (menu.showLeaderBoardsUI is not null)
        {
            entries.Add((panel.OnLeaderBoardClick, nameof(SplashPanel.OnLeaderBoardClick), "LEADERBOARD", UiPictures.ButtonBlue));
        }

        // Up to four at full width; more share the row.
        const float gap = 18f;
        // The row may be at most 1180 wide. Four buttons take 4 × 230 + 3 × 18 = 974; six would
        // take 1470, so each shrinks to (1180 − 90) / 6, about 181.7.
        float width = entries.Count <= 4 ? 230f : MathF.Min(230f, (1180f - ((entries.Count - 1) * gap)) / entries.Count);
        // Position of the first button, chosen so that the row is symmetrical about the middle.
        // With six buttons the step is about 199.7, so they run from about −499 to +499.
        float x0 = -((entries.Count - 1) * (width + gap)) / 2f;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            // The narrower buttons of a fuller row get a slightly smaller font, switched at the
            // same count of four as the width.
            MenuButtons.Make(runtime, home, e.Handler, e.HandlerName, e.Label, e.Picture, new Vector2(x0 + (i * (width + gap)), -175f), new Vector2(width, 76f), fontSize: entries.Count <= 4 ? 28f : 25f);
        }
    }

    private static void Hint(Runtime runtime, SceneObject home)
    {
        var hint = Label(runtime, home, "Hint", "ENTER  play      ARROWS / TAB  choose      ESC  back", new Vector2(0f, 40f), new Vector2(900f, 30f), 20f, new Color(1f, 1f, 1f, 0.55f));
        var rect = hint.GetComponent<RectTransform>()!;
        // Label leaves the anchors alone, so they are moved here to the bottom centre; the 40
        // given above then counts up from the screen's lower edge.
        rect.SetAnchors(new Vector2(0.5f, 0f));
    }

    /// <summary>Above the hint: empty while saves work, "Progress could not be saved: …" while they fail.</summary>
    private static void SaveError(Runtime runtime, SceneObject home)
    {
        var line = Label(runtime, home, "SaveError", string.Empty, new Vector2(0f, 84f), new Vector2(1000f, 36f), 24f, new Color(1f, 0.45f, 0.4f));
        line.Bold = true;
        // Anchored like the hint, whose position is 40, so this line sits 44 higher and the two
        // move together when the screen size changes.
        line.GetComponent<RectTransform>()!.SetAnchors(new Vector2(0.5f, 0f));
        line.SceneObject.AddComponent<Save.SaveErrorLine>();
    }

    private static void SettingsMenu(Runtime runtime, SceneObject home, SplashPanel panel, UIManagerSplash menu)
    {
        panel.settingButton = MenuButtons.Make(runtime, home, panel.OnSettingClick, nameof(SplashPanel.OnSettingClick), null, MenuPictures.Gear, new Vector2(-70f, -70f), new Vector2(92f, 92f), new Vector2(1f, 1f));

        var menuObject = new SceneObject(runtime, SettingMenuName, home);
        var menuRect = menuObject.AddComponent<RectTransform>();
        menuRect.SetAnchors(new Vector2(1f, 1f));
        menuRect.Pivot = new Vector2(1f, 1f);
        menuRect.AnchoredPosition = new Vector2(-24f, -128f);
        menuRect.SizeDelta = new Vector2(400f, 250f);

        var back = new SceneObject(runtime, SettingBackgroundName, menuObject);
        var backRect = back.AddComponent<RectTransform>();
        backRect.Stretch();
        // Scaling happens about the pivot, so with it at the top right the menu unfolds from the
        // corner nearest the gear.
        backRect.Pivot = new Vector2(1f, 1f);
        back.AddComponent<CanvasGroup>();
        var backImage = back.AddComponent<Image>();
        backImage.Sprite = UiPictures.Panel;
        // Starts folded. SplashPanel counts the menu as open from a horizontal scale of 0.8, so at
        // 0 a first click on another home button goes straight to its panel without waiting for a
        // closing clip.
        back.Transform.LocalScale = new Vector3(0f, 0f, 1f);

        // Gamepad rumble only where the backend can make one; otherwise the toggle is left out.
        bool rumble = runtime.Application.CanRumble;
        // Three toggles stand at −125, 0 and 125; without rumble the two left stand at −75 and 75,
        // which closes the gap in the middle.
        float spread = rumble ? 125f : 75f;
        var sound = Toggle(runtime, back, panel.OnSoundClick, nameof(SplashPanel.OnSoundClick), "SOUND", new Vector2(-spread, 40f));
        // The image stays null without rumble, so code that uses VaibrateImage has to allow for
        // that, as SplashPanel.Show does.
        var vibrate = rumble ? Toggle(runtime, back, panel.OnVaibrateClick, nameof(SplashPanel.OnVaibrateClick), "RUMBLE", new Vector2(0f, 40f)) : null;
        var dollar = Toggle(runtime, back, panel.OnDollarClick, nameof(SplashPanel.OnDollarClick), "COINS", new Vector2(spread, 40f));
        MenuButtons.Make(runtime, back, panel.OnSettingsClick, nameof(SplashPanel.OnSettingsClick), "MORE SETTINGS", UiPictures.ButtonBlue, new Vector2(0f, -78f), new Vector2(320f, 64f), fontSize: 26f);

        panel.soundMenuObject = menuObject;
        panel.SettingBackground = backImage;
        // Panel and manager hold the same Image objects, so a sprite set through either one shows
        // on the same toggle.
        panel.SoundImage = menu.SoundImage = sound;
        panel.VaibrateImage = menu.VaibrateImage = vibrate;
        panel.DollarImage = menu.DollarImage = dollar;
        panel.SoundOnTexture = menu.SoundOnTexture = MenuPictures.SoundOn;
        panel.SoundOffTexture = menu.SoundOffTexture = MenuPictures.SoundOff;
        panel.VaibrateOnTexture = menu.VaibrateOnTexture = MenuPictures.VibrateOn;
        panel.VaibrateOffTexture = menu.VaibrateOffTexture = MenuPictures.VibrateOff;
        panel.DollarOnTexture = menu.DollarOnTexture = MenuPictures.DollarOn;
        panel.DollarOffTexture = menu.DollarOffTexture = MenuPictures.DollarOff;
        // Switched off last, so that its buttons cannot take the focus while folded.
        // OnSettingClick switches it on before playing the opening clip.
        menuObject.SetActive(false);
    }

    private static Image Toggle(Runtime runtime, SceneObject parent, Action handler, string handlerName, string caption, Vector2 position)
    {
        // Every toggle begins with the SoundOn picture, whatever it controls. The returned Image
        // is how the proper on or off picture gets set later.
        var button = MenuButtons.Make(runtime, parent, handler, handlerName, null, MenuPictures.SoundOn, position, new Vector2(96f, 96f));
        Label(runtime, button.SceneObject, "Caption", caption, new Vector2(0f, -62f), new Vector2(130f, 28f), 20f, new Color(1f, 1f, 1f, 0.85f)).Bold = true;
        return button.GetComponent<Image>()!;
    }

    private static void ClaimIndicator(Runtime runtime, SceneObject home, SplashPanel panel, UIManagerSplash menu)
    {
        var badge = new SceneObject(runtime, "ClaimIndicator", home);
        var rect = badge.AddComponent<RectTransform>();
        rect.SetAnchors(new Vector2(0f, 1f));
        // The stats box has its top right corner at (324, −24); this point lies 12 inside and 16
        // below it, so the badge sits on that corner and must follow if the box is resized.
        rect.AnchoredPosition = new Vector2(312f, -40f);
        rect.SizeDelta = new Vector2(44f, 44f);
        var image = badge.AddComponent<Image>();
        image.Sprite = MenuPictures.ClaimBadge;
        image.RaycastTarget = false;
        panel.claimDetectionRawImage = image;
        menu.claimDetectionRawImage = image;
        // Hidden until SplashPanel.GetMissionClaim finds a mission to claim. That routine runs on
        // the home panel and not on the badge, so it can switch the badge on while the badge
        // itself is off.
        badge.SetActive(false);
    }

    private static QuitPanel BuildQuitPanel(Runtime runtime, SceneObject canvas)
    {
        var root = new SceneObject(runtime, "QuitPanel", canvas);
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<CanvasGroup>();
        // A mostly opaque dark sheet over the full screen, which leaves the home panel faintly
        // visible behind the question.
        root.AddComponent<Image>().Color = new Color(0.02f, 0.02f, 0.08f, 0.6f);
        var quit = root.AddComponent<QuitPanel>();
        var anim = root.AddComponent<AnimationPlayer>();
        anim.UseUnscaledTime = true;
        anim.AddClip(MenuClips.PanelIn());
        anim.AddClip(MenuClips.PanelOut());
        // The host plays the entry and exit clips through this field. If it were null the dialog
        // would appear and vanish at once, without a clip.
        quit.panelAnimation = anim;

        var box = new SceneObject(runtime, "Box", root);
        var rect = box.AddComponent<RectTransform>();
        rect.AnchoredPosition = new Vector2(0f, -40f);
        rect.SizeDelta = new Vector2(560f, 300f);
        box.AddComponent<Image>().Sprite = UiPictures.Panel;
        Label(runtime, box, "Question", "QUIT THE GAME?", new Vector2(0f, 70f), new Vector2(500f, 70f), 46f, Color.White).Bold = true;
        MenuButtons.Make(runtime, box, quit.OnQuitYesClick, nameof(QuitPanel.OnQuitYesClick), "QUIT", UiPictures.ButtonOrange, new Vector2(-125f, -60f), new Vector2(220f, 80f));
        // QuitPanel offers this button as its first focus, so a player on the keyboard lands on
        // STAY and does not quit by pressing Enter again.
        quit.stayButton = MenuButtons.Make(runtime, box, quit.OnQuitNoClick, nameof(QuitPanel.OnQuitNoClick), "STAY", UiPictures.ButtonGreen, new Vector2(125f, -60f), new Vector2(220f, 80f));
        // Off until PanelHost.ShowOverlay brings it in.
        root.SetActive(false);
        return quit;
    }

    private static void Icon(Runtime runtime, SceneObject parent, string name, Texture2D picture, Vector2 position, float size)
    {
        var obj = new SceneObject(runtime, name, parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchoredPosition = position;
        rect.SizeDelta = new Vector2(size, size);
        var image = obj.AddComponent<Image>();
        image.Sprite = picture;
        image.RaycastTarget = false;
    }

    /// <summary>
    /// Returns the Text so that callers can set what is not covered here, such as bold, alignment
    /// or anchors. The position counts from the default anchors unless the caller changes them
    /// afterwards.
    /// </summary>
    internal static Text Label(Runtime runtime, SceneObject parent, string name, string content, Vector2 position, Vector2 size, float fontSize, Color colour)
    {
        var obj = new SceneObject(runtime, name, parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        var text = obj.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = colour;
        return text;
    }
}
