using System.Collections.Concurrent;
using System.Reflection;
using Drovane.Platform.Rendering;

namespace Drovane.Platform;

/// <summary>Draws a frame between the late update and the end of frame (the window backend).</summary>
public interface IFrameRenderer
{
    /// <summary>Draws the runtime's cameras, interface and overlays.</summary>
    void Render(Runtime runtime);
}

/// <summary>
/// Runs a window's frame in place of one <see cref="Runtime.Tick"/>: a replay's player ticks the
/// runtime as often as its speed asks, with the recorded lengths (or not at all while paused),
/// and draws once.
/// </summary>
public interface IFrameDriver
{
    /// <summary>One frame of the window, <paramref name="seconds"/> of real time long; draws with <paramref name="renderer"/> exactly once.</summary>
    void RunFrame(Runtime runtime, float seconds, IFrameRenderer renderer);
}

public sealed partial class Runtime
{
    /// <summary>Runs the window's frames instead of plain ticks while set (a replay being watched); null: one tick a frame.</summary>
    public IFrameDriver? FrameDriver { get; set; }

    [Flags]
    internal enum HookMask
    {
        None = 0,
        FixedUpdate = 1,
        Update = 2,
        LateUpdate = 4,
        Overlay = 8,
        BeforeRender = 16,
    }

    private static readonly ConcurrentDictionary<Type, HookMask> HookCache = new();
    private static readonly ConcurrentDictionary<Type, HookMask> PresentationHookCache = new();

    private static readonly (HookMask Hook, string Name)[] HookNames =
    [
        (HookMask.FixedUpdate, nameof(Behaviour.FixedUpdate)),
        (HookMask.Update, nameof(Behaviour.Update)),
        (HookMask.LateUpdate, nameof(Behaviour.LateUpdate)),
        (HookMask.Overlay, nameof(Behaviour.OnOverlay)),
        (HookMask.BeforeRender, nameof(Behaviour.OnBeforeRender)),
    ];

    // The frame hooks a presentation mark can take away; the overlay and before-render hooks are
    // only ever called by a window.
    private const HookMask FrameHooks = HookMask.FixedUpdate | HookMask.Update | HookMask.LateUpdate;

    private readonly List<Behaviour> _fixedList = new(64);
    private readonly List<Behaviour> _updateList = new(256);
    private readonly List<Behaviour> _lateList = new(64);
    private readonly List<Behaviour> _overlayList = new(16);
    private readonly List<Behaviour> _beforeRenderList = new(4);
    private readonly List<Behaviour> _pendingLists = new(64);
    private readonly List<Behaviour> _pendingStart = new(64);
    private readonly List<Behaviour> _overlaySorted = new(16);

    /// <summary>Raised after each physics step's callbacks (tests and tools).</summary>
    public event Action? PhysicsStepped;

    /// <summary>
    /// Raised at the end of every frame, after it was drawn and before the objects destroyed in it go
    /// and a scene asked for is built: the frame's state is complete (recorders look at it here).
    /// </summary>
    public event Action? FrameEnding;

    /// <summary>
    /// Raised at the start of every frame, after the host wrote the frame's input and before anything
    /// of the frame runs: a handler may still clear the input or build another scene at once
    /// (<see cref="SceneManager.LoadNow"/>), and the frame then runs with that.
    /// </summary>
    public event Action? FrameStarting;

    /// <summary>Number of physics steps run since start.</summary>
    public long PhysicsStepCount { get; private set; }

    internal static HookMask HooksOf(Type type) => HookCache.GetOrAdd(type, static t =>
    {
        var mask = HookMask.None;
        foreach (var (hook, name) in HookNames)
        {
            if (Override(t, name) is not null)
            {
                mask |= hook;
            }
        }

        return mask;
    });

    /// <summary>The frame hooks of <paramref name="type"/> marked as presentation only, by the class or by the overriding method.</summary>
    internal static HookMask PresentationHooksOf(Type type) => PresentationHookCache.GetOrAdd(type, static t =>
    {
        if (t.IsDefined(typeof(PresentationAttribute), inherit: true))
        {
            return HooksOf(t) & FrameHooks;
        }

        var mask = HookMask.None;
        foreach (var (hook, name) in HookNames)
        {
            if ((hook & FrameHooks) != 0 && Override(t, name) is { } method && method.IsDefined(typeof(PresentationAttribute), inherit: true))
            {
                mask |= hook;
            }
        }

        return mask;
    });

    /// <summary>The hooks this runtime calls on a behaviour of <paramref name="type"/>.</summary>
    internal HookMask HooksFor(Type type) => SimulationOnly ? HooksOf(type) & ~PresentationHooksOf(type) : HooksOf(type);

    /// <summary>The nearest override of a hook of <see cref="Behaviour"/> on <paramref name="t"/>, or null when it has none.</summary>
    private static MethodInfo? Override(Type t, string name)
    {
        if (!typeof(Behaviour).IsAssignableFrom(t))
        {
            return null;
        }

        var m = t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .FirstOrDefault(x => x.Name == name && x.GetBaseDefinition().DeclaringType == typeof(Behaviour));
        return m is not null && m.DeclaringType != typeof(Behaviour) ? m : null;
    }

    internal void BehaviourBecameLive(Behaviour b)
    {
        if (!b.Started && !b.QueuedForStart)
        {
            b.QueuedForStart = true;
            _pendingStart.Add(b);
        }

        if (!b.InPhaseLists && b.Hooks != HookMask.None)
        {
            b.InPhaseLists = true;
            _pendingLists.Add(b);
        }
    }

    /// <summary>Adds behaviours that became live and drops those that are no longer live. Never called while a list is iterated.</summary>
    private void CommitPhaseLists()
    {
        for (int i = 0; i < _pendingLists.Count; i++)
        {
            var b = _pendingLists[i];
            if (b.Hooks.HasFlag(HookMask.FixedUpdate))
            {
                _fixedList.Add(b);
            }

            if (b.Hooks.HasFlag(HookMask.Update))
            {
                _updateList.Add(b);
            }

            if (b.Hooks.HasFlag(HookMask.LateUpdate))
            {
                _lateList.Add(b);
            }

            if (b.Hooks.HasFlag(HookMask.Overlay))
            {
                _overlayList.Add(b);
            }

            if (b.Hooks.HasFlag(HookMask.BeforeRender))
            {
                _beforeRenderList.Add(b);
            }
        }

        _pendingLists.Clear();
    }

    private static void DropNotLive(List<Behaviour> list)
    {
        int write = 0;
        for (int read = 0; read < list.Count; read++)
        {
            var b = list[read];
            if (b.Live)
            {
                list[write++] = b;
            }
            else
            {
                // Every list drops by the same rule, so a dropped behaviour has left all of them.
                b.InPhaseLists = false;
            }
        }

        if (write < list.Count)
        {
            list.RemoveRange(write, list.Count - write);
        }
    }

    private void DropAllNotLive()
    {
        DropNotLive(_fixedList);
        DropNotLive(_updateList);
        DropNotLive(_lateList);
        DropNotLive(_overlayList);
        DropNotLive(_beforeRenderList);
    }

    /// <summary>
    /// Runs one frame of <paramref name="realSeconds"/>: input is already polled by the host; then
    /// physics steps (fixed-update hooks, step, trigger and collision hooks), Start of new behaviours,
    /// Update, routines and timed calls, LateUpdate, <paramref name="renderer"/>, end of frame
    /// (destroys, scene switch, preference save).
    /// </summary>
    public void Tick(float realSeconds, IFrameRenderer? renderer = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _current = this;
        FrameStarting?.Invoke();
        Clock.BeginFrame(realSeconds);
        CommitPhaseLists();
        Web.Poll();
        Services.GameServices?.Poll();

        var log = FrameLog;
        RunPhysicsSteps();
        log?.Mark(Hosting.FramePhase.Physics);
        RunStarts();
        CommitPhaseLists();
        RunPhase(_updateList, default(UpdateHook));
        Routines.ResumeFrame();
        Invocations.Run();
        log?.Mark(Hosting.FramePhase.Update);
        RunPhase(_lateList, default(LateUpdateHook));
        log?.Mark(Hosting.FramePhase.LateUpdate);
        renderer?.Render(this);
        EndFrame();
        log?.Mark(Hosting.FramePhase.EndOfFrame);
    }

    /// <summary>
    /// The frame log the phases of each frame are marked in (<c>--frame-log</c>), or null. The host
    /// begins and ends each frame's line and marks the input, draw and swap phases; the runtime
    /// marks its own.
    /// </summary>
    public Hosting.FrameLog? FrameLog { get; set; }

    private void RunPhysicsSteps()
    {
        float step = Clock.FixedDeltaTime;
        int maxSteps = Math.Max(1, (int)MathF.Ceiling(Clock.MaximumDeltaTime / step));
        int steps = 0;
        while (Clock.Accumulator >= step - 1e-7)
        {
            if (steps == maxSteps)
            {
                Clock.Accumulator = 0;
                break;
            }

            Clock.Accumulator -= step;
            steps++;
            Clock.InFixedStep = true;
            try
            {
                RunPhase(_fixedList, default(FixedUpdateHook));
                Physics?.Step(step);
                Routines.ResumeFixed();
            }
            finally
            {
                Clock.InFixedStep = false;
            }

            PhysicsStepCount++;
            PhysicsStepped?.Invoke();
        }
    }

    private void RunStarts()
    {
        int count = _pendingStart.Count;
        if (count == 0)
        {
            return;
        }

        for (int i = 0; i < count; i++)
        {
            var b = _pendingStart[i];
            if (b.Started || b.IsDestroyed || !b.Live)
            {
                continue;
            }

            b.Advance(LifeStage.Started);
            try
            {
                b.Start();
            }
            catch (Exception e) when (!RethrowExceptions)
            {
                ReportFault(b, nameof(Behaviour.Start), e);
            }
        }

        // Keep the ones not started yet that are live (made during this phase). One switched off
        // before its start leaves the list and is queued again when it comes back to life, so
        // objects waiting in a pool are not looked at every frame.
        int write = 0;
        for (int read = 0; read < _pendingStart.Count; read++)
        {
            var b = _pendingStart[read];
            if (!b.Started && !b.IsDestroyed && b.Live)
            {
                _pendingStart[write++] = b;
            }
            else
            {
                b.QueuedForStart = false;
            }
        }

        _pendingStart.RemoveRange(write, _pendingStart.Count - write);
    }

    /// <summary>Calls every live behaviour's before-render hook for <paramref name="camera"/> (window backend).</summary>
    public void InvokeBeforeRender(Camera camera) => RunPhase(_beforeRenderList, new BeforeRenderHook(camera));

    /// <summary>Calls every live behaviour's overlay hook in <see cref="Behaviour.OverlayOrder"/> (window backend).</summary>
    public void InvokeOverlays(IOverlay overlay)
    {
        _overlaySorted.Clear();
        for (int i = 0; i < _overlayList.Count; i++)
        {
            if (_overlayList[i].Live && _overlayList[i].Started)
            {
                _overlaySorted.Add(_overlayList[i]);
            }
        }

        if (_overlaySorted.Count > 1)
        {
            _overlaySorted.Sort(static (a, b) => a.OverlayOrder != b.OverlayOrder ? a.OverlayOrder.CompareTo(b.OverlayOrder) : a.InstanceId.CompareTo(b.InstanceId));
        }

        RunPhase(_overlaySorted, new OverlayHook(overlay));
    }

    /// <summary>
    /// Calls one hook on each behaviour of <paramref name="list"/> that is live and started, in
    /// order; a hook that throws is reported (<see cref="ReportFault"/>) and the rest still run.
    /// The hook is a struct, so each phase compiles to its own loop with a direct call.
    /// </summary>
    private void RunPhase<THook>(List<Behaviour> list, THook hook)
        where THook : struct, IPhaseHook
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var b = list[i];
            if (!b.Live || !b.Started)
            {
                continue;
            }

            try
            {
                hook.Call(b);
            }
            catch (Exception e) when (!RethrowExceptions)
            {
                ReportFault(b, hook.Name, e);
            }
        }
    }

    private interface IPhaseHook
    {
        string Name { get; }

        void Call(Behaviour b);
    }

    private readonly struct FixedUpdateHook : IPhaseHook
    {
        public string Name => nameof(Behaviour.FixedUpdate);

        public void Call(Behaviour b) => b.FixedUpdate();
    }

    private readonly struct UpdateHook : IPhaseHook
    {
        public string Name => nameof(Behaviour.Update);

        public void Call(Behaviour b) => b.Update();
    }

    private readonly struct LateUpdateHook : IPhaseHook
    {
        public string Name => nameof(Behaviour.LateUpdate);

        public void Call(Behaviour b) => b.LateUpdate();
    }

    private readonly struct BeforeRenderHook(Camera camera) : IPhaseHook
    {
        public string Name => nameof(Behaviour.OnBeforeRender);

        public void Call(Behaviour b) => b.OnBeforeRender(camera);
    }

    private readonly struct OverlayHook(IOverlay overlay) : IPhaseHook
    {
        public string Name => nameof(Behaviour.OnOverlay);

        public void Call(Behaviour b) => b.OnOverlay(overlay);
    }

    private void EndFrame()
    {
        FrameEnding?.Invoke();
        ProcessDestroys();
        Scenes.ProcessPending();
        DropAllNotLive();
        Preferences.FlushIfDirty();
    }

    // ----- guarded hook calls used by Behaviour -----

    internal void CallAwake(Behaviour b)
    {
        try
        {
            b.Awake();
        }
        catch (Exception e) when (!RethrowExceptions)
        {
            ReportFault(b, nameof(Behaviour.Awake), e);
        }
    }

    internal void CallOnEnable(Behaviour b)
    {
        try
        {
            b.OnEnable();
        }
        catch (Exception e) when (!RethrowExceptions)
        {
            ReportFault(b, nameof(Behaviour.OnEnable), e);
        }
    }

    internal void CallOnDisable(Behaviour b)
    {
        try
        {
            b.OnDisable();
        }
        catch (Exception e) when (!RethrowExceptions)
        {
            Logger.Write(LogLevel.Error, $"{b.GetType().Name} failed in OnDisable: {e}");
        }
    }

    internal void CallOnDestroy(Behaviour b)
    {
        try
        {
            b.OnDestroy();
        }
        catch (Exception e) when (!RethrowExceptions)
        {
            Logger.Write(LogLevel.Error, $"{b.GetType().Name} failed in OnDestroy: {e}");
        }
    }

    /// <summary>
    /// Calls <paramref name="call"/> on every live behaviour of an object, guarded like any hook.
    /// Pass a static lambda and the data in <paramref name="state"/> so nothing is allocated.
    /// </summary>
    internal void ForEachLiveBehaviour<TState>(SceneObject obj, TState state, Action<Behaviour, TState> call)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && b.Live)
            {
                try
                {
                    call(b, state);
                }
                catch (Exception e) when (!RethrowExceptions)
                {
                    ReportFault(b, "a physics notification", e);
                }
            }
        }
    }
}
