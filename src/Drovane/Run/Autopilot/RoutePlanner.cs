using System.Numerics;
using Drovane.Platform;
using Drovane.Platform.Physics;
using Drovane.Progression.Missions;
using Drovane.Save;

namespace Drovane.Run.Autopilot;

/// <summary>
/// Where the autopilot drives next. It weighs every coin, power-up and the mission's item within
/// reach by what it is worth (a coin in a formation brings its neighbours along, the magnet is
/// worth most while the mission counts coins, the mission's item most of all) against the time to
/// get there (distance, and the turn to face it), and marks down whatever a police car will be
/// near by the time the car arrives, or that lies past one on the way. The choice sticks until
/// something clearly better comes up, so the car does not dither between two coins.
/// </summary>
public sealed class RoutePlanner
{
    /// <summary>Things farther than this are not considered.</summary>
    public float ChaseDistance = 160f;

    /// <summary>Coins this close to a coin are collected on the same pass (a formation's neighbours, and the next one along its line).</summary>
    public float ClusterRadius = 22f;

    /// <summary>What each coin within <see cref="ClusterRadius"/> adds to a coin's worth (a coin on its own is worth 1).</summary>
    public float NeighbourValue = 1f;

    /// <summary>A target a police car will be this close to is risky.</summary>
    public float DangerRadius = 30f;

    /// <summary>How fast the car turns at full steering, in radians a second (about 90 degrees).</summary>
    public float YawRate = 1.5f;

    /// <summary>How much better (as a factor) a new target must be to replace the current one.</summary>
    public float Stickiness = 1.35f;

    /// <summary>Seconds a target may go without coming closer before it is given up (the car circles it, or cannot reach it).</summary>
    public float GiveUpAfter = 3f;

    /// <summary>Seconds a given-up target is left alone.</summary>
    public float IgnoreFor = 8f;

    private static readonly string[] PowerUpTags = ["Magnet", "Bhavander", "Missile", "Boom"];

    private readonly List<SceneObject> _coins = new(256);
    private readonly List<SceneObject> _scratch = new(64);
    private readonly List<(Vector3 Position, Vector3 Velocity)> _police = new(64);
    private Vector3[] _coinPositions = new Vector3[256];
    // Sized for a long chase (up to 27 police, a few targets given up at once): growing them in
    // play allocates.
    private readonly Dictionary<Transform, float> _ignored = new(16);
    private readonly List<Transform> _expired = new(16);
    private Transform? _tracked;
    private float _closest;
    private float _closestAt;

    // The choice being made (fields, so weighing each candidate allocates nothing).
    private Vector3 _pos;
    private Vector3 _forward;
    private float _reach;
    private Transform? _current;
    private Transform? _best;
    private float _bestScore;
    private float _currentScore;

    /// <summary>
    /// Called every frame with the target being driven for: a target that has not come closer
    /// for <see cref="GiveUpAfter"/> seconds is given up. True when it was.
    /// </summary>
    public bool Progress(Transform? goal, Vector3 pos, float now)
    {
        if (goal is null)
        {
            _tracked = null;
            return false;
        }

        float d = Flat(goal.Position - pos).Length();
        if (goal != _tracked || d < _closest - 2f)
        {
            _tracked = goal;
            _closest = d;
            _closestAt = now;
            return false;
        }

        if (now - _closestAt < GiveUpAfter)
        {
            return false;
        }

        _ignored[goal] = now + IgnoreFor;
        _tracked = null;
        GivenUp++;
        return true;
    }

    /// <summary>Targets given up so far.</summary>
    public int GivenUp { get; private set; }

    /// <summary>Picks the next target for a car at <paramref name="pos"/> heading <paramref name="forward"/> at <paramref name="speed"/>; null when there is nothing worth going for.</summary>
    public Transform? Choose(Runtime runtime, Vector3 pos, Vector3 forward, float speed, List<SceneObject> police, Transform? current)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(police);
        float now = runtime.Clock.Time;
        _expired.Clear();
        foreach (var (t, until) in _ignored)
        {
            if (until <= now || t.SceneObject.IsDestroyed)
            {
                _expired.Add(t);
            }
        }

        foreach (var t in _expired)
        {
            _ignored.Remove(t);
        }

        _police.Clear();
        foreach (var car in police)
        {
            if (car.ActiveInHierarchy)
            {
                var v = car.GetComponent<Rigidbody>()?.Velocity ?? Vector3.Zero;
                _police.Add((car.Transform.Position, v));
            }
        }

        _coins.Clear();
        runtime.FindAllWithTag("Coin", _coins);
        if (_coinPositions.Length < _coins.Count)
        {
            _coinPositions = new Vector3[_coins.Count * 2];
        }

        for (int i = 0; i < _coins.Count; i++)
        {
            _coinPositions[i] = _coins[i].Transform.Position;
        }

        bool coinMission = UpdateSQLData.Instance is { missionPowerId: 3 };
        _pos = pos;
        _forward = forward;
        _reach = MathF.Max(speed, 18f);
        _current = current;
        _best = null;
        _bestScore = 0f;
        _currentScore = 0f;

        for (int i = 0; i < _coins.Count; i++)
        {
            var coin = _coins[i];
            if (!coin.ActiveInHierarchy || !Usable(pos, _coinPositions[i]))
            {
                continue;
            }

            float value = 1f;
            for (int j = 0; j < _coins.Count; j++)
            {
                if (j != i && Vector3.DistanceSquared(_coinPositions[i], _coinPositions[j]) < ClusterRadius * ClusterRadius)
                {
                    value += NeighbourValue;
                }
            }

            Consider(coin.Transform, value);
        }

        foreach (var tag in PowerUpTags)
        {
            _scratch.Clear();
            runtime.FindAllWithTag(tag, _scratch);
            float value = tag switch
            {
                "Magnet" => coinMission ? 6f : 3f,
                "Bhavander" => 3f,
                _ => 1.8f,
            };
            foreach (var item in _scratch)
            {
                if (item.ActiveInHierarchy && Usable(pos, item.Transform.Position))
                {
                    Consider(item.Transform, value);
                }
            }
        }

        if (MissionManager.Instance?.ActiveItem is { } missionItem && Usable(pos, missionItem.Transform.Position))
        {
            Consider(missionItem.Transform, 12f);
        }

        // Keep going for what was chosen unless something is clearly better.
        if (current is not null && _currentScore > 0f && _bestScore < _currentScore * Stickiness)
        {
            return current;
        }

        return _best;
    }

    private void Consider(Transform target, float value)
    {
        if (_ignored.Count > 0 && _ignored.ContainsKey(target))
        {
            return;
        }

        float score = Score(_pos, _forward, _reach, target.Position, value);
        if (target == _current)
        {
            _currentScore = score;
        }

        if (score > _bestScore)
        {
            _bestScore = score;
            _best = target;
        }
    }

    private bool Usable(Vector3 pos, Vector3 p)
    {
        if (!Arena.Arena.IsInside(p, 10f))
        {
            return false;
        }

        float d = Flat(p - pos).LengthSquared();
        return d < ChaseDistance * ChaseDistance && d > 0.25f;
    }

    private float Score(Vector3 pos, Vector3 forward, float reach, Vector3 target, float value)
    {
        var d = Flat(target - pos);
        float dist = d.Length();
        float turn = MathF.Abs(AutopilotDriver.SignedAngle(forward, d));

        // Seconds to get there: the drive, the turn to face it (slower than driving), a fixed cost.
        float seconds = (dist / reach) + (turn / 110f) + 0.4f;

        // A target inside the circle the car turns on at this speed cannot be driven at: it
        // takes a loop (or a stop) first.
        float radius = reach / YawRate;
        if (InsideTurn(d, forward, radius))
        {
            seconds += 2f * MathF.PI * radius / reach;
        }

        foreach (var (q, v) in _police)
        {
            // Where the police car will be when we arrive (it closes in; two seconds ahead at most).
            var ahead = q + (v * MathF.Min(seconds, 2f));
            if (Flat(ahead - target).LengthSquared() < DangerRadius * DangerRadius)
            {
                value *= 0.25f;
            }
            else if (DistanceToSegment(Flat(q), Flat(pos), Flat(target)) < 10f)
            {
                // A police car in the way: we would drive straight at it.
                value *= 0.5f;
            }
        }

        return value / seconds;
    }

    /// <summary>True when <paramref name="offset"/> (target minus car, flat) lies inside either circle a car heading <paramref name="forward"/> turns on with <paramref name="radius"/>.</summary>
    public static bool InsideTurn(Vector3 offset, Vector3 forward, float radius)
    {
        var f = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(Flat(forward)) : Vector3.UnitZ;
        var right = new Vector3(f.Z, 0f, -f.X);
        float x = Vector3.Dot(offset, right);
        float z = Vector3.Dot(offset, f);
        float side = x >= 0f ? 1f : -1f;
        return new Vector2(x - (side * radius), z).Length() < radius * 0.9f;
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        float t = len < 1e-6f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / len, 0f, 1f);
        return Vector3.Distance(p, a + (ab * t));
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
