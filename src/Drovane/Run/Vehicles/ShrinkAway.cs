/*
 * Drives the object's uniform scale from its age, which restarts at each enable so a reused object
 * plays again.
 */
using System.Numerics;
using Drovane.Platform;

namespace Drovane.Run.Vehicles;

/// <summary>Swells a fireball quickly, then shrinks it to nothing.</summary>
public sealed class ShrinkAway : Behaviour
{
    public float Seconds = 0.8f;
    public float PeakScale = 2.2f;

    private float _age;

    protected override void OnEnable()
    {
        _age = 0f;
        Transform.LocalScale = new Vector3(0.3f);
    }

    protected override void Update()
    {
        _age += Time.DeltaTime;
        float t = Math.Clamp(_age / Seconds, 0f, 1f);
        // With the defaults, the peak of 2.2 comes at 0.2 s, half of it remains at 0.5 s, and zero
        // holds from 0.8 s.
        float s = t < 0.25f ? MathUtil.Lerp(0.3f, PeakScale, t / 0.25f) : MathUtil.Lerp(PeakScale, 0f, (t - 0.25f) / 0.75f);
        Transform.LocalScale = new Vector3(s);
    }
}
