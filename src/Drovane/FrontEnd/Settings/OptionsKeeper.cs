using Drovane.Platform;
using Drovane.Platform.Input;

namespace Drovane.FrontEnd.Settings;

/// <summary>
/// Lives for the whole launch: brings the stored options into range and applies them when the game
/// starts, and switches full screen on F11 in every scene.
/// </summary>
public sealed class OptionsKeeper : Behaviour
{
    public const string ObjectName = "OptionsKeeper";

    /// <summary>Makes the keeper of <paramref name="runtime"/> once, applying the stored options; later calls return it.</summary>
    public static OptionsKeeper Ensure(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.Get<OptionsKeeper>() is { IsDestroyed: false } existing)
        {
            return existing;
        }

        GameOptions.Of(runtime).LoadAndClamp();
        var obj = new SceneObject(runtime, ObjectName);
        runtime.KeepAcrossLoads(obj);
        var keeper = obj.AddComponent<OptionsKeeper>();
        runtime.Set(keeper);
        return keeper;
    }

    protected override void Update()
    {
        if (Runtime.Input.WasPressed(Key.F11))
        {
            var options = GameOptions.Of(Runtime);
            options.Set(GameOptions.Fullscreen, options.Get(GameOptions.Fullscreen) == 1 ? 0 : 1);
        }
    }

    protected override void OnDestroy()
    {
        if (Runtime.Get<OptionsKeeper>() == this)
        {
            Runtime.Set<OptionsKeeper>(null);
        }
    }
}
