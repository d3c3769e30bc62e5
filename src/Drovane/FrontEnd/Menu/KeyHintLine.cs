using Drovane.Platform;
using Drovane.Platform.UI;
using Drovane.Progression.DailyRewards;

namespace Drovane.FrontEnd.Menu;

/// <summary>
/// The line of keys at the foot of the home panel: it says what Enter, the arrows and Escape do
/// there, and under a pop-up over it (the quit question, the daily reward) what they do in that.
/// </summary>
public sealed class KeyHintLine : Behaviour
{
    public const string Home = "ENTER  play      ARROWS / TAB  choose      ESC  quit";
    public const string Quit = "ARROWS / TAB  choose      ENTER  press      ESC  stay";
    public const string DailyReward = "ENTER  claim      ESC  close";
    public const string Other = "ARROWS / TAB  choose      ENTER  press      ESC  back";

    private Text? _text;

    protected override void Awake() => _text = GetComponent<Text>();

    protected override void Update()
    {
        if (_text is null)
        {
            return;
        }

        string line = UIManagerSplash.Instance?.host?.OpenOverlay switch
        {
            null => Home,
            QuitPanel => Quit,
            DailyBonusPanel => DailyReward,
            _ => Other,
        };

        // Set only when it changes, so the text is not laid out again every frame.
        if (!ReferenceEquals(_text.Content, line))
        {
            _text.Content = line;
        }
    }
}
