/*
 * Assembles the car shop's UI tree together with the 3D scene that supplies its pictures. Build
 * declares the panel as nested objects whose Bind callbacks fill the SelectCarPanel's fields while
 * the tree is being built. When the sliding strip is reached, BuildShowroom makes a stage for each
 * player car, and the texture that stage's camera draws into goes straight to the Slot that
 * displays it. ShowroomTurntable then turns the models frame by frame. Panel root and showroom
 * both start inactive, and the panel holds a reference to the showroom.
 */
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
    /// <summary>
    /// Names both the label and the target of the fade's alpha track, so the two have to stay
    /// equal. The label starts at alpha 0 and is visible only through the clip: up by 0.3 s, held
    /// until 1.4 s, gone at 1.8 s.
    /// </summary>
    public const string NotEnoughName = "NotEnough";

    /// <summary>
    /// Used twice: as the size of each car's render texture and as the size of the picture in its
    /// slot. Sharing the pair keeps the proportions equal, so the car isn't stretched. At 320 the
    /// picture reaches 10 units past each side of the 300-wide slot.
    /// </summary>
    private const int ViewWidth = 320;
    private const int ViewHeight = 220;

    /// <summary>
    /// Returns the panel with its fields and buttons wired but its root inactive, so the caller has
    /// to activate it. Each call makes a new showroom and a new set of render textures.
    /// </summary>
    public static SelectCarPanel Build(Runtime runtime, SceneObject canvas)
    {
        // The lambdas below capture this variable, not its present null. The root's Bind assigns
        // it, so that Bind has to run before those of the children, which write into the panel;
        // the click handlers read it only when pressed.
        SelectCarPanel panel = null!;
        var root = new UiContainer(Name)
        {
            RelativeSizeAxes = Axes.Both,
            Group = true,
            Active = false,
            Bind = r =>
            {
                panel = r.SceneObject.AddComponent<SelectCarPanel>();
                // The panel gets both colour pairs, while Slot builds each car with the blue rings
                // and its spotlight off. Orange rings therefore appear only when a slot's sprites
                // are swapped later.
                panel._innerOrange = ShopPictures.InnerOrange;
                panel._outerOrange = ShopPictures.OuterOrange;
                panel._innerBlue = ShopPictures.InnerBlue;
                panel._outerBlue = ShopPictures.OuterBlue;
            },
            Children =
            [
                .. ShopUi.Frame("CARS", t => panel.coinText = t, t => panel.statusText = t),
                ShopUi.Back(() => panel.OnBackClick(), nameof(SelectCarPanel.OnBackClick)),
                // Wide enough for the chosen car and one on each side, whole: a card cut by the
                // strip's edge would cut its name and price in two.
                new UiContainer("Strip")
                {
                    Position = new(0f, 10f),
                    Size = new((2f * SelectCarPanel.CarSpacing) + 300f, 430f),
                    Clip = true,
                    Children =
                    [
                        new UiContainer("moveSlider")
                        {
                            Size = new(100f, 430f),
                            Bind = slider =>
                            {
                                panel.moveSlider = slider;
                                // The slots can't be listed as plain children, because each needs
                                // the texture from its own stage. They are built here, once the
                                // slider object exists to be their parent.
                                BuildShowroom(runtime, panel, slider.SceneObject);
                            },
                        },
                    ],
                },
                new MenuButton(() => panel.OnSlideLeftClick(), nameof(SelectCarPanel.OnSlideLeftClick)) { Position = new(-560f, 30f), Size = new(80f, 80f), Sprite = ShopPictures.Arrow(false) },
                new MenuButton(() => panel.OnSlideRightClick(), nameof(SelectCarPanel.OnSlideRightClick)) { Position = new(560f, 30f), Size = new(80f, 80f), Sprite = ShopPictures.Arrow(true) },
                new MenuButton(() => panel.randomCarPurchaseClick(), nameof(SelectCarPanel.randomCarPurchaseClick))
                {
                    Anchor = Anchor.BottomCentre,
                    Position = new(0f, 70f),
                    Size = new(460f, 84f),
                    Sprite = UiPictures.ButtonOrange,
                    Children =
                    [
                        new UiLabel("Label") { Position = new(-70f, 0f), Size = new(240f, 50f), Content = "RANDOM CAR", Style = ShopUi.Bold with { Size = 32f } },
                        new UiImage("Coin") { Position = new(85f, 0f), Size = new(40f, 40f), Sprite = UiPictures.CoinIcon, Style = ShopUi.Still },
                        new UiLabel("Price") { Position = new(160f, 0f), Size = new(100f, 44f), Content = SelectCarPanel.RandomPrice.ToString(CultureInfo.InvariantCulture), Style = ShopUi.Bold with { Size = 30f, Align = TextAnchor.MiddleLeft } },
                    ],
                },
                new MenuButton(() => panel.On100CoinPlusClick(), nameof(SelectCarPanel.On100CoinPlusClick))
                {
                    Anchor = Anchor.BottomRight,
                    Position = new(-200f, 70f),
                    Size = new(300f, 84f),
                    Sprite = UiPictures.ButtonGreen,
                    Bind = b => panel.rewardButton = b,
                    Children =
                    [
                        new UiLabel("Label") { Position = new(-60f, 10f), Size = new(120f, 44f), Content = "+100", Style = ShopUi.Bold with { Size = 32f, Align = TextAnchor.MiddleRight } },
                        new UiImage("Coin") { Position = new(25f, 10f), Size = new(38f, 38f), Sprite = UiPictures.CoinIcon, Style = ShopUi.Still },
                        new UiLabel("What") { Position = new(0f, -22f), Size = new(280f, 26f), Content = "SPONSOR BREAK", Style = ShopUi.Bold with { Size = 19f } },
                    ],
                },
                // Under the middle card and no wider than it, above the random draw.
                new UiLabel(NotEnoughName)
                {
                    Anchor = Anchor.BottomCentre,
                    Position = new(0f, 132f),
                    Size = new(300f, 40f),
                    Content = "NOT ENOUGH COINS",
                    Style = ShopUi.Bold with { Size = 26f, Colour = Color.FromHex("#FFB0B0") },
                    Bind = t => t.SceneObject.AddComponent<CanvasGroup>().Alpha = 0f,
                },
            ],
        }.Build(runtime, canvas);

        // Needs the finished root, so it comes after the tree is built. The same player then also
        // receives the coin warning's clip.
        var anim = MenuClips.PanelPlayer(root, MenuClips.VIPAcessIN, MenuClips.VIPAccessOut);
        panel.panelAnimation = anim;

        // One slow rise and fall, not a blink.
        anim.AddClip(new AnimationClip("VideoAdAnimation", 1.8f)
            .AnimateAlpha(NotEnoughName, Interpolation.Smooth, (0f, 0f), (0.3f, 1f), (1.4f, 1f), (1.8f, 0f)));
        // Both animation fields refer to one player, so whatever is done to the player through one
        // field also affects the other.
        panel.selectCarAnimation = anim;
        return panel;
    }

    /// <summary>The cars' stages out of sight, each filmed into its slot on <paramref name="slider"/>.</summary>
    private static void BuildShowroom(Runtime runtime, SelectCarPanel panel, SceneObject slider)
    {
        var showroom = new SceneObject(runtime, ShowroomName);
        // Set before any stage is built: BuildStage aims its spotlight and camera at world
        // positions, which already include this offset. Moving only this line's value keeps the
        // aim right; moving the line below the loop would not.
        showroom.Transform.Position = new Vector3(0f, -500f, 0f);
        // A single light shared by the whole showroom; as its child, it goes on and off with it.
        var key = new SceneObject(runtime, "KeyLight", showroom).AddComponent<Light>();
        key.Intensity = 0.75f;
        key.Transform.EulerAngles = new Vector3(40f, -30f, 0f);

        int count = CarModels.Player.Count;
        // Car numbers start at 1 and serve the model lookup, the object names and the click
        // handler alike. Slots are appended in that order, so in a list that starts empty car n
        // sits at index n - 1.
        for (int n = 1; n <= count; n++)
        {
            var texture = BuildStage(runtime, showroom, n);
            panel.car.Add(Slot(panel, n, texture).Build(runtime, slider));
        }

        // The showroom has no parent, so showing or hiding the panel's root doesn't reach it. The
        // panel needs its own reference to switch the stages, lights and cameras on with the shop.
        showroom.SetActive(false);
        panel.showroom = showroom;
    }

    /// <summary>One car on its turntable, with its spotlight, floor and camera; returns what the camera draws into.</summary>
    private static RenderTexture BuildStage(Runtime runtime, SceneObject showroom, int n)
    {
        var model = CarModels.PlayerCar(n);
        var stage = new SceneObject(runtime, "Stage" + n.ToString(CultureInfo.InvariantCulture), showroom);
        // Stages stand 40 units apart, car 1 at x = 40 and car 2 at x = 80. That is well beyond a
        // spotlight's range of 14, so each one lights its own stage only.
        stage.Transform.LocalPosition = new Vector3(n * 40f, 0f, 0f);

        // Body and wheels hang on the turntable and turn as one. The plinth, spotlight and camera
        // hang on the stage, so they stay still.
        var turntable = new SceneObject(runtime, "Turntable", stage);
        turntable.Transform.LocalPosition = new Vector3(0f, 0.12f, 0f);
        // Staggers the starting angles by 17 degrees a car: 52 for car 1, 69 for car 2. Since the
        // turntables share one default speed, neighbours don't turn in step.
        turntable.Transform.LocalEulerAngles = new Vector3(0f, 35f + (n * 17f), 0f);
        turntable.AddComponent<ShowroomTurntable>();
        // One material for each car, shared by its body and wheels: a change to it recolours that
        // whole car and no other.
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
        // LookAt takes a world point and aims from the current position, so the local position
        // must be set first. For car 2 the light at (80, -493, -1.5) aims at (80, -499.5, 0),
        // about 13 degrees off straight down.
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
        // Zero alpha leaves the texture clear wherever nothing is drawn, so the slot's rings and
        // shadow show through around the car. An opaque colour would cover them with a rectangle.
        camera.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        camera.TargetTexture = texture;
        return texture;
    }

    /// <summary>Car <paramref name="n"/>'s place on the strip: the button with its spotlight, rings, picture, name and price tag.</summary>
    private static MenuButton Slot(SelectCarPanel panel, int n, RenderTexture view)
    {
        string number = n.ToString(CultureInfo.InvariantCulture);
        // Here n is a parameter, so each button's lambda keeps its own car number. Capturing the
        // caller's for-loop variable instead would leave every button with the final value.
        return new MenuButton(() => panel.OnCarBuyAndSelectClick(n), nameof(SelectCarPanel.OnCarBuyAndSelectClick), n)
        {
            Position = new(SelectCarPanel.CarSpacing * (n - 1), 0f),
            Size = new(300f, 400f),
            // A faint plate, so the focus and the pointer show where a car's place is.
            Bind = b => b.GetComponent<Image>()!.Color = new Color(1f, 1f, 1f, 0.04f),
            Children =
            [
                new UiImage("Spotlight") { Position = new(0f, 60f), Size = new(300f, 300f), Sprite = ShopPictures.Spotlight, Style = ShopUi.Still, Active = false },
                new UiImage("Shadow") { Position = new(0f, -28f), Size = new(260f, 90f), Sprite = ShopPictures.FloorShadow, Style = ShopUi.Still },
                new UiImage("OuterRing") { Position = new(0f, -28f), Size = new(300f, 104f), Sprite = ShopPictures.OuterBlue, Style = ShopUi.Still },
                new UiImage("InnerRing") { Position = new(0f, -28f), Size = new(232f, 80f), Sprite = ShopPictures.InnerBlue, Style = ShopUi.Still },
                new UiRawImage("Model") { Position = new(0f, 10f), Size = new(ViewWidth, ViewHeight), Texture = view, CatchesPointer = false },
                new UiLabel("Name") { Position = new(0f, 150f), Size = new(290f, 40f), Content = CarModels.PlayerCar(n).DisplayName.ToUpperInvariant(), Style = ShopUi.Bold with { Size = 28f } },
                new UiContainer("PriceTag")
                {
                    Position = new(0f, -150f),
                    Size = new(260f, 56f),
                    Children =
                    [
                        new UiImage("Coin")
                        {
                            // The price label is the coin's child, so hiding the coin hides the
                            // price too and leaves the tag to the owned label, which covers the
                            // same area. Its x of 100 counts from the coin: -70 + 100 puts it at
                            // 30 in the tag.
                            Position = new(-70f, 0f),
                            Size = new(44f, 44f),
                            Sprite = UiPictures.CoinIcon,
                            Style = ShopUi.Still,
                            Children = [new UiLabel("PriceText" + number) { Position = new(100f, 0f), Size = new(160f, 44f), Style = ShopUi.Bold with { Size = 30f, Colour = ShopUi.Gold, Align = TextAnchor.MiddleLeft, Shrink = true } }],
                        },
                        new UiLabel("Text" + number) { Size = new(240f, 44f), Content = SelectCarPanel.OwnedLabel, Style = ShopUi.Bold with { Size = 30f, Colour = Color.FromHex("#9FD4FF") } },
                    ],
                },
            ],
        };
    }
}

/// <summary>Turns a showroom car slowly, in real time, so it turns while the game is paused too.</summary>
internal sealed class ShowroomTurntable : Behaviour
{
    /// <summary>
    /// At 28 degrees a second a full turn takes about 12.9 seconds.
    /// </summary>
    public float degreesPerSecond = 28f;

    /// <summary>
    /// Scaling by the frame's duration keeps the speed the same at any frame rate: a frame of 1/60
    /// s turns the car by about 0.47 degrees.
    /// </summary>
    protected override void Update() => Transform.Rotate(new Vector3(0f, degreesPerSecond * Runtime.Clock.UnscaledDeltaTime, 0f));
}
