using System.Collections.Concurrent;
using System.Numerics;
using Drovane.Content.Geometry;
using Drovane.Platform.Rendering;

namespace Drovane.Content.Arena;

/// <summary>
/// What lies outside the arena's walls, so the high camera near a wall looks at a stadium and not
/// at flat grass: grandstands with a crowd and floodlights along every side, a belt of trees
/// behind them, and a city skyline in the haze. Each is one merged mesh (three draws in all),
/// laid out for an arena whose walls stand <see cref="WallLine"/> from the middle.
/// </summary>
public static class Surroundings
{
    /// <summary>Distance from the middle to the walls' inner face.</summary>
    public const float WallLine = 240f;

    private static readonly ConcurrentDictionary<string, Mesh> Cache = new();

    private static readonly Color[] Shirts =
    [
        Color.FromHex("#FF3B30"), Color.FromHex("#FFCC00"), Color.FromHex("#34C759"), Color.FromHex("#0A84FF"),
        Color.FromHex("#F2F2F7"), Color.FromHex("#FF9F0A"), Color.FromHex("#BF5AF2"), Color.FromHex("#1C1C1E"),
    ];

    /// <summary>Two grandstands on each side, their crowd, and floodlight masts between them.</summary>
    public static Mesh Stands => Get("Stands", m =>
    {
        var random = new Lcg(17);
        for (int side = 0; side < 4; side++)
        {
            // Built along +x facing the arena at −z, then turned onto each side.
            var place = Matrix4x4.CreateTranslation(0f, 0f, -(WallLine + 6f)) * Matrix4x4.CreateRotationY(side * MathF.PI / 2f);
            m.With(place, () =>
            {
                foreach (float centre in new[] { -92f, 92f })
                {
                    Stand(m, centre, random);
                }

                foreach (float x in new[] { -200f, 0f, 200f })
                {
                    Floodlight(m, new Vector3(x, 0f, -2f));
                }
            });
        }
    });

    /// <summary>A belt of round and pointed trees behind the stands.</summary>
    public static Mesh Trees => Get("Trees", m =>
    {
        var random = new Lcg(29);
        for (int i = 0; i < 150; i++)
        {
            float angle = i * (MathF.PI * 2f / 150f) + (random.Next() * 0.03f);
            float distance = WallLine + 48f + (random.Next() * 70f);
            // Square-ish: the belt follows the walls rather than a circle.
            var dir = new Vector2(MathF.Sin(angle), MathF.Cos(angle));
            float square = distance / MathF.Max(MathF.Abs(dir.X), MathF.Abs(dir.Y));
            var at = new Vector3(dir.X * MathF.Min(square, distance * 1.35f), 0f, dir.Y * MathF.Min(square, distance * 1.35f));
            float height = 9f + (random.Next() * 9f);
            var leaf = Color.Lerp(Color.FromHex("#2E7D32"), Color.FromHex("#7CB342"), random.Next());
            m.Cylinder(at + new Vector3(0f, height * 0.2f, 0f), 0.5f, height * 0.4f, 5, Color.FromHex("#6D4C41"));
            if (i % 3 == 0)
            {
                m.Sphere(at + new Vector3(0f, height * 0.62f, 0f), new Vector3(height * 0.32f, height * 0.36f, height * 0.32f), 7, 4, Paint.Shaded(leaf, height * 0.3f, height, 0.7f));
            }
            else
            {
                m.Cone(at + new Vector3(0f, height * 0.3f, 0f), height * 0.3f, height * 0.75f, 7, Paint.Shaded(leaf, height * 0.3f, height, 0.65f));
            }
        }
    });

    /// <summary>Tower blocks on the horizon all round, with rows of lit windows.</summary>
    public static Mesh Skyline => Get("Skyline", m =>
    {
        var random = new Lcg(41);
        int count = 64;
        for (int i = 0; i < count; i++)
        {
            float angle = i * (MathF.PI * 2f / count) + (random.Next() * 0.05f);
            float distance = 470f + (random.Next() * 90f);
            var at = new Vector3(MathF.Sin(angle) * distance, 0f, MathF.Cos(angle) * distance);
            float width = 18f + (random.Next() * 22f);
            float height = 35f + (random.Next() * random.Next() * 110f);
            var wall = Color.Lerp(Color.FromHex("#5B6B82"), Color.FromHex("#8A9BB4"), random.Next());
            var turn = Matrix4x4.CreateRotationY(angle) * Matrix4x4.CreateTranslation(at);
            m.With(turn, () =>
            {
                m.Box(new Vector3(0f, height / 2f, 0f), new Vector3(width, height, width), Paint.Vertical(wall * 0.8f, wall, 0f, height));

                // Window rows on the face towards the arena (local −z).
                var lit = Color.FromHex("#FFE7A3");
                for (float y = 6f; y < height - 4f; y += 7f)
                {
                    float z = (-width / 2f) - 0.05f;
                    float half = (width / 2f) - 2f;
                    m.Quad(new Vector3(-half, y, z), new Vector3(half, y, z), new Vector3(half, y + 2.2f, z), new Vector3(-half, y + 2.2f, z), lit, -Vector3.UnitZ);
                }
            });
        }
    });


    private static void Stand(MeshAssembler m, float centre, Lcg random)
    {
        const float length = 150f;
        const int tiers = 5;
        var concrete = Color.FromHex("#B8BEC7");
        var seat = Color.FromHex("#2F5DA8");
        for (int t = 0; t < tiers; t++)
        {
            float y = 1.2f + (t * 1.4f);
            float z = -(t * 2.2f);
            m.Box(new Vector3(centre, y / 2f, z - 1.1f), new Vector3(length, y, 2.2f), Paint.Vertical(concrete * 0.75f, concrete, 0f, y));
            m.Box(new Vector3(centre, y + 0.2f, z - 1.5f), new Vector3(length, 0.4f, 1f), seat);

            // The crowd: one bright block a spectator, facing the arena, with gaps.
            for (float x = centre - (length / 2f) + 1f; x < centre + (length / 2f) - 1f; x += 1.6f)
            {
                if (random.Next() < 0.2f)
                {
                    continue;
                }

                var shirt = Shirts[(int)(random.Next() * Shirts.Length) % Shirts.Length];
                float h = 1f + (random.Next() * 0.35f);
                var front = z - 0.95f;
                m.Quad(new Vector3(x - 0.5f, y + 0.4f, front), new Vector3(x + 0.5f, y + 0.4f, front), new Vector3(x + 0.5f, y + 0.4f + h, front), new Vector3(x - 0.5f, y + 0.4f + h, front), shirt, Vector3.UnitZ);
                m.Quad(new Vector3(x - 0.5f, y + 0.4f + h, front), new Vector3(x + 0.5f, y + 0.4f + h, front), new Vector3(x + 0.5f, y + 0.4f + h, front - 0.8f), new Vector3(x - 0.5f, y + 0.4f + h, front - 0.8f), Color.FromHex("#F1C27D"), Vector3.UnitY);
            }
        }

        // A roof on slim posts over the back rows.
        float top = 1.2f + (tiers * 1.4f) + 4f;
        m.Box(new Vector3(centre, top, -(tiers * 2.2f) + 2f), new Vector3(length + 4f, 0.6f, 9f), Color.FromHex("#E5E9F0"));
        m.Box(new Vector3(centre, top - 0.45f, -(tiers * 2.2f) + 6.4f), new Vector3(length + 4f, 0.4f, 0.3f), Color.FromHex("#FF3B30"));
        foreach (float x in new[] { centre - (length / 2f), centre, centre + (length / 2f) })
        {
            m.Box(new Vector3(x, top / 2f, -(tiers * 2.2f) - 1.5f), new Vector3(0.5f, top, 0.5f), Color.FromHex("#8E96A3"));
        }
    }

    private static void Floodlight(MeshAssembler m, Vector3 foot)
    {
        m.Cylinder(foot + new Vector3(0f, 13f, 0f), 0.45f, 26f, 8, Color.FromHex("#5A6272"));
        m.Box(foot + new Vector3(0f, 26.5f, 0.3f), new Vector3(5f, 2.2f, 0.8f), Color.FromHex("#3A404C"));
        m.Quad(foot + new Vector3(-2.3f, 25.6f, 0.75f), foot + new Vector3(2.3f, 25.6f, 0.75f), foot + new Vector3(2.3f, 27.4f, 0.75f), foot + new Vector3(-2.3f, 27.4f, 0.75f), Color.FromHex("#FFF3B0"), Vector3.UnitZ);
    }

    private static Mesh Get(string name, Action<MeshAssembler> body) => Cache.GetOrAdd(name, n =>
    {
        var m = new MeshAssembler();
        body(m);
        return m.Build(n);
    });

    /// <summary>A small fixed random sequence, so the surroundings look the same in every run.</summary>
    private sealed class Lcg(uint seed)
    {
        private uint _state = seed;

        public float Next()
        {
            _state = (_state * 1664525u) + 1013904223u;
            return (_state >> 8) / 16777216f;
        }
    }
}
