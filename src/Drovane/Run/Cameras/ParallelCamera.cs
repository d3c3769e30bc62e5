using System.Collections;
using System.Numerics;
using Drovane.Platform;
using Drovane.Platform.Input;
using Drovane.Platform.Kit;
using Drovane.Platform.Rendering;

namespace Drovane.Run.Cameras;

/// <summary>
/// The high camera: it keeps a fixed offset from the player's car in world axes, at a fixed
/// height, and always looks at the car, so the arena around the car keeps its orientation on
/// screen. With <see cref="MouseController"/> a held pointer pans the offset.
/// </summary>
public sealed class ParallelCamera : CameraRigBase
{
    public bool MouseController = false;
    public float DragSpeed = 2f;
    public float Height = 35f;
    public float XOffset = 0f;
    public float ZOffset = -35f;
    public Vector3 dragOrigin;
    public Transform? _target;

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
        Transform.Position = new Vector3(car.X + XOffset, Height, car.Z + ZOffset);
        Transform.LookAt(car);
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
