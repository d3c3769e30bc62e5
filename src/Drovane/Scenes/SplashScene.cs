/*
 * Builds the main menu's object tree in one pass and wires its components to each other. Build
 * first makes sure a save cache exists, then creates the camera, the canvas with its PanelHost and
 * AnimationPlayer, the UIManagerSplash, the home object, the other panels, and last what the home
 * panel shows. The helper methods return descriptions of UI nodes, and objects come into being
 * when Build is called on them; BuildQuitPanel alone builds its own. Bind callbacks run during
 * that building and store the new components in fields of panel, menu and host, so those fields
 * are filled step by step and the order of the steps matters.
 */
using System.Numerics;
using Drovane.Content.Pictures;
using Drovane.FrontEnd.Menu;
using Drovane.Platform;
using Drovane.Platform.Animation;
using Drovane.Platform.Rendering;
using Drovane.Platform.UI;
using Drovane.Save;

namespace Drovane.Scenes;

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
    /// HomeName, SettingMenuName and SettingBackgroundName name the objects and are also joined
    /// into the path the settings clips animate, so a rename here keeps both in step, while a
    /// literal at either place would not.
    /// </summary>
    public const string HomeName = "HomePanel";
    public const string SettingMenuName = "SettingMenu";
    public const string SettingBackgroundName = "SettingBackground";

    private static readonly Color Gold = Color.FromHex("#FFD23A");
    private static readonly Color Shadow = new(0.05f, 0.02f, 0.15f, 0.75f);

    /// <summary>
    /// The order is fixed by what each step reads: the canvas gives host and splashAnimation, menu
    /// takes those two, the home panel's buttons need panel and the null checks on menu's fields,
    /// and the clips address objects by name under the canvas.
    /// </summary>
    public static void Build(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        // Returns at once when a live cache exists, as after coming back from the arena; otherwise
        // it creates one, loads it and picks the current mission. It stands first so that what is
        // built below can count on UpdateSQLData.Instance.
        PlaygroundScene.EnsureSaveCache(runtime);
        BGSound.Ensure(runtime);
        FrontEnd.Ads.GoogleMobileAdsDemoScript.Ensure(runtime);

        var cameraObject = new SceneObject(runtime, "Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClear.SolidColor;
        camera.BackgroundColor = new Color(0.07f, 0.05f, 0.2f);

        // Both are null until the canvas is built: its Bind assigns them, and the lines after
        // Build(runtime) hand them on. Reading either one before that call would pass on null.
        PanelHost host = null!;
        AnimationPlayer splashAnimation = null!;
        // The backdrop is the canvas's own child and so exists before home and the panels, which
        // are added afterwards and are drawn over it.
        var canvasObject = new UiCanvas(CanvasName)
        {
            Bind = canvas =>
            {
                // The group goes on first because host.group is set from it. Both sit on the
                // canvas object itself, so the group spans the home panel as well as the panels
                // beside it.
                var group = canvas.SceneObject.AddComponent<CanvasGroup>();
                host = canvas.SceneObject.AddComponent<PanelHost>();
                host.group = group;
                splashAnimation = canvas.SceneObject.AddComponent<AnimationPlayer>();
                // The menu's clips run on real time, so they don't depend on the time scale a run
                // may have left behind.
                splashAnimation.UseUnscaledTime = true;
                canvas.SceneObject.AddComponent<FocusRing>();
            },
            Children = [new UiImage("Backdrop") { RelativeSizeAxes = Axes.Both, Sprite = MenuPictures.Backdrop, Style = new() { Cover = true } }],
        }.Build(runtime);

        var managerObject = new SceneObject(runtime, "UIManagerSplash");
        var menu = managerObject.AddComponent<UIManagerSplash>();
        // Menu, host and the canvas share one AnimationPlayer, so a clip added to it further down
        // can be played through either menu or host.
        menu.host = host;
        menu.splashAnimation = splashAnimation;
        host.splashAnimation = splashAnimation;

        // The home panel's object first, so the panels and overlays after it are drawn over it; then
        // the panels, because the home panel shows a button only for a panel that exists; then what
        // the home panel holds.
        var home = new UiContainer(HomeName) { RelativeSizeAxes = Axes.Both, Group = true }.Build(runtime, canvasObject);
        // ShopRow and the REPLAYS button test menu's panel fields once, while the homePanel array
        // is being filled. A panel stored in menu after that point would get no button until the
        // scene is built again.
        MenuPanels.Build(runtime, menu, canvasObject);

        // Has to exist before the array below, because handlers such as panel.OnStartClick are
        // bound to this instance as soon as the array is filled.
        var panel = home.AddComponent<SplashPanel>();
        host.homePanel = home;
        // Looks for the group on home itself, which was built with Group = true; host thus has one
        // group for the whole canvas and one for the home panel alone.
        host.homeGroup = home.GetComponent<CanvasGroup>();
        menu.splashPanel = panel;
        panel.menu = menu;

        // Filling the array only describes the nodes, though ShopRow's null checks and
        // SettingsMenu's texture assignments already run here. The Bind callbacks wait for the
        // loop below. The order counts too: later nodes are drawn over earlier ones, so the
        // settings menu and the claim badge come near the end.
        UiNode[] homePanel =
        [
            .. Title(),
            Stats(),
            Record(),
            new MenuButton(panel.OnStartClick, nameof(SplashPanel.OnStartClick))
            {
                Position = new(0f, -40f),
                Size = new(380f, 120f),
                Sprite = UiPictures.ButtonGreen,
                Label = "PLAY",
                FontSize = 56f,
                Bind = b => host.homeFocus = panel.startButton = b,
            },
            .. ShopRow(menu, panel),
            new MenuButton(panel.OnQuitClick, nameof(SplashPanel.OnQuitClick))
            {
                Anchor = Anchor.BottomLeft,
                Position = new(120f, 60f),
                Size = new(180f, 64f),
                Sprite = UiPictures.ButtonGrey,
                Label = "QUIT",
                FontSize = 28f,
            },

            // The kept runs, across from QUIT: the row of shops above is full.
            new MenuButton(panel.OnReplaysClick, nameof(SplashPanel.OnReplaysClick))
            {
                Anchor = Anchor.BottomRight,
                Position = new(-120f, 60f),
                Size = new(180f, 64f),
                Sprite = UiPictures.ButtonPurple,
                Label = "REPLAYS",
                FontSize = 28f,
                Active = menu.replaysPanel is not null,
            },
            new UiLabel("Hint")
            {
                Anchor = Anchor.BottomCentre,
                Position = new(0f, 40f),
                Size = new(900f, 30f),
                Content = KeyHintLine.Home,
                Style = new() { Size = 20f, Colour = new Color(1f, 1f, 1f, 0.55f) },
                Bind = line => line.SceneObject.AddComponent<KeyHintLine>(),
            },
            VersionLabel.Node(new(-16f, 14f)),
            // Empty while saves work, "Progress could not be saved: …" while they fail.
            new UiLabel("SaveError")
            {
                Anchor = Anchor.BottomCentre,
                Position = new(0f, 84f),
                Size = new(1000f, 36f),
                Style = new() { Size = 24f, Colour = new Color(1f, 0.45f, 0.4f), Bold = true },
                Bind = line => line.SceneObject.AddComponent<Save.SaveErrorLine>(),
            },
            // After a crash, for a few seconds: where its report is.
            new UiLabel("CrashNotice")
            {
                Anchor = Anchor.BottomCentre,
                Position = new(0f, 120f),
                Size = new(1100f, 28f),
                Style = new() { Size = 18f, Colour = new Color(1f, 0.85f, 0.6f, 0.8f) },
                Bind = line => line.SceneObject.AddComponent<CrashNoticeLine>(),
            },
            new MenuButton(panel.OnSettingClick, nameof(SplashPanel.OnSettingClick))
            {
                Anchor = Anchor.TopRight,
                Position = new(-70f, -70f),
                Size = new(92f, 92f),
                Sprite = MenuPictures.Gear,
                Bind = b => panel.settingButton = b,
            },
            SettingsMenu(runtime, panel, menu),
            new UiImage("ClaimIndicator")
            {
                Anchor = Anchor.TopLeft,
                Position = new(312f, -40f),
                Size = new(44f, 44f),
                Sprite = MenuPictures.ClaimBadge,
                Style = Still,
                Active = false,
                Bind = image => panel.claimDetectionRawImage = menu.claimDetectionRawImage = image,
            },
        ];
        // Here the Bind callbacks run and fill panel.startButton, host.homeFocus,
        // panel.settingButton and the like; until this loop has finished, those fields are still
        // unset.
        foreach (var node in homePanel)
        {
            node.Build(runtime, home);
        }

        // These two are built on the canvas after home and the other panels, so that they lie on
        // top of them when shown.
        panel.settingsPanel = FrontEnd.Settings.SettingsPanelBuilder.Build(runtime, canvasObject);
        panel.quitPanel = BuildQuitPanel(runtime, canvasObject);

        // The leaving and the returning clip come from the same HomeAway call and target the same
        // object; only the clip name passed in differs.
        splashAnimation.AddClip(MenuClips.HomeAway(MenuClips.SplashOUT, HomeName));
        splashAnimation.AddClip(MenuClips.HomeAway(MenuClips.SplashIN, HomeName));
        // Gives "HomePanel/SettingMenu/SettingBackground". The path starts below the canvas
        // because the AnimationPlayer sits on the canvas object, so moving the settings menu to
        // another parent means changing this path as well.
        string settingPath = $"{HomeName}/{SettingMenuName}/{SettingBackgroundName}";
        splashAnimation.AddClip(MenuClips.SettingGrow(MenuClips.SettingOpen, settingPath));
        splashAnimation.AddClip(MenuClips.SettingGrow(MenuClips.SettingClose, settingPath));
    }

    /// <summary>
    /// One style shared by the pictures that are only decoration: they let the pointer through, so
    /// the claim badge or an icon doesn't take a click meant for what lies beneath it.
    /// </summary>
    private static readonly ImageStyle Still = new() { CatchesPointer = false };

    /// <summary>
    /// The shadow comes first so that the gold title is drawn over it. It sits at (4, 194) against
    /// the title's (0, 200), which is 4 to the right and 6 down, and both use the same text and
    /// size, so a change to one has to be made to the other.
    /// </summary>
    private static UiNode[] Title() =>
    [
        new UiLabel("TitleShadow") { Position = new(4f, -6f + 200f), Size = new(900f, 140f), Content = "DROVANE", Style = new() { Size = 128f, Colour = Shadow, Bold = true } },
        new UiLabel("Title") { Position = new(0f, 200f), Size = new(900f, 140f), Content = "DROVANE", Style = new() { Size = 128f, Colour = Gold, Bold = true } },
        new UiLabel("Subtitle") { Position = new(0f, 118f), Size = new(700f, 44f), Content = "OUTRUN THE POLICE", Style = new() { Size = 30f, Colour = new Color(1f, 1f, 1f, 0.9f), Bold = true } },
    ];

    private static UiImage Stats()
    {
        // Set by the box's Bind and read by the Bind of the two labels inside it. This relies on a
        // parent's Bind running before those of its children; otherwise stats would still be null
        // there.
        MenuStats stats = null!;
        return new UiImage("Stats")
        {
            Anchor = Anchor.TopLeft,
            Origin = Anchor.TopLeft,
            Position = new(24f, -24f),
            Size = new(300f, 124f),
            Sprite = UiPictures.Panel,
            Bind = box => stats = box.SceneObject.AddComponent<MenuStats>(),
            Children =
            [
                new UiImage("CoinIcon") { Position = new(-105f, 28f), Size = new(48f, 48f), Sprite = UiPictures.CoinIcon, Style = Still },
                new UiLabel("Coins")
                {
                    Position = new(30f, 28f),
                    Size = new(200f, 48f),
                    Content = "0",
                    Style = new() { Size = 36f, Bold = true, Align = TextAnchor.MiddleLeft },
                    Bind = t => stats.coinText = t,
                },
                new UiImage("BestIcon") { Position = new(-105f, -28f), Size = new(44f, 44f), Sprite = UiPictures.ExperienceStar, Style = Still },
                new UiLabel("Best")
                {
                    Position = new(30f, -28f),
                    Size = new(200f, 44f),
                    Content = "0",
                    Style = new() { Size = 30f, Colour = new Color(1f, 0.92f, 0.6f), Align = TextAnchor.MiddleLeft },
                    Bind = t => stats.bestText = t,
                },
            ],
        };
    }

    /// <summary>The player's lifetime record, under the coins and best score.</summary>
    private static UiImage Record()
    {
        // Filled by the box's Bind before the Body label's Bind uses it, as in Stats. The box
        // starts at -160 because Stats begins at -24 and is 124 high, ending at -148, which leaves
        // a gap of 12.
        LifetimeStatsCard card = null!;
        return new UiImage("Record")
        {
            Anchor = Anchor.TopLeft,
            Origin = Anchor.TopLeft,
            Position = new(24f, -160f),
            Size = new(300f, 206f),
            Sprite = UiPictures.Panel,
            Style = Still,
            Bind = box => card = box.SceneObject.AddComponent<LifetimeStatsCard>(),
            Children =
            [
                new UiLabel("Title") { Position = new(0f, 78f), Size = new(260f, 32f), Content = "YOUR RECORD", Style = new() { Size = 22f, Colour = new Color(1f, 0.86f, 0.35f), Bold = true } },
                new UiLabel("Body") { Position = new(0f, -14f), Size = new(264f, 156f), Style = new() { Size = 18f, Align = TextAnchor.UpperLeft }, Bind = t => card.body = t },
            ],
        };
    }

    /// <summary>The row under Play: one button for each panel that exists, and the leaderboard when it can be shown.</summary>
    private static IEnumerable<UiNode> ShopRow(UIManagerSplash menu, SplashPanel panel)
    {
        // The order of the Add calls is the order of the buttons from left to right. Each
        // handler's name travels beside it because MenuButton takes both.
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

        // Added without a condition, so the row holds at least one button even when no panel
        // exists.
        entries.Add((panel.OnRangeClick, nameof(SplashPanel.OnRangeClick), "RANGE", UiPictures.ButtonGreen));

        // Depends on showLeaderBoardsUI rather than on a panel field, so it is the one conditional
        // entry that isn't tied to a panel.
        if (menu.showLeaderBoardsUI is not null)
        {
            entries.Add((panel.OnLeaderBoardClick, nameof(SplashPanel.OnLeaderBoardClick), "LEADERBOARD", UiPictures.ButtonBlue));
        }

        // Up to four at full width; more share the row.
        const float gap = 18f;
        // Four buttons take 4 * 230 + 3 * 18 = 974. From five on, the gaps are taken off 1180 and
        // the rest is shared: five get (1180 - 72) / 5 = 221.6 each, six get (1180 - 90) / 6,
        // about 181.7.
        float width = entries.Count <= 4 ? 230f : MathF.Min(230f, (1180f - ((entries.Count - 1) * gap)) / entries.Count);
        // The centre of the first button, chosen so that the row is centred on 0. With four
        // buttons the step is 248, so x0 is -372 and the centres are -372, -124, 124 and 372; a
        // single button lands on 0.
        float x0 = -((entries.Count - 1) * (width + gap)) / 2f;
        // Select is lazy: the buttons are made when Build spreads the result into its array. Going
        // through the result a second time would make a second set of buttons.
        return entries.Select((e, i) => new MenuButton(e.Handler, e.HandlerName)
        {
            Position = new(x0 + (i * (width + gap)), -175f),
            Size = new(width, 76f),
            Sprite = e.Picture,
            Label = e.Label,
            FontSize = entries.Count <= 4 ? 28f : 25f,
        });
    }

    private static UiContainer SettingsMenu(Runtime runtime, SplashPanel panel, UIManagerSplash menu)
    {
        // Gamepad rumble only where the backend can make one; otherwise the toggle is left out.
        bool rumble = runtime.Application.CanRumble;
        // The toggles stand at -125, 0 and 125 with rumble, and at -75 and 75 without it, so the
        // pair closes up instead of leaving a hole in the middle.
        float spread = rumble ? 125f : 75f;
        // Panel and menu each keep their own references, so the textures here, and the toggle
        // images in the Bind callbacks below, are assigned to both. Without rumble no RUMBLE
        // toggle is made, and this method then leaves VaibrateImage unassigned on both.
        panel.SoundOnTexture = menu.SoundOnTexture = MenuPictures.SoundOn;
        panel.SoundOffTexture = menu.SoundOffTexture = MenuPictures.SoundOff;
        panel.VaibrateOnTexture = menu.VaibrateOnTexture = MenuPictures.VibrateOn;
        panel.VaibrateOffTexture = menu.VaibrateOffTexture = MenuPictures.VibrateOff;
        panel.DollarOnTexture = menu.DollarOnTexture = MenuPictures.DollarOn;
        panel.DollarOffTexture = menu.DollarOffTexture = MenuPictures.DollarOff;
        // The container starts inactive and its background starts at scale zero, so showing the
        // menu takes two things: activating soundMenuObject and growing the background with the
        // SettingOpen clip.
        return new UiContainer(SettingMenuName)
        {
            Anchor = Anchor.TopRight,
            Origin = Anchor.TopRight,
            Position = new(-24f, -128f),
            Size = new(400f, 250f),
            Active = false,
            Bind = r => panel.soundMenuObject = r.SceneObject,
            Children =
            [
                new UiImage(SettingBackgroundName)
                {
                    // With its origin in the top-right corner, the box unfolds from that corner
                    // down and to the left, not from its middle.
                    Anchor = Anchor.TopRight,
                    Origin = Anchor.TopRight,
                    RelativeSizeAxes = Axes.Both,
                    Group = true,
                    Sprite = UiPictures.Panel,
                    Bind = back =>
                    {
                        // Folded away: the gear's animation grows it open.
                        back.Transform.LocalScale = new Vector3(0f, 0f, 1f);
                        panel.SettingBackground = back;
                    },
                    Children =
                    [
                        Toggle(panel.OnSoundClick, nameof(SplashPanel.OnSoundClick), "SOUND", new Vector2(-spread, 40f), image => panel.SoundImage = menu.SoundImage = image),
                        .. rumble ? [Toggle(panel.OnVaibrateClick, nameof(SplashPanel.OnVaibrateClick), "RUMBLE", new Vector2(0f, 40f), image => panel.VaibrateImage = menu.VaibrateImage = image)] : Array.Empty<UiNode>(),
                        Toggle(panel.OnDollarClick, nameof(SplashPanel.OnDollarClick), "COINS", new Vector2(spread, 40f), image => panel.DollarImage = menu.DollarImage = image),
                        new MenuButton(panel.OnSettingsClick, nameof(SplashPanel.OnSettingsClick))
                        {
                            Position = new(0f, -78f),
                            Size = new(320f, 64f),
                            Sprite = UiPictures.ButtonBlue,
                            Label = "MORE SETTINGS",
                            FontSize = 26f,
                        },
                    ],
                },
            ],
        };
    }

    /// <summary>
    /// Each toggle is created with the SoundOn picture, RUMBLE and COINS included. The button's
    /// Image goes to bind, which lets panel and menu swap the picture later for one of the textures
    /// set in SettingsMenu. Looking the Image up inside Bind is needed because the component
    /// doesn't exist before the button is built.
    /// </summary>
    private static MenuButton Toggle(Action handler, string handlerName, string caption, Vector2 position, Action<Image> bind) =>
        new(handler, handlerName)
        {
            Position = position,
            Size = new(96f, 96f),
            Sprite = MenuPictures.SoundOn,
            Bind = b => bind(b.GetComponent<Image>()!),
            Children =
            [
                new UiLabel("Caption") { Position = new(0f, -62f), Size = new(130f, 28f), Content = caption, Style = new() { Size = 20f, Colour = new Color(1f, 1f, 1f, 0.85f), Bold = true } },
            ],
        };

    private static QuitPanel BuildQuitPanel(Runtime runtime, SceneObject canvas)
    {
        // Still null while the tree below is being described, which is why the two buttons use
        // lambdas: they read quit when clicked. A method group such as quit.OnQuitYesClick would
        // need the object at once and fail on null.
        QuitPanel quit = null!;
        new UiImage("QuitPanel")
        {
            // Stretches over the whole canvas with a dark tint at 60% opacity, so the menu stays
            // visible behind the question box.
            RelativeSizeAxes = Axes.Both,
            Group = true,
            Style = new() { Colour = new Color(0.02f, 0.02f, 0.08f, 0.6f) },
            Active = false,
            Bind = dim =>
            {
                // Runs before the STAY button's Bind, which writes to quit.stayButton.
                quit = dim.SceneObject.AddComponent<QuitPanel>();
                quit.panelAnimation = MenuClips.PanelPlayer(dim.SceneObject);
            },
            Children =
            [
                new UiImage("Box")
                {
                    Position = new(0f, -40f),
                    Size = new(560f, 300f),
                    Sprite = UiPictures.Panel,
                    Children =
                    [
                        new UiLabel("Question") { Position = new(0f, 70f), Size = new(500f, 70f), Content = "QUIT THE GAME?", Style = new() { Size = 46f, Bold = true } },
                        new MenuButton(() => quit.OnQuitYesClick(), nameof(QuitPanel.OnQuitYesClick)) { Position = new(-125f, -60f), Size = new(220f, 80f), Sprite = UiPictures.ButtonOrange, Label = "QUIT" },
                        new MenuButton(() => quit.OnQuitNoClick(), nameof(QuitPanel.OnQuitNoClick)) { Position = new(125f, -60f), Size = new(220f, 80f), Sprite = UiPictures.ButtonGreen, Label = "STAY", Bind = b => quit.stayButton = b },
                    ],
                },
            ],
        }.Build(runtime, canvas);
        // Valid only because Build has already run the dim image's Bind; the panel is returned
        // inactive, and Build keeps it in panel.quitPanel.
        return quit;
    }
}
