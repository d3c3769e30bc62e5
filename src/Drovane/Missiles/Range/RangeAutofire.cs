using Drovane.Platform;

namespace Drovane.Missiles.Range;

/// <summary>
/// Fires the launcher every <see cref="period"/> seconds, moving to the next missile type after
/// each shot, so an unattended session shows (and exercises) every type in turn.
/// </summary>
public sealed class RangeAutofire : Behaviour
{
    public SpawnMissiles? launcher;
    public float period = 1f;

    private float _elapsed;

    protected override void Update()
    {
        if (launcher is null || !(period > 0f))
        {
            return;
        }

        _elapsed += Runtime.Clock.DeltaTime;
        if (_elapsed >= period)
        {
            _elapsed -= period;
            launcher.Fire();
            launcher.Next();
        }
    }
}
