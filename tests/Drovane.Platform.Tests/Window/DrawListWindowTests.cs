using System.Numerics;
using Drovane.Platform.Raylib.Rendering;
using Drovane.Platform.Rendering;
using Drovane.Platform.UI;

namespace Drovane.Platform.Tests.Window;

[Collection("Window")]
[Trait("Category", "Window")]
public sealed class DrawListWindowTests
{
    [WindowFact]
    public void DrawList_OfTheLastFrames_HoldsEachDrawWithItsMeshAndTextureByContent_BoxesBatched_AndTheInterface()
    {
        // Two boxes share one mesh and material; the floor has a small picture whose rows tell top from bottom.
        var picture = new Drovane.Platform.Rendering.Texture2D(4, 4, "Checks") { Filter = FilterMode.Point };
        for (int y = 0; y < 4; y++)
        {
            for (int x = 0; x < 4; x++)
            {
                picture[x, y] = new Color32((byte)(60 * x), (byte)(60 * y), 200, 255);
            }
        }

        picture.Apply();
        using var folder = new TempFolder("drawlist");
        string path = Path.Combine(folder.Path, "frames.drawlist");
        Raylib.Hosting.RaylibHost? seen = null;
        WindowSession.RunWithHost(
            rt =>
            {
                var cam = new SceneObject(rt, "Camera") { Tag = Camera.MainCameraTag };
                cam.AddComponent<Camera>();
                cam.Transform.Position = new Vector3(0f, 3f, -7f);
                cam.Transform.LookAt(Vector3.Zero);
                var boxMesh = MeshBuilder.Box(Vector3.One, new Color32(220, 40, 30));
                var red = new Material(ShaderKind.Lit);
                foreach (float x in new[] { -1.5f, 1.5f })
                {
                    var box = new SceneObject(rt, "Box");
                    box.Transform.Position = new Vector3(x, 0.5f, 0f);
                    var r = box.AddComponent<MeshRenderer>();
                    r.Mesh = boxMesh;
                    r.SharedMaterial = red;
                }

                var floor = new SceneObject(rt, "Floor").AddComponent<MeshRenderer>();
                floor.Mesh = MeshBuilder.Box(new Vector3(6f, 0.1f, 6f));
                floor.SharedMaterial = new Material(ShaderKind.Unlit) { MainTexture = picture };

                var canvas = new SceneObject(rt, "Canvas").AddComponent<Canvas>();
                var label = new SceneObject(rt, "Label", canvas.SceneObject);
                label.AddComponent<RectTransform>().Stretch();
                var text = label.AddComponent<Text>();
                text.FontSize = 30f;
                text.Content = "12";
            },
            (host, _) => seen = host,
            frames: 12,
            drawList: path,
            drawListFrames: 2);

        var list = DrawList.Read(path);
        Assert.Equal((160, 90, 2), (list.Width, list.Height, list.Frames.Count));
        foreach (int f in new[] { 0, 1 })
        {
            var commands = list.Decode(f);
            var meshes = commands.OfType<MeshCommand>().ToList();
            Assert.Equal(seen!.World.DrawCalls, meshes.Count);

            // The boxes share a mesh and a material: one draw, of both placed in the world.
            Assert.Equal(2, meshes.Count);
            var floorDraw = Assert.Single(meshes, m => m.Albedo >= 0 && list.Textures[m.Albedo].Width == 4);
            var boxes = Assert.Single(meshes, m => m != floorDraw);
            Assert.Equal(Matrix4x4.Identity, boxes.Model);
            var xs = list.Meshes[boxes.Mesh].Positions.Where((_, i) => i % 3 == 0).ToList();
            Assert.Equal((-2f, 2f), (xs.Min(), xs.Max()));
            Assert.DoesNotContain(xs, x => x is > -0.99f and < 0.99f);

            // The interface's text went through the batch with a texture of its own (the font's).
            var parts = commands.OfType<BatchCommand>().SelectMany(b => b.Parts).ToList();
            Assert.Contains(parts, p => p.Positions.Length >= 12 && p.Texture != floorDraw.Albedo && p.Texture >= 0);
            Assert.IsType<TargetCommand>(commands[0]);
        }

        // Each mesh and texture is kept once, by content (the batch of the second frame is the first's); the picture went up bottom row first.
        Assert.Equal(list.Meshes.Count, list.Meshes.Distinct(new MeshContent()).Count());
        var stored = Assert.Single(list.Textures, t => t.Width == 4 && t.Height == 4);
        for (int y = 0; y < 4; y++)
        {
            for (int x = 0; x < 4; x++)
            {
                var want = picture[x, 3 - y];
                int at = ((y * 4) + x) * 4;
                Assert.Equal((want.R, want.G, want.B), (stored.Pixels[at], stored.Pixels[at + 1], stored.Pixels[at + 2]));
            }
        }
    }

    [WindowFact]
    public void BatchedBoxes_OneMoving_AreDrawnWhereTheyAreNow_AndTheirFramesAllocateNothing()
    {
        // Two boxes of one mesh and material make one batch; one of them slides across the view
        // (the batch is placed again each frame), then stops (the batch is kept as it is).
        Slider? slider = null;
        var (pic, costs) = WindowSession.Run(
            rt =>
            {
                var cam = new SceneObject(rt, "Camera") { Tag = Camera.MainCameraTag };
                cam.AddComponent<Camera>();
                cam.Transform.Position = new Vector3(0f, 2f, -7f);
                cam.Transform.LookAt(Vector3.Zero);
                var mesh = MeshBuilder.Box(Vector3.One, new Color32(230, 30, 30));
                var red = new Material(ShaderKind.Unlit);
                SceneObject Box(Vector3 at)
                {
                    var box = new SceneObject(rt, "Box");
                    box.Transform.Position = at;
                    var r = box.AddComponent<MeshRenderer>();
                    r.Mesh = mesh;
                    r.SharedMaterial = red;
                    return box;
                }

                Box(new Vector3(0f, 0f, 3f));
                slider = Box(new Vector3(-2.5f, 0f, 0f)).AddComponent<Slider>();
            },
            _ => slider!.Costs,
            frames: 140);

        // The sliding box is at the right now, nothing is left where it started; the other one is still there.
        static bool Red(Raylib_cs.Color c) => c.R > c.G + 80 && c.R > c.B + 80;
        Assert.True(Red(pic.At(0.67f, 0.5f)), $"the moved box is not at the right: {pic.At(0.67f, 0.5f)}");
        Assert.False(Red(pic.At(0.33f, 0.5f)), $"the moved box is still drawn where it was: {pic.At(0.33f, 0.5f)}");
        Assert.True(Red(pic.At(0.5f, 0.43f)), $"the standing box is gone: {pic.At(0.5f, 0.43f)}");
        Assert.Equal(70, costs.Count);
        Assert.All(costs, c => Assert.Equal(0, c));
    }

    /// <summary>Slides its object from x = -2.5 to 2.5 over 100 frames, and counts the bytes each frame from the 70th allocates.</summary>
    private sealed class Slider : Drovane.Platform.Behaviour
    {
        public readonly List<long> Costs = new(256);
        private long _last;
        private int _frame;

        protected internal override void Update()
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (_frame >= 70)
            {
                Costs.Add(now - _last);
            }

            _frame++;
            Transform.Position = new Vector3(-2.5f + (5f * Math.Min(_frame, 100) / 100f), 0f, 0f);
            _last = GC.GetAllocatedBytesForCurrentThread();
        }
    }

    private sealed class MeshContent : IEqualityComparer<DrawMesh>
    {
        public bool Equals(DrawMesh? a, DrawMesh? b) =>
            a is not null && b is not null && a.Positions.AsSpan().SequenceEqual(b.Positions) && a.Indices.AsSpan().SequenceEqual(b.Indices);

        public int GetHashCode(DrawMesh m) => HashCode.Combine(m.VertexCount, m.Indices.Length);
    }
}
