using System.Collections.Immutable;
using System.Numerics;
using Drovane.Config;
using Drovane.Platform;
using Drovane.Platform.Rendering;

namespace Drovane.Effects;

/// <summary>Polished surfaces that reflect what stands on them: the arena's glossy plaza, the showroom's plinths.</summary>
public static class MirrorSurfaces
{
    /// <summary>Reflection texture edge at low, medium and high drawing quality.</summary>
    public static readonly ImmutableArray<int> TextureSizes = [256, 512, 1024];

    /// <summary>At low quality (a software renderer) a mirror shows the reflection drawn the frame before, so the frame never waits for it.</summary>
    public static readonly ImmutableArray<bool> ShowPreviousAtLowQuality = [true, false, false];

    /// <summary>
    /// A flat polished disc whose top lies <paramref name="height"/> above its parent's origin,
    /// reflecting the scene through a <see cref="MirrorReflection"/>. It sits on the layer that is
    /// never reflected, so two mirrors never draw each other.
    /// </summary>
    public static MirrorReflection Disc(Runtime runtime, SceneObject? parent, string name, float radius, float height, Color32 dark, Color32 light, float reflectivity)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var disc = new SceneObject(runtime, name, parent) { Layer = GameLayers.NeverReflected };

        // The mirror plane goes through the object's position: that is the disc's top face.
        disc.Transform.LocalPosition = new Vector3(0f, height, 0f);
        var renderer = disc.AddComponent<MeshRenderer>();
        renderer.Mesh = PolishedTiles(name, radius, height, dark, light);
        var material = new Material(ShaderKind.Mirror, name);
        material.SetFloat("_Reflectivity", reflectivity);
        renderer.SharedMaterial = material;
        var mirror = disc.AddComponent<MirrorReflection>();
        mirror.textureSizeByQuality = [.. TextureSizes];
        mirror.showPreviousByQuality = [.. ShowPreviousAtLowQuality];
        return mirror;
    }

    /// <summary>
    /// A disc of polished stone: rings of tiles in two close tones, laid like a compass rose, with
    /// a light seam every other ring, so the surface reads as a floor under its reflection.
    /// Its top face is at y = 0.
    /// </summary>
    private static Mesh PolishedTiles(string name, float radius, float height, Color32 dark, Color32 light)
    {
        const int segments = 48;
        const int rings = 6;
        var seam = Lerp(light, new Color32(235, 225, 190), 0.6f);
        var m = new MeshBuilder();
        // The edge: a band round the disc down to its foot (no caps: the tiles are the top).
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments;
            float a1 = MathF.Tau * (i + 1) / segments;
            var top0 = new Vector3(MathF.Cos(a0) * radius, 0f, MathF.Sin(a0) * radius);
            var top1 = new Vector3(MathF.Cos(a1) * radius, 0f, MathF.Sin(a1) * radius);
            var down = new Vector3(0f, -height, 0f);
            var (a, b, c, d) = (top0, top1, top1 + down, top0 + down);
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), top0 + top1) < 0f)
            {
                (b, d) = (d, b);
            }

            m.AddQuad(a, b, c, d, dark);
        }
        for (int r = 0; r < rings; r++)
        {
            float r0 = radius * r / rings;
            float r1 = radius * (r + 1) / rings;
            // The centre's eight wide tiles are six segments each, so its rim meets the next ring.
            for (int i = 0; i < segments; i++)
            {
                float a0 = MathF.Tau * i / segments;
                float a1 = MathF.Tau * (i + 1) / segments;
                int tile = r == 0 ? i / (segments / 8) : i;
                var colour = ((tile + r) & 1) == 0 ? dark : light;
                Quad(m, r0, r1, a0, a1, 0f, colour);
            }

            if (r % 2 == 1)
            {
                for (int i = 0; i < segments; i++)
                {
                    Quad(m, r1 - (radius * 0.012f), r1 + (radius * 0.012f), MathF.Tau * i / segments, MathF.Tau * (i + 1) / segments, 0.002f, seam);
                }
            }
        }

        return m.ToMesh(name);
    }

    /// <summary>A flat ring from <paramref name="inner"/> to <paramref name="outer"/> at height <paramref name="y"/>, facing up.</summary>
    public static Mesh Ring(string name, float inner, float outer, float y, int segments, Color32 colour)
    {
        var m = new MeshBuilder();
        for (int i = 0; i < segments; i++)
        {
            Quad(m, inner, outer, MathF.Tau * i / segments, MathF.Tau * (i + 1) / segments, y, colour);
        }

        return m.ToMesh(name);
    }

    private static void Quad(MeshBuilder m, float r0, float r1, float a0, float a1, float y, Color32 colour)
    {
        Vector3 P(float r, float a) => new(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
        var (a, b, c, d) = (P(r0, a0), P(r1, a0), P(r1, a1), P(r0, a1));
        if (Vector3.Cross(b - a, c - a).Y < 0f)
        {
            (b, d) = (d, b);
        }

        m.AddQuad(a, b, c, d, colour);
    }

    private static Color32 Lerp(Color32 a, Color32 b, float t) => new(
        (byte)(a.R + ((b.R - a.R) * t)),
        (byte)(a.G + ((b.G - a.G) * t)),
        (byte)(a.B + ((b.B - a.B) * t)));
}
