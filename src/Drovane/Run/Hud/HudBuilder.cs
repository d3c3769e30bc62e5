using System.Numerics;
using Drovane.Content.Arena;
using Drovane.Content.Pictures;
using Drovane.Content.Sounds;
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
        var canvasObject = new SceneObject(runtime, CanvasName);
        var canvas = canvasObject.AddComponent<Platform.UI.Canvas>();
        canvas.SortOrder = 10;

        // Laid out for 1280 × 720 and kept whole on any window shape: corners stay corners and
        // the top row never runs into itself on a narrow window.
        canvas.Expand = true;

        // The arrows steer and Space fires: they must not also move a focus over the HUD's buttons.
        canvas.Navigation = false;
        var hud = canvasObject.AddComponent<UIManager>();
        hud.Planner = FloorTextures.Planner;
        hud.planMat = floorMaterial;

        // Coins and experience.
        var stats = Rect(runtime, "Stats", canvasObject, new Vector2(0f, 1f), new Vector2(150f, -70f), new Vector2(270f, 110f));
        Backing(stats.SceneObject);
        Icon(runtime, stats.SceneObject, UiPictures.CoinIcon, new Vector2(0f, 0.5f), new Vector2(36f, 26f), 44f);
        hud._coinText = Label(runtime, stats.SceneObject, "Coins", new Vector2(0f, 0.5f), new Vector2(160f, 26f), new Vector2(180f, 44f), 36f, TextAnchor.MiddleLeft);
        Icon(runtime, stats.SceneObject, UiPictures.ExperienceStar, new Vector2(0f, 0.5f), new Vector2(36f, -26f), 44f);
        hud._expText = Label(runtime, stats.SceneObject, "Exp", new Vector2(0f, 0.5f), new Vector2(160f, -26f), new Vector2(180f, 44f), 36f, TextAnchor.MiddleLeft);

        // Four hearts: an empty outline stays where a heart was lost.
        var hearts = Rect(runtime, "Hearts", canvasObject, new Vector2(1f, 1f), new Vector2(-150f, -50f), new Vector2(260f, 70f));
        var panel = hearts.SceneObject.AddComponent<PlayAreaPanel>();
        var heartImages = new Image[4];
        for (int i = 0; i < 4; i++)
        {
            var slot = Rect(runtime, "HeartSlot" + (i + 1), hearts.SceneObject, new Vector2(0f, 0.5f), new Vector2(35f + (i * 63f), 0f), new Vector2(58f, 58f));
            slot.SceneObject.AddComponent<Image>().Sprite = UiPictures.HeartEmpty;
            var full = Rect(runtime, "heartt" + (i + 1), slot.SceneObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(58f, 58f));
            heartImages[i] = full.SceneObject.AddComponent<Image>();
            heartImages[i].Sprite = UiPictures.HeartFull;
            heartImages[i].RaycastTarget = false;
        }

        (panel.heartt1, panel.heartt2, panel.heartt3, panel.heartt4) = (heartImages[0], heartImages[1], heartImages[2], heartImages[3]);
        hud._playAreaPanel = panel;

        // Missile and bomb buttons with the stock beside each.
        hud._missileCountText = ActionButton(runtime, canvasObject, "MissileButton", UiPictures.MissileIcon, new Vector2(-230f, 90f), "Space", director.missileSpawn);
        hud._boomCountText = ActionButton(runtime, canvasObject, "BombButton", UiPictures.BombIcon, new Vector2(-90f, 90f), "B", director.boomSpawn);

        // The first run's steps hold the run over a dimmed screen: the thumb over the steering zone,
        // then the ring round the buttons.
        var steps = Rect(runtime, "Totorial", canvasObject, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        steps.Stretch();
        steps.SceneObject.AddComponent<Image>().Color = new Color(0.02f, 0.04f, 0.1f, 0.45f);
        var stepsBox = Rect(runtime, "Box", steps.SceneObject, new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(640f, 124f));
        Backing(stepsBox.SceneObject);
        var stepsTitle = Label(runtime, stepsBox.SceneObject, "Title", new Vector2(0.5f, 0.5f), new Vector2(0f, 22f), new Vector2(600f, 60f), 46f, TextAnchor.MiddleCenter);
        stepsTitle.Content = "HOW TO PLAY";
        stepsTitle.Bold = true;
        stepsTitle.Color = new Color(1f, 0.84f, 0.25f);
        Label(runtime, stepsBox.SceneObject, "Advance", new Vector2(0.5f, 0.5f), new Vector2(0f, -32f), new Vector2(600f, 36f), 24f, TextAnchor.MiddleCenter).Content =
            "Click, or press Enter or Space, to go on";
        var tutorial = steps.SceneObject.AddComponent<Totorial>();
        steps.SceneObject.SetActive(false);
        hud.tutorial = tutorial;

        // The thumb (a pointer over the steering zone) and the ring around the buttons.
        var thumb = Rect(runtime, "GoTumb", canvasObject, new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(560f, 120f));
        Backing(thumb.SceneObject);
        Icon(runtime, thumb.SceneObject, UiPictures.SteeringArrow, new Vector2(0f, 0.5f), new Vector2(66f, 0f), 96f);
        var hint = Label(runtime, thumb.SceneObject, "Hint", new Vector2(0f, 0.5f), new Vector2(330f, 0f), new Vector2(410f, 100f), 26f, TextAnchor.MiddleLeft);
        hint.Content = "Steer with the arrow keys or A / D.\nOutrun the police!";
        var pointer = Icon(runtime, thumb.SceneObject, UiPictures.TapPointer, new Vector2(0.5f, 0.5f), ThumbFirst, 84f);
        pointer.SceneObject.Name = "Pointer";
        tutorial.ThumbAnimator = ThumbSteps(thumb.SceneObject);
        tutorial.caption = hint;
        tutorial.thumbObject = thumb.SceneObject;
        thumb.SceneObject.SetActive(false);
        hud.GoTumb = thumb.SceneObject;
        var ring = Rect(runtime, "GoRing", canvasObject, new Vector2(1f, 0f), new Vector2(-160f, 90f), new Vector2(300f, 150f));
        var ringImage = ring.SceneObject.AddComponent<Image>();
        ringImage.Sprite = UiPictures.HintFrame;
        ringImage.RaycastTarget = false;
        tutorial.RingAnimator = RingSteps(ring.SceneObject);
        tutorial.ringObject = ring.SceneObject;
        ring.SceneObject.SetActive(false);
        hud.GoRing = ring.SceneObject;

        hud._gameOverPanel = BuildGameOver(runtime, canvasObject, hud);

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

    private static GameOverPanel BuildGameOver(Runtime runtime, SceneObject canvasObject, UIManager hud)
    {
        var root = Rect(runtime, "GameOverPanel", canvasObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640f, 640f));
        root.SceneObject.AddComponent<Image>().Sprite = UiPictures.Panel;
        var panel = root.SceneObject.AddComponent<GameOverPanel>();
        var title = Label(runtime, root.SceneObject, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -58f), new Vector2(560f, 70f), 56f, TextAnchor.MiddleCenter);
        title.Content = "GAME OVER";
        title.Bold = true;
        title.Color = new Color(1f, 0.35f, 0.35f);

        // The run's figures in a column on the left, the run's picture on the right.
        panel.runEXPPoint = FigureRow(runtime, root.SceneObject, "Run", "This run", UiPictures.ExperienceStar, -130f);
        panel.highEXPPoint = FigureRow(runtime, root.SceneObject, "highEXPPoint", "Best", UiPictures.ExperienceStar, -185f);
        panel.runCoins = FigureRow(runtime, root.SceneObject, "RunCoins", "Coins", UiPictures.CoinIcon, -240f);
        panel.runCoins.Color = new Color(1f, 0.86f, 0.35f);

        // Beside the best, under the run's picture: gold, so it reads at a glance.
        var badge = Rect(runtime, "NewBest", root.SceneObject, new Vector2(0.5f, 1f), new Vector2(150f, -282f), new Vector2(180f, 44f));
        var badgeImage = badge.SceneObject.AddComponent<Image>();
        badgeImage.Sprite = UiPictures.RibbonGold;
        badgeImage.RaycastTarget = false;
        var badgeText = Label(runtime, badge.SceneObject, "Label", new Vector2(0.5f, 0.5f), new Vector2(0f, 1f), new Vector2(180f, 44f), 24f, TextAnchor.MiddleCenter);
        badgeText.Content = "NEW BEST";
        badgeText.Bold = true;
        badgeText.Color = new Color(0.32f, 0.14f, 0f);
        badge.SceneObject.SetActive(false);
        panel.newBest = badge.SceneObject;

        var shot = Rect(runtime, "Capture", root.SceneObject, new Vector2(0.5f, 1f), new Vector2(150f, -185f), new Vector2(240f, 135f));
        hud.captureImg = shot.SceneObject.AddComponent<RawImage>();

        var saveError = Label(runtime, root.SceneObject, "SaveError", new Vector2(0.5f, 0f), new Vector2(0f, 316f), new Vector2(600f, 40f), 19f, TextAnchor.MiddleCenter);
        saveError.Color = new Color(1f, 0.45f, 0.4f);
        saveError.Bold = true;
        saveError.WordWrap = true;
        saveError.SceneObject.AddComponent<Drovane.Save.SaveErrorLine>();

        // What a share did, between the actions and the figures.
        panel.shareStatus = Label(runtime, root.SceneObject, "ShareStatus", new Vector2(0.5f, 0f), new Vector2(0f, 280f), new Vector2(580f, 40f), 17f, TextAnchor.MiddleCenter);
        panel.shareStatus.Bold = true;
        panel.shareStatus.WordWrap = true;

        // The actions, from the bottom: play again or leave; rate or share; the sponsor break.
        GameOverButton(runtime, root.SceneObject, "Restart", "RESTART", UiPictures.ButtonGreen, new Vector2(-140f, 62f), panel.OnRestartClick);
        GameOverButton(runtime, root.SceneObject, "Menu", "MENU", UiPictures.ButtonBlue, new Vector2(140f, 62f), panel.OnMenuClick);
        SmallButton(runtime, root.SceneObject, nameof(GameOverPanel.OnRateUsClick), "RATE US", UiPictures.ExperienceStar, new Vector2(-140f, 148f), panel.OnRateUsClick);
        SmallButton(runtime, root.SceneObject, nameof(GameOverPanel.OnShareClick), "SHARE", UiPictures.CameraSwitch, new Vector2(140f, 148f), panel.OnShareClick);
        panel.rewardButton = RewardButton(runtime, root.SceneObject, panel);
        root.SceneObject.SetActive(false);
        return panel;
    }

    private static void GameOverButton(Runtime runtime, SceneObject parent, string name, string label, Texture2D picture, Vector2 offset, Action click)
    {
        var r = Rect(runtime, name, parent, new Vector2(0.5f, 0f), offset, new Vector2(240f, 80f));
        r.SceneObject.AddComponent<Image>().Sprite = picture;
        var text = Label(runtime, r.SceneObject, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240f, 80f), 36f, TextAnchor.MiddleCenter);
        text.Content = label;
        text.Bold = true;
        r.SceneObject.AddComponent<Button>().OnClick.AddListener(click);
        r.SceneObject.AddComponent<FrontEnd.Menu.ButtonLook>();
    }

    /// <summary>A purple button of the middle row: an icon and a caption, named after its handler.</summary>
    private static void SmallButton(Runtime runtime, SceneObject parent, string handler, string label, Texture2D icon, Vector2 offset, Action click)
    {
        var r = Rect(runtime, FrontEnd.Menu.MenuButtons.NameOf(handler), parent, new Vector2(0.5f, 0f), offset, new Vector2(240f, 64f));
        r.SceneObject.AddComponent<Image>().Sprite = UiPictures.ButtonPurple;
        Icon(runtime, r.SceneObject, icon, new Vector2(0.5f, 0.5f), new Vector2(-72f, 2f), 36f).RaycastTarget = false;
        var text = Label(runtime, r.SceneObject, "Label", new Vector2(0.5f, 0.5f), new Vector2(24f, 0f), new Vector2(150f, 60f), 28f, TextAnchor.MiddleCenter);
        text.Content = label;
        text.Bold = true;
        r.SceneObject.AddComponent<Button>().OnClick.AddListener(click);
        r.SceneObject.AddComponent<FrontEnd.Menu.ButtonLook>();
    }

    /// <summary>"+30" with a coin: a sponsor break that pays 30 coins when watched to its end.</summary>
    private static Button RewardButton(Runtime runtime, SceneObject parent, GameOverPanel panel)
    {
        var r = Rect(runtime, FrontEnd.Menu.MenuButtons.NameOf(nameof(GameOverPanel.On30CoinPlusClick)), parent, new Vector2(0.5f, 0f), new Vector2(0f, 226f), new Vector2(520f, 64f));
        r.SceneObject.AddComponent<Image>().Sprite = UiPictures.ButtonOrange;
        var plus = Label(runtime, r.SceneObject, "Label", new Vector2(0.5f, 0.5f), new Vector2(-170f, 0f), new Vector2(110f, 60f), 34f, TextAnchor.MiddleRight);
        plus.Content = "+30";
        plus.Bold = true;
        Icon(runtime, r.SceneObject, UiPictures.CoinIcon, new Vector2(0.5f, 0.5f), new Vector2(-90f, 0f), 38f);
        var what = Label(runtime, r.SceneObject, "What", new Vector2(0.5f, 0.5f), new Vector2(80f, 0f), new Vector2(280f, 60f), 21f, TextAnchor.MiddleLeft);
        what.Content = "WATCH A SPONSOR BREAK";
        what.Bold = true;
        var button = r.SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(panel.On30CoinPlusClick);
        r.SceneObject.AddComponent<FrontEnd.Menu.ButtonLook>();
        return button;
    }

    /// <summary>One figure of the game-over panel's left column: a label, an icon and the number.</summary>
    private static Text FigureRow(Runtime runtime, SceneObject panel, string name, string caption, Texture2D icon, float y)
    {
        Label(runtime, panel, name + "Label", new Vector2(0.5f, 1f), new Vector2(-220f, y), new Vector2(140f, 44f), 28f, TextAnchor.MiddleLeft).Content = caption;
        Icon(runtime, panel, icon, new Vector2(0.5f, 1f), new Vector2(-120f, y), 36f);
        var value = Label(runtime, panel, name, new Vector2(0.5f, 1f), new Vector2(-35f, y), new Vector2(130f, 44f), 32f, TextAnchor.MiddleLeft);
        value.Bold = true;
        return value;
    }

    private static Text ActionButton(Runtime runtime, SceneObject parent, string name, Texture2D icon, Vector2 offset, string key, Action click)
    {
        var r = Rect(runtime, name, parent, new Vector2(1f, 0f), offset, new Vector2(120f, 120f));
        r.SceneObject.AddComponent<Image>().Sprite = UiPictures.ButtonBlue;
        var b = r.SceneObject.AddComponent<Button>();
        b.OnClick.AddListener(() =>
        {
            UIManager.Instance?.btSoundPlay();
            click();
        });
        // The button picture leaves a margin and a darker lip at the bottom, so everything on it
        // sits on the face: the icon above, the key on a small dark cap along the face's bottom.
        var img = Icon(runtime, r.SceneObject, icon, new Vector2(0.5f, 0.5f), new Vector2(0f, 14f), 66f);
        img.RaycastTarget = false;
        var count = Label(runtime, r.SceneObject, "Count", new Vector2(1f, 1f), new Vector2(-24f, -26f), new Vector2(50f, 36f), 28f, TextAnchor.MiddleCenter);
        count.Bold = true;
        var cap = Rect(runtime, "KeyCap", r.SceneObject, new Vector2(0.5f, 0f), new Vector2(0f, 32f), new Vector2(key.Length > 1 ? 70f : 34f, 24f));
        var capImage = cap.SceneObject.AddComponent<Image>();
        capImage.Sprite = UiPictures.KeyCap;
        capImage.RaycastTarget = false;
        var hint = Label(runtime, cap.SceneObject, "Key", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70f, 24f), 17f, TextAnchor.MiddleCenter);
        hint.Content = key;
        hint.Bold = true;
        return count;
    }

    // The thumb's pointer: pressing on the steering arrows, then over to the ring round the buttons.
    private static readonly Vector2 ThumbFirst = new(-196f, -18f);
    private static readonly Vector2 ThumbSecond = new(372f, -26f);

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
    private static void Backing(SceneObject obj)
    {
        var image = obj.AddComponent<Image>();
        image.Sprite = UiPictures.Panel;
        image.Color = Shade;
        image.RaycastTarget = false;
    }

    private static RectTransform Rect(Runtime runtime, string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(runtime, name, parent);
        var r = obj.AddComponent<RectTransform>();
        r.SetAnchors(anchor);
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return r;
    }

    private static Image Icon(Runtime runtime, SceneObject parent, Texture2D picture, Vector2 anchor, Vector2 position, float size)
    {
        var img = Rect(runtime, picture.Name, parent, anchor, position, new Vector2(size, size)).SceneObject.AddComponent<Image>();
        img.Sprite = picture;
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        return img;
    }

    private static Text Label(Runtime runtime, SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, TextAnchor alignment)
    {
        var t = Rect(runtime, name, parent, anchor, position, size).SceneObject.AddComponent<Text>();
        t.FontSize = fontSize;
        t.Alignment = alignment;
        t.Color = Ink;
        return t;
    }
}
