namespace Drovane.Platform;

/// <summary>
/// Ends its object <see cref="Seconds"/> of game time after each time it is enabled: back to its
/// <see cref="ObjectPool"/> when it came from one, destroyed otherwise. For short-lived effects,
/// which then work the same built by a template or spawned from a pool.
/// </summary>
public sealed class Lifetime : Behaviour
{
    private double _endsAt;

    /// <summary>Seconds of game time the object lives after being enabled.</summary>
    public float Seconds { get; set; } = 1f;

    /// <inheritdoc />
    protected internal override void OnEnable() => _endsAt = Runtime.Clock.TimeAsDouble + Math.Max(0f, Seconds);

    /// <inheritdoc />
    protected internal override void Update()
    {
        if (Runtime.Clock.TimeAsDouble >= _endsAt)
        {
            ObjectPool.Recycle(SceneObject);
        }
    }
}
