using System.Numerics;
using Drovane.Platform.Raylib.Rendering;
using Drovane.Platform.Rendering;

namespace Drovane.Platform.Tests.Behaviour;

/// <summary>How the window backend cuts a mesh into pieces that are culled one by one.</summary>
public sealed class MeshPieceTests
{
    public static TheoryData<string, Mesh, int, int> Meshes => new()
    {
        // A belt of small boxes round a field 500 m across: under the count limit, but a camera
        // looking one way sees only a stretch of it.
        { "ring", Ring(boxes: 60, radius: 250f), 4, 60 },
        // Many triangles in one place: cut by count alone.
        { "dense", MeshBuilder.Sphere(2f, 64, 40), 2, 8 },
        // A car-sized mesh stays one draw.
        { "compact", MeshBuilder.Sphere(2f, 24, 16), 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Pieces_AreSmallOrNarrow_AndHoldEveryTriangleOnce(string name, Mesh mesh, int fewestPieces, int mostPieces)
    {
        var (order, pieces) = GpuResources.Pieces(mesh.Vertices, mesh.Indices);

        Assert.InRange(pieces.Count, fewestPieces, mostPieces);
        var seen = new bool[mesh.Indices.Length / 3];
        int next = 0;
        foreach (var (start, count) in pieces)
        {
            Assert.Equal(next, start);
            next += count;
            Assert.InRange(count, 1, GpuResources.TrianglesPerPiece);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int i = start; i < start + count; i++)
            {
                int t = order[i];
                Assert.False(seen[t], $"{name}: triangle {t} is in two pieces");
                seen[t] = true;
                var centre = (mesh.Vertices[mesh.Indices[t * 3]] + mesh.Vertices[mesh.Indices[(t * 3) + 1]] + mesh.Vertices[mesh.Indices[(t * 3) + 2]]) / 3f;
                min = Vector3.Min(min, centre);
                max = Vector3.Max(max, centre);
            }

            var size = max - min;
            float widest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
            Assert.True(widest <= GpuResources.PieceReach || count <= GpuResources.FewestTrianglesPerPiece, $"{name}: a piece of {count} triangles spans {widest:0} m");
        }

        Assert.Equal(seen.Length, next);
        Assert.All(seen, Assert.True);
    }

    private static Mesh Ring(int boxes, float radius)
    {
        var parts = new List<(Mesh, Matrix4x4)>();
        for (int i = 0; i < boxes; i++)
        {
            float angle = MathF.Tau * i / boxes;
            parts.Add((MeshBuilder.Box(new Vector3(2f, 6f, 2f)), Matrix4x4.CreateTranslation(MathF.Cos(angle) * radius, 3f, MathF.Sin(angle) * radius)));
        }

        return MeshBuilder.Combine(parts, "Ring");
    }
}
