using Drovane.Config;
using Drovane.Platform;
using Drovane.Platform.Animation;
using Drovane.Platform.Input;
using Drovane.Platform.Rendering;
using Drovane.Platform.UI;
using Drovane.Run.Race;

namespace Drovane.Run.Hud;

/// <summary>
/// The first run's two steps: the thumb over the steering, then the ring round the missile and
/// bomb buttons (lit only in that step, the one that teaches them). The run stands still until the player has gone through both with a click, Enter,
/// Space or the pad's South button; the steering keys shown are the player's bindings. Time goes
/// back to the scale it had when the steps began, also when the scene goes while they are up.
/// </summary>
public sealed class Totorial : Behaviour
{
    /// <summary>The thumb's animator, with "IsThumb2" and "IsThumb4".</summary>
    public Animator? ThumbAnimator;

    /// <summary>The ring's animator, with "IsRing2" and "IsRing4".</summary>
    public Animator? RingAnimator;

    /// <summary>Taps so far.</summary>
    public int i;

    /// <summary>The thumb and the ring, hidden when the steps are over.</summary>
    public SceneObject? thumbObject;

    /// <inheritdoc cref="thumbObject"/>
    public SceneObject? ringObject;

    /// <summary>The step's words (the keys named in it follow the bindings).</summary>
    public Text? caption;

    /// <summary>The step's heading ("HOW TO PLAY 1/2").</summary>
    public Text? stepTitle;

    /// <summary>The step's picture, and the picture of each step in turn.</summary>
    public Image? stepIcon;

    /// <inheritdoc cref="stepIcon"/>
    public Texture2D[] stepPictures = [];

    /// <summary>Number of steps.</summary>
    public const int StepCount = 2;

    /// <summary>The tutorial on screen in the current runtime's game, if any (the autopilot steps through it).</summary>
    public static Totorial? Current => Runtime.Current?.Get<Totorial>();

    private float _scaleBefore = 1f;
    private bool _frozen;
    private bool _holdFrame;
    private Runtime? _runtime;
    private (Key, Key, bool) _shownKeys;
    private Pause? _pause;

    /// <summary>True while the steps hold the run.</summary>
    public bool IsFrozen => _frozen;

    // The ring belongs to the second step: whoever shows the steps' objects, the first step
    // shows the steering alone.
    protected override void OnEnable()
    {
        if (i == 0)
        {
            ringObject?.SetActive(false);
        }
    }

    protected override void Start()
    {
        _runtime = Runtime;
        _scaleBefore = Runtime.Clock.TimeScale;
        Runtime.Clock.TimeScale = 0f;
        _frozen = true;
        Runtime.Set(this);
        Runtime.Scenes.SceneLoaded += OnSceneLoaded;
        ShowStep();
    }

    protected override void Update()
    {
        if (!_frozen)
        {
            return;
        }

        var bindings = KeyBindings.Of(Runtime);
        if (_shownKeys != (bindings.KeyFor(GameAction.SteerLeft), bindings.KeyFor(GameAction.SteerRight), bindings.PadLastUsed))
        {
            ShowStep();
        }

        // The pause panel's keys and clicks are its own; the frame it lets go counts as paused too.
        _pause ??= Runtime.FindObjectOfType<Pause>();
        bool held = _pause is { IsDestroyed: false, IsPaused: true };
        bool wasHeld = _holdFrame;
        _holdFrame = held;
        if (held || wasHeld)
        {
            return;
        }

        var input = Runtime.Input;
        bool tap = input.WasMousePressed(MouseButton.Left) || input.WasPressed(Key.Enter)
            || input.WasPressed(Key.Space) || input.WasPadPressed(GamepadButton.South);
        if (Replay.ReplayChannel.Of(Runtime).Press(Replay.ReplaySlot.TutorialTap, tap))
        {
            OnClick();
        }
    }

    /// <summary>A tap: the first moves the pointers on to the second step, the second ends the steps.</summary>
    public void OnClick()
    {
        Log.Info("CallP");
        int c = i;
        i++;
        if (c == 0)
        {
            ThumbAnimator?.SetBool("IsThumb2", true);
            ringObject?.SetActive(true);
            RingAnimator?.SetBool("IsRing2", true);
            ShowStep();
        }
        else if (c == 2)
        {
            ThumbAnimator?.SetBool("IsThumb4", true);
            RingAnimator?.SetBool("IsRing4", true);
        }
        else
        {
            Release();
            ringObject?.SetActive(false);
            thumbObject?.SetActive(false);
            SceneObject.SetActive(false);
        }
    }

    /// <summary>The step's words, naming the bound steering keys (or the stick when the pad was used last).</summary>
    public string StepText()
    {
        var bindings = KeyBindings.Of(Runtime);
        if (i == 0)
        {
            return bindings.PadLastUsed
                ? "Steer with the left stick.\nOutrun the police!"
                : $"Steer with the arrow keys or {KeyBindings.KeyLabel(bindings.KeyFor(GameAction.SteerLeft))} / {KeyBindings.KeyLabel(bindings.KeyFor(GameAction.SteerRight))}.\nOutrun the police!";
        }

        return $"Fire a missile with {bindings.ShownName(GameAction.Missile)},\ndrop a bomb with {bindings.ShownName(GameAction.Bomb)}.";
    }

    private void ShowStep()
    {
        var bindings = KeyBindings.Of(Runtime);
        _shownKeys = (bindings.KeyFor(GameAction.SteerLeft), bindings.KeyFor(GameAction.SteerRight), bindings.PadLastUsed);
        if (caption is not null)
        {
            caption.Content = StepText();
        }

        int step = Math.Min(i, StepCount - 1);
        if (stepTitle is not null)
        {
            stepTitle.Content = step == 0 ? "HOW TO PLAY  1/2" : "HOW TO PLAY  2/2";
        }

        if (stepIcon is not null && step < stepPictures.Length)
        {
            stepIcon.Sprite = stepPictures[step];
        }
    }

    // The steps are over or gone: time goes back as it was, unless something else has set it since.
    private void Release()
    {
        if (Runtime.Get<Totorial>() == this)
        {
            Runtime.Set<Totorial>(null);
        }

        if (!_frozen)
        {
            return;
        }

        _frozen = false;
        _pause ??= Runtime.FindObjectOfType<Pause>();
        if (_pause is { IsDestroyed: false, IsPaused: true })
        {
            // A pause stays a pause; it gives back what the steps found when it ends.
            _pause.ResumeTo(_scaleBefore);
        }
        else if (Runtime.Clock.TimeScale == 0f)
        {
            Runtime.Clock.TimeScale = _scaleBefore;
        }
    }

    protected override void OnDestroy()
    {
        if (_frozen)
        {
            // The scene goes with the run still held: give time back now, and once more after the
            // next scene is in, since a pause panel going with this scene puts back the 0 it saw.
            Release();
            return;
        }

        Unsubscribe();
    }

    private void OnSceneLoaded(string scene)
    {
        var runtime = _runtime;
        Unsubscribe();
        if (runtime is not null && runtime.Clock.TimeScale == 0f)
        {
            runtime.Clock.TimeScale = _scaleBefore;
        }
    }

    private void Unsubscribe()
    {
        if (_runtime is not null)
        {
            _runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        }
    }
}
