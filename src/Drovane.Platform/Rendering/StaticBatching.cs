using System.Numerics;
using Drovane.Platform.Physics;

namespace Drovane.Platform.Rendering;

/// <summary>
/// Merges the meshes of scenery that never moves into one mesh per material, so a field of
/// blocks, ramps or posts is a few draws instead of one per piece. The window backend still cuts
/// a large merged mesh into pieces by place and draws only the pieces a camera sees.
/// </summary>
public static class StaticBatching
{
    /// <summary>
    /// Under <paramref name="root"/>: every active mesh renderer with one opaque material and no
    /// rigid body above it joins the merged mesh of its material and layer, a new child of the
    /// root named after the material; its own renderer is switched off (its object, colliders and children
    /// stay). A material used by a single renderer is left as it is. Call once the scenery is
    /// built and placed; moving a merged piece afterwards no longer moves what is drawn.
    /// Returns the number of renderers merged.
    /// </summary>
    public static int Combine(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers);
        if (!Matrix4x4.Invert(root.Transform.LocalToWorldMatrix, out var worldToRoot))
        {
            return 0;
        }

        // Materials compare by reference; a layer of its own keeps what each camera sees.
        var groups = new Dictionary<(Material, int), List<MeshRenderer>>();
        var order = new List<(Material Material, int Layer)>();
        foreach (var r in renderers)
        {
            if (!r.IsActiveAndEnabled || r.Mesh is not { VertexCount: > 0 } || r.MaterialCount != 1 || r.GetSharedMaterial(0) is not { IsTransparent: false } m || Moves(r, root))
            {
                continue;
            }

            var key = (m, r.SceneObject.Layer);
            if (!groups.TryGetValue(key, out var list))
            {
                groups[key] = list = new List<MeshRenderer>();
                order.Add(key);
            }

            list.Add(r);
        }

        int merged = 0;
        foreach (var (material, layer) in order)
        {
            var list = groups[(material, layer)];
            if (list.Count < 2)
            {
                continue;
            }

            var parts = new List<(Mesh, Matrix4x4)>(list.Count);
            foreach (var r in list)
            {
                parts.Add((r.Mesh!, r.Transform.LocalToWorldMatrix * worldToRoot));
                r.Enabled = false;
            }

            var batch = new SceneObject(root.Runtime, "Static " + material.Name, root) { Layer = layer };
            var renderer = batch.AddComponent<MeshRenderer>();
            renderer.Mesh = MeshBuilder.Combine(parts, "Static " + material.Name);
            renderer.SharedMaterial = material;
            merged += list.Count;
        }

        return merged;
    }

    /// <summary>True when a rigid body between the renderer and the root (or on either) can move it.</summary>
    private static bool Moves(MeshRenderer r, SceneObject root)
    {
        for (var t = r.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Rigidbody>() is not null)
            {
                return true;
            }

            if (t.SceneObject == root)
            {
                break;
            }
        }

        return false;
    }
}
