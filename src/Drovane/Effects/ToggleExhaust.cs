using Drovane.Missiles;
using Drovane.Platform;
using Drovane.Platform.Rendering;

namespace Drovane.Effects;

/// <summary>The motor flame follows the thrust: it burns at the throttle while the motor pushes and goes out in the launch delay and once the fuel is gone.</summary>
public sealed class ToggleExhaust : Behaviour
{
    /// <summary>The flame.</summary>
    public ParticleSystem? exhaust;

    /// <summary>The motor it shows.</summary>
    public MissileController? controller;

    private float _fullRate;

    protected override void Awake()
    {
        exhaust ??= GetComponent<ParticleSystem>();
        controller ??= GetComponentInParent<MissileController>();
        _fullRate = exhaust?.EmissionRate ?? 0f;
    }

    [Presentation]
    protected override void Update()
    {
        if (controller is null || exhaust is null)
        {
            return;
        }

        // The flame's own rate is its rate at full throttle.
        exhaust.EmissionRate = controller.IsAccelerating ? _fullRate * MathF.Max(0f, controller.Throttle) : 0f;
    }
}
