/*
 * Registers the templates for coins, pickups, missiles and bombs, and computes where the coins of
 * each formation stand. Register is the entry point: it hands the missile and pickup templates to
 * their own registrars and adds the dropped bomb itself through BuildBomb. The path constants and
 * Formation give the keys for looking templates up, so a key and its registration must change
 * together. FormationPoints is pure geometry and touches no runtime.
 */
using System.Numerics;
using Drovane.Content.Items;
using Drovane.Platform;
using Drovane.Platform.Physics;
using Drovane.Platform.Rendering;

namespace Drovane.Run.Director;

/// <summary>
/// The things the run director lays and launches: single coins and nine coin formations, the
/// magnet, maelstrom, missile and bomb pickups, the launched missile "RocketRed" and the dropped
/// bomb "Boom". Pickups are trigger volumes tagged for what they are.
/// </summary>
public static class PickupTemplates
{
    public const string Coin = "pickups/Coin";
    public const string Magnet = "pickups/Magnet";
    public const string Bhavander = "pickups/Bhavander";
    public const string Missile = "pickups/Missile";
    /// <summary>
    /// The bomb lying on the ground to be collected; the live bomb with a fuse is registered under
    /// the separate key Boom below.
    /// </summary>
    public const string Bomb = "pickups/Boom";
    public const string RocketRed = "RocketRed";
    public const string Boom = "Boom";

    /// <summary>Number of coin formations.</summary>
    public const int FormationCount = 9;

    private static readonly Material ItemMaterial = new(ShaderKind.Lit, "Pickup");

    /// <summary>
    /// Builds the key without a range check, so the caller keeps the index from 0 to FormationCount
    /// - 1. The invariant culture keeps the key the same on every machine.
    /// </summary>
    public static string Formation(int index) => "pickups/CoinGroup" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static void Register(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var t = runtime.Templates;
        Content.Missiles.MissileTemplates.RegisterRun(runtime);
        t.Register(Boom, BuildBomb);

        // The pickups themselves, with their behaviour, live with the pickup code.
        Pickups.PickupPrefabs.Register(runtime);
    }

    /// <summary>Nine shapes of coins: lines along and across, a diagonal, a ring, a cross, a V, a square, a zigzag and an arc.</summary>
    internal static Vector3[] FormationPoints(int shape)
    {
        // Spacing step for the straight-sided shapes; the ring and the arc use their own radii.
        const float gap = 3f;
        var points = new List<Vector3>();
        switch (shape)
        {
            case 0:
                for (int i = 0; i < 7; i++)
                {
                    // Subtracting 3, the middle index of seven, centres the line: z runs from -9
                    // to 9.
                    points.Add(new Vector3(0f, 0f, (i - 3) * gap));
                }

                break;
            case 1:
                for (int i = 0; i < 7; i++)
                {
                    points.Add(new Vector3((i - 3) * gap, 0f, 0f));
                }

                break;
            case 2:
                for (int i = 0; i < 6; i++)
                {
                    // With six coins the middle falls between two of them, hence 2.5: offsets run
                    // from -7.5 to 7.5 on both axes.
                    points.Add(new Vector3((i - 2.5f) * gap, 0f, (i - 2.5f) * gap));
                }

                break;
            case 3:
                for (int i = 0; i < 10; i++)
                {
                    // Ten equal steps of 36 degrees; the last coin stops one step short of the
                    // full turn, so none doubles the first.
                    float a = i * MathF.Tau / 10f;
                    points.Add(new Vector3(MathF.Cos(a) * 7f, 0f, MathF.Sin(a) * 7f));
                }

                break;
            case 4:
                // The centre is added once, outside the loop, or the arms would stack coins on it.
                points.Add(Vector3.Zero);
                for (int i = 1; i <= 2; i++)
                {
                    points.Add(new Vector3(i * gap, 0f, 0f));
                    points.Add(new Vector3(-i * gap, 0f, 0f));
                    points.Add(new Vector3(0f, 0f, i * gap));
                    points.Add(new Vector3(0f, 0f, -i * gap));
                }

                break;
            case 5:
                // The tip sits on the origin and both arms run towards +z, so this shape is not
                // centred.
                points.Add(Vector3.Zero);
                for (int i = 1; i <= 3; i++)
                {
                    points.Add(new Vector3(i * gap, 0f, i * gap));
                    points.Add(new Vector3(-i * gap, 0f, i * gap));
                }

                break;
            case 6:
                for (int x = -1; x <= 1; x++)
                {
                    for (int z = -1; z <= 1; z++)
                    {
                        points.Add(new Vector3(x * gap, 0f, z * gap));
                    }
                }

                break;
            case 7:
                for (int i = 0; i < 8; i++)
                {
                    // Even coins go to x = -2.1 and odd ones to 2.1, while z advances from -10.5
                    // to 10.5.
                    points.Add(new Vector3((i % 2 == 0 ? -1f : 1f) * gap * 0.7f, 0f, (i - 3.5f) * gap));
                }

                break;
            // Shape 8 is the arc, and any index outside 0 to 7 gets it too instead of failing.
            default:
                for (int i = 0; i < 7; i++)
                {
                    float a = (i - 3) * 0.3f;
                    // Taking 12 off z puts the middle coin on the origin; the end coins, at 0.9
                    // radians, land near x = ±9.4, z = -4.5.
                    points.Add(new Vector3(MathF.Sin(a) * 12f, 0f, (MathF.Cos(a) * 12f) - 12f));
                }

                break;
        }

        return points.ToArray();
    }

    private static SceneObject BuildBomb(Runtime runtime)
    {
        // This tag differs from the "Boom" that RunPickup collects.
        var obj = new SceneObject(runtime, "Boom") { Tag = "BoomBlast" };
        var model = new SceneObject(runtime, "Model", obj);
        // Only the child model is enlarged, so the collider radius on the root is not scaled with
        // it.
        model.Transform.LocalScale = new Vector3(1.4f);
        var r = model.AddComponent<MeshRenderer>();
        r.SharedMesh = ItemMeshes.BombPickup;
        r.SharedMaterial = ItemMaterial;
        var body = obj.AddComponent<Rigidbody>();
        body.Mass = 20f;
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.Radius = 0.7f;
        // The fuse is started by DroppedBomb whenever the object is enabled.
        obj.AddComponent<DroppedBomb>();
        return obj;
    }
}
