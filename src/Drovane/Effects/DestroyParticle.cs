using Drovane.Platform;

namespace Drovane.Effects;

/// <summary>Removes a one-off effect (a puff, a flash) <see cref="_time"/> seconds after it starts.</summary>
public sealed class DestroyParticle : Behaviour
{
    /// <summary>Lifetime in seconds.</summary>
    public float _time;

    protected override void Start() => Runtime.Destroy(SceneObject, _time);
}
