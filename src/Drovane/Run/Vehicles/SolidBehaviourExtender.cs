using Drovane.Platform;
using Drovane.Platform.Physics;

namespace Drovane.Run.Vehicles;

/// <summary>Base of the add-ons that listen to a car's collisions.</summary>
public class SolidBehaviourExtender : Behaviour
{
    protected SolidController? _controller;

    protected override void Start()
    {
        _controller = GetComponent<SolidController>();
        if (_controller is not null)
        {
            _controller.OnCollisionEnterWithOther += OnVehicleCollisionEnter;
        }

        Initialization();
    }

    protected override void OnDestroy()
    {
        if (_controller is not null)
        {
            _controller.OnCollisionEnterWithOther -= OnVehicleCollisionEnter;
        }
    }

    /// <summary>Runs once when the car starts, after the add-on has subscribed.</summary>
    public virtual void Initialization()
    {
    }

    /// <summary>Called for every collision of the car.</summary>
    public virtual void OnVehicleCollisionEnter(Collision collision)
    {
    }
}
