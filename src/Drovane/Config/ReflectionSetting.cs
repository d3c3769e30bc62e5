using Drovane.Platform;
using Drovane.Save;

namespace Drovane.Config;

/// <summary>
/// Whether mirror floors draw their reflection: on unless the player switched it off (the
/// "ReflectionsOff" preference), or as the command line says for one session.
/// </summary>
public static class ReflectionSetting
{
    /// <summary>True when mirrors draw their reflection in this session.</summary>
    public static bool Enabled(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Get<SessionChoice>() is { } session ? session.On : runtime.Preferences.GetInt(StoredPreferences.ReflectionsOff) == 0;
    }

    /// <summary>Holds <paramref name="on"/> for this session over the stored choice (the command line's <c>--reflections</c>).</summary>
    public static void SetForSession(Runtime runtime, bool on)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Set(new SessionChoice(on));
    }

    private sealed record SessionChoice(bool On);
}
