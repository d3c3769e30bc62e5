using Drovane.Platform.Rendering;

namespace Drovane.Effects;

/// <summary>Switches a material between opaque, cut-out, fading and see-through drawing at run time.</summary>
public static class MaterialHelper
{
    /// <summary>How a material is drawn.</summary>
    public enum BlendMode
    {
        /// <summary>Solid, writes depth, in the shader's own queue.</summary>
        Opaque = 0,

        /// <summary>Solid with texels below the cut-off left out.</summary>
        Cutout = 1,

        /// <summary>Everything, lighting included, fades with alpha.</summary>
        Fade = 2,

        /// <summary>Glass-like: the colour is weighted by alpha, highlights stay.</summary>
        Transparent = 3,
    }

    /// <summary>
    /// Sets "_Mode", the blend factors "_SrcBlend" / "_DstBlend", "_ZWrite", the three alpha
    /// keywords and the render queue for <paramref name="pBlendMode"/>; any other value changes nothing.
    /// </summary>
    public static void SetMaterialRenderingMode(Material pMaterial, BlendMode pBlendMode)
    {
        ArgumentNullException.ThrowIfNull(pMaterial);
        (int src, int dst, int zwrite, string? on, int queue) = pBlendMode switch
        {
            BlendMode.Opaque => (1, 0, 1, (string?)null, -1),
            BlendMode.Cutout => (1, 0, 1, "_ALPHATEST_ON", Material.QueueAlphaTest),
            BlendMode.Fade => (5, 10, 0, "_ALPHABLEND_ON", Material.QueueTransparent),
            BlendMode.Transparent => (1, 10, 0, "_ALPHAPREMULTIPLY_ON", Material.QueueTransparent),
            _ => (-1, -1, -1, null, -2),
        };
        if (queue == -2)
        {
            return;
        }

        pMaterial.SetFloat("_Mode", (float)pBlendMode);
        pMaterial.SetInt("_SrcBlend", src);
        pMaterial.SetInt("_DstBlend", dst);
        pMaterial.SetInt("_ZWrite", zwrite);
        foreach (var keyword in Keywords)
        {
            if (keyword == on)
            {
                pMaterial.EnableKeyword(keyword);
            }
            else
            {
                pMaterial.DisableKeyword(keyword);
            }
        }

        pMaterial.RenderQueue = queue;
    }

    private static readonly string[] Keywords = ["_ALPHATEST_ON", "_ALPHABLEND_ON", "_ALPHAPREMULTIPLY_ON"];
}
