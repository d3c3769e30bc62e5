/*
 * Draws small scenes in a window session and judges them mostly by the colours of the finished
 * picture. A test hands WindowSession.Run one callback that builds the scene and another that
 * reads a value from the runtime; the picture and that value come back together for the
 * assertions. BuildScene places the camera, sun, floor and box that the sampled points of several
 * tests rely on, so moving one of them can break more than one test; the on-demand test lays out
 * its own scene. The nested behaviours do what must happen while frames run: move a trail, request
 * captures, render a second camera.
 */
using System.Collections;
using System.Numerics;
using Drovane.Platform.Rendering;

namespace Drovane.Platform.Tests.Window;

[Collection("Window")]
[Trait("Category", "Window")]
public sealed class RenderingWindowTests
{
    /// <summary>
    /// Light changes the brightness of these colours, so the assertions compare channels with each
    /// other instead of expecting exact values. Red leads its own green by 180 and Grass its own
    /// red by 110, where the tests ask for 60 and 40.
    /// </summary>
    private static readonly Color32 Red = new(220, 40, 30);
    private static readonly Color32 Grass = new(60, 170, 70);

    private static void BuildScene(Runtime rt)
    {
        var cam = new SceneObject(rt, "Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().FieldOfView = 50f;
        cam.Transform.Position = new Vector3(0f, 2.5f, -6f);
        // The target lies inside the box, so the middle of the picture falls on it. The view tilts
        // down about 17.6 degrees (1.9 down over 6 along), less than half of the 50-degree field
        // of view, which leaves a strip of sky along the top for the sky check.
        cam.Transform.LookAt(new Vector3(0f, 0.6f, 0f));

        var sun = new SceneObject(rt, "Sun");
        sun.AddComponent<Light>().Intensity = 1f;
        // The yaw of 30 is only 5 degrees off the box's 35, so seen from above the light meets one
        // pair of the box's sides almost squarely and barely grazes the other. The check that the
        // two visible faces differ depends on this.
        sun.Transform.EulerAngles = new Vector3(50f, 30f, 0f);

        var floor = new SceneObject(rt, "Floor");
        var fr = floor.AddComponent<MeshRenderer>();
        fr.Mesh = MeshBuilder.Plane(40f, 40f, color: Grass);
        fr.SharedMaterial = new Material(ShaderKind.Lit);

        var box = new SceneObject(rt, "Box");
        // Half the box's height of 1.5, so it stands on the floor at y = 0.
        box.Transform.Position = new Vector3(0f, 0.75f, 0f);
        box.Transform.EulerAngles = new Vector3(0f, 35f, 0f);
        var br = box.AddComponent<MeshRenderer>();
        br.Mesh = MeshBuilder.Box(new Vector3(1.5f), Red);
        br.SharedMaterial = new Material(ShaderKind.Lit);
    }

    [WindowFact]
    public void Draw_GlassSmokeAndTrail_BlendOverTheScene()
    {
        var (pic, calls) = WindowSession.Run(
            rt =>
            {
                BuildScene(rt);
                var glass = new SceneObject(rt, "Glass");
                glass.Transform.Position = new Vector3(-1.6f, 0.75f, -1.5f);
                var gr = glass.AddComponent<MeshRenderer>();
                gr.Mesh = MeshBuilder.Sphere(0.7f);
                gr.SharedMaterial = new Material(ShaderKind.Transparent) { Color = new Color(0.2f, 0.4f, 1f, 0.5f) };

                var fx = rt.Construct(() =>
                {
                    var o = new SceneObject(rt, "Sparks");
                    o.Transform.Position = new Vector3(1.8f, 0.2f, -1f);
                    o.Transform.EulerAngles = new Vector3(-90f, 0f, 0f);
                    var ps = o.AddComponent<ParticleSystem>();
                    ps.EmissionRate = 200f;
                    ps.StartColor = new Color(1f, 0.6f, 0.1f);
                    ps.StartSpeed = new ParticleRange(1.5f, 2.5f);
                    ps.StartSize = 0.25f;
                    ps.Additive = true;
                    return o;
                });

                var rocket = new SceneObject(rt, "Rocket");
                var trail = rocket.AddComponent<TrailRenderer>();
                trail.StartColor = Color.White;
                trail.StartWidth = 0.3f;
                rocket.AddComponent<Swing>();
            },
            rt => rt.FindObjectOfType<ParticleSystem>()!.ParticleCount,
            frames: 30,
            width: 640,
            height: 360);

        Assert.True(calls > 0, "no particles were alive");
        var glassPixel = pic.At(0.27f, 0.58f);
        Assert.True(glassPixel.B > glassPixel.R, $"the glass ball shows {glassPixel}");
    }

    /// <summary>Moves its object along an arc so a trail has something to follow.</summary>
    private sealed class Swing : Drovane.Platform.Behaviour
    {
        /// <summary>
        /// Position follows from the clock alone, not from the previous frame: an ellipse around
        /// (0, 2.2, 0.5), 2.5 to either side and 0.4 up and down, starting at its top (0, 2.6, 0.5)
        /// at time 0 and closing after about 2.1 seconds.
        /// </summary>
        protected internal override void Update()
        {
            float t = Runtime.Clock.Time * 3f;
            Transform.Position = new Vector3(MathF.Sin(t) * 2.5f, 2.2f + (MathF.Cos(t) * 0.4f), 0.5f);
        }
    }

    /// <summary>Asks for a capture of every frame, so the last one delivered is the session's last frame.</summary>
    private sealed class CaptureEveryFrame : Drovane.Platform.Behaviour
    {
        /// <summary>
        /// Set by the test right after the component is added. Every request names this same file,
        /// so later captures replace earlier ones.
        /// </summary>
        public string Path = string.Empty;

        protected internal override void Update() => ScreenCapture.Of(Runtime).Request(Path);
    }

    [WindowFact]
    public void Capture_OfTheLastFrame_HasTheScreenshotsPixels_AndItsFileFollows()
    {
        using var folder = new TempFolder("capture");
        string file = folder.File("capture.png");
        var (pic, captured) = WindowSession.Run(
            rt =>
            {
                BuildScene(rt);
                new SceneObject(rt, "Capturer").AddComponent<CaptureEveryFrame>().Path = file;
            },
            rt =>
            {
                var capture = ScreenCapture.Of(rt);
                // Capture files may still be being written when the last frame is done. Waiting
                // here, while the runtime is at hand, ensures the file can be read back after the
                // session.
                Assert.True(capture.WaitForWrites(TimeSpan.FromSeconds(60)));
                return (capture.Picture!, capture.Completed);
            },
            width: 320,
            height: 180);

        var (picture, written) = captured;
        Assert.True(written >= 1, "no capture file was written");
        Assert.Equal((pic.Width, pic.Height), (picture.Width, picture.Height));

        // Raylib's own read of the same frame is the reference: rows the right way up, red and blue not swapped, opaque.
        int differing = 0;
        for (int y = 0; y < pic.Height; y++)
        {
            for (int x = 0; x < pic.Width; x++)
            {
                var a = pic[x, y];
                var b = picture[x, y];
                if (a.R != b.R || a.G != b.G || a.B != b.B || b.A != 255)
                {
                    differing++;
                }
            }
        }

        Assert.True(differing == 0, $"{differing} of {pic.Width * pic.Height} pixels differ from the screenshot, e.g. top-left {picture[0, 0]} against {pic[0, 0]}");
        var fromFile = PictureFiles.Decode(File.ReadAllBytes(file))!;
        // PNG loses nothing, so the decoded file must equal the picture in memory exactly. As all
        // frames wrote to one path, this also shows that the file left behind is the last capture.
        Assert.Equal(picture.Pixels, fromFile.Pixels);
    }

    /// <summary>
    /// A distance of 0 means no limit. At 20 the box is well within reach; at 3 it is left out,
    /// because even its nearest corner is some 5 units from the eye.
    /// </summary>
    [WindowTheory]
    [InlineData(0f, true)]
    [InlineData(20f, true)]
    [InlineData(3f, false)]
    public void DrawDistance_LeavesOutWhatLiesWhollyFartherFromTheEye(float distance, bool boxShows)
    {
        // The box stands about 6.5 units from the eye; the floor's bounds reach the eye.
        var (pic, _) = WindowSession.Run(
            rt =>
            {
                BuildScene(rt);
                Camera.MainOf(rt)!.DrawDistance = distance;
            },
            rt => 0,
            width: 320,
            height: 180);

        var middle = pic.At(0.5f, 0.5f);
        // With the box left out, the same point shows the grass behind it, whose red is below its
        // green, so this turns false.
        bool red = middle.R > middle.G + 60 && middle.R > middle.B + 60;
        Assert.True(red == boxShows, $"draw distance {distance}: the middle of the picture is {middle}");
        // The floor must survive even a distance of 3: its origin is 6.5 units from the eye, but
        // its surface passes 2.5 units beneath it. Measuring to the object's position instead of
        // its bounds would drop it.
        var ground = pic.At(0.5f, 0.96f);
        Assert.True(ground.G > ground.R + 40, $"draw distance {distance}: the floor is missing ({ground})");
    }

    [WindowFact]
    public void Draw_LitBoxOnFloorUnderSky_ColoursWhereTheSceneHasThem()
    {
        var (pic, drawn) = WindowSession.Run(BuildScene, rt => Camera.MainOf(rt)!.RenderCount, width: 640, height: 360);

        Assert.True(drawn > 0, "the camera never drew");
        Assert.True(pic.DistinctColors() > 20, "the picture is nearly one colour");
        var sky = pic.At(0.5f, 0.04f);
        Assert.True(sky.B > sky.R + 40 && sky.B > 150, $"sky at the top is {sky}");
        var box = pic.At(0.5f, 0.5f);
        Assert.True(box.R > box.G + 60 && box.R > box.B + 60, $"box in the middle is {box}");
        var ground = pic.At(0.5f, 0.96f);
        Assert.True(ground.G > ground.R + 40 && ground.G > ground.B + 40, $"floor at the bottom is {ground}");

        // The sun lights one side of the box more than the other.
        var left = pic.At(0.45f, 0.5f);
        // The upright edge between the two visible faces is only about 0.18 units off the box's
        // centre line, so 0.45 and 0.56 land on different faces.
        var right = pic.At(0.56f, 0.5f);
        Assert.True(Math.Abs(left.R - right.R) > 15, $"both visible faces look the same: {left} / {right}");
    }

    [WindowFact]
    public void Render_OnDemandFromBeforeRenderHook_FillsTheTextureASurfaceShows()
    {
        var (pic, counts) = WindowSession.Run(
            rt =>
            {
                rt.Scenes.Register("x", _ => { });
                var cam = new SceneObject(rt, "Camera");
                cam.AddComponent<Camera>().ClearFlags = CameraClear.SolidColor;
                cam.GetComponent<Camera>()!.BackgroundColor = Color.Black;
                cam.Transform.Position = new Vector3(0f, 0f, -3f);

                // A hidden camera that only draws when asked, into a texture shown on a quad.
                var texture = new RenderTexture(64, 64);
                var hidden = new SceneObject(rt, "Hidden");
                var hc = hidden.AddComponent<Camera>();
                hc.Enabled = false;
                hc.TargetTexture = texture;
                hc.ClearFlags = CameraClear.SolidColor;
                // Comes out near (255, 217, 0); the bounds checked on the quad's middle leave some
                // room around that.
                hc.BackgroundColor = new Color(1f, 0.85f, 0f);

                var screen = new SceneObject(rt, "Screen");
                // A plane is built lying flat, as the floor is; this stands it upright to face the
                // camera at z = -3.
                screen.Transform.EulerAngles = new Vector3(-90f, 0f, 0f);
                var sr = screen.AddComponent<MeshRenderer>();
                sr.Mesh = MeshBuilder.Plane(2f, 2f);
                sr.SharedMaterial = new Material(ShaderKind.Unlit) { MainTexture = texture };
                screen.AddComponent<RenderOnDemand>().Target = hc;
            },
            rt => (Hidden: rt.Find("Hidden")!.GetComponent<Camera>()!.RenderCount, Main: rt.Find("Camera")!.GetComponent<Camera>()!.RenderCount));

        Assert.True(counts.Main > 0);
        // One hidden render for each main one: fewer would mean the hook was missed, more that it
        // ran again inside itself.
        Assert.Equal(counts.Main, counts.Hidden);
        var middle = pic.At(0.5f, 0.5f);
        Assert.True(middle.R > 200 && middle.G > 170 && middle.B < 60, $"the quad shows {middle}, not the hidden camera's yellow");
        var corner = pic.At(0.02f, 0.02f);
        Assert.True(corner.R < 20 && corner.G < 20 && corner.B < 20, $"the corner is {corner}, not the main camera's black");
    }

    /// <summary>Renders another camera on demand before every camera draws, as a mirror does.</summary>
    private sealed class RenderOnDemand : Drovane.Platform.Behaviour
    {
        private bool _inside;

        public Camera? Target { get; set; }

        protected internal override void OnBeforeRender(Camera camera)
        {
            // Target.Render can bring the hook back here for the target's own pass. Both the flag
            // and the camera comparison turn that away, otherwise the render would call itself
            // without end. Until Target is set, nothing is drawn.
            if (_inside || Target is null || camera == Target)
            {
                return;
            }

            _inside = true;
            Target.Render();
            _inside = false;
        }
    }
}
