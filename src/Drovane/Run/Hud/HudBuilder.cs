using System.Numerics;
using Drovane.Content.Arena;
using Drovane.Content.Pictures;
using Drovane.Content.Sounds;
using Drovane.FrontEnd.Menu;
using Drovane.Platform;
using Drovane.Platform.Animation;
using Drovane.Platform.Audio;
using Drovane.Platform.Rendering;
using Drovane.Platform.UI;
using Drovane.Run.Director;

namespace Drovane.Run.Hud;

/// <summary>
/// Builds the run's screen: coins and experience at the top left, hearts at the top right, the
/// missile and bomb buttons at the bottom right, the game-over panel, the red-and-blue flash, the
/// opening fade and the one-time hint; and binds it all to a new <see cref="UIManager"/>.
/// </summary>
public static class HudBuilder
{
    /// <summary>Name of the HUD canvas object (not "UI": the director hides an object of that name).</summary>
    public const string CanvasName = "RunHud";

    private static readonly Color Ink = new(1f, 1f, 1f);
    private static readonly Color Shade = new(1f, 1f, 1f, 0.88f);

    public static UIManager Build(Runtime runtime, DemonstratorManager director, Material? floorMaterial)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        UIManager hud = null!;
        Totorial tutorial = null!;
        var hearts = new Image[4];
        new UiCanvas(CanvasName)
        {
            SortOrder = 10,
            // Laid out for 1280 × 720 and kept whole on any window shape: corners stay corners and
            // the top row never runs into itself on a narrow window.
            Expand = true,
            // The arrows steer and Space fires: they must not also move a focus over the HUD's buttons.
            Navigation = false,
            Bind = canvas =>
            {
                hud = canvas.SceneObject.AddComponent<UIManager>();
                hud.Planner = FloorTextures.Planner;
                hud.planMat = floorMaterial;
            },
            Children =
            [
                // Coins and experience.
                new UiImage("Stats")
                {
                    Anchor = Anchor.TopLeft,
                    Position = new(150f, -70f),
                    Size = new(270f, 110f),
                    Style = Backing,
                    Children =
                    [
                        Icon(UiPictures.CoinIcon, Anchor.CentreLeft, new Vector2(36f, 26f), 44f),
                        new UiLabel("Coins") { Anchor = Anchor.CentreLeft, Position = new(160f, 26f), Size = new(180f, 44f), Style = Figure, Bind = t => hud._coinText = t },
                        Icon(UiPictures.ExperienceStar, Anchor.CentreLeft, new Vector2(36f, -26f), 44f),
                        new UiLabel("Exp") { Anchor = Anchor.CentreLeft, Position = new(160f, -26f), Size = new(180f, 44f), Style = Figure, Bind = t => hud._expText = t },
                    ],
                },

                // Four hearts: an empty outline stays where a heart was lost.
                new UiContainer("Hearts")
                {
                    Anchor = Anchor.TopRight,
                    Position = new(-150f, -50f),
                    Size = new(260f, 70f),
                    Bind = r => hud._playAreaPanel = r.SceneObject.AddComponent<PlayAreaPanel>(),
                    Children = [.. Enumerable.Range(0, 4).Select(i => Heart(hearts, i))],
                },

                // Missile and bomb buttons with the stock beside each.
                ActionButton("MissileButton", UiPictures.MissileIcon, new Vector2(-230f, 90f), "Space", director.missileSpawn, t => hud._missileCountText = t),
                ActionButton("BombButton", UiPictures.BombIcon, new Vector2(-90f, 90f), "B", director.boomSpawn, t => hud._boomCountText = t),

                // The first run's steps hold the run under a light veil that also takes the clicks
                // meant for them; their words sit low, under the car, so the road ahead stays in view.
                new UiImage("Totorial")
                {
                    RelativeSizeAxes = Axes.Both,
                    Style = new() { Colour = new Color(0.02f, 0.04f, 0.1f, 0.22f) },
                    Active = false,
                    Bind = steps => hud.tutorial = tutorial = steps.SceneObject.AddComponent<Totorial>(),
                },

                // The step's panel (its picture, words and the pointer) and the ring around the
                // buttons, which only the second step lights.
                new UiImage("GoTumb")
                {
                    Anchor = Anchor.BottomCentre,
                    Position = StepPanelPosition,
                    Size = StepPanelSize,
                    Style = Backing,
                    Active = false,
                    Bind = thumb =>
                    {
                        hud.GoTumb = tutorial.thumbObject = thumb.SceneObject;
                        tutorial.ThumbAnimator = ThumbSteps(thumb.SceneObject);
                    },
                    Children =
                    [
                        new UiImage("StepIcon")
                        {
                            Anchor = Anchor.CentreLeft,
                            Position = new(70f, 0f),
                            Size = new(96f, 96f),
                            Sprite = UiPictures.SteeringArrow,
                            Style = Still with { PreserveAspect = true },
                            Bind = icon =>
                            {
                                tutorial.stepIcon = icon;
                                tutorial.stepPictures = [UiPictures.SteeringArrow, UiPictures.MissileIcon];
                            },
                        },
                        new UiLabel("Title") { Anchor = Anchor.TopLeft, Position = new(335f, -24f), Size = new(430f, 34f), Content = "HOW TO PLAY", Style = Plain with { Size = 24f, Colour = new Color(1f, 0.84f, 0.25f), Bold = true, Align = TextAnchor.MiddleLeft }, Bind = t => tutorial.stepTitle = t },
                        new UiLabel("Hint")
                        {
                            Anchor = Anchor.CentreLeft,
                            Position = new(335f, 2f),
                            Size = new(430f, 62f),
                            Content = "Steer with the arrow keys or A / D.\nOutrun the police!",
                            Style = Plain with { Size = 23f, Align = TextAnchor.MiddleLeft },
                            Bind = hint => tutorial.caption = hint,
                        },
                        new UiLabel("Advance") { Anchor = Anchor.BottomLeft, Position = new(335f, 22f), Size = new(430f, 28f), Content = "Click, or press Enter or Space, to go on", Style = Plain with { Size = 18f, Colour = new Color(0.78f, 0.84f, 0.95f), Align = TextAnchor.MiddleLeft } },
                        Icon(UiPictures.TapPointer, Anchor.Centre, ThumbFirst, 84f, "Pointer"),
                    ],
                },
                new UiImage("GoRing")
                {
                    Anchor = Anchor.BottomRight,
                    Position = new(-160f, 90f),
                    Size = new(300f, 150f),
                    Sprite = UiPictures.HintFrame,
                    Style = Still,
                    Active = false,
                    Bind = ring =>
                    {
                        hud.GoRing = tutorial.ringObject = ring.SceneObject;
                        tutorial.RingAnimator = RingSteps(ring.SceneObject);
                    },
                },
                GameOver(() => hud),
            ],
        }.Build(runtime);
        hud._gameOverPanel!.shareCard = ShareCard.Build(runtime);
        var panel = hud._playAreaPanel!;
        (panel.heartt1, panel.heartt2, panel.heartt3, panel.heartt4) = (hearts[0], hearts[1], hearts[2], hearts[3]);

        // The police-light flash, shown while the player blinks after a hit.
        var flash = new SceneObject(runtime, "RedBlueFade");
        var redBlue = flash.AddComponent<FadingRedBlue>();
        // The red picture (also the steady one) is hatched, the blue one plain: the two read apart by pattern.
        redBlue.fadeOutTextureRed = UiPictures.FlashVignette("FlashRed", new Color(1f, 0.08f, 0.16f, 0.75f), hatched: true);
        redBlue.fadeOutTextureBlue = UiPictures.FlashVignette("FlashBlue", new Color(0.12f, 0.3f, 1f, 0.75f));
        redBlue.fadeSpeed = 0.3f;
        flash.SetActive(false);
        director.RedBlueFade = flash;

        // The arena opens from black.
        var fadeIn = new SceneObject(runtime, "FadeIn");
        var fading = fadeIn.AddComponent<Fading>();
        fading.fadeOutTexture = Texture2D.Solid(new Color32(0, 0, 0, 255));
        fading.fadeSpeed = 1.2f;

        return hud;
    }

    private static UiImage GameOver(Func<UIManager> hud)
    {
        GameOverPanel panel = null!;
        return new UiImage("GameOverPanel")
        {
            Size = new(640f, 640f),
            Sprite = UiPictures.Panel,
            Active = false,
            Bind = box => hud()._gameOverPanel = panel = box.SceneObject.AddComponent<GameOverPanel>(),
            Children =
            [
                new UiLabel("Title") { Anchor = Anchor.TopCentre, Position = new(0f, -58f), Size = new(560f, 70f), Content = "GAME OVER", Style = new() { Size = 56f, Colour = new Color(1f, 0.35f, 0.35f), Bold = true } },

                // The run's figures in a column on the left, the run's picture on the right.
                .. FigureRow("Run", "This run", UiPictures.ExperienceStar, -130f, Figure with { Size = 32f, Bold = true }, t => panel.runEXPPoint = t),
                .. FigureRow("highEXPPoint", "Best", UiPictures.ExperienceStar, -185f, Figure with { Size = 32f, Bold = true }, t => panel.highEXPPoint = t),
                .. FigureRow("RunCoins", "Coins", UiPictures.CoinIcon, -240f, Figure with { Size = 32f, Colour = new Color(1f, 0.86f, 0.35f), Bold = true }, t => panel.runCoins = t),

                // Beside the best, under the run's picture: gold, so it reads at a glance.
                new UiImage("NewBest")
                {
                    Anchor = Anchor.TopCentre,
                    Position = new(150f, -282f),
                    Size = new(180f, 44f),
                    Sprite = UiPictures.RibbonGold,
                    Style = Still,
                    Active = false,
                    Bind = badge => panel.newBest = badge.SceneObject,
                    Children = [new UiLabel("Label") { Position = new(0f, 1f), Size = new(180f, 44f), Content = "NEW BEST", Style = new() { Colour = new Color(0.32f, 0.14f, 0f), Bold = true } }],
                },
                new UiRawImage("Capture") { Anchor = Anchor.TopCentre, Position = new(150f, -185f), Size = new(240f, 135f), Bind = shot => hud().captureImg = shot },
                new UiLabel("SaveError")
                {
                    Anchor = Anchor.BottomCentre,
                    Position = new(0f, 316f),
                    Size = new(600f, 40f),
                    Style = new() { Size = 19f, Colour = new Color(1f, 0.45f, 0.4f), Bold = true, Wrap = true },
                    Bind = line => line.SceneObject.AddComponent<Drovane.Save.SaveErrorLine>(),
                },

                // What a share did, between the actions and the figures.
                new UiLabel("ShareStatus") { Anchor = Anchor.BottomCentre, Position = new(0f, 280f), Size = new(580f, 40f), Style = new() { Size = 17f, Colour = Ink, Bold = true, Wrap = true }, Bind = t => panel.shareStatus = t },

                // The actions, from the bottom: play again or leave; rate or share; the sponsor break.
                GameOverButton("Restart", "RESTART", UiPictures.ButtonGreen, new Vector2(-140f, 62f), () => panel.OnRestartClick()),
                GameOverButton("Menu", "MENU", UiPictures.ButtonBlue, new Vector2(140f, 62f), () => panel.OnMenuClick()),
                SmallButton(nameof(GameOverPanel.OnRateUsClick), "RATE US", UiPictures.ExperienceStar, new Vector2(-140f, 148f), () => panel.OnRateUsClick()),
                SmallButton(nameof(GameOverPanel.OnShareClick), "SHARE", UiPictures.CameraSwitch, new Vector2(140f, 148f), () => panel.OnShareClick()),

                // The run just played, again from its start.
                new MenuButton(MenuButtons.NameOf(nameof(GameOverPanel.OnWatchReplayClick)))
                {
                    Anchor = Anchor.BottomCentre,
                    Position = new(-140f, 226f),
                    Size = new(240f, 64f),
                    Sprite = UiPictures.ButtonPurple,
                    Label = "WATCH REPLAY",
                    FontSize = 24f,
                    OnClick = () => panel.OnWatchReplayClick(),
                },

                // "+30" with a coin: a sponsor break that pays 30 coins when watched to its end.
                new MenuButton(MenuButtons.NameOf(nameof(GameOverPanel.On30CoinPlusClick)))
                {
                    Anchor = Anchor.BottomCentre,
                    Position = new(140f, 226f),
                    Size = new(240f, 64f),
                    Sprite = UiPictures.ButtonOrange,
                    OnClick = () => panel.On30CoinPlusClick(),
                    Bind = b => panel.rewardButton = b,
                    Children =
                    [
                        new UiLabel("Label") { Position = new(-78f, 0f), Size = new(70f, 60f), Content = "+30", Style = new() { Size = 30f, Bold = true, Align = TextAnchor.MiddleRight } },
                        Icon(UiPictures.CoinIcon, Anchor.Centre, new Vector2(-22f, 0f), 34f),
                        new UiLabel("What") { Position = new(58f, 0f), Size = new(112f, 60f), Content = "SPONSOR\nBREAK", Style = new() { Size = 19f, Bold = true, Align = TextAnchor.MiddleLeft } },
                    ],
                },
            ],
        };
    }

    private static MenuButton GameOverButton(string name, string label, Texture2D picture, Vector2 offset, Action click) =>
        new(name) { Anchor = Anchor.BottomCentre, Position = offset, Size = new(240f, 80f), Sprite = picture, Label = label, FontSize = 36f, OnClick = click };

    /// <summary>A purple button of the middle row: an icon and a caption, named after its handler.</summary>
    private static MenuButton SmallButton(string handler, string label, Texture2D icon, Vector2 offset, Action click) =>
        new(MenuButtons.NameOf(handler))
        {
            Anchor = Anchor.BottomCentre,
            Position = offset,
            Size = new(240f, 64f),
            Sprite = UiPictures.ButtonPurple,
            OnClick = click,
            Children =
            [
                Icon(icon, Anchor.Centre, new Vector2(-72f, 2f), 36f),
                new UiLabel("Label") { Position = new(24f, 0f), Size = new(150f, 60f), Content = label, Style = new() { Size = 28f, Bold = true } },
            ],
        };

    /// <summary>One figure of the game-over panel's left column: a label, an icon and the number.</summary>
    private static UiNode[] FigureRow(string name, string caption, Texture2D icon, float y, TextStyle value, Action<Text> bind) =>
    [
        new UiLabel(name + "Label") { Anchor = Anchor.TopCentre, Position = new(-220f, y), Size = new(140f, 44f), Content = caption, Style = Figure with { Size = 28f } },
        Icon(icon, Anchor.TopCentre, new Vector2(-120f, y), 36f),
        new UiLabel(name) { Anchor = Anchor.TopCentre, Position = new(-35f, y), Size = new(130f, 44f), Style = value, Bind = bind },
    ];

    private static UiImage Heart(Image[] hearts, int i) => new UiImage("HeartSlot" + (i + 1))
    {
        Anchor = Anchor.CentreLeft,
        Position = new(35f + (i * 63f), 0f),
        Size = new(58f, 58f),
        Sprite = UiPictures.HeartEmpty,
        Children = [new UiImage("heartt" + (i + 1)) { Size = new(58f, 58f), Sprite = UiPictures.HeartFull, Style = Still, Bind = full => hearts[i] = full }],
    };

    private static UiButton ActionButton(string name, Texture2D icon, Vector2 offset, string key, Action click, Action<Text> count) =>
        new UiButton(name)
        {
            Anchor = Anchor.BottomRight,
            Position = offset,
            Size = new(120f, 120f),
            Sprite = UiPictures.ButtonBlue,
            OnClick = () =>
            {
                UIManager.Instance?.btSoundPlay();
                click();
            },
            // The button picture leaves a margin and a darker lip at the bottom, so everything on it
            // sits on the face: the icon above, the key on a small dark cap along the face's bottom.
            Children =
            [
                Icon(icon, Anchor.Centre, new Vector2(0f, 14f), 66f),
                new UiLabel("Count") { Anchor = Anchor.TopRight, Position = new(-24f, -26f), Size = new(50f, 36f), Style = new() { Size = 28f, Colour = Ink, Bold = true }, Bind = count },
                new UiImage("KeyCap")
                {
                    Anchor = Anchor.BottomCentre,
                    Position = new(0f, 32f),
                    Size = new(key.Length > 1 ? 70f : 34f, 24f),
                    Sprite = UiPictures.KeyCap,
                    Style = Still,
                    // A key bound later may have a longer name than the cap was made for.
                    Children = [new UiLabel("Key") { Size = new(70f, 24f), Content = key, Style = new() { Size = 18f, Colour = Ink, Bold = true, Shrink = true } }],
                },
            ],
        };

    /// <summary>Where the step panel sits, from the bottom of the screen: under the car, clear of the buttons at the right.</summary>
    public static readonly Vector2 StepPanelPosition = new(-60f, 97f);

    /// <summary>The step panel's size.</summary>
    public static readonly Vector2 StepPanelSize = new(560f, 150f);

    // The thumb's pointer: pressing on the steering arrows, then over to the ring round the buttons.
    private static readonly Vector2 ThumbFirst = new(-196f, -18f);
    private static readonly Vector2 ThumbSecond = new(432f, 27f);

    private static Animator ThumbSteps(SceneObject thumb)
    {
        var animator = thumb.AddComponent<Animator>();
        animator.UseUnscaledTime = true;
        var press = new AnimationClip("Thumb1", 1.6f) { WrapMode = ClipWrapMode.Loop }
            .AnimatePosition("Pointer", Interpolation.Smooth, (0f, ThumbFirst + new Vector2(0f, 14f)), (0.8f, ThumbFirst), (1.6f, ThumbFirst + new Vector2(0f, 14f)))
            .AnimateScale("Pointer", Interpolation.Smooth, (0f, Vector3.One), (0.8f, new Vector3(0.88f, 0.88f, 1f)), (1.6f, Vector3.One));
        var over = new AnimationClip("Thumb2", 0.6f)
            .AnimatePosition("Pointer", Interpolation.Smooth, (0f, ThumbFirst), (0.6f, ThumbSecond));
        animator.AddState("Thumb1", press);
        animator.AddState("Thumb2", over, ("IsThumb2", true));
        animator.AddState("Thumb4", new AnimationClip("Thumb4", 0.1f).AnimatePosition("Pointer", Interpolation.Step, (0f, ThumbSecond)), ("IsThumb4", true));
        return animator;
    }

    private static Animator RingSteps(SceneObject ring)
    {
        var animator = ring.AddComponent<Animator>();
        animator.UseUnscaledTime = true;
        var waiting = new AnimationClip("Ring1", 0.1f)
            .AnimateScale(string.Empty, Interpolation.Step, (0f, new Vector3(0.9f, 0.9f, 1f)));
        var calling = new AnimationClip("Ring2", 1.6f) { WrapMode = ClipWrapMode.Loop }
            .AnimateScale(string.Empty, Interpolation.Smooth, (0f, Vector3.One), (0.8f, new Vector3(1.1f, 1.1f, 1f)), (1.6f, Vector3.One));
        animator.AddState("Ring1", waiting);
        animator.AddState("Ring2", calling, ("IsRing2", true));
        animator.AddState("Ring4", new AnimationClip("Ring4", 0.1f).AnimateScale(string.Empty, Interpolation.Step, (0f, Vector3.One)), ("IsRing4", true));
        return animator;
    }

    /// <summary>The dark rounded panel behind HUD text, the same as the mission line's, so the text reads on any floor.</summary>
    private static readonly ImageStyle Backing = new() { Sprite = UiPictures.Panel, Colour = Shade, CatchesPointer = false };

    private static readonly ImageStyle Still = new() { CatchesPointer = false };

    private static readonly TextStyle Plain = new() { Colour = Ink };

    private static readonly TextStyle Figure = Plain with { Size = 36f, Align = TextAnchor.MiddleLeft };

    private static UiImage Icon(Texture2D picture, Anchor anchor, Vector2 position, float size, string? name = null) =>
        new(name ?? picture.Name) { Anchor = anchor, Position = position, Size = new(size, size), Sprite = picture, Style = Still with { PreserveAspect = true } };
}
