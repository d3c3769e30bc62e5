using System.Numerics;
using Drovane.Platform;
using Drovane.Platform.Physics;
using Drovane.Run.Director;

namespace Drovane.Missiles;

/// <summary>
/// The rocket motor of a guided missile: thrust along the nose after a launch delay while the
/// fuel lasts, a kick at launch, the turn-rate limit that guidance and the actions steer
/// through, and the hit on a police car, which wrecks it and sends it back into the chase. Out of
/// fuel the missile coasts on its velocity under its body's drag and gravity. A missile spawned
/// again from a pool flies as a new one: each enable refills the tank, restarts the clock, forgets
/// the target and stops the body, and its launch (the checks and the kick) comes again.
/// </summary>
public sealed class MissileController : Behaviour
{
    private float force = 50f;
    private float maxRotation = 90f;
    private float initialImpulse;
    private float delay;
    private Transform? target;
    private float maximumFuel;
    private float fuelConsumption;
    private float throttle = 1f;
    private Template? explosionPrefab;
    private Rigidbody? rb;
    private float fuelRemaining;
    private float elapsedTime;
    private bool _spent;
    private bool _negativeFuelGiven;
    private bool _launchPending;

    /// <summary>Motor acceleration in units per second², mass ignored.</summary>
    public float Force { get => force; set => force = value; }

    /// <summary>Turn-rate limit in degrees per second; stored as its absolute value.</summary>
    public float MaxRotation { get => maxRotation; set => maxRotation = MathF.Abs(value); }

    /// <summary>Acceleration given once at launch along the nose, for one physics step.</summary>
    public float InitialImpulse { get => initialImpulse; set => initialImpulse = value; }

    /// <summary>Seconds after creation before the motor fires.</summary>
    public float Delay { get => delay; set => delay = value; }

    /// <summary>Multiplies both thrust and fuel use.</summary>
    public float Throttle { get => throttle; set => throttle = value; }

    /// <summary>What the missile chases; null when none was given or the object is gone (destroyed or switched off).</summary>
    public Transform? Target
    {
        get => target is { SceneObject: { IsDestroyed: false, ActiveInHierarchy: true } } ? target : null;
        set => target = value;
    }

    /// <summary>The explosion made on a police-car hit.</summary>
    public Template? ExplosionPrefab { get => explosionPrefab; set => explosionPrefab = value; }

    /// <summary>Fuel used per second at full throttle; 0 or less means the fuel never runs out.</summary>
    public float FuelConsumption { get => fuelConsumption; set => fuelConsumption = value; }

    /// <summary>Fuel capacity, at least 0; lowering it below the fuel left cuts the fuel left.</summary>
    public float MaximumFuel
    {
        get => maximumFuel;
        set
        {
            // Clamped as a capacity must be; a negative one still marks the template as broken.
            _negativeFuelGiven |= value < 0f;
            maximumFuel = float.IsNaN(value) ? value : Math.Clamp(value, 0f, float.MaxValue);
            if (fuelRemaining > maximumFuel)
            {
                fuelRemaining = maximumFuel;
            }
        }
    }

    /// <summary>Fuel left (never below 0); setting more than the capacity raises the capacity.</summary>
    public float FuelRemaining
    {
        get
        {
            if (fuelRemaining < 0f)
            {
                fuelRemaining = 0f;
            }

            return fuelRemaining;
        }
        set
        {
            fuelRemaining = value;
            if (value > maximumFuel)
            {
                maximumFuel = value;
            }
        }
    }

    /// <summary>Number of the launch this missile belongs to (0 when no launcher counted it); a swarm's missiles share their parent's.</summary>
    public int LaunchId { get; set; }

    /// <summary>Physics time since creation, in seconds.</summary>
    public float ElapsedTime => elapsedTime;

    /// <summary>The missile's rigid body, or null when it has none.</summary>
    public Rigidbody? Body => rb ??= GetComponent<Rigidbody>();

    /// <summary>The body's velocity (zero without a body).</summary>
    public Vector3 Velocity => Body?.Velocity ?? Vector3.Zero;

    /// <summary>Top speed the motor reaches against the body's drag; infinite without drag (or without a body).</summary>
    public float MaxSpeed
    {
        get
        {
            float drag = Body?.Drag ?? 0f;
            return drag > 0f ? (force / drag) - (Runtime.Clock.FixedDeltaTime * force) : float.PositiveInfinity;
        }
    }

    /// <summary>Seconds for a full turn at the turn-rate limit; infinite when the missile cannot turn.</summary>
    public float RotationRate => maxRotation > 0f ? 360f / maxRotation : float.PositiveInfinity;

    /// <summary>Seconds a full tank burns at this throttle; 0 when the fuel is unlimited or is not used.</summary>
    public float Burntime => BurnSeconds(maximumFuel);

    /// <summary>Seconds the fuel left burns at this throttle; 0 when the fuel is unlimited or is not used.</summary>
    public float RemainingBurnTime => BurnSeconds(fuelRemaining);

    /// <summary>True while the motor pushes: throttle on, past the delay, and fuel left when fuel counts.</summary>
    public bool IsAccelerating => throttle != 0f && elapsedTime > delay && (fuelConsumption <= 0f || fuelRemaining > 0f);

    private float BurnSeconds(float fuel)
    {
        // A throttle of 0 (or a backwards one) uses no fuel: there is no burn to time, as with unlimited fuel.
        float use = fuelConsumption * throttle;
        return fuelConsumption > 0f && fuel > 0f && use > 0f ? fuel / use : 0f;
    }

    protected override void Awake()
    {
        rb = GetComponent<Rigidbody>();
        fuelRemaining = maximumFuel;
    }

    protected override void OnEnable()
    {
        fuelRemaining = maximumFuel;
        elapsedTime = 0f;
        _spent = false;
        target = null;
        LaunchId = 0;
        if (rb is not null)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }

        _launchPending = true;
    }

    // A new missile launches at its start; one spawned again from a pool (which starts only once)
    // launches at its first frame, at the same point of the frame. Until then it does not fly under
    // its own power, as a new one gets no physics steps before its start.
    protected override void Start() => LaunchIfPending();

    protected override void Update() => LaunchIfPending();

    private void LaunchIfPending()
    {
        if (!_launchPending)
        {
            return;
        }

        _launchPending = false;

        // The fuel burns below 0 in the last step of a burn, so only a new missile's fuel is held to 0 or more.
        if (Reject(TemplateFault() ?? (fuelRemaining < 0f || _negativeFuelGiven ? "a negative fuel" : null)))
        {
            return;
        }

        if (initialImpulse != 0f)
        {
            rb?.AddForce(Transform.Forward * initialImpulse, ForceMode.Acceleration);
        }
    }

    protected override void FixedUpdate()
    {
        if (_launchPending || _spent || Reject(StateFault()))
        {
            return;
        }

        float dt = Runtime.Clock.FixedDeltaTime;
        elapsedTime += dt;
        if (elapsedTime < delay)
        {
            return;
        }

        if (fuelConsumption > 0f)
        {
            if (fuelRemaining <= 0f)
            {
                return;
            }

            Thrust();
            fuelRemaining -= fuelConsumption * throttle * dt;
        }
        else
        {
            Thrust();
        }
    }

    private void Thrust() => rb?.AddForce(Transform.Forward * (force * throttle), ForceMode.Acceleration);

    /// <summary>Turns towards <paramref name="desiredRotation"/> by at most the frame time × the turn-rate limit.</summary>
    public void Rotate(Quaternion desiredRotation)
    {
        if (_spent || !MissileMath.IsFinite(desiredRotation) || desiredRotation.LengthSquared() < 1e-8f)
        {
            return;
        }

        var turned = MissileMath.RotateTowards(Transform.Rotation, desiredRotation, Runtime.Clock.DeltaTime * maxRotation);
        if (rb is { InWorld: true })
        {
            rb.Rotation = turned;
        }
        else
        {
            Transform.Rotation = turned;
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var hit = collision.Rigidbody?.SceneObject ?? collision.SceneObject;
        if (_spent || !hit.CompareTag("AICar") || !hit.ActiveInHierarchy)
        {
            return;
        }

        _spent = true;
        if (explosionPrefab is not null)
        {
            ObjectPool.Of(Runtime, explosionPrefab).Spawn(Transform.Position, Quaternion.Identity);
        }

        MissileStats.Of(Runtime).CopHit(LaunchId);
        Wrecks.OutOfChase(hit, Save.WreckCause.Missile);
        ObjectPool.RecycleAtEndOfFrame(SceneObject);
    }

    private string? TemplateFault()
    {
        if (!float.IsFinite(force) || !float.IsFinite(delay) || !float.IsFinite(maximumFuel) || !float.IsFinite(fuelRemaining)
            || !float.IsFinite(fuelConsumption) || !float.IsFinite(throttle) || !float.IsFinite(initialImpulse) || !float.IsFinite(maxRotation))
        {
            return "a setting that is not a number";
        }

        if (force < 0f)
        {
            return "a negative force";
        }

        return delay < 0f ? "a negative delay" : null;
    }

    private string? StateFault()
    {
        if (!MissileMath.IsFinite(Transform.Position) || !MissileMath.IsFinite(Transform.Rotation))
        {
            return "a pose that is not a number";
        }

        if (rb is not null && !MissileMath.IsFinite(rb.Velocity))
        {
            return "a velocity that is not a number";
        }

        if (!float.IsFinite(elapsedTime))
        {
            return "a clock that is not a number";
        }

        // A setting changed in flight (a launcher's throttle, a swarm's fuel) is checked as the template's are.
        return TemplateFault();
    }

    /// <summary>Takes the missile out of the air for <paramref name="fault"/> (logged once per template and fault; back to its pool or destroyed); false when there is none.</summary>
    internal bool Reject(string? fault)
    {
        if (fault is null)
        {
            return false;
        }

        _spent = true;
        if (MissileStats.Of(Runtime).Rejected(SceneObject.Name, fault))
        {
            Runtime.Logger.Write(LogLevel.Warning, $"Missile '{SceneObject.Name}' has {fault}; such missiles are taken out of the air.");
        }

        ObjectPool.RecycleAtEndOfFrame(SceneObject);
        return true;
    }

    /// <summary>True once the missile has hit, or been thrown away, and waits for the end of the frame to go.</summary>
    public bool IsSpent => _spent || SceneObject.DestroyPending || SceneObject.ReleasePending;
}
