using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Drovane.Platform.Physics;

public sealed partial class PhysicsWorld
{
    // An engine body keeps its contacts and its moving neighbours in lists of its own that start
    // empty and grow at its first contacts, and each contact record the engine makes beyond the
    // ones it has spare is a new object: small allocations in play, the first time a car touches
    // a given block or another car. A new body is therefore given, for its first step, a few
    // contact records of its own that touch nothing, with a shapeless moving body kept for this,
    // so the engine sizes those lists then, while a scene loads. Holding no contact point, the
    // records are dropped by the engine itself at the next step, as any contact that has ended
    // (taking them out by hand would also reset the bodies' time at rest, and the run would
    // differ from one without them). The shapeless body comes first in each record and is awake
    // for the step: the engine sorts a contact into the island of its first moving body.

    /// <summary>Empty contacts a new body gets: its contact list sized for a car at a wall corner, a moving body's neighbour list for five cars at once.</summary>
    internal const int ReadiedContacts = 5;

    private readonly List<JBody> _toReady = new(256);
    private JBody? _readyingPartner;

    // Counts down from the top of the id range, far above any the engine hands out (it counts up).
    private ulong _readyingId = ulong.MaxValue;

    /// <summary>Notes a body the engine has just made for a collider or a rigid body; its lists are sized at the next step.</summary>
    private void ReadyAtNextStep(JBody body) => _toReady.Add(body);

    /// <summary>Gives each body made since the last step its empty contact records, which the engine takes in during the step.</summary>
    private void BeginReadying()
    {
        if (_toReady.Count == 0)
        {
            return;
        }

        var bodies = EngineWorld.RigidBodies;
        var partner = _readyingPartner ??= MakePartner();
        partner.SetActivationState(true);
        for (int i = 0; i < _toReady.Count; i++)
        {
            var body = _toReady[i];
            if (!bodies.Contains(body))
            {
                continue; // made and let go before any step
            }

            for (int k = 0; k < ReadiedContacts; k++)
            {
                // Ids of their own, not taken from the engine's counter: the shapes made later
                // keep the ids they would have had, and with them the order the engine solves
                // their contacts in.
                EngineWorld.GetOrCreateArbiter(_readyingId - 1, _readyingId, partner, body, out _);
                _readyingId -= 2;
            }
        }

        _toReady.Clear();
    }

    /// <summary>A body with no shape that nothing can meet, moving (so the engine counts it as a neighbour) but never moved.</summary>
    private JBody MakePartner()
    {
        var partner = EngineWorld.CreateRigidBody();
        partner.MotionType = MotionType.Kinematic;
        partner.AffectedByGravity = false;
        return partner;
    }
}
