using Drovane.Platform;

namespace Drovane.Effects;

/// <summary>Carries its object along its nose at a steady <see cref="speed"/>: the range's targets crossing the sky.</summary>
public sealed class Move : Behaviour
{
    /// <summary>Units per second.</summary>
    public float speed = 10f;

    protected override void Update() => Transform.Position += Transform.Forward * (speed * Runtime.Clock.DeltaTime);
}
