using Drovane.Platform;

namespace Drovane.Missiles.Triggers;

/// <summary>
/// Something a missile does when one of its <see cref="Triggers"/> fires. It acts at most once a
/// frame (<see cref="WasTriggered"/>) and fires its own trigger when it has acted, so actions chain.
/// </summary>
public abstract class ActionBase : TriggerBase
{
    private readonly List<TriggerBase> triggers = new(2);
    private EventHandler? _handler;
    private bool _subscribed;
    private bool wasTriggered;

    /// <summary>The triggers this action listens to; set them before the object is complete.</summary>
    public List<TriggerBase> Triggers => triggers;

    /// <summary>True when the action ran in this frame.</summary>
    public bool WasTriggered => wasTriggered;

    protected override void Awake()
    {
        _handler = OnTrigger;
        _subscribed = true;
        for (int i = 0; i < triggers.Count; i++)
        {
            if (triggers[i] is { } t)
            {
                t.Fired += _handler;
            }
        }
    }

    /// <summary>Listens to one more trigger from now on.</summary>
    public void Listen(TriggerBase trigger)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        triggers.Add(trigger);
        if (_subscribed)
        {
            trigger.Fired += _handler;
        }
    }

    /// <summary>What the action does when a trigger fires.</summary>
    public abstract void OnTrigger(object? sender, EventArgs e);

    protected override void OnEnable() => wasTriggered = false;

    protected override void Update() => wasTriggered = false;

    protected override void OnDestroy()
    {
        if (!_subscribed)
        {
            return;
        }

        _subscribed = false;
        for (int i = 0; i < triggers.Count; i++)
        {
            if (triggers[i] is { } t)
            {
                t.Fired -= _handler;
            }
        }
    }

    /// <summary>The two guard steps every action starts with: false when it already ran this frame or is switched off; otherwise marks it as run.</summary>
    protected bool Arm()
    {
        if (wasTriggered || !IsActiveAndEnabled)
        {
            return false;
        }

        wasTriggered = true;
        return true;
    }
}
