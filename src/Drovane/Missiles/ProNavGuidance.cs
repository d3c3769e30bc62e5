using System.Numerics;
using Drovane.Platform;

namespace Drovane.Missiles;

/// <summary>
/// Steers a missile onto a collision course by proportional navigation: every frame it turns the
/// nose along the line of sight plus N times the line of sight's sideways drift, so a crossing
/// target is led rather than chased. The advanced law also carries part of the last heading, a
/// little dearer and steadier on a target that keeps turning.
/// </summary>
public sealed class ProNavGuidance : Behaviour
{
    private bool advancedMode;
    private float delay;
    private float navigationalConstant = 5f;
    private Vector3 previousLos;
    private Vector3 los;
    private Vector3 losDelta;
    private Vector3 desiredRotation;
    private MissileController? controller;
    private float elapsedTime;

    /// <summary>Gain N: how hard the missile turns onto the collision course.</summary>
    public float NavigationalConstant { get => navigationalConstant; set => navigationalConstant = value; }

    /// <summary>Use the augmented law.</summary>
    public bool UseAdvancedMode { get => advancedMode; set => advancedMode = value; }

    /// <summary>Seconds after creation before guidance steers.</summary>
    public float Delay { get => delay; set => delay = value; }

    /// <summary>The last line of sight, from the missile to the target.</summary>
    public Vector3 LineOfSight => los;

    /// <summary>The last sideways drift of the line of sight.</summary>
    public Vector3 LosDelta => losDelta;

    /// <summary>The last heading asked for.</summary>
    public Vector3 DesiredHeading => desiredRotation;

    protected override void Awake() => controller = GetComponent<MissileController>();

    // Spawned again from a pool, it steers as a new one: no line of sight yet, the delay from the start.
    protected override void OnEnable()
    {
        previousLos = default;
        los = default;
        losDelta = default;
        desiredRotation = default;
        elapsedTime = 0f;
    }

    protected override void Update()
    {
        var target = controller?.Target;
        if (controller is null || target is null || controller.IsSpent)
        {
            return;
        }

        float dt = Runtime.Clock.DeltaTime;
        elapsedTime += dt;
        if (elapsedTime < delay)
        {
            return;
        }

        previousLos = los;
        los = target.Position - Transform.Position;
        losDelta = Drift(los, previousLos);

        var d = (los * dt) + (losDelta * navigationalConstant);
        if (advancedMode)
        {
            d += desiredRotation * (dt * navigationalConstant * 0.5f);
        }

        if (!MissileMath.IsFinite(d))
        {
            controller.Reject("a guidance heading that is not a number");
            return;
        }

        desiredRotation = d;

        // A target at the missile's own place gives no direction: keep the nose where it is.
        controller.Rotate(MissileMath.LookRotation(d, Transform.Up, Transform.Rotation));
    }

    /// <summary>The change of the line of sight without its part along the line itself: only the sideways drift.</summary>
    public static Vector3 Drift(Vector3 los, Vector3 previousLos)
    {
        var delta = los - previousLos;
        float lengthSquared = los.LengthSquared();
        if (lengthSquared >= float.Epsilon)
        {
            delta -= los * (Vector3.Dot(delta, los) / lengthSquared);
        }

        return delta;
    }
}
