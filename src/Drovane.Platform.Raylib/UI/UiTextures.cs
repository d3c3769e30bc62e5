/*
 * Keeps one GPU texture per engine texture object, compared by reference, together with the
 * version of the pixels it holds. Get uploads at the first request, rewrites the pixels when the
 * version differs and otherwise returns the stored copy.
 */
using Raylib_cs;
using EngineTexture = Drovane.Platform.Rendering.Texture2D;
using RL = Raylib_cs.Raylib;

namespace Drovane.Platform.Raylib.UI;

/// <summary>GPU copies of the interface's textures, uploaded on first use and again whenever a texture's version changes.</summary>
internal sealed class UiTextures
{
    private readonly Dictionary<EngineTexture, (Texture2D Gpu, int Version)> _cache = new(ReferenceEqualityComparer.Instance);

    public unsafe Texture2D Get(EngineTexture texture)
    {
        if (_cache.TryGetValue(texture, out var entry))
        {
            if (entry.Version != texture.Version)
            {
                // Overwrites the existing GPU texture, so its id stays the same; the pixels must
                // still have the size of the first upload.
                fixed (Drovane.Platform.Rendering.Color32* p = texture.Pixels)
                {
                    RL.UpdateTexture(entry.Gpu, p);
                }

                _cache[texture] = (entry.Gpu, texture.Version);
            }

            return entry.Gpu;
        }

        Texture2D gpu;
        fixed (Drovane.Platform.Rendering.Color32* p = texture.Pixels)
        {
            // Only borrows the pinned pixels, so it must not be passed to UnloadImage, which would
            // free memory Raylib did not allocate.
            var image = new Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = RL.LoadTextureFromImage(image);
        }

        RL.SetTextureFilter(gpu, texture.Filter == Drovane.Platform.Rendering.FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        RL.SetTextureWrap(gpu, texture.Wrap == Drovane.Platform.Rendering.WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        _cache[texture] = (gpu, texture.Version);
        return gpu;
    }

    public void Unload()
    {
        foreach (var (gpu, _) in _cache.Values)
        {
            RL.UnloadTexture(gpu);
        }

        // Drops the freed handles, so a later Get uploads afresh.
        _cache.Clear();
    }
}
