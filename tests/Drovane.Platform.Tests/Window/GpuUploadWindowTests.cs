using System.Numerics;
using Drovane.Platform.Rendering;

namespace Drovane.Platform.Tests.Window;

[Collection("Window")]
[Trait("Category", "Window")]
public sealed class GpuUploadWindowTests
{
    [WindowFact]
    public void WhatLiveObjectsHold_IsUploadedBeforeItIsSeen_AndKept_WhileADroppedMeshIsFreed()
    {
        // Out of view: an object switched off (a pooled one waiting) and one behind the camera.
        // Dropped: a mesh drawn in the first frames, then replaced by another.
        var waiting = MeshBuilder.Sphere(0.5f);
        var behind = MeshBuilder.Box(new Vector3(2f));
        var dropped = MeshBuilder.Box(new Vector3(1f));
        var lit = new Material(ShaderKind.Lit);
        var seen = new List<(long Frame, bool Waiting, bool Behind, bool Dropped, bool Programs)>();
        // Uploaded in the first frames: the waiting and the hidden ones never drawn, the dropped one drawn then.
        MeshRenderer? front = null;
        WindowSession.RunWithHost(
            rt =>
            {
                var cam = new SceneObject(rt, "Camera") { Tag = Camera.MainCameraTag };
                cam.AddComponent<Camera>();
                cam.Transform.Position = new Vector3(0f, 1f, -5f);
                cam.Transform.LookAt(Vector3.Zero);
                front = Shape(rt, "Front", dropped, lit, Vector3.Zero);
                Shape(rt, "Waiting", waiting, lit, new Vector3(1f, 0f, 0f)).SceneObject.SetActive(false);
                Shape(rt, "Behind", behind, lit, new Vector3(0f, 0f, -20f));
            },
            (host, frame) =>
            {
                if (frame == 5)
                {
                    front!.Mesh = MeshBuilder.Box(new Vector3(1.2f));
                }

                if (frame is 40 or 750)
                {
                    var world = host.World;
                    seen.Add((frame, world.HasUploaded(waiting), world.HasUploaded(behind), world.HasUploaded(dropped), world.HasPrograms(lit)));
                }
            },
            frames: 760);

        // Well past the clean-up of what went unused for 600 frames: kept while held, freed once dropped.
        Assert.Equal(2, seen.Count);
        Assert.Equal((40L, true, true, true, true), (seen[0].Frame, seen[0].Waiting, seen[0].Behind, seen[0].Dropped, seen[0].Programs));
        Assert.Equal((750L, true, true, false), (seen[1].Frame, seen[1].Waiting, seen[1].Behind, seen[1].Dropped));
    }

    [WindowFact]
    public void AWindowFrame_WithACounterChangingItsText_AllocatesNothing()
    {
        // The HUD's counters change their texts several times a second, among texts made before.
        var numbers = Enumerable.Range(0, 30).Select(i => (i * 37).ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Drovane.Platform.UI.Text? counter = null;
        long before = 0;
        var costs = new List<long>();
        WindowSession.RunWithHost(
            rt =>
            {
                var cam = new SceneObject(rt, "Camera") { Tag = Camera.MainCameraTag };
                cam.AddComponent<Camera>();
                cam.Transform.Position = new Vector3(0f, 1f, -5f);
                Shape(rt, "Box", MeshBuilder.Box(Vector3.One), new Material(ShaderKind.Lit), Vector3.Zero);
                var canvas = new SceneObject(rt, "Canvas").AddComponent<Drovane.Platform.UI.Canvas>();
                var label = new SceneObject(rt, "Counter", canvas.SceneObject);
                label.AddComponent<Drovane.Platform.UI.RectTransform>().Stretch();
                counter = label.AddComponent<Drovane.Platform.UI.Text>();
                counter.FontSize = 40f;
            },
            (_, frame) =>
            {
                long now = GC.GetAllocatedBytesForCurrentThread();
                if (frame > 60)
                {
                    costs.Add(now - before);
                }

                counter!.Content = numbers[frame % numbers.Length];
                before = GC.GetAllocatedBytesForCurrentThread();
            },
            frames: 120);

        // From the third round of texts on, every frame (drawing included) allocates nothing.
        Assert.Equal(59, costs.Count);
        Assert.All(costs, c => Assert.Equal(0, c));
    }

    private static MeshRenderer Shape(Runtime rt, string name, Mesh mesh, Material material, Vector3 at)
    {
        var o = new SceneObject(rt, name);
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }
}
