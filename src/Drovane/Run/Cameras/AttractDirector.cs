using System.Numerics;
using Drovane.Platform;
using Drovane.Platform.Physics;
using Drovane.Platform.Rendering;
using Drovane.Run.Director;

namespace Drovane.Run.Cameras;

/// <summary>
/// The demo's camera director: it cuts between the player's chase and high cameras and a
/// cinematic camera of its own (low beside the road, circling the car, behind a police car, ahead
/// of the car looking back), holding each shot a few seconds and cutting early, never sooner than
/// <see cref="MinShot"/>, to show a close call, a pickup, a wreck or a hit as it happens. The
/// cinematic camera is kept out of walls, obstacles and the floor. Nothing of it touches the run;
/// it allocates nothing per frame.
/// </summary>
public sealed class AttractDirector : Behaviour
{
    /// <summary>No cut comes sooner than this after the last one (seconds of game time).</summary>
    public const float MinShot = 2.5f;

    /// <summary>A police car this near the player's car (world units) is a close call.</summary>
    public const float CloseCall = 9f;

    // A close call counts again only after the police car has fallen back this far.
    private const float CloseCallRearm = 16f;

    // A moment is still worth cutting to for this long after it happened.
    private const float MomentFresh = 1.5f;

    private const float WallMargin = 3f;
    private const float LowestEye = 0.8f;
    private const int SceneryMask = PhysicsWorld.DefaultRaycastLayers & ~(1 << Arena.ArenaLayers.Actors);

    public ThirdPersonCameraController? Chase;
    public ParallelCamera? High;

    /// <summary>The HUD's camera button, hidden while the director has the cameras.</summary>
    public SceneObject? CameraButton;

    /// <summary>The director's own camera, moved for the cinematic shots.</summary>
    public Camera? Cinema;

    /// <summary>Where the shots are counted (the demo's log); null counts nothing.</summary>
    public ShotLog? Shots;

    private Transform[]? _carTargets;
    private bool _directing;
    private bool _hasShot;
    private Rigidbody? _carBody;
    private Func<Vector3, Vector3, Vector3>? _guard;
    private ShotKind _shot;
    private double _shotStart;
    private float _shotLength;
    private bool _shotForMoment;
    private bool _gameOverShot;
    private uint _random = 0x9E3779B9u;

    // Cinematic shot state.
    private Vector3 _anchor;
    private float _orbitAngle;
    private float _orbitSpeed;
    private Transform? _police;
    private Vector3 _eye;
    private Vector3 _eyeVelocity;
    private Vector3 _look;

    // Moments seen.
    private int _pickups;
    private int _wrecks;
    private int _hits;
    private bool _closeCallArmed = true;

    /// <summary>The shot on screen.</summary>
    public ShotKind Shot => _shot;

    /// <summary>True once the director has taken over the cameras (a moment after the run starts).</summary>
    public bool Directing => _directing;

    protected override void Awake()
    {
        _guard = Guard;
    }

    protected override void Start()
    {
        if (Chase is not null)
        {
            Chase.Keep = _guard;
        }

        if (High is not null)
        {
            High.Keep = _guard;
        }

        _random ^= (uint)Runtime.Random.Seed * 2654435761u;
        var moments = RunMoments.Of(Runtime);
        _pickups = moments.Count(MomentKind.Pickup);
        _wrecks = moments.Count(MomentKind.Wreck);
        _hits = moments.Count(MomentKind.Hit);
    }

    private float ShotAge => (float)(Runtime.Clock.TimeAsDouble - _shotStart);

    protected override void LateUpdate() => Direct();

    /// <summary>Cuts to <paramref name="kind"/> now, held until the next moment or a minute (tests).</summary>
    internal void CutTo(ShotKind kind)
    {
        if (DemonstratorManager.Instance is { goPlayer: { IsDestroyed: false } player } director)
        {
            Cut(kind, 60f, forMoment: false, player.Transform, director);
        }
    }

    /// <summary>One frame's direction: a cut when one is due, then the shot's camera placed.</summary>
    internal void Direct()
    {
        var director = DemonstratorManager.Instance;
        if (director?.goPlayer is not { IsDestroyed: false } player)
        {
            return;
        }

        var car = player.Transform;
        if (!_directing)
        {
            // The run director picks its camera as the run starts; the shots begin once it has.
            if (director._currentCameraIndex < 0)
            {
                return;
            }

            _directing = true;
            CameraButton?.SetActive(false);
            Cut(ShotKind.Orbit, 4.5f, forMoment: false, car, director);
        }

        float age = ShotAge;
        if (director._gameState == GameState.isGameover)
        {
            // The wreck of the chase, circled slowly while the panel is up.
            if (!_gameOverShot && age >= MinShot)
            {
                _gameOverShot = true;
                Cut(ShotKind.Orbit, float.PositiveInfinity, forMoment: true, car, director);
                _orbitSpeed = 0.25f;
            }
        }
        else if (MomentShot(director, car) is { } moment && age >= MinShot)
        {
            Cut(moment, 3.5f + Next01(), forMoment: true, car, director);
        }
        else if (age >= _shotLength || (age >= MinShot && ShotSpent(car)))
        {
            var next = PickNext(director, car);
            Cut(next, LengthOf(next), forMoment: false, car, director);
        }

        Frame(car, Runtime.Clock.DeltaTime, snap: false);
    }

    /// <summary>The shot a moment calls for, when one has just happened; null otherwise.</summary>
    private ShotKind? MomentShot(DemonstratorManager director, Transform car)
    {
        var moments = RunMoments.Of(Runtime);
        double now = Runtime.Clock.TimeAsDouble;
        ShotKind? wanted = null;
        if (Fresh(moments, MomentKind.Hit, ref _hits, now))
        {
            // The culprit's view of it, else around the dented car.
            wanted = _shot == ShotKind.Police ? ShotKind.Orbit : ShotKind.Police;
        }
        else if (Fresh(moments, MomentKind.Wreck, ref _wrecks, now))
        {
            wanted = _shot == ShotKind.Orbit ? ShotKind.Chase : ShotKind.Orbit;
        }
        else if (Fresh(moments, MomentKind.Pickup, ref _pickups, now))
        {
            wanted = _shot == ShotKind.Chase ? ShotKind.Orbit : ShotKind.Chase;
        }

        // A close call during a short shot waits, armed, for the shot to have lasted long enough.
        var police = NearestPolice(director, car.Position, out float distance);
        if (police is not null && distance < CloseCall && _closeCallArmed && ShotAge >= MinShot)
        {
            _closeCallArmed = false;
            wanted ??= _shot == ShotKind.Lead ? ShotKind.Police : ShotKind.Lead;
        }
        else if (police is null || distance > CloseCallRearm)
        {
            _closeCallArmed = true;
        }

        // A shot already showing it well stays.
        return wanted == _shot && _shotForMoment ? null : wanted;
    }

    // A moment counts once: newer ones than those seen, while they are fresh. One that happened
    // during a short shot waits for the shot to have lasted long enough, as long as it is fresh.
    private bool Fresh(RunMoments moments, MomentKind kind, ref int seen, double now)
    {
        int count = moments.Count(kind);
        if (count == seen)
        {
            return false;
        }

        if (now - moments.LastAt(kind) > MomentFresh)
        {
            seen = count;
            return false;
        }

        if (ShotAge < MinShot)
        {
            return false;
        }

        seen = count;
        return true;
    }

    /// <summary>True when the shot has nothing left to show: the car drove past the roadside camera, the followed police car left the chase.</summary>
    private bool ShotSpent(Transform car) => _shot switch
    {
        ShotKind.Roadside => Vector3.Distance(car.Position, _anchor) > 42f && Vector3.Dot(CarHeading(car), car.Position - _anchor) > 0f,
        ShotKind.Police => _police is not { SceneObject.ActiveInHierarchy: true } || Vector3.Distance(_police.Position, car.Position) > 90f,
        _ => false,
    };

    private ShotKind PickNext(DemonstratorManager director, Transform car)
    {
        bool police = NearestPolice(director, car.Position, out float distance) is not null && distance < 70f;
        // The high camera is the player's everyday view: a demo shows it least.
        Span<int> weights = [3, 1, 3, 2, police ? 3 : 0, 2];
        weights[(int)_shot] = 0;
        int total = 0;
        foreach (int w in weights)
        {
            total += w;
        }

        int pick = (int)(Next01() * total);
        for (int i = 0; i < weights.Length; i++)
        {
            pick -= weights[i];
            if (pick < 0)
            {
                return (ShotKind)i;
            }
        }

        return ShotKind.Chase;
    }

    private float LengthOf(ShotKind kind) => kind switch
    {
        ShotKind.Chase or ShotKind.High => 5f + (3f * Next01()),
        ShotKind.Orbit => 5f + (2f * Next01()),
        ShotKind.Lead => 3.5f + (1.5f * Next01()),
        _ => 4f + (2f * Next01()),
    };

    private void Cut(ShotKind kind, float length, bool forMoment, Transform car, DemonstratorManager director)
    {
        if (kind == ShotKind.Police)
        {
            _police = NearestPolice(director, car.Position, out float distance);
            if (_police is null || distance > 90f)
            {
                kind = ShotKind.Orbit;
            }
        }

        if (_hasShot)
        {
            Shots?.Ended(_shot, ShotAge, _shotForMoment);
        }

        _hasShot = true;

        _shot = kind;
        _shotStart = Runtime.Clock.TimeAsDouble;
        _shotLength = length;
        _shotForMoment = forMoment;
        bool cinema = kind is not (ShotKind.Chase or ShotKind.High);
        Chase?.SceneObject.SetActive(kind == ShotKind.Chase);
        High?.SceneObject.SetActive(kind == ShotKind.High);
        Cinema?.SceneObject.SetActive(cinema);
        switch (kind)
        {
            case ShotKind.Chase when Chase is not null:
                if (Chase.HumanTargets.Length == 0)
                {
                    _carTargets ??= [car];
                    Chase.SetTargets(null, _carTargets);
                }

                Chase.Snap(car);
                break;
            case ShotKind.High when High is not null:
                High._target = car;
                break;
            case ShotKind.Roadside:
                var heading = CarHeading(car);
                var side = Vector3.Cross(Vector3.UnitY, heading);
                _anchor = car.Position + (heading * 26f) + (side * (Next01() < 0.5f ? -9f : 9f));
                _anchor.Y = 1.2f;
                break;
            case ShotKind.Orbit:
                var from = (Cinema?.SceneObject.ActiveSelf == true ? _eye : car.Position - (CarHeading(car) * 8f)) - car.Position;
                _orbitAngle = MathF.Atan2(from.X, from.Z);
                _orbitSpeed = Next01() < 0.5f ? -0.4f : 0.4f;
                break;
        }

        if (Cinema is not null)
        {
            Cinema.FieldOfView = kind switch
            {
                ShotKind.Roadside => 38f,
                ShotKind.Police => 58f,
                _ => 52f,
            };
        }

        Frame(car, 0f, snap: true);
    }

    /// <summary>Places the camera of the shot for this frame; <paramref name="snap"/> puts it straight where it belongs (a cut).</summary>
    private void Frame(Transform car, float dt, bool snap)
    {
        var target = car.Position + new Vector3(0f, 0.9f, 0f);
        Vector3 eye;
        Vector3 look = target;
        switch (_shot)
        {
            case ShotKind.Chase or ShotKind.High:
                // The player's own rigs move themselves, kept out of the scenery by the guard.
                return;
            case ShotKind.Roadside:
                eye = _anchor;
                break;
            case ShotKind.Orbit:
                _orbitAngle += _orbitSpeed * dt;
                eye = target + new Vector3(MathF.Sin(_orbitAngle) * 10f, 2.6f, MathF.Cos(_orbitAngle) * 10f);
                break;
            case ShotKind.Police when _police is not null:
                // Over the pursuer's shoulder towards the player, whichever way the police car
                // itself points (one caught in a whirlwind spins).
                var police = _police.Position;
                var toCar = target - police;
                toCar.Y = 0f;
                var chase = toCar.LengthSquared() > 4f ? Vector3.Normalize(toCar) : Flat(_police.Forward);
                eye = police - (chase * 8f) + new Vector3(0f, 3f, 0f);
                look = Vector3.Lerp(police, target, 0.65f) + new Vector3(0f, 0.6f, 0f);
                break;
            default:
                var heading = CarHeading(car);
                eye = target + (heading * 11f) + new Vector3(0f, 1.6f, 0f);
                look = target - (heading * 5f);
                break;
        }

        eye = Guard(look, eye);
        if (snap || _shot is ShotKind.Roadside or ShotKind.Orbit)
        {
            _eye = eye;
            _eyeVelocity = Vector3.Zero;
            _look = look;
        }
        else
        {
            _eye = ThirdPersonCameraController.SmoothDamp(_eye, eye, ref _eyeVelocity, 0.25f, dt);
            _look = Vector3.Lerp(_look, look, Math.Clamp(dt * 8f, 0f, 1f));
            _eye = Guard(_look, _eye);
        }

        if (Cinema is not null)
        {
            Cinema.Transform.Position = _eye;
            if (Vector3.DistanceSquared(_look, _eye) > 1e-4f)
            {
                Cinema.Transform.LookAt(_look);
            }
        }
    }

    /// <summary>
    /// Where a camera wanted at <paramref name="eye"/> and looking at <paramref name="look"/> may
    /// stand: inside the walls, above the floor, and on the near side of any wall, ramp or
    /// obstacle between the two.
    /// </summary>
    private Vector3 Guard(Vector3 look, Vector3 eye)
    {
        eye = Arena.Arena.ClampInside(eye, WallMargin);
        eye.Y = MathF.Max(eye.Y, LowestEye);
        var along = eye - look;
        float distance = along.Length();
        if (distance < 0.05f)
        {
            return eye;
        }

        var direction = along / distance;
        if (Runtime.Physics.Raycast(look, direction, distance + 0.5f, out var hit, SceneryMask))
        {
            eye = look + (direction * MathF.Max(0.5f, hit.Distance - 0.6f));
            eye.Y = MathF.Max(eye.Y, LowestEye);
        }

        return eye;
    }

    private static Transform? NearestPolice(DemonstratorManager director, Vector3 at, out float distance)
    {
        Transform? nearest = null;
        float best = float.PositiveInfinity;
        var police = director.missileTarget;
        for (int i = 0; i < police.Count; i++)
        {
            var p = police[i];
            if (p is null || p.SceneObject.IsDestroyed || !p.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            float d = Vector3.DistanceSquared(p.Position, at);
            if (d < best)
            {
                best = d;
                nearest = p;
            }
        }

        distance = MathF.Sqrt(best);
        return nearest;
    }

    private Vector3 CarHeading(Transform car)
    {
        if (_carBody is null || _carBody.SceneObject != car.SceneObject)
        {
            _carBody = car.SceneObject.GetComponent<Rigidbody>();
        }

        var velocity = _carBody?.Velocity ?? Vector3.Zero;
        velocity.Y = 0f;
        return velocity.LengthSquared() > 4f ? Vector3.Normalize(velocity) : Flat(car.Forward);
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }

    // The director's own sequence (xorshift): the run's random source stays the run's.
    private float Next01()
    {
        _random ^= _random << 13;
        _random ^= _random >> 17;
        _random ^= _random << 5;
        return (_random >> 8) / 16777216f;
    }
}
