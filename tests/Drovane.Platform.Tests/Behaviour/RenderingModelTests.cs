/*
 * Checks the geometry that MeshBuilder makes, the state that Material derives from its properties,
 * and how renderers and lights enter and leave the runtime's registry. The mesh and material tests
 * work on plain objects, while the renderer and light tests build scene objects in the TestRuntime
 * that each test gets afresh. The facing tests share one rule: the cross product of a triangle's
 * first two edges, taken from its first corner, points to its visible side.
 */
using System.Numerics;
using Drovane.Platform.Rendering;
using Drovane.Testing;

namespace Drovane.Platform.Tests.Behaviour;

public sealed class RenderingModelTests : IDisposable
{
    private readonly TestRuntime _t = new();

    public void Dispose() => _t.Dispose();

    public static TheoryData<string> Shapes => new() { "box", "cylinder", "cone", "sphere", "wedge" };

    /// <summary>
    /// A name without an arm of its own yields the wedge, so a shape added to Shapes needs an arm
    /// here as well.
    /// </summary>
    private static Mesh Make(string shape) => shape switch
    {
        "box" => MeshBuilder.Box(new Vector3(2, 1, 3)),
        "cylinder" => MeshBuilder.Cylinder(1f, 2f, 12),
        "cone" => MeshBuilder.Cone(1f, 2f, 12),
        "sphere" => MeshBuilder.Sphere(1.5f, 12, 8),
        _ => MeshBuilder.Wedge(new Vector3(2, 1, 3)),
    };

    /// <summary>
    /// Comparing against one inner point works because these solids are convex: from inside, each
    /// face's centre lies on the outer side. The corner order is checked against that direction,
    /// and the stored normal against the corner order.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_EveryTriangle_IsClockwiseFromOutsideWithMatchingNormals(string shape)
    {
        var mesh = Make(shape);
        // A point inside the solid: the wedge's bounds centre lies on its slope.
        var centre = shape == "wedge" ? new Vector3(0f, -0.25f, -0.5f) : mesh.Bounds.Center;
        Assert.True(mesh.TriangleCount > 0);
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = mesh.Vertices[mesh.Indices[i]];
            var b = mesh.Vertices[mesh.Indices[i + 1]];
            var c = mesh.Vertices[mesh.Indices[i + 2]];
            var front = Vector3.Cross(b - a, c - a);
            var outward = ((a + b + c) / 3f) - centre;
            Assert.True(Vector3.Dot(front, outward) > 0f, $"{shape} triangle {i / 3} faces inwards");
            Assert.True(Vector3.Dot(front, mesh.Normals[mesh.Indices[i]]) > 0f, $"{shape} triangle {i / 3} disagrees with its normal");
        }
    }

    [Fact]
    public void Plane_Cells_FaceUpAndSpanTheSize()
    {
        var mesh = MeshBuilder.Plane(10f, 4f, 5, 2, uvTiles: 3f);

        // Five by two cells share their corners, which gives 6 × 3 = 18 vertices, and two
        // triangles a cell give 20. Extents are half the size, so 10 by 4 reads as 5 and 2.
        Assert.Equal(6 * 3, mesh.VertexCount);
        Assert.Equal(5 * 2 * 2, mesh.TriangleCount);
        Assert.Equal(new Vector3(5f, 0f, 2f), mesh.Bounds.Extents);
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = mesh.Vertices[mesh.Indices[i]];
            var front = Vector3.Cross(mesh.Vertices[mesh.Indices[i + 1]] - a, mesh.Vertices[mesh.Indices[i + 2]] - a);
            Assert.True(front.Y > 0f);
        }

        // The largest U equals uvTiles, so the texture repeats three times across the whole plane,
        // not in each cell.
        Assert.Equal(3f, mesh.Uvs.Max(u => u.X), 4);
    }

    [Fact]
    public void Builder_PlacedBoxesWithColours_BecomeOneMeshWithThoseColours()
    {
        var red = new Color32(255, 0, 0);
        var blue = new Color32(0, 0, 255);
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, Vector3.One, red);
        // Placement applies to what is added after it is set: the first box stays at the origin
        // and the second is centred at height 2.
        b.Placement = Matrix4x4.CreateTranslation(0, 2, 0);
        b.AddBox(Vector3.Zero, Vector3.One, blue);

        var mesh = b.ToMesh();

        // A box has 24 vertices, four for each of six faces, and 12 triangles, so two boxes make
        // 48 and 24.
        Assert.Equal(48, mesh.VertexCount);
        Assert.Equal(24, mesh.TriangleCount);
        // The first box reaches up to 0.5 and the second starts at 1.5, so a height of 1 tells
        // them apart. Together they span -0.5 to 2.5, which puts the bounds centre at 1.
        Assert.All(mesh.Vertices.Zip(mesh.Colors!), p => Assert.Equal(p.First.Y > 1f ? blue : red, p.Second));
        Assert.Equal(new Vector3(0f, 1f, 0f), mesh.Bounds.Center);
    }

    /// <summary>
    /// A scale of -1 on one axis turns the corner order round, so Combine has to swap it back or
    /// the box would show its inside.
    /// </summary>
    [Fact]
    public void Combine_MirroringPlacement_KeepsTrianglesFacingOut()
    {
        var box = MeshBuilder.Box(Vector3.One);
        var mesh = MeshBuilder.Combine([(box, Matrix4x4.CreateScale(-1f, 1f, 1f))]);

        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = mesh.Vertices[mesh.Indices[i]];
            var front = Vector3.Cross(mesh.Vertices[mesh.Indices[i + 1]] - a, mesh.Vertices[mesh.Indices[i + 2]] - a);
            // The box is centred on the origin, so the sum of a triangle's corners points outwards
            // and needs no centre subtracted.
            Assert.True(Vector3.Dot(front, a + mesh.Vertices[mesh.Indices[i + 1]] + mesh.Vertices[mesh.Indices[i + 2]]) > 0f);
        }
    }

    [Fact]
    public void FromArrays_ComputesNormalsAndRejectsBadIndices()
    {
        // With these corners the cross product of (0,0,1) and (1,0,0) is (0,1,0), hence the upward
        // normal on all three.
        Vector3[] v = [new(0, 0, 0), new(0, 0, 1), new(1, 0, 0)];
        var mesh = MeshBuilder.FromArrays(v, [0, 1, 2]);
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
        int version = mesh.Version;
        mesh.Vertices[0] = new Vector3(0, -1, 0);
        // Vertices is written in place, and Changed then gives the mesh a new Version by which the
        // edit can be noticed.
        mesh.Changed();
        Assert.NotEqual(version, mesh.Version);

        // The refusals in turn: index 3 where three vertices allow 0 to 2, an index count that is
        // no multiple of three, and two colours for three vertices.
        Assert.Throws<ArgumentException>(() => MeshBuilder.FromArrays(v, [0, 1, 3]));
        Assert.Throws<ArgumentException>(() => MeshBuilder.FromArrays(v, [0, 1]));
        Assert.Throws<ArgumentException>(() => MeshBuilder.FromArrays(v, [0, 1, 2], colors: new Color32[2]));
    }

    [Fact]
    public void Material_FadeThenOpaque_RestoresDepthWriteAndShaderQueue()
    {
        var m = new Material(ShaderKind.Lit);
        Assert.Equal(Material.QueueGeometry, m.RenderQueue);
        // Blending reads as source, destination, depth write, cutoff and premultiply. A cutoff of
        // -1 is what it gives here with no alpha test keyword on.
        Assert.Equal((1, 0, true, -1f, false), m.Blending);

        m.SetFloat("_Mode", 2);
        m.SetInt("_SrcBlend", 5);
        m.SetInt("_DstBlend", 10);
        m.SetInt("_ZWrite", 0);
        m.EnableKeyword("_ALPHABLEND_ON");
        m.RenderQueue = 3000;
        Assert.True(m.IsTransparent);
        Assert.Equal((5, 10, false, -1f, false), m.Blending);

        m.SetInt("_SrcBlend", 1);
        m.SetInt("_DstBlend", 0);
        m.SetInt("_ZWrite", 1);
        m.DisableKeyword("_ALPHABLEND_ON");
        // Setting -1 drops the material's own queue, so RenderQueue reads the shader's again.
        m.RenderQueue = -1;
        // _Mode is still 2 here, so it is not what makes a material transparent.
        Assert.False(m.IsTransparent);
        Assert.Equal(Material.QueueGeometry, m.RenderQueue);
        Assert.Equal((1, 0, true, -1f, false), m.Blending);
        Assert.False(m.IsKeywordEnabled("_ALPHABLEND_ON"));
    }

    [Fact]
    public void Material_CutoutAndPremultiply_ComeFromKeywords_TransparentShaderBlendsByDefault()
    {
        var m = new Material();
        m.EnableKeyword("_ALPHATEST_ON");
        m.SetFloat("_Cutoff", 0.3f);
        m.EnableKeyword("_ALPHAPREMULTIPLY_ON");
        Assert.Equal(0.3f, m.Blending.Cutoff);
        Assert.True(m.Blending.Premultiply);

        var glass = new Material(ShaderKind.Transparent);
        Assert.True(glass.IsTransparent);
        // The blend factors and the missing depth write come from the shader kind alone; no
        // property or keyword was set.
        Assert.Equal((5, 10, false), (glass.Blending.Source, glass.Blending.Destination, glass.Blending.DepthWrite));
    }

    [Fact]
    public void Material_Properties_RoundTripAndMirrorDeclaresItsReflection()
    {
        var tex = new Texture2D(2, 2);
        var m = new Material();
        m.SetTexture("_MainTex", tex);
        m.SetTextureOffset("_MainTex", new Vector2(0, -0.25f));
        m.SetColor("_Color", Color.Red);
        m.SetColor("_EmissionColor", Color.Blue);

        Assert.Same(tex, m.MainTexture);
        Assert.Equal(new Vector2(0, -0.25f), m.MainTextureOffset);
        Assert.Equal(Color.Red, m.Color);
        Assert.Equal(Color.Blue, m.GetColor("_EmissionColor"));
        Assert.Null(m.GetTexture("_Other"));
        Assert.False(m.HasProperty("_ReflectionTex"));
        // A mirror material reports the property before any texture is set, because its shader
        // kind declares it.
        Assert.True(new Material(ShaderKind.Mirror).HasProperty("_ReflectionTex"));

        // The copy has its own colours and keywords, so changing them leaves the source alone, but
        // it refers to the same texture object.
        var copy = new Material(m);
        copy.Color = Color.Green;
        copy.EnableKeyword("K");
        Assert.Equal(Color.Red, m.Color);
        Assert.False(m.IsKeywordEnabled("K"));
        Assert.Same(tex, copy.MainTexture);
    }

    [Fact]
    public void MeshRenderer_Material_IsAnOwnCopy_SharedMaterialIsNot()
    {
        var shared = new Material { Color = Color.White };
        var a = new SceneObject(_t.Runtime, "A").AddComponent<MeshRenderer>();
        var b = new SceneObject(_t.Runtime, "B").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // Reading Material gives the renderer a copy of its own and puts that copy in
        // SharedMaterial as well, so the red reaches neither the shared material nor the other
        // renderer.
        a.Material!.Color = Color.Red;

        Assert.Equal(Color.White, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Same(a.Material, a.SharedMaterial);
        Assert.NotSame(shared, a.SharedMaterial);
    }

    [Fact]
    public void Registry_RenderersAndLights_FollowEnableAndDestroy()
    {
        var obj = new SceneObject(_t.Runtime, "Lamp");
        var sun = obj.AddComponent<Light>();
        var r = obj.AddComponent<MeshRenderer>();
        var world = RenderSettings.WorldOf(_t.Runtime);
        Assert.Contains(r, world.Renderers);
        Assert.Same(sun, Light.SunOf(_t.Runtime));

        // Deactivating removes both from the registry at once, with no frame run.
        obj.SetActive(false);
        Assert.DoesNotContain(r, world.Renderers);
        Assert.Null(Light.SunOf(_t.Runtime));
        // Made active again first, so that the removal checked below is the work of Destroy; a
        // frame runs before the check.
        obj.SetActive(true);
        _t.Runtime.Destroy(obj);
        _t.Frames(1);
        Assert.DoesNotContain(r, world.Renderers);
        Assert.Empty(world.Lights);
    }

    [Fact]
    public void Sun_DirectionIsTheForwardAxis()
    {
        var obj = new SceneObject(_t.Runtime, "Sun");
        var sun = obj.AddComponent<Light>();
        // A quarter turn about X tips the forward axis, +Z, to straight down. The tolerance covers
        // float rounding in the rotation.
        obj.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        Assert.True(Vector3.Distance(-Vector3.UnitY, sun.Direction) < 1e-4f);
    }
}
