namespace Drovane.Platform.Physics;

/// <summary>The physics world as the frame loop sees it.</summary>
public interface IPhysicsSystem : IDisposable
{
    /// <summary>Advances the world by one step of <paramref name="seconds"/> and delivers trigger and collision hooks.</summary>
    void Step(float seconds);
}
