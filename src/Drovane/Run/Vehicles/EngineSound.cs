using Drovane.Platform;
using Drovane.Platform.Audio;
using Drovane.Save;

namespace Drovane.Run.Vehicles;

/// <summary>The player's engine: a loop whose pitch rises with the car's speed, played while sound is on and the car drives.</summary>
public sealed class EngineSound : Behaviour
{
    public AudioSource? Source;
    public float IdlePitch = 0.7f;
    public float TopPitch = 1.6f;

    private SolidController? _car;

    protected override void Start() => _car = GetComponent<SolidController>();

    [Presentation]
    protected override void Update()
    {
        if (Source is null)
        {
            return;
        }

        bool wanted = _car is not null && _car.IsPlaying && Runtime.Preferences.GetInt(StoredPreferences.TarvexSound) == 1;
        if (!wanted)
        {
            if (Source.IsPlaying)
            {
                Source.Stop();
            }

            return;
        }

        Source.Pitch = IdlePitch + ((TopPitch - IdlePitch) * _car!.NormalizedSpeed);
        if (!Source.IsPlaying)
        {
            Source.Play();
        }
    }

    protected override void OnDisable() => Source?.Stop();
}
