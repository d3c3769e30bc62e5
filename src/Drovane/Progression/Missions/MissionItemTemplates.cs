using System.Globalization;
using System.Numerics;
using Drovane.Content.Items;
using Drovane.Pickups;
using Drovane.Platform;
using Drovane.Platform.Physics;
using Drovane.Platform.Rendering;

namespace Drovane.Progression.Missions;

/// <summary>
/// The mission items as templates, one per tag and variant ("missions/Heart0" …): the item's
/// model, a trigger volume the car drives into, the idle spin and pulse of
/// <see cref="PowerUpAnimation"/> (which also collects it), and a light column so the item can be
/// spotted from afar.
/// </summary>
public static class MissionItemTemplates
{
    /// <summary>How large the items are laid: a little larger than power-ups, since a mission hangs on them.</summary>
    public const float ItemScale = 3f;

    private static readonly Material ItemMaterial = new(ShaderKind.Lit, "MissionItem");

    /// <summary>The resource path of a mission item variant.</summary>
    public static string Path(string tag, int variant) =>
        "missions/" + tag + variant.ToString(CultureInfo.InvariantCulture);

    /// <summary>Registers every tag's variants; a second call registers nothing again.</summary>
    public static void Register(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        foreach (var tag in ItemMeshes.MissionTags)
        {
            int count = ItemMeshes.VariantCount(tag);
            for (int v = 0; v < count; v++)
            {
                string path = Path(tag, v);
                if (runtime.Templates.Contains(path))
                {
                    continue;
                }

                string itemTag = tag;
                int variant = v;
                runtime.Templates.Register(path, r => Build(r, itemTag, variant));
            }
        }
    }

    /// <summary>The registered variants of a tag, in variant order.</summary>
    public static List<Template> Variants(Runtime runtime, string tag)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var list = new List<Template>();
        int count = ItemMeshes.VariantCount(tag);
        for (int v = 0; v < count; v++)
        {
            list.Add(runtime.Templates.Get(Path(tag, v)));
        }

        return list;
    }

    private static SceneObject Build(Runtime runtime, string tag, int variant)
    {
        var item = new SceneObject(runtime, "Mission" + tag + variant.ToString(CultureInfo.InvariantCulture)) { Tag = tag };

        var model = new SceneObject(runtime, "Model", item);
        model.Transform.LocalScale = new Vector3(ItemScale);
        var renderer = model.AddComponent<MeshRenderer>();
        renderer.SharedMesh = ItemMeshes.MissionItem(tag, variant);
        renderer.SharedMaterial = ItemMaterial;

        // The column stands still while the item spins and breathes on the object above it.
        var beam = new SceneObject(runtime, "Beam", item);
        beam.Transform.LocalPosition = new Vector3(0f, 6f, 0f);
        var beamRenderer = beam.AddComponent<MeshRenderer>();
        beamRenderer.SharedMesh = BeamMesh;
        beamRenderer.SharedMaterial = BeamMaterial(runtime, tag);

        var trigger = item.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 2.6f;

        var idle = model.AddComponent<PowerUpAnimation>();
        idle.rotationSpeedsInDegreePerSecond = new Vector3(0f, 120f, 0f);
        idle.rotationType = RotationType.WorldAxis;
        idle.scaleMin = 0.85f;
        idle.scaleMax = 1.15f;
        idle.scaleCycleDuration = 1.6f;
        idle.yOffsetCycleDuration = 2.4f;

        // Collection runs on the item's root, which carries the tag and the trigger; it does not
        // animate, so the trigger stays where the item was laid.
        var collector = item.AddComponent<PowerUpAnimation>();
        collector._animateRotation = false;
        collector._animateScale = false;
        collector._animateYOffset = false;
        return item;
    }

    private static readonly Mesh BeamMesh = MeshBuilder.Cylinder(0.7f, 12f, 12);

    // A material is the runtime's own: a second game in the process may change its copy.
    private static Material BeamMaterial(Runtime runtime, string tag)
    {
        var beams = runtime.GetOrCreate(static _ => new BeamMaterials()).ByTag;
        if (!beams.TryGetValue(tag, out var m))
        {
            var c = BeamColour(tag);
            m = new Material(ShaderKind.Transparent, "MissionBeam" + tag) { Color = new Color(c.R, c.G, c.B, 0.45f) };
            beams[tag] = m;
        }

        return m;
    }

    private sealed class BeamMaterials
    {
        public readonly Dictionary<string, Material> ByTag = new(StringComparer.Ordinal);
    }

    /// <summary>Each kind of item has its own colour, so two kinds are told apart from far away too.</summary>
    internal static Color BeamColour(string tag) => tag switch
    {
        "Heart" => new Color(1f, 0.25f, 0.4f),
        "Ballon" => new Color(1f, 0.55f, 0.2f),
        "Star" => new Color(1f, 0.9f, 0.2f),
        "Ring" => new Color(0.75f, 0.85f, 1f),
        "Cup" => new Color(1f, 0.75f, 0.2f),
        "Shield" => new Color(0.3f, 0.6f, 1f),
        "Chocolate" => new Color(0.6f, 0.35f, 0.2f),
        "Diamond" => new Color(0.4f, 1f, 1f),
        "Dollar" => new Color(0.35f, 0.95f, 0.4f),
        "Pound" => new Color(0.8f, 0.4f, 1f),
        _ => new Color(0.3f, 0.4f, 1f),
    };
}
