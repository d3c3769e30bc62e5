using Drovane.Platform;
using Drovane.Platform.Animation;
using Drovane.Platform.Rendering;

namespace Drovane.Effects;

/// <summary>Drives its light's intensity along <see cref="lightCurve"/> over the seconds since it started: an explosion's flash.</summary>
public sealed class LightCurve : Behaviour
{
    /// <summary>Intensity over seconds.</summary>
    public AnimationCurve? lightCurve;

    /// <summary>Seconds since the flash began.</summary>
    public float elapsedTime;

    private Light? _light;

    protected override void Awake() => _light = GetComponent<Light>();

    /// <summary>A flash starts from the beginning each time its explosion appears (built, or taken again from its pool).</summary>
    protected override void OnEnable()
    {
        elapsedTime = 0f;
        if (_light is not null && lightCurve is not null)
        {
            _light.Intensity = lightCurve.Evaluate(0f);
        }
    }

    [Presentation]
    protected override void Update()
    {
        elapsedTime += Runtime.Clock.DeltaTime;
        if (_light is not null && lightCurve is not null)
        {
            _light.Intensity = lightCurve.Evaluate(elapsedTime);
        }
    }
}
