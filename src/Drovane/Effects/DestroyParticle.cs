using Drovane.Platform;

namespace Drovane.Effects;

/// <summary>
/// Removes a one-off effect (a puff, a flash) <see cref="_time"/> seconds after it appears: back to
/// its pool when it came from one, destroyed otherwise.
/// </summary>
public sealed class DestroyParticle : Behaviour
{
    /// <summary>Lifetime in seconds.</summary>
    public float _time;

    private float _left;

    protected override void OnEnable() => _left = _time;

    protected override void Update()
    {
        _left -= Runtime.Clock.DeltaTime;
        if (_left <= 0f)
        {
            ObjectPool.Recycle(SceneObject);
        }
    }
}
