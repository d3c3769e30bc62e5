/*
 * Checks that StaticBatching.Combine merges the still pieces under a root that share a material
 * and a layer, and leaves the others as they were. The test builds seven box pieces with a local
 * helper, combines once, and then looks at which renderers are still enabled and where the merged
 * vertices lie.
 */
using System.Numerics;
using Drovane.Platform.Physics;
using Drovane.Platform.Rendering;
using Drovane.Testing;

namespace Drovane.Platform.Tests.Behaviour;

public sealed class StaticBatchingTests
{
    [Fact]
    public void Combine_MergesStillPiecesByMaterialAndLayer_InTheirPlaces_AndLeavesTheRest()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var root = new SceneObject(rt, "Scenery");
        // Away from the origin, so vertices merged without allowing for the root's own place would
        // miss the points compared below.
        root.Transform.Position = new Vector3(10f, 0f, 0f);
        var stone = new Material(ShaderKind.Lit, "Stone");
        var glass = new Material(ShaderKind.Lit, "Glass") { RenderQueue = Material.QueueTransparentFrom };
        var box = MeshBuilder.Box(Vector3.One);

        MeshRenderer Piece(string name, Vector3 at, Material m, SceneObject? parent = null, int layer = 0)
        {
            var o = new SceneObject(rt, name, parent ?? root) { Layer = layer };
            o.Transform.Position = at;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = box;
            // Set as shared, since batching groups by material and reading Material would give
            // each renderer its own copy.
            r.SharedMaterial = m;
            return r;
        }

        var a = Piece("A", new Vector3(10f, 0f, 5f), stone);
        var b = Piece("B", new Vector3(10f, 3f, 5f), stone);
        var c = Piece("C", new Vector3(20f, 0f, 0f), stone);
        // Same stone but alone in its layer, so it has nothing to merge with.
        var otherLayer = Piece("D", new Vector3(0f, 0f, 0f), stone, layer: 3);
        var clear = Piece("E", Vector3.Zero, glass);
        var clear2 = Piece("F", Vector3.One, glass);
        var loose = new SceneObject(rt, "Loose", root);
        // The body sits on the parent and not on the piece, so Combine has to look further up than
        // the piece itself to see that it can move.
        loose.AddComponent<Rigidbody>();
        var rolling = Piece("G", new Vector3(5f, 0f, 0f), stone, loose);

        // The result counts pieces merged, A, B and C, and not the single mesh they became.
        Assert.Equal(3, StaticBatching.Combine(root));

        Assert.False(a.Enabled || b.Enabled || c.Enabled);
        Assert.True(otherLayer.Enabled && clear.Enabled && clear2.Enabled && rolling.Enabled);
        var merged = rt.Find("Scenery/Static Stone")!.GetComponent<MeshRenderer>()!;
        Assert.Same(stone, merged.SharedMaterial);
        Assert.Equal(3 * box.VertexCount, merged.Mesh!.VertexCount);

        // Drawn where the pieces were: the merged mesh's vertices, placed by the root, cover the
        // same points as each piece's own.
        var world = merged.Transform.LocalToWorldMatrix;
        var placed = merged.Mesh.Vertices.Select(v => Vector3.Transform(v, world)).ToList();
        foreach (var piece in new[] { a, b, c })
        {
            var own = piece.Transform.LocalToWorldMatrix;
            foreach (var v in box.Vertices)
            {
                var p = Vector3.Transform(v, own);
                // Any merged vertex may match, because the order is not part of the promise. The
                // tolerance covers rounding on the way through the root's space.
                Assert.Contains(placed, q => Vector3.Distance(p, q) < 1e-4f);
            }
        }
    }
}
