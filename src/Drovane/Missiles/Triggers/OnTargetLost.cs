namespace Drovane.Missiles.Triggers;

/// <summary>Fires every frame in which the missile has no target: none was given, or it is gone.</summary>
public sealed class OnTargetLost : TriggerBase
{
    private MissileController? controller;

    protected override void Awake() => controller = GetComponent<MissileController>();

    protected override void Update()
    {
        if (controller is { IsDestroyed: false, Target: null })
        {
            Fire();
        }
    }
}
