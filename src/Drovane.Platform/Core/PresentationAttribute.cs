namespace Drovane.Platform;

/// <summary>
/// Marks a behaviour's frame hook (<see cref="Behaviour.FixedUpdate"/>, <see cref="Behaviour.Update"/>,
/// <see cref="Behaviour.LateUpdate"/>) as presentation only: what it does is seen or heard, and nothing
/// the simulation reads depends on it (no random draw from the runtime's source, no collider moved,
/// no state of the run changed). On a class, every frame hook of the class and of the classes
/// derived from it. A runtime made with <see cref="RuntimeOptions.SimulationOnly"/> never calls
/// such a hook; the behaviour's Awake, OnEnable, Start, OnDisable and physics hooks still run.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Method, Inherited = true, AllowMultiple = false)]
public sealed class PresentationAttribute : Attribute
{
}
