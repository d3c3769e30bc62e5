/*
 * Lists the game's meshes, textures and sounds for tests that check every asset. Cars, mission
 * items, planner floors and sounds follow the collections of the content classes, so additions
 * there are picked up. The other meshes and pictures are written out by hand and must be added
 * here to be covered.
 */
using Drovane.Content.Arena;
using Drovane.Content.Cars;
using Drovane.Content.Items;
using Drovane.Content.Pictures;
using Drovane.Content.Sounds;
using Drovane.Platform.Rendering;

namespace Drovane.Tests.Fixtures;

/// <summary>Every generated asset by name, so the content tests walk all of them.</summary>
internal static class ContentCatalogue
{
    public static IEnumerable<(string Name, Mesh Mesh)> Meshes()
    {
        // Part names are built from the car's name: the body keeps it, the wheel adds "Wheel" and
        // the lights add "Red" and "Blue".
        foreach (var car in CarModels.Player.Concat(CarModels.Police))
        {
            yield return (car.Name, car.Body);
            yield return (car.Name + "Wheel", car.Wheel);
            // A car with a red light bar is taken to have a blue one too; only the red is tested
            // for null.
            if (car.LightBarRed is not null)
            {
                yield return (car.Name + "Red", car.LightBarRed);
                yield return (car.Name + "Blue", car.LightBarBlue!);
            }
        }

        foreach (var (name, mesh) in new[]
        {
            ("Coin", ItemMeshes.Coin), ("Magnet", ItemMeshes.Magnet), ("Maelstrom", ItemMeshes.Maelstrom), ("MissilePickup", ItemMeshes.MissilePickup),
            ("BombPickup", ItemMeshes.BombPickup), ("SpeedBoost", ItemMeshes.SpeedBoost), ("JumpBoost", ItemMeshes.JumpBoost), ("Rocket", ItemMeshes.Rocket),
            ("MagnetField", ItemMeshes.MagnetField), ("Whirlwind", ItemMeshes.Whirlwind), ("Explosion", ItemMeshes.Explosion),
            ("Wall", ArenaMeshes.Wall), ("Ramp", ArenaMeshes.Ramp), ("Barrel", ArenaMeshes.Barrel), ("ConcreteBlock", ArenaMeshes.ConcreteBlock), ("TrafficCone", ArenaMeshes.TrafficCone), ("Stands", Surroundings.Stands), ("Trees", Surroundings.Trees), ("Skyline", Surroundings.Skyline),
        })
        {
            yield return (name, mesh);
        }

        foreach (var tag in ItemMeshes.MissionTags)
        {
            // Variants count from 0, so a tag with two of them yields the tag followed by 0 and by
            // 1.
            for (var v = 0; v < ItemMeshes.VariantCount(tag); v++)
            {
                yield return ($"{tag}{v}", ItemMeshes.MissionItem(tag, v));
            }
        }
    }

    /// <summary>
    /// Mission pictures are numbered from 1 to 15; the upper end is fixed here and has to grow with
    /// them.
    /// </summary>
    public static IEnumerable<Texture2D> Textures() =>
        FloorTextures.Planner
            .Concat([EffectTextures.SoftDot, EffectTextures.Spark])
            .Concat([UiPictures.HeartFull, UiPictures.HeartEmpty, UiPictures.CoinIcon, UiPictures.ExperienceStar, UiPictures.MissileIcon, UiPictures.BombIcon, UiPictures.CameraSwitch])
            .Concat([UiPictures.SteeringArrow, UiPictures.ButtonOrange, UiPictures.ButtonBlue, UiPictures.ButtonGreen, UiPictures.ButtonGrey, UiPictures.Panel, UiPictures.LoadingScreen])
            .Concat(Enumerable.Range(1, 15).Select(UiPictures.Mission));

    public static IEnumerable<Drovane.Platform.Audio.AudioClip> Sounds() => GameSounds.All;
}
