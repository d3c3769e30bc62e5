using System.Numerics;
using Drovane.Platform.Rendering;

namespace Drovane.Platform.Tests.Window;

/// <summary>
/// Every kind of surface in one picture: each is drawn by its own shader program, so a program
/// that loses a feature (the point light, the cut-out, the texture, the emission, the fog) or gets
/// one it should not have shows up here, at each quality (per-pixel and per-vertex programs).
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class SurfaceWindowTests
{
    private static readonly Vector3 LampAt = new(-3f, 0.4f, 1f);
    private static readonly Vector3 UnlitAt = new(-2.2f, 1.2f, 5f);
    private static readonly Vector3 GlowAt = new(2.4f, 1.2f, 5f);
    private static readonly Vector3 CutAt = new(0f, 1.4f, 2f);

    private static void BuildScene(Runtime rt)
    {
        var settings = RenderSettings.Of(rt);
        settings.FogStart = 15f;
        settings.FogEnd = 60f;
        settings.FogColor = new Color(0.85f, 0.9f, 1f);

        var cam = new SceneObject(rt, "Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().FieldOfView = 60f;
        cam.Transform.Position = new Vector3(0f, 4f, -6f);
        cam.Transform.LookAt(new Vector3(0f, 0.5f, 4f));

        var sun = new SceneObject(rt, "Sun");
        sun.AddComponent<Light>().Intensity = 0.6f;
        sun.Transform.EulerAngles = new Vector3(60f, 20f, 0f);

        var lamp = new SceneObject(rt, "Lamp");
        lamp.Transform.Position = LampAt;
        var light = lamp.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.1f, 0.1f);
        light.Intensity = 2f;
        light.Range = 3f;

        var checker = new Texture2D(8, 8, "Checker") { Filter = FilterMode.Point };
        for (int y = 0; y < 8; y++)
        {
            for (int x = 0; x < 8; x++)
            {
                byte v = ((x + y) & 1) == 0 ? (byte)200 : (byte)150;
                checker[x, y] = new Color32(v, v, v, 255);
            }
        }

        checker.Apply();
        // In cells of 3, fine enough for the lamp to reach the floor's vertices when it is lit per vertex.
        Add(rt, "Floor", Vector3.Zero, Vector3.Zero, MeshBuilder.Plane(300f, 300f, 100, 100), new Material(ShaderKind.Lit) { MainTexture = checker, MainTextureScale = new Vector2(60f, 60f) });

        var green = new Texture2D(2, 2, "Green");
        green.Fill(new Color32(0, 255, 0, 255));
        green.Apply();
        Add(rt, "Unlit", UnlitAt, new Vector3(-90f, 0f, 0f), MeshBuilder.Plane(1.6f, 1.6f), new Material(ShaderKind.Unlit) { MainTexture = green });

        var glow = new Material(ShaderKind.Emissive) { Color = Color.Black };
        glow.SetColor("_EmissionColor", new Color(1f, 0.9f, 0f));
        Add(rt, "Glow", GlowAt, Vector3.Zero, MeshBuilder.Box(new Vector3(1.6f)), glow);

        // Left half solid blue, right half clear: the test cuts the clear half away.
        var half = new Texture2D(2, 1, "Half") { Filter = FilterMode.Point, Wrap = WrapMode.Clamp };
        half[0, 0] = new Color32(30, 60, 255, 255);
        half[1, 0] = new Color32(30, 60, 255, 0);
        half.Apply();
        var cut = new Material(ShaderKind.Lit) { MainTexture = half };
        cut.EnableKeyword("_ALPHATEST_ON");
        Add(rt, "Cut", CutAt, new Vector3(-90f, 0f, 0f), MeshBuilder.Plane(2f, 1f), cut);
    }

    private static void Add(Runtime rt, string name, Vector3 at, Vector3 euler, Mesh mesh, Material material)
    {
        var o = new SceneObject(rt, name);
        o.Transform.Position = at;
        o.Transform.EulerAngles = euler;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
    }

    [WindowTheory]
    [InlineData(RenderQuality.High)]
    [InlineData(RenderQuality.Medium)]
    [InlineData(RenderQuality.Low)]
    public void Draw_EverySurfaceKind_EachKeepsItsOwnLook(RenderQuality quality)
    {
        var (pic, cam) = WindowSession.Run(
            rt =>
            {
                rt.Application.QualityPreference = quality;
                BuildScene(rt);
            },
            rt => Camera.MainOf(rt)!,
            width: 640,
            height: 360,
            name: nameof(Draw_EverySurfaceKind_EachKeepsItsOwnLook) + quality);

        Raylib_cs.Color At(Vector3 world)
        {
            var v = cam.WorldToViewportPoint(world);
            return pic.At(v.X, 1f - v.Y);
        }

        // The point light reddens the floor beneath it, and only there; lit per vertex (below
        // high, the floor is) its pool of light is softer.
        var lit = At(new Vector3(LampAt.X, 0f, LampAt.Z));
        var unlitFloor = At(new Vector3(-LampAt.X, 0f, LampAt.Z));
        int margin = quality == RenderQuality.High ? 40 : 15;
        Assert.True(lit.R - lit.G > unlitFloor.R - unlitFloor.G + margin, $"floor under the lamp {lit}, across from it {unlitFloor}");

        // The textured floor shows its checker near the camera.
        Assert.True(pic.DistinctColors() > 20, "the picture is nearly one colour");

        var unlit = At(UnlitAt);
        Assert.True(unlit.G > 230 && unlit.R < 30 && unlit.B < 30, $"the unlit green quad is {unlit}");

        var glow = At(GlowAt - new Vector3(0f, 0f, 0.8f));
        Assert.True(glow.R > 230 && glow.G > 200 && glow.B < 40, $"the emissive box is {glow}");

        // The cut-out: solid blue on its left half, the floor behind on its right.
        var solid = At(CutAt - new Vector3(0.5f, 0f, 0f));
        var holeAt = CutAt + new Vector3(0.5f, 0f, 0f);
        var hole = At(holeAt);
        Assert.True(solid.B > solid.R + 100, $"the solid half is {solid}");
        Assert.True(hole.B < hole.R + 60, $"the cut half is {hole}, not the floor behind it");

        // Far floor fades into the fog colour; the sky shows above the horizon.
        var far = pic.At(0.5f, 0.23f);
        Assert.True(Math.Abs(far.R - 217) < 15 && Math.Abs(far.G - 230) < 15 && far.B > 240, $"the far floor is {far}, not the fog colour");
        var sky = pic.At(0.5f, 0.02f);
        Assert.True(sky.B > sky.R + 20, $"the top of the picture is {sky}, not sky");
    }

    [WindowFact]
    public void TrilinearTexture_SeenSmall_IsItsMeanNotItsPixels()
    {
        // One-pixel black and white checks, some four to a screen pixel: sampled from the full
        // picture they alias into black and white; from its smaller levels they are grey.
        var fine = new Texture2D(256, 256, "Fine");
        for (int y = 0; y < 256; y++)
        {
            for (int x = 0; x < 256; x++)
            {
                byte v = ((x + y) & 1) == 0 ? (byte)255 : (byte)0;
                fine[x, y] = new Color32(v, v, v, 255);
            }
        }

        fine.Apply();
        var (pic, _) = WindowSession.Run(
            rt =>
            {
                var cam = new SceneObject(rt, "Camera") { Tag = Camera.MainCameraTag };
                cam.AddComponent<Camera>().FieldOfView = 60f;
                cam.Transform.Position = new Vector3(0f, 0f, -5f);
                cam.Transform.LookAt(Vector3.Zero);
                Add(rt, "Fine", Vector3.Zero, new Vector3(-90f, 0f, 0f), MeshBuilder.Plane(2f, 2f), new Material(ShaderKind.Unlit) { MainTexture = fine });
            },
            _ => 0);

        // The quad covers some 62 pixels of the 180 at the middle; its inner part is read.
        int darkest = 255;
        int lightest = 0;
        for (float fy = 0.42f; fy <= 0.58f; fy += 0.02f)
        {
            for (float fx = 0.45f; fx <= 0.55f; fx += 0.0125f)
            {
                var c = pic.At(fx, fy);
                darkest = Math.Min(darkest, c.G);
                lightest = Math.Max(lightest, c.G);
            }
        }

        Assert.InRange(darkest, 110, 146);
        Assert.InRange(lightest, 110, 146);
    }

    [WindowFact]
    public void Draw_LargeMeshAroundTheCamera_ShowsEveryPartInView()
    {
        // A ring of posts in one mesh, large enough to be cut into pieces by place, on an object
        // that is moved and scaled: the pieces the camera faces must all be drawn.
        var sphere = MeshBuilder.Sphere(0.5f, 24, 16);
        var parts = new List<(Mesh, Matrix4x4)>();
        for (int i = 0; i < 48; i++)
        {
            float a = i * MathF.PI * 2f / 48f;
            parts.Add((sphere, Matrix4x4.CreateTranslation(MathF.Sin(a) * 10f, 1f, MathF.Cos(a) * 10f)));
        }

        var ring = MeshBuilder.Combine(parts, "Ring");
        Assert.True(ring.Indices.Length / 3 > 4 * 2048, "the ring is too small to be cut into pieces");

        var (pic, cam) = WindowSession.Run(
            rt =>
            {
                RenderSettings.Of(rt).Fog = false;
                var cam = new SceneObject(rt, "Camera") { Tag = Camera.MainCameraTag };
                var c = cam.AddComponent<Camera>();
                c.FieldOfView = 50f;
                c.ClearFlags = CameraClear.SolidColor;
                c.BackgroundColor = Color.Black;
                cam.Transform.Position = new Vector3(3f, 2f, 4f);
                cam.Transform.EulerAngles = new Vector3(0f, 30f, 0f);
                Add(rt, "Ring", new Vector3(3f, 0f, 4f), Vector3.Zero, ring, new Material(ShaderKind.Unlit) { Color = new Color(1f, 0.5f, 0f) });
                rt.Find("Ring")!.Transform.LocalScale = new Vector3(2f, 1f, 2f);
            },
            rt => Camera.MainOf(rt)!,
            width: 640,
            height: 360);

        int seen = 0;
        for (int i = 0; i < 48; i++)
        {
            float a = i * MathF.PI * 2f / 48f;
            var post = new Vector3(3f + (MathF.Sin(a) * 20f), 1f, 4f + (MathF.Cos(a) * 20f));
            var v = cam.WorldToViewportPoint(post);
            if (v.Z <= 0f || v.X < 0.03f || v.X > 0.97f || v.Y < 0.05f || v.Y > 0.95f)
            {
                continue;
            }

            seen++;
            var p = pic.At(v.X, 1f - v.Y);
            Assert.True(p.R > 200 && p.G > 100 && p.B < 40, $"post {i} at {v} shows {p}");
        }

        Assert.True(seen >= 4, $"only {seen} posts in view");
    }
}
