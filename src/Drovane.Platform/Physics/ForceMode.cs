namespace Drovane.Platform.Physics;

/// <summary>How a force or torque given to a <see cref="Rigidbody"/> turns into a change of velocity.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, acting for one physics step: Δv = F · step / mass.</summary>
    Force,

    /// <summary>An acceleration in units per second², acting for one physics step, mass ignored: Δv = a · step.</summary>
    Acceleration,

    /// <summary>An impulse, applied at once: Δv = J / mass.</summary>
    Impulse,

    /// <summary>A change of velocity, applied at once, mass ignored: Δv = v.</summary>
    VelocityChange,
}

/// <summary>Whether a query counts trigger colliders.</summary>
public enum QueryTriggers
{
    /// <summary>Triggers are passed over.</summary>
    Ignore,

    /// <summary>Triggers count like solid colliders.</summary>
    Collide,
}
