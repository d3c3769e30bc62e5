using System.Collections.Concurrent;
using System.Numerics;
using Drovane.Content.Geometry;
using Drovane.Platform.Rendering;

namespace Drovane.Content.Arena;

/// <summary>The arena's furniture: walls, a ramp and obstacles, standing on y = 0.</summary>
public static class ArenaMeshes
{
    private static readonly ConcurrentDictionary<string, Mesh> Cache = new();
    private static readonly float[] BarrelHoopHeights = [0.35f, 0.95f];

    /// <summary>A wall piece 10 long (along x), 2.4 high and 1 thick, with a painted cap.</summary>
    public static Mesh Wall => Get("Wall", m =>
    {
        m.Box(new Vector3(0f, 1.05f, 0f), new Vector3(10f, 2.1f, 1f), Paint.Vertical(Color.FromHex("#8E96A3"), Color.FromHex("#C9CED6"), 0f, 2.1f), 0.08f);
        for (var i = 0; i < 5; i++)
        {
            var c = i % 2 == 0 ? Color.FromHex("#FF3B30") : Color.FromHex("#F7F7F7");
            m.Box(new Vector3(-4f + (i * 2f), 2.25f, 0f), new Vector3(2f, 0.3f, 1.1f), c, 0.04f);
        }
    });

    /// <summary>A ramp 6 wide, 8 long, rising to 1.6 towards +z.</summary>
    public static Mesh Ramp => Get("Ramp", m =>
    {
        // Heights scale with the distance up the ramp, which keeps every face flat and outward.
        m.Box(new Vector3(0f, 0.8f, 0f), new Vector3(6f, 1.6f, 8f), Paint.Vertical(Color.FromHex("#FF9F1C"), Color.FromHex("#FFD166"), 0f, 1.6f), 0.05f, v =>
            v with { Y = -0.8f + ((v.Y + 0.8f) * (0.04f + (0.96f * ((v.Z / 8f) + 0.5f)))) });
        for (var i = 0; i < 4; i++)
        {
            var z = -3f + (i * 2f);
            var y = 1.6f * ((z / 8f) + 0.5f);
            m.With(Matrix4x4.CreateRotationX(-MathF.Atan2(1.6f, 8f)) * Matrix4x4.CreateTranslation(0f, y + 0.02f, z), () =>
                m.Box(Vector3.Zero, new Vector3(5.6f, 0.04f, 0.4f), Color.FromHex("#1E2126")));
        }
    });

    /// <summary>An oil barrel, 0.6 in radius and 1.3 high.</summary>
    public static Mesh Barrel => Get("Barrel", m =>
    {
        m.Cylinder(new Vector3(0f, 0.65f, 0f), 0.6f, 1.3f, 14, Paint.Shaded(Color.FromHex("#E8262B"), 0f, 1.3f, 0.75f), 0.05f);
        foreach (var y in BarrelHoopHeights)
        {
            m.Torus(new Vector3(0f, y, 0f), 0.6f, 0.05f, 14, 4, Color.FromHex("#8E1016"));
        }

        m.Cylinder(new Vector3(0.28f, 1.32f, 0f), 0.08f, 0.06f, 6, Color.FromHex("#C9CED6"));
    });

    /// <summary>A concrete road block 3 long, 1 high, slanted sides.</summary>
    public static Mesh ConcreteBlock => Get("ConcreteBlock", m =>
    {
        m.Box(new Vector3(0f, 0.5f, 0f), new Vector3(3f, 1f, 0.9f), Paint.Vertical(Color.FromHex("#9AA0A8"), Color.FromHex("#D5D9DE"), 0f, 1f), 0.06f, v =>
            v.Y > 0f ? v with { Z = v.Z * 0.45f } : v);
        m.Box(new Vector3(0f, 0.62f, 0f), new Vector3(3.02f, 0.16f, 0.62f), Color.FromHex("#FFC21A"), 0f, v => v with { Z = v.Z * (0.9f - (v.Y * 1.2f)) });
    });

    /// <summary>A traffic cone 0.9 high on a square foot.</summary>
    public static Mesh TrafficCone => Get("TrafficCone", m =>
    {
        m.Box(new Vector3(0f, 0.04f, 0f), new Vector3(0.6f, 0.08f, 0.6f), Color.FromHex("#E05A00"), 0.03f);
        m.Cylinder(new Vector3(0f, 0.2f, 0f), 0.24f, 0.24f, 10, Color.FromHex("#FF7A1A"), 0f, 0.19f);
        m.Cylinder(new Vector3(0f, 0.42f, 0f), 0.19f, 0.2f, 10, Color.FromHex("#FFFFFF"), 0f, 0.14f);
        m.Cone(new Vector3(0f, 0.52f, 0f), 0.14f, 0.38f, 10, Color.FromHex("#FF7A1A"));
    });


    private static Mesh Get(string name, Action<MeshAssembler> body) => Cache.GetOrAdd(name, n =>
    {
        var m = new MeshAssembler();
        body(m);
        return m.Build(n);
    });
}
