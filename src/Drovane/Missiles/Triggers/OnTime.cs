namespace Drovane.Missiles.Triggers;

/// <summary>
/// A clock on the object: once <see cref="TheTime"/> seconds have passed it fires every frame, or,
/// with <see cref="Repeat"/>, once every <see cref="TheTime"/> seconds.
/// </summary>
public sealed class OnTime : TriggerBase
{
    private float time = 10f;
    private bool repeat;
    private float elapsedTime;

    /// <summary>Seconds until it fires.</summary>
    public float TheTime { get => time; set => time = value; }

    /// <summary>Start the clock again each time it fires.</summary>
    public bool Repeat { get => repeat; set => repeat = value; }

    /// <summary>Seconds counted so far.</summary>
    public float ElapsedTime => elapsedTime;

    // Each enable starts the clock again (a missile spawned again from a pool).
    protected override void OnEnable() => elapsedTime = 0f;

    protected override void Update()
    {
        elapsedTime += Runtime.Clock.DeltaTime;
        if (elapsedTime >= time)
        {
            if (repeat)
            {
                elapsedTime = 0f;
            }

            Fire();
        }
    }
}
