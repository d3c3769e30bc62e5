using Drovane.Platform;

namespace Drovane.Effects;

/// <summary>Carries its object along its nose at a steady <see cref="speed"/>: the range's targets crossing the sky.</summary>
public sealed class Move : Behaviour
{
    /// <summary>Units per second.</summary>
    public float speed = 10f;

    public float Speed { get => speed; set => speed = value; }

    protected override void Update() => Transform.Position += Transform.Forward * (speed * Runtime.Clock.DeltaTime);
}
