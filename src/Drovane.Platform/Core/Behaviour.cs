using System.Collections;
using Drovane.Platform.Physics;
using Drovane.Platform.Rendering;

namespace Drovane.Platform;

/// <summary>
/// A component that can be enabled and disabled and receives the frame's lifecycle hooks.
/// The runtime calls, in this order within a frame: physics steps (<see cref="FixedUpdate"/>,
/// the step, trigger and collision hooks), <see cref="Start"/> of new behaviours,
/// <see cref="Update"/>, routines and timed calls, <see cref="LateUpdate"/>, rendering
/// (<see cref="OnBeforeRender"/>, <see cref="OnOverlay"/>), and the end of frame.
/// A hook that throws is logged with the behaviour's type and object name and the behaviour is
/// disabled; the game goes on.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Live;
    internal bool InPhaseLists;
    internal bool QueuedForStart;
    internal Runtime.HookMask Hooks;

    /// <summary>Whether the behaviour's Start has begun and it is not destroyed.</summary>
    internal bool Started => Stage == LifeStage.Started;

    /// <summary>Whether the behaviour is switched on. A disabled behaviour gets no frame hooks and its routines stop.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            RefreshLive();
        }
    }

    /// <summary>True when the behaviour is enabled, its object is active in the hierarchy and it is not destroyed.</summary>
    public bool IsActiveAndEnabled => Live;

    /// <summary>Draw order of <see cref="OnOverlay"/> among behaviours: lower draws first.</summary>
    public int OverlayOrder { get; set; }

    /// <summary>Called once, when the behaviour is created on an active object or when its object is first activated.</summary>
    protected internal virtual void Awake()
    {
    }

    /// <summary>Called every time the behaviour becomes active and enabled.</summary>
    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Called once, before the behaviour's first <see cref="Update"/>.</summary>
    protected internal virtual void Start()
    {
    }

    /// <summary>Called before every physics step (default 0.02 s of game time).</summary>
    protected internal virtual void FixedUpdate()
    {
    }

    /// <summary>Called once per frame.</summary>
    protected internal virtual void Update()
    {
    }

    /// <summary>Called once per frame after every <see cref="Update"/> and the routines.</summary>
    protected internal virtual void LateUpdate()
    {
    }

    /// <summary>Called every time the behaviour stops being active and enabled, and before it is destroyed.</summary>
    protected internal virtual void OnDisable()
    {
    }

    /// <summary>Called once when the behaviour or its object is destroyed.</summary>
    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Called after a physics step when a collider of this object first overlaps a trigger, or this trigger first overlaps a collider.</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>Called after every physics step while the overlap lasts.</summary>
    protected internal virtual void OnTriggerStay(Collider other)
    {
    }

    /// <summary>Called after the physics step in which the overlap ended, or when the other collider was removed or switched off.</summary>
    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>Called after a physics step in which a solid collider of this object started touching another one.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision)
    {
    }

    /// <summary>Called by the window backend before <paramref name="camera"/> draws the world (mirrors render here).</summary>
    protected internal virtual void OnBeforeRender(Camera camera)
    {
    }

    /// <summary>Immediate-mode drawing after the user interface, in <see cref="OverlayOrder"/>.</summary>
    protected internal virtual void OnOverlay(IOverlay overlay)
    {
    }

    // ----- routines and timed calls -----

    /// <summary>
    /// Starts a routine. It runs at once up to its first yield, then is resumed once per frame after
    /// <see cref="Update"/>. Yield <c>null</c> to wait one frame, a <see cref="WaitForSeconds"/>,
    /// <see cref="WaitForSecondsRealtime"/>, <see cref="WaitForFixedUpdate"/>, <see cref="WaitUntil"/>,
    /// <see cref="WaitWhile"/>, another <see cref="Routine"/> or a nested <see cref="IEnumerator"/>.
    /// The routine stops when this behaviour is disabled or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine, null);

    /// <summary>
    /// Starts a routine under <paramref name="name"/>, which <see cref="StopRoutine(string)"/> and
    /// <see cref="IsRoutineRunning"/> then know it by: for a routine object kept and started again,
    /// where a routine method would make a new one at every start.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Runtime.Routines.Start(this, routine, name);
    }

    /// <summary>Starts the routine method of this behaviour called <paramref name="methodName"/>, with at most one argument.</summary>
    public Routine StartRoutine(string methodName, object? argument = null)
    {
        var enumerator = RoutineMethods.Create(this, methodName, argument);
        return Runtime.Routines.Start(this, enumerator, methodName);
    }

    /// <summary>
    /// Looks up the routine method called <paramref name="methodName"/> now (with an argument when
    /// <paramref name="withArgument"/>), so that its first <see cref="StartRoutine(string, object?)"/>
    /// in play allocates nothing: for a routine that first starts mid-run. Call while loading.
    /// </summary>
    public void PrepareRoutine(string methodName, bool withArgument = false)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        _ = RoutineMethods.Find(GetType(), methodName, withArgument)
            ?? throw new ArgumentException($"{GetType().Name} has no routine method {methodName}.", nameof(methodName));
    }

    /// <summary>Stops every routine of this behaviour with the given method name.</summary>
    public void StopRoutine(string methodName) => Runtime.Routines.StopByName(this, methodName);

    /// <summary>Stops one routine.</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>True while a routine of this behaviour with that method name is running.</summary>
    public bool IsRoutineRunning(string methodName) => Runtime.Routines.IsRunning(this, methodName);

    /// <summary>Calls the method <paramref name="methodName"/> (no parameters) after <paramref name="delaySeconds"/> of game time.</summary>
    public void Invoke(string methodName, float delaySeconds) => Runtime.Invocations.Add(this, methodName, delaySeconds, -1f);

    /// <summary>Calls the method after <paramref name="delaySeconds"/>, then every <paramref name="repeatSeconds"/>.</summary>
    public void InvokeRepeating(string methodName, float delaySeconds, float repeatSeconds)
    {
        if (repeatSeconds <= 0f || float.IsNaN(repeatSeconds))
        {
            throw new ArgumentException("The repeat interval must be positive.", nameof(repeatSeconds));
        }

        Runtime.Invocations.Add(this, methodName, delaySeconds, repeatSeconds);
    }

    /// <summary>Cancels the pending calls of one method of this behaviour.</summary>
    public void CancelInvoke(string methodName) => Runtime.Invocations.Cancel(this, methodName);

    /// <summary>Cancels every pending call of this behaviour.</summary>
    public void CancelInvoke() => Runtime.Invocations.Cancel(this, null);

    /// <summary>True while a call of that method is pending.</summary>
    public bool IsInvoking(string methodName) => Runtime.Invocations.IsPending(this, methodName);

    // ----- lifecycle plumbing -----

    internal override void RunAwake()
    {
        base.RunAwake();
        Runtime.CallAwake(this);
        RefreshLive();
    }

    internal override void HierarchyActiveChanged() => RefreshLive();

    internal void RefreshLive()
    {
        if (!Awoken)
        {
            return;
        }

        bool want = _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy && !SceneObject.IsDestroyed;
        if (want == Live)
        {
            return;
        }

        if (want)
        {
            Live = true;
            Runtime.BehaviourBecameLive(this);
            Runtime.CallOnEnable(this);
        }
        else
        {
            StopBeingLive();
        }
    }

    /// <summary>
    /// Ends what the behaviour scheduled, then calls OnDisable. Live is false first, so OnDisable
    /// cannot start a routine or a timed call that would outlive it; nothing is left pending.
    /// </summary>
    private void StopBeingLive()
    {
        Live = false;
        Runtime.Routines.StopAll(this);
        Runtime.Invocations.Cancel(this, null);
        Runtime.CallOnDisable(this);
    }

    internal override void RunDestroy()
    {
        if (Live)
        {
            StopBeingLive();
        }

        if (Awoken)
        {
            Runtime.CallOnDestroy(this);
        }

        base.RunDestroy();
    }
}
