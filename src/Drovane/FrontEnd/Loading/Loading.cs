using System.Collections;
using Drovane.Platform;
using Drovane.Platform.Kit;
using Drovane.Platform.UI;

namespace Drovane.FrontEnd.Loading;

/// <summary>
/// The loading screen's logic: "LOADING" with a growing row of dots while it waits a fixed time,
/// then the arena is loaded in the background and replaces this scene.
/// </summary>
public sealed class Loading : Behaviour
{
    public const string ArenaScene = "Playground";
    public const string Word = "LOADING";

    public float timeToLoadScene = 3f;
    public Text? loadingText;

    private int i;
    private readonly WaitForSeconds _dotWait = new(0.5f);

    /// <summary>The arena load once it has begun, else null.</summary>
    public SceneLoad? ArenaLoad { get; private set; }

    protected override void Awake()
    {
    }

    protected override void Start() => StartRoutine(nameof(LoadArena));

    private IEnumerator LoadArena()
    {
        StartRoutine(nameof(LoadingTextAnim));
        yield return new WaitForSeconds(timeToLoadScene);
        ArenaLoad = SceneLoader.LoadAsync(Runtime, ArenaScene);
    }

    // One cycle: three dots, half a second each; the next cycle starts at once, so the bare word
    // and the empty text never stay on screen for a frame.
    public IEnumerator LoadingTextAnim()
    {
        SetText(Word);
        i = 0;
        while (true)
        {
            SetText((loadingText?.Content ?? string.Empty) + ".");
            yield return _dotWait;
            i++;
            if (i > 2)
            {
                break;
            }
        }

        SetText(string.Empty);
        StartRoutine(nameof(LoadingTextAnim));
    }

    private void SetText(string text)
    {
        if (loadingText is not null)
        {
            loadingText.Content = text;
        }
    }
}
