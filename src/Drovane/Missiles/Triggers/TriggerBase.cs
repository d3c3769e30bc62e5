using Drovane.Platform;

namespace Drovane.Missiles.Triggers;

/// <summary>
/// A condition on a missile (or any object) that tells its listeners when it holds. Actions
/// listen to triggers and are triggers themselves, so missile behaviour is put together from
/// small pieces per template: "when the target is lost, search a new one; if none, explode".
/// </summary>
public abstract class TriggerBase : Behaviour
{
    private bool destroyWhenFired;

    /// <summary>Listeners, called in the order they subscribed.</summary>
    public event EventHandler? Fired;

    /// <summary>Remove this component once it has fired to at least one listener.</summary>
    public bool DestroyWhenFired { get => destroyWhenFired; set => destroyWhenFired = value; }

    /// <summary>Calls every listener with (<paramref name="sender"/>, <paramref name="e"/>); with none, nothing happens and the component stays.</summary>
    public void FireTrigger(object? sender, EventArgs e)
    {
        var listeners = Fired;
        if (listeners is null)
        {
            return;
        }

        listeners(sender, e);
        if (destroyWhenFired)
        {
            Runtime.Destroy(this);
        }
    }

    /// <summary>Fires with this trigger as sender and empty arguments.</summary>
    protected void Fire() => FireTrigger(this, EventArgs.Empty);
}
