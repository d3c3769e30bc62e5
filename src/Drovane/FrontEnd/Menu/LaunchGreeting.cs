using Drovane.Platform;

namespace Drovane.FrontEnd.Menu;

/// <summary>
/// Whether a pop-up (the daily reward or the rating request) has already greeted this launch: a
/// player opening the game meets at most one, the daily reward first.
/// </summary>
public sealed class LaunchGreeting
{
    private LaunchGreeting()
    {
    }

    /// <summary>True once a pop-up has been put up in this launch.</summary>
    public bool Shown { get; private set; }

    /// <summary>The greeting of <paramref name="runtime"/>'s launch.</summary>
    public static LaunchGreeting Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrCreate(static _ => new LaunchGreeting());
    }

    /// <summary>Marks this launch as greeted.</summary>
    public void MarkShown() => Shown = true;
}
