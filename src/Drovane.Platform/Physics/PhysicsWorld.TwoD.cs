/*
 * Moves the 2D bodies without the engine: Step calls Step2D, which has each registered body
 * advance itself by the step length under the shared gravity.
 */
using System.Numerics;

namespace Drovane.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<Rigidbody2D> _bodies2D = new(16);
    private Vector2 _gravity2D = new(0f, -9.81f);

    /// <summary>Gravity of the 2D bodies, in local units per second², scaled by each body's <see cref="Rigidbody2D.GravityScale"/>.</summary>
    public Vector2 Gravity2D
    {
        get => _gravity2D;
        set => _gravity2D = PhysicsChecks.Finite(value, nameof(value));
    }

    internal void Add2D(Rigidbody2D body)
    {
        // InWorld mirrors membership of the list, so adding twice can't make a body advance twice
        // in one step.
        if (!body.InWorld)
        {
            body.InWorld = true;
            _bodies2D.Add(body);
        }
    }

    internal void Remove2D(Rigidbody2D body)
    {
        if (body.InWorld)
        {
            body.InWorld = false;
            _bodies2D.Remove(body);
        }
    }

    private void Step2D(float dt)
    {
        for (int i = 0; i < _bodies2D.Count; i++)
        {
            _bodies2D[i].Advance(dt, _gravity2D);
        }
    }
}
