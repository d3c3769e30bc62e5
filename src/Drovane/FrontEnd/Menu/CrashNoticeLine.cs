using Drovane.Platform;
using Drovane.Platform.UI;

namespace Drovane.FrontEnd.Menu;

/// <summary>
/// A quiet line on the home panel after a crash: "Drovane closed unexpectedly last time; a report
/// is in …", shown at the first menu of the session for <see cref="Seconds"/>, fading out over the
/// last of them, then gone for the rest of the session.
/// </summary>
public sealed class CrashNoticeLine : Behaviour
{
    /// <summary>How long the line shows.</summary>
    public const float Seconds = 12f;

    private const float FadeSeconds = 2f;

    /// <summary>The text it fills; the Text on the same object when not set.</summary>
    public Text? line;

    private float _shown;
    private float _alpha;
    private bool _showing;

    protected override void Awake() => line ??= GetComponent<Text>();

    protected override void OnEnable()
    {
        if (line is null)
        {
            return;
        }

        var settings = Config.GameSettings.Of(Runtime);
        _showing = settings.CrashNotice is not null;
        line.Content = settings.CrashNotice ?? string.Empty;
        _alpha = line.Color.A;
        _shown = 0f;

        // Once a session: a return to the menu does not bring it back.
        settings.CrashNotice = null;
    }

    protected override void Update()
    {
        if (!_showing || line is null)
        {
            return;
        }

        _shown += Runtime.Clock.UnscaledDeltaTime;
        float left = Seconds - _shown;
        if (left <= 0f)
        {
            _showing = false;
            line.Content = string.Empty;
            return;
        }

        line.Color = line.Color.WithAlpha(_alpha * MathF.Min(1f, left / FadeSeconds));
    }
}
