using Drovane.Platform;

namespace Drovane.Run.Vehicles;

/// <summary>
/// Frees the player's car when it drives into something and stays there: after
/// <see cref="HoldSeconds"/> of pushing forward while standing still, it backs off for
/// <see cref="BackOffSeconds"/>, turning as it goes, and then gives the pedal back. A driver who
/// already steers keeps that steering; one who does not is turned away, to alternate sides at
/// each try, so a car that meets the same block twice leaves it the other way.
/// </summary>
public sealed class BackOff : Behaviour
{
    /// <summary>Below this speed, in world units per second, the car counts as standing.</summary>
    public float StandingSpeed = 1f;

    /// <summary>Seconds of pushing forward while standing before the car backs off.</summary>
    public float HoldSeconds = 2f;

    /// <summary>Seconds the car reverses.</summary>
    public float BackOffSeconds = 1.2f;

    private SolidController? _car;
    private float _heldFor;
    private float _reverseLeft;
    private float _steerSet;
    private float _nextSide = 1f;

    /// <summary>How many times this car has backed off by itself.</summary>
    public int Count { get; private set; }

    /// <summary>True while the car is backing off.</summary>
    public bool IsBackingOff => _reverseLeft > 0f;

    protected override void Start() => _car = GetComponent<SolidController>();

    protected override void OnDisable()
    {
        // A car taken out of play mid-way gets its pedal back, not a reverse stuck on.
        if (IsBackingOff)
        {
            Finish();
        }

        _heldFor = 0f;
    }

    protected override void FixedUpdate()
    {
        var car = _car;
        if (car is null || car.Body is null)
        {
            return;
        }

        float dt = Time.FixedDeltaTime;
        if (IsBackingOff)
        {
            _reverseLeft -= dt;
            // Someone pressed the pedal meanwhile (the player or a computer driver): theirs wins.
            if (_reverseLeft <= 0f || car.RawGasPedal >= 0f || !car.IsPlaying)
            {
                Finish();
            }

            return;
        }

        bool pushing = car.IsPlaying && car.CurrentGasPedalAmount > 0f && car.DrivesNow;
        if (!pushing || car.Speed >= StandingSpeed)
        {
            _heldFor = 0f;
            return;
        }

        _heldFor += dt;
        if (_heldFor < HoldSeconds)
        {
            return;
        }

        _heldFor = 0f;
        Count++;
        _reverseLeft = BackOffSeconds;
        car.VerticalPosition(-1f);
        _steerSet = 0f;
        if (car.CurrentSteeringAmount == 0f)
        {
            _steerSet = _nextSide;
            car.HorizontalPosition(_steerSet);
            _nextSide = -_nextSide;
        }
    }

    private void Finish()
    {
        _reverseLeft = 0f;
        if (_car is null)
        {
            return;
        }

        if (_car.RawGasPedal < 0f)
        {
            _car.VerticalPosition(0f);
        }

        // Only the steering this component set is taken back; a driver's own stays.
        if (_steerSet != 0f && _car.CurrentSteeringAmount == _steerSet)
        {
            _car.HorizontalPosition(0f);
        }

        _steerSet = 0f;
    }
}
