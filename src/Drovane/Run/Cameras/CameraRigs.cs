using System.Numerics;
using Drovane.Platform;
using Drovane.Platform.Kit;
using Drovane.Platform.Rendering;

namespace Drovane.Run.Cameras;

/// <summary>The arena's two camera rigs and the switch between them.</summary>
public sealed class CameraRigs
{
    /// <summary>
    /// Height and offset of the high camera with the car standing: close, so the car, coins and
    /// police read at a glance.
    /// </summary>
    public const float HighCameraHeight = 25f;

    public const float HighCameraZOffset = -15f;

    /// <summary>
    /// Height and offset at full speed: out far enough to show about 45 units ahead and 50 to
    /// each side on a wide screen, with the view led ahead of the car, so police coming are seen
    /// in time.
    /// </summary>
    public const float HighCameraFarHeight = 38f;

    public const float HighCameraFarZOffset = -22f;

    /// <summary>Speed at which the high camera has eased out all the way: about the player's top speed.</summary>
    public const float HighCameraZoomSpeed = 26f;

    public const float FieldOfView = 60f;

    private CameraRigs(ParallelCamera parallel, ThirdPersonCameraController chase, CameraSwitch cameraSwitch)
    {
        Parallel = parallel;
        Chase = chase;
        Switch = cameraSwitch;
    }

    public ParallelCamera Parallel { get; }

    public ThirdPersonCameraController Chase { get; }

    public CameraSwitch Switch { get; }

    /// <summary>The rigs in switching order, the high camera first.</summary>
    public CameraRigBase[] All => [Parallel, Chase];

    /// <summary>
    /// Builds both rigs, each carrying its own camera, and the switch. The chase rig is made
    /// first so that the high camera is the last camera controller of the scene: the run director
    /// activates the last one it finds.
    /// </summary>
    public static CameraRigs Build(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var chaseObject = new SceneObject(runtime, "ChaseCamera");
        chaseObject.Transform.Position = new Vector3(0f, 4f, -8f);
        var chase = chaseObject.AddComponent<ThirdPersonCameraController>();
        chase.Distance = 7.5f;
        chase.Height = 3.2f;
        chase.DampingPosition = 0.08f;
        chase.DampingSteering = 2f;
        chase.SteeringOffset = 2.5f;
        chase.TargetLookUpOffset = 1.6f;
        AddCamera(runtime, chaseObject, 0.3f, 800f);

        var highObject = new SceneObject(runtime, "ParallelCamera");
        highObject.Transform.Position = new Vector3(0f, HighCameraHeight, HighCameraZOffset);
        highObject.Transform.LookAt(Vector3.Zero);
        var parallel = highObject.AddComponent<ParallelCamera>();
        parallel.Height = HighCameraHeight;
        parallel.ZOffset = HighCameraZOffset;
        parallel.FarHeight = HighCameraFarHeight;
        parallel.FarZOffset = HighCameraFarZOffset;
        parallel.ZoomOutSpeed = HighCameraZoomSpeed;
        parallel.LeadSeconds = 0.4f;
        // It follows the car exactly, so it moves after the frame's work rather than on physics steps.
        parallel.UpdateMode = CameraUpdateMode.LateUpdate;
        AddCamera(runtime, highObject, 1f, 900f);

        var switchObject = new SceneObject(runtime, "CameraSwitch");
        var cameraSwitch = switchObject.AddComponent<CameraSwitch>();
        cameraSwitch.Rigs = [parallel, chase];
        return new CameraRigs(parallel, chase, cameraSwitch);
    }

    private static void AddCamera(Runtime runtime, SceneObject rig, float near, float far)
    {
        var cameraObject = new SceneObject(runtime, "Camera", rig) { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = FieldOfView;
        camera.NearClip = near;
        camera.FarClip = far;
    }
}
