/*
 * Builds a looping, non-positional music source on its own object and leaves volume and playback
 * to the scene's manager.
 */
using Drovane.Platform;
using Drovane.Platform.Audio;

namespace Drovane.Run.Audio;

/// <summary>Hands its clip to the scene's <see cref="SoundManager"/> as the background music when the scene starts.</summary>
public sealed class BackgroundMusic : Behaviour
{
    public AudioClip? SoundClip;

    private AudioSource? _source;
    private SoundManager? _soundManager;

    protected override void Start()
    {
        _source = SceneObject.AddComponent<AudioSource>();
        // Only the manager starts the track, so it stays silent while MusicOn is false.
        _source.PlayOnAwake = false;
        _source.SpatialBlend = 0f;
        _source.Loop = true;
        _source.Group = AudioGroup.Music;
        _source.Clip = SoundClip;
        _soundManager = Runtime.FindObjectOfType<SoundManager>();
        if (_soundManager is null)
        {
            Log.Warning("BackgroundMusic need a SoundManager gameObject in the scene to play music. Please add one.");
            return;
        }

        // If accepted, the source gets the manager's MusicVolume and is destroyed when another
        // track replaces it, so don't rely on _source afterwards.
        _soundManager.PlayBackgroundMusic(_source);
    }
}
