using System.Collections;
using System.Numerics;
using Drovane.Platform;
using Drovane.Platform.Input;
using Drovane.Platform.Kit;
using Drovane.Platform.Physics;
using Drovane.Platform.Rendering;

namespace Drovane.Run.Cameras;

/// <summary>
/// The high camera: it keeps a fixed offset from the player's car in world axes, at a fixed
/// height, and always looks at the car, so the arena around the car keeps its orientation on
/// screen. With <see cref="MouseController"/> a held pointer pans the offset. With
/// <see cref="ZoomOutSpeed"/> set it sits closer while the car is slow and eases out to
/// <see cref="FarHeight"/> and <see cref="FarZOffset"/> as it speeds up, and looks a little ahead
/// of a moving car, so the car reads large and a fast driver still sees what comes.
/// </summary>
public sealed class ParallelCamera : CameraRigBase
{
    public bool MouseController;
    public float DragSpeed = 2f;
    public float Height = 35f;
    public float XOffset;
    public float ZOffset = -35f;
    public Vector3 dragOrigin;
    public Transform? _target;

    /// <summary>Speed (world units a second) at which the camera has eased out all the way; 0 keeps it fixed.</summary>
    public float ZoomOutSpeed;

    /// <summary>Height and z offset when eased out; <see cref="Height"/> and <see cref="ZOffset"/> are the close ones.</summary>
    public float FarHeight;

    /// <inheritdoc cref="FarHeight"/>
    public float FarZOffset;

    /// <summary>Seconds of car travel the view looks ahead of the car, at most <see cref="MaxLead"/> units.</summary>
    public float LeadSeconds;

    /// <inheritdoc cref="LeadSeconds"/>
    public float MaxLead = 12f;

    /// <summary>Smoothing time of the zoom and the lead, in seconds: long enough that a bump or a crash does not jolt the view.</summary>
    public float EaseTime = 0.6f;

    /// <summary>
    /// When set, where the camera may stand, given what it looks at and where it wants to be (the
    /// demo keeps its cameras out of the walls this way); null: where it wants.
    /// </summary>
    public Func<Vector3, Vector3, Vector3>? Keep;

    private float _zoom;
    private Vector3 _lead;
    private Rigidbody? _targetBody;

    /// <summary>How far out the camera has eased, 0 (close) to 1 (far).</summary>
    public float Zoom => _zoom;

    public override bool IsSinglePlayerCamera => true;

    public override void RefreshTargets() => _target = null;

    private bool _started;

    protected override void Start()
    {
        _started = true;
        StartRoutine(nameof(setTarget));
    }

    // Switching a rig off stops its routines. Race setup and the run director switch the rigs
    // off and on while the scene starts, so a rig switched on again without a car looks again.
    protected override void OnEnable()
    {
        if (_started && _target is null && !IsRoutineRunning(nameof(setTarget)))
        {
            StartRoutine(nameof(setTarget));
        }
    }

    // The player's car is made by the run director in the same frame as the camera starts, so
    // the camera looks for it a moment later.
    public IEnumerator setTarget()
    {
        yield return new WaitForSeconds(0.1f);
        _target = Runtime.FindWithTag("Player")?.Transform;
    }

    public override void CameraUpdate()
    {
        UpdatePan();
        if (_target is null || _target.SceneObject.IsDestroyed)
        {
            return;
        }

        var car = _target.Position;
        if (ZoomOutSpeed <= 0f)
        {
            Place(new Vector3(car.X + XOffset, Height, car.Z + ZOffset), car);
            return;
        }

        if (_targetBody is null || _targetBody.SceneObject != _target.SceneObject)
        {
            _targetBody = _target.SceneObject.GetComponent<Rigidbody>();
        }

        var velocity = _targetBody?.Velocity ?? Vector3.Zero;
        velocity.Y = 0f;
        float dt = Time.DeltaTime;
        float k = EaseTime > 0f ? 1f - MathF.Exp(-dt / EaseTime) : 1f;
        float wanted = Math.Clamp(velocity.Length() / ZoomOutSpeed, 0f, 1f);
        wanted = wanted * wanted * (3f - (2f * wanted));
        _zoom += (wanted - _zoom) * k;
        var lead = velocity * LeadSeconds;
        if (lead.LengthSquared() > MaxLead * MaxLead)
        {
            lead = Vector3.Normalize(lead) * MaxLead;
        }

        _lead += (lead - _lead) * k;
        float height = MathUtil.Lerp(Height, FarHeight, _zoom);
        float z = MathUtil.Lerp(ZOffset, FarZOffset, _zoom);
        var look = car + _lead;
        Place(new Vector3(look.X + XOffset, height, look.Z + z), look);
    }

    private void Place(Vector3 eye, Vector3 look)
    {
        Transform.Position = Keep is null ? eye : Keep(look, eye);
        Transform.LookAt(look);
    }

    private void UpdatePan()
    {
        if (!MouseController)
        {
            return;
        }

        var input = Runtime.Input;
        var pointer = new Vector3(input.MousePosition, 0f);
        if (input.WasMousePressed(MouseButton.Left))
        {
            dragOrigin = pointer;
            return;
        }

        if (!input.IsMouseDown(MouseButton.Left))
        {
            return;
        }

        var camera = Camera.MainOf(Runtime) ?? RigCamera;
        if (camera is null)
        {
            return;
        }

        // Screen y grows downwards while viewport y grows upwards; the viewport difference keeps
        // the usual feel that dragging up moves the view forward.
        var delta = camera.ScreenToViewportPoint(pointer) - camera.ScreenToViewportPoint(dragOrigin);
        XOffset += delta.X * DragSpeed;
        ZOffset += delta.Y * DragSpeed;
    }
}
