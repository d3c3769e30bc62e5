namespace Drovane.Platform.Kit;

/// <summary>Which tick moves a camera rig.</summary>
public enum CameraUpdateMode
{
    /// <summary>Every physics step (the default): the rig moves in step with the cars it follows.</summary>
    FixedUpdate = 0,

    /// <summary>Every frame, after all other per-frame work.</summary>
    LateUpdate = 1,

    /// <summary>Every frame, with the other per-frame work.</summary>
    Update = 2,
}

/// <summary>
/// The base of a camera rig that follows cars: it holds the human-driven and the computer-driven
/// vehicles handed to it by race setup or the run director, finds the camera among its children
/// (the camera that is moved) and calls <see cref="CameraUpdate"/> from the tick chosen in
/// <see cref="UpdateMode"/>, only then. Switch a rig on and off by activating its object.
/// </summary>
public abstract class CameraRigBase : Behaviour
{
    private static readonly Transform[] None = [];

    /// <summary>The tick that calls <see cref="CameraUpdate"/>.</summary>
    public CameraUpdateMode UpdateMode { get; set; } = CameraUpdateMode.FixedUpdate;

    /// <summary>Transforms of the human-driven vehicles; never null (empty when there is none).</summary>
    public Transform[] HumanTargets { get; private set; } = None;

    /// <summary>Transforms of the computer-driven vehicles; never null (empty when there is none).</summary>
    public Transform[] BotTargets { get; private set; } = None;

    /// <summary>True once race setup has counted down to the start; false when the rig is created.</summary>
    public bool GameStarted { get; set; }

    private Rendering.Camera? _camera;

    /// <summary>The camera the rig moves: the first camera on the rig's object or its children, found when the rig is created (or first asked for, when it was added later); null when there is none.</summary>
    public Rendering.Camera? RigCamera => _camera is { IsDestroyed: false } ? _camera : _camera = SceneObject.GetComponentInChildren<Rendering.Camera>(includeInactive: true);

    /// <summary>True when the rig can follow only one person's car (race setup skips it when two or more people play).</summary>
    public abstract bool IsSinglePlayerCamera { get; }

    /// <summary>Hands the rig its vehicles. Null arrays count as empty; the arrays are copied.</summary>
    public void SetTargets(Transform[]? bots, Transform[]? humans)
    {
        BotTargets = bots is { Length: > 0 } ? (Transform[])bots.Clone() : None;
        HumanTargets = humans is { Length: > 0 } ? (Transform[])humans.Clone() : None;
    }

    /// <summary>Makes the rig forget the vehicle it follows, so that it picks one again.</summary>
    public abstract void RefreshTargets();

    /// <summary>Moves the rig; called from the tick chosen in <see cref="UpdateMode"/>.</summary>
    public abstract void CameraUpdate();

    /// <inheritdoc />
    protected internal override void Awake()
    {
        _camera = SceneObject.GetComponentInChildren<Rendering.Camera>(includeInactive: true);
        GameStarted = false;
    }

    /// <inheritdoc />
    [Presentation]
    protected internal override void FixedUpdate()
    {
        if (UpdateMode == CameraUpdateMode.FixedUpdate)
        {
            CameraUpdate();
        }
    }

    /// <inheritdoc />
    [Presentation]
    protected internal override void Update()
    {
        if (UpdateMode == CameraUpdateMode.Update)
        {
            CameraUpdate();
        }
    }

    /// <inheritdoc />
    [Presentation]
    protected internal override void LateUpdate()
    {
        if (UpdateMode == CameraUpdateMode.LateUpdate)
        {
            CameraUpdate();
        }
    }
}
