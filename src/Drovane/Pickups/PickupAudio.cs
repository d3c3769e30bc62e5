using Drovane.Content.Sounds;
using Drovane.Platform;
using Drovane.Platform.Audio;
using Drovane.Save;

namespace Drovane.Pickups;

/// <summary>
/// The chime of a collected coin and the rise of a collected power-up, played on one shared,
/// non-spatial source of the scene (made on first use), and only while the sound setting is on.
/// </summary>
public static class PickupAudio
{
    public enum Sound
    {
        Coin,
        PowerUp,
    }

    private const string ObjectName = "PickupAudio";

    public static void Play(Runtime runtime, Sound sound)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.Preferences.GetInt(StoredPreferences.TarvexSound) != 1)
        {
            return;
        }

        var shared = runtime.GetOrCreate(static _ => new Shared());
        if (!Component.Exists(shared.Source))
        {
            var obj = new SceneObject(runtime, ObjectName);
            shared.Source = obj.AddComponent<AudioSource>();
            shared.Source.SpatialBlend = 0f;
            shared.Source.Volume = 0.6f;
        }

        shared.Source!.PlayOneShot(sound == Sound.Coin ? GameSounds.CoinPickup : GameSounds.PowerUp, sound == Sound.Coin ? 0.5f : 0.9f);
    }

    private sealed class Shared
    {
        public AudioSource? Source;
    }
}
