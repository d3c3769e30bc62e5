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

    [ThreadStatic]
    private static AudioSource? _source;

    /// <summary>The shared source, or null until something was played in this scene.</summary>
    public static AudioSource? Source => Component.Exists(_source) ? _source : null;

    public static void Play(Runtime runtime, Sound sound)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.Preferences.GetInt(StoredPreferences.TarvexSound) != 1)
        {
            return;
        }

        if (!Component.Exists(_source) || _source!.Runtime != runtime)
        {
            var obj = new SceneObject(runtime, ObjectName);
            _source = obj.AddComponent<AudioSource>();
            _source.SpatialBlend = 0f;
            _source.Volume = 0.6f;
        }

        _source.PlayOneShot(sound == Sound.Coin ? GameSounds.CoinPickup : GameSounds.PowerUp, sound == Sound.Coin ? 0.5f : 0.9f);
    }
}
