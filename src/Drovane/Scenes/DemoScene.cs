/*
 * Assembles a small scene from code: Build makes the world, then the canvas, then an object with
 * the sound components. Motion comes from the two nested behaviours, each of which starts a
 * routine: Turntable turns the parent of the car's parts, and PanelIntro plays, by name, the clips
 * that BuildInterface put into the AnimationPlayer on the same object. The horn button and the
 * text it changes are linked by local variables that the callbacks capture, so the static class
 * keeps no state between builds.
 */
using System.Collections;
using System.Numerics;
using Drovane.Content.Arena;
using Drovane.Content.Cars;
using Drovane.Content.Pictures;
using Drovane.Content.Sounds;
using Drovane.Platform;
using Drovane.Platform.Animation;
using Drovane.Platform.Audio;
using Drovane.Platform.Rendering;
using Drovane.Platform.UI;

namespace Drovane.Scenes;

/// <summary>
/// A small showroom that proves the engine end to end: a shaded car turning on a turntable under
/// a routine, a button that plays a generated sound and changes a text, and a panel that slides
/// in with an animation clip.
/// </summary>
internal static class DemoScene
{
    public const string Name = "Demo";

    public static void Build(Runtime runtime)
    {
        BuildWorld(runtime);
        BuildInterface(runtime);

        // The showroom plays the menu's tune through a scene sound player of its own.
        var sound = new SceneObject(runtime, "SoundManager");
        sound.AddComponent<Run.Audio.SoundManager>();
        sound.AddComponent<Run.Audio.BackgroundMusic>().SoundClip = Content.Sounds.GameSounds.MenuMusic;
    }

    private static void BuildWorld(Runtime runtime)
    {
        var sky = SkyGradient.Day;
        var settings = RenderSettings.Of(runtime);
        settings.Skybox = Material.CreateSky(sky.Top, sky.Horizon, sky.Bottom);
        settings.FogStart = 40f;
        settings.FogEnd = 160f;

        var camera = new SceneObject(runtime, "Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>().FieldOfView = 45f;
        camera.Transform.Position = new Vector3(0f, 3.2f, -8.5f);
        // Aimed after the position is set, because LookAt turns the camera from where it stands.
        // From 3.2 up to a point 0.9 up is a drop of 2.3 over 8.5, a view about 15 degrees
        // downward.
        camera.Transform.LookAt(new Vector3(0f, 0.9f, 0f));

        var sun = new SceneObject(runtime, "Sun");
        var light = sun.AddComponent<Light>();
        light.Intensity = 1.05f;
        sun.Transform.EulerAngles = new Vector3(50f, -35f, 0f);
        settings.Sun = light;

        var floor = new SceneObject(runtime, "Floor");
        var floorRenderer = floor.AddComponent<MeshRenderer>();
        floorRenderer.Mesh = MeshBuilder.Plane(200f, 200f, 1, 1, 1f);
        floorRenderer.SharedMaterial = new Material(ShaderKind.Lit, "Floor")
        {
            MainTexture = FloorTextures.Planner[1],
            MainTextureScale = new Vector2(20f, 20f),
        };

        var plinth = new SceneObject(runtime, "Plinth");
        var plinthRenderer = plinth.AddComponent<MeshRenderer>();
        plinthRenderer.Mesh = MeshBuilder.Cylinder(3.6f, 0.2f, 48, new Color32(235, 238, 245));
        plinthRenderer.SharedMaterial = new Material(ShaderKind.Lit, "Plinth");

        var turntable = new SceneObject(runtime, "Turntable");
        // The 0.2 matches the plinth's height, so the car stands on its top; change the two
        // together.
        turntable.Transform.Position = new Vector3(0f, 0.2f, 0f);
        turntable.AddComponent<Turntable>();
        AddCar(runtime, turntable, CarModels.PlayerCar(2));
    }

    /// <summary>
    /// Puts the body and wheels under the parent, so turning that one object carries the whole car.
    /// The body stays at the parent's origin and the wheel positions are local to the parent, which
    /// keeps both in the model's own space. One material serves them all, so a change to it shows
    /// on body and wheels alike.
    /// </summary>
    private static void AddCar(Runtime runtime, SceneObject parent, CarModel model)
    {
        var paint = new Material(ShaderKind.Lit, "Car");
        var body = new SceneObject(runtime, "Body", parent);
        var bodyRenderer = body.AddComponent<MeshRenderer>();
        bodyRenderer.Mesh = model.Body;
        bodyRenderer.SharedMaterial = paint;
        for (int i = 0; i < model.WheelPositions.Count; i++)
        {
            var wheel = new SceneObject(runtime, "Wheel" + i, parent);
            wheel.Transform.LocalPosition = model.WheelPositions[i];
            var wheelRenderer = wheel.AddComponent<MeshRenderer>();
            wheelRenderer.Mesh = model.Wheel;
            wheelRenderer.SharedMaterial = paint;
        }
    }

    private static void BuildInterface(Runtime runtime)
    {
        // Filled by the Counter label's Bind. The horn's listener reads it only on a press, so it
        // does not matter whether the label or the button is bound first.
        Text counter = null!;
        int presses = 0;
        new UiCanvas("UI")
        {
            Children =
            [
                new UiLabel("Title") { Anchor = Anchor.TopCentre, Position = new(0f, -60f), Size = new(900f, 80f), Content = "DROVANE", Style = new() { Size = 64f, Bold = true } },

                // The panel slides in from the left, then floats gently.
                new UiImage("Panel")
                {
                    Anchor = Anchor.CentreLeft,
                    Position = new(230f, 0f),
                    Size = new(380f, 260f),
                    Sprite = UiPictures.Panel,
                    Children =
                    [
                        new UiLabel("Caption") { Anchor = Anchor.TopCentre, Position = new(0f, -70f), Size = new(340f, 100f), Content = "Engine check", Style = new() { Size = 34f } },
                        new UiLabel("Counter") { Anchor = Anchor.BottomCentre, Position = new(0f, 150f), Size = new(340f, 50f), Content = "Press the horn", Style = new() { Size = 26f, Colour = new Color(0.75f, 0.85f, 1f) }, Bind = t => counter = t },
                        new UiButton("Horn")
                        {
                            Anchor = Anchor.BottomCentre,
                            Position = new(0f, 60f),
                            Size = new(220f, 70f),
                            Sprite = UiPictures.ButtonOrange,
                            Bind = button =>
                            {
                                var sound = button.SceneObject.AddComponent<AudioSource>();
                                sound.Clip = GameSounds.PowerUp;
                                // The audio source is added once, at binding, and captured here,
                                // so presses reuse it. The count goes up before the text is
                                // chosen: the first press gives "Honked once", the second "Honked
                                // 2 times".
                                button.OnClick.AddListener(() =>
                                {
                                    presses++;
                                    sound.Play();
                                    counter.Content = presses == 1 ? "Honked once" : $"Honked {presses} times";
                                });
                            },
                            Children = [new UiLabel("Label") { Size = new(220f, 70f), Content = "HORN", Style = new() { Size = 32f, Bold = true } }],
                        },
                    ],
                    Bind = panel =>
                    {
                        // PanelIn ends at (230, 0), which is also the panel's own Position and the
                        // first key of PanelFloat, so the change of clip shows no jump. Move all
                        // three together.
                        var player = panel.SceneObject.AddComponent<AnimationPlayer>();
                        player.AddClip(new AnimationClip("PanelIn")
                            .AnimatePosition(string.Empty, Interpolation.Smooth, (0f, new Vector2(-420f, 0f)), (0.8f, new Vector2(230f, 0f))));
                        // One loop lasts 3 seconds: 12 units off at 1.5 and back at 3. The last
                        // key equals the first, so the repeat has no visible step.
                        var bob = new AnimationClip("PanelFloat") { WrapMode = ClipWrapMode.Loop }
                            .AnimatePosition(string.Empty, Interpolation.Smooth, (0f, new Vector2(230f, 0f)), (1.5f, new Vector2(230f, 12f)), (3f, new Vector2(230f, 0f)));
                        player.AddClip(bob);
                        panel.SceneObject.AddComponent<PanelIntro>();
                    },
                },
            ],
        }.Build(runtime);
    }

    /// <summary>Turns its object a little every frame from a routine.</summary>
    internal sealed class Turntable : Behaviour
    {
        public float degreesPerSecond = 35f;

        protected override void Start() => StartRoutine(nameof(Spin));

        private IEnumerator Spin()
        {
            // The loop has no exit of its own; the yield hands control back after each step, and
            // without it the game would hang here.
            while (true)
            {
                // Scaled by the frame time so that the speed does not depend on the frame rate: at
                // 60 frames a second a step is about 0.58 degrees, and a full turn takes a little
                // over 10 seconds.
                Transform.Rotate(new Vector3(0f, degreesPerSecond * Time.DeltaTime, 0f));
                yield return null;
            }
        }
    }

    /// <summary>Plays the panel's entry clip, then keeps it floating.</summary>
    internal sealed class PanelIntro : Behaviour
    {
        protected override void Start() => StartRoutine(nameof(Intro));

        private IEnumerator Intro()
        {
            var player = GetComponent<AnimationPlayer>()!;
            player.Play("PanelIn");
            // Holds the routine until the entry clip stops, so PanelIn must not loop or the float
            // would never begin. Without the wait, PanelFloat would be started straight after
            // PanelIn.
            yield return new WaitWhile(() => player.IsPlaying("PanelIn"));
            player.Play("PanelFloat");
        }
    }
}
