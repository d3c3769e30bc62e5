using System.Numerics;
using Drovane.Platform;

namespace Drovane.Pickups;

/// <summary>
/// Makes a power-up's look alive while it is on: the object turns about its up axis and, when it
/// carries no collider, breathes in size. Put it on visual objects only: a collider's size does
/// not follow its object's scale from frame to frame.
/// </summary>
public sealed class FieldVisual : Behaviour
{
    public float spinDegreesPerSecond = 90f;
    public float pulseAmount;
    public float pulseSeconds = 1f;

    private Vector3 _baseScale = Vector3.One;

    protected override void Awake() => _baseScale = Transform.LocalScale;

    protected override void Update()
    {
        float dt = Runtime.Clock.DeltaTime;
        Transform.Rotate(new Vector3(0f, spinDegreesPerSecond * dt, 0f), Space.Self);
        if (pulseAmount != 0f && pulseSeconds > 0f)
        {
            float s = MathF.Sin(Runtime.Clock.Time / pulseSeconds * MathF.PI * 2f);
            Transform.LocalScale = _baseScale * (1f + (pulseAmount * s));
        }
    }
}
