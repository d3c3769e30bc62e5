namespace Drovane.Content;

/// <summary>All generated content is built on first use and kept for the process; this drops it all.</summary>
internal static class ContentCaches
{
    public static void ResetAll()
    {
        Cars.CarModels.ResetCache();
        Items.ItemMeshes.ResetCache();
        Arena.ArenaMeshes.ResetCache();
        Arena.Surroundings.ResetCache();
        Arena.FloorTextures.ResetCache();
        Pictures.EffectTextures.ResetCache();
        Pictures.UiPictures.ResetCache();
        Pictures.ShopPictures.ResetCache();
        Sounds.GameSounds.ResetCache();
    }
}
