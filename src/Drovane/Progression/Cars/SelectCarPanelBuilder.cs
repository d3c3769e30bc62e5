using System.Globalization;
using System.Numerics;
using Drovane.Content.Cars;
using Drovane.Content.Pictures;
using Drovane.Effects;
using Drovane.FrontEnd.Menu;
using Drovane.Platform;
using Drovane.Platform.Animation;
using Drovane.Platform.Rendering;
using Drovane.Platform.UI;

namespace Drovane.Progression.Cars;

/// <summary>
/// Builds the car shop: the strip of eight cars, each drawn from the game's own model by a small
/// camera of its own in a showroom out of sight, under a spotlight and over its rings, with its
/// price tag; the random-car button and the arrows that slide the strip.
/// </summary>
internal static class SelectCarPanelBuilder
{
    public const string Name = "SelectCarPanel";
    public const string ShowroomName = "CarShowroom";
    public const string NotEnoughName = "NotEnough";

    private const int ViewWidth = 320;
    private const int ViewHeight = 220;

    public static SelectCarPanel Build(Runtime runtime, SceneObject canvas)
    {
        var root = new SceneObject(runtime, Name, canvas);
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<CanvasGroup>();
        var panel = root.AddComponent<SelectCarPanel>();
        var (coins, status) = ShopUi.Frame(runtime, root, "CARS");
        panel.coinText = coins;
        panel.statusText = status;
        panel._innerOrange = ShopPictures.InnerOrange;
        panel._outerOrange = ShopPictures.OuterOrange;
        panel._innerBlue = ShopPictures.InnerBlue;
        panel._outerBlue = ShopPictures.OuterBlue;
        ShopUi.Button(runtime, root, panel.OnBackClick, nameof(SelectCarPanel.OnBackClick), "BACK", UiPictures.ButtonGrey, new Vector2(110f, -56f), new Vector2(170f, 64f), new Vector2(0f, 1f));

        var view = ShopUi.Rect(runtime, root, "Strip", new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(1200f, 430f));
        view.SceneObject.AddComponent<RectMask>();
        var slider = ShopUi.Rect(runtime, view.SceneObject, "moveSlider", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 430f));
        panel.moveSlider = slider;

        var showroom = new SceneObject(runtime, ShowroomName);
        showroom.Transform.Position = new Vector3(0f, -500f, 0f);
        var key = new SceneObject(runtime, "KeyLight", showroom).AddComponent<Light>();
        key.Intensity = 0.75f;
        key.Transform.EulerAngles = new Vector3(40f, -30f, 0f);

        int count = CarModels.Player.Count;
        for (int n = 1; n <= count; n++)
        {
            var texture = BuildStage(runtime, showroom, n);
            panel.car.Add(BuildSlot(runtime, slider.SceneObject, panel, n, texture));
        }

        showroom.SetActive(false);
        panel.showroom = showroom;

        ShopUi.Button(runtime, root, panel.OnSlideLeftClick, nameof(SelectCarPanel.OnSlideLeftClick), null, ShopPictures.Arrow(false), new Vector2(-560f, 30f), new Vector2(80f, 80f));
        ShopUi.Button(runtime, root, panel.OnSlideRightClick, nameof(SelectCarPanel.OnSlideRightClick), null, ShopPictures.Arrow(true), new Vector2(560f, 30f), new Vector2(80f, 80f));

        var random = ShopUi.Button(runtime, root, panel.randomCarPurchaseClick, nameof(SelectCarPanel.randomCarPurchaseClick), null, UiPictures.ButtonOrange, new Vector2(0f, 70f), new Vector2(460f, 84f), new Vector2(0.5f, 0f));
        ShopUi.Label(runtime, random.SceneObject, "Label", "RANDOM CAR", new Vector2(-70f, 0f), new Vector2(240f, 50f), 32f, Color.White, true);
        ShopUi.Picture(runtime, random.SceneObject, "Coin", UiPictures.CoinIcon, new Vector2(85f, 0f), new Vector2(40f, 40f));
        ShopUi.Label(runtime, random.SceneObject, "Price", SelectCarPanel.RandomPrice.ToString(CultureInfo.InvariantCulture), new Vector2(160f, 0f), new Vector2(100f, 44f), 30f, Color.White, true, TextAnchor.MiddleLeft);

        var reward = ShopUi.Button(runtime, root, panel.On100CoinPlusClick, nameof(SelectCarPanel.On100CoinPlusClick), null, UiPictures.ButtonGreen, new Vector2(-200f, 70f), new Vector2(300f, 84f), new Vector2(1f, 0f));
        ShopUi.Label(runtime, reward.SceneObject, "Label", "+100", new Vector2(-60f, 10f), new Vector2(120f, 44f), 32f, Color.White, true, TextAnchor.MiddleRight);
        ShopUi.Picture(runtime, reward.SceneObject, "Coin", UiPictures.CoinIcon, new Vector2(25f, 10f), new Vector2(38f, 38f));
        ShopUi.Label(runtime, reward.SceneObject, "What", "SPONSOR BREAK", new Vector2(0f, -22f), new Vector2(280f, 26f), 19f, Color.White, true);
        panel.rewardButton = reward;

        var notEnough = ShopUi.Label(runtime, root, NotEnoughName, "NOT ENOUGH COINS", new Vector2(0f, 170f), new Vector2(700f, 50f), 36f, Color.FromHex("#FFB0B0"), true, anchor: new Vector2(0.5f, 0f));
        notEnough.SceneObject.AddComponent<CanvasGroup>().Alpha = 0f;

        var anim = ShopUi.Clips(root, MenuClips.VIPAcessIN, MenuClips.VIPAccessOut);
        panel.panelAnimation = anim;

        // One slow rise and fall, not a blink.
        anim.AddClip(new AnimationClip("VideoAdAnimation", 1.8f)
            .AnimateAlpha(NotEnoughName, Interpolation.Smooth, (0f, 0f), (0.3f, 1f), (1.4f, 1f), (1.8f, 0f)));
        panel.selectCarAnimation = anim;
        root.SetActive(false);
        return panel;
    }

    /// <summary>One car on its turntable, with its spotlight, floor and camera; returns what the camera draws into.</summary>
    private static RenderTexture BuildStage(Runtime runtime, SceneObject showroom, int n)
    {
        var model = CarModels.PlayerCar(n);
        var stage = new SceneObject(runtime, "Stage" + n.ToString(CultureInfo.InvariantCulture), showroom);
        stage.Transform.LocalPosition = new Vector3(n * 40f, 0f, 0f);

        var turntable = new SceneObject(runtime, "Turntable", stage);
        turntable.Transform.LocalPosition = new Vector3(0f, 0.12f, 0f);
        turntable.Transform.LocalEulerAngles = new Vector3(0f, 35f + (n * 17f), 0f);
        turntable.AddComponent<ShowroomTurntable>();
        var paint = new Material(ShaderKind.Lit, "ShowroomCar" + n.ToString(CultureInfo.InvariantCulture));
        var body = new SceneObject(runtime, "Body", turntable).AddComponent<MeshRenderer>();
        body.Mesh = model.Body;
        body.SharedMaterial = paint;
        for (int i = 0; i < model.WheelPositions.Count; i++)
        {
            var wheel = new SceneObject(runtime, "Wheel" + i.ToString(CultureInfo.InvariantCulture), turntable);
            wheel.Transform.LocalPosition = model.WheelPositions[i];
            var r = wheel.AddComponent<MeshRenderer>();
            r.Mesh = model.Wheel;
            r.SharedMaterial = paint;
        }

        // A polished plinth under the car that mirrors it.
        MirrorSurfaces.Disc(runtime, stage, "Plinth", 3.4f, 0.1f, new Color32(22, 26, 36), new Color32(34, 40, 54), 0.55f);

        var spot = new SceneObject(runtime, "Spot", stage);
        spot.Transform.LocalPosition = new Vector3(0f, 7f, -1.5f);
        spot.Transform.LookAt(stage.Transform.Position + new Vector3(0f, 0.5f, 0f));
        var light = spot.AddComponent<Light>();
        light.Type = LightType.Spot;
        light.SpotAngle = 55f;
        light.Range = 14f;
        light.Intensity = 1.3f;
        light.Color = new Color(1f, 0.93f, 0.8f);

        var texture = new RenderTexture(ViewWidth, ViewHeight, 16, "CarView" + n.ToString(CultureInfo.InvariantCulture));
        var cameraObject = new SceneObject(runtime, "Camera", stage);
        cameraObject.Transform.LocalPosition = new Vector3(0f, 2.6f, -7.6f);
        cameraObject.Transform.LookAt(stage.Transform.Position + new Vector3(0f, 0.7f, 0f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 38f;
        camera.Depth = -10f;
        camera.ClearFlags = CameraClear.SolidColor;
        camera.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        camera.TargetTexture = texture;
        return texture;
    }

    /// <summary>Car <paramref name="n"/>'s place on the strip: the button with its spotlight, rings, picture, name and price tag.</summary>
    private static SceneObject BuildSlot(Runtime runtime, SceneObject slider, SelectCarPanel panel, int n, RenderTexture view)
    {
        string number = n.ToString(CultureInfo.InvariantCulture);
        var button = ShopUi.Button(runtime, slider, () => panel.OnCarBuyAndSelectClick(n), nameof(SelectCarPanel.OnCarBuyAndSelectClick), null, null, new Vector2(SelectCarPanel.CarSpacing * (n - 1), 0f), new Vector2(300f, 400f), number: n);
        var slot = button.SceneObject;
        // A faint plate, so the focus and the pointer show where a car's place is.
        var plate = slot.GetComponent<Image>()!;
        plate.Color = new Color(1f, 1f, 1f, 0.04f);

        var spotlight = ShopUi.Picture(runtime, slot, "Spotlight", ShopPictures.Spotlight, new Vector2(0f, 60f), new Vector2(300f, 300f));
        spotlight.SceneObject.SetActive(false);
        ShopUi.Picture(runtime, slot, "Shadow", ShopPictures.FloorShadow, new Vector2(0f, -28f), new Vector2(260f, 90f));
        ShopUi.Picture(runtime, slot, "OuterRing", ShopPictures.OuterBlue, new Vector2(0f, -28f), new Vector2(300f, 104f));
        ShopUi.Picture(runtime, slot, "InnerRing", ShopPictures.InnerBlue, new Vector2(0f, -28f), new Vector2(232f, 80f));

        var picture = ShopUi.Rect(runtime, slot, "Model", new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(ViewWidth, ViewHeight));
        var raw = picture.SceneObject.AddComponent<RawImage>();
        raw.Texture = view;
        raw.RaycastTarget = false;

        ShopUi.Label(runtime, slot, "Name", CarModels.PlayerCar(n).DisplayName.ToUpperInvariant(), new Vector2(0f, 150f), new Vector2(290f, 40f), 28f, Color.White, true);

        var tag = ShopUi.Rect(runtime, slot, "PriceTag", new Vector2(0.5f, 0.5f), new Vector2(0f, -150f), new Vector2(260f, 56f));
        var coin = ShopUi.Picture(runtime, tag.SceneObject, "Coin", UiPictures.CoinIcon, new Vector2(-70f, 0f), new Vector2(44f, 44f));
        var price = ShopUi.Label(runtime, coin.SceneObject, "PriceText" + number, string.Empty, new Vector2(100f, 0f), new Vector2(160f, 44f), 30f, ShopUi.Gold, true, TextAnchor.MiddleLeft);
        price.RaycastTarget = false;
        ShopUi.Label(runtime, tag.SceneObject, "Text" + number, "SELECT", Vector2.Zero, new Vector2(240f, 44f), 30f, Color.FromHex("#9FD4FF"), true);
        return slot;
    }
}

/// <summary>Turns a showroom car slowly, in real time, so it turns while the game is paused too.</summary>
internal sealed class ShowroomTurntable : Behaviour
{
    public float degreesPerSecond = 28f;

    protected override void Update() => Transform.Rotate(new Vector3(0f, degreesPerSecond * Runtime.Clock.UnscaledDeltaTime, 0f));
}
