namespace Drovane.Platform.Animation;

/// <summary>One state of an <see cref="Animator"/>: a clip played while every condition holds.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip clip, (string Parameter, bool Value)[] conditions, SceneObject root)
    {
        Name = name;
        Clip = clip;
        Conditions = conditions;
        Sampler = new ClipSampler(clip, root);
    }

    /// <summary>The state's name.</summary>
    public string Name { get; }

    /// <summary>The clip it plays.</summary>
    public AnimationClip Clip { get; }

    /// <summary>The boolean parameters and the values they must have for this state to be chosen; none = always.</summary>
    public IReadOnlyList<(string Parameter, bool Value)> Conditions { get; }

    internal ClipSampler Sampler { get; }
}

/// <summary>
/// Picks a clip from boolean parameters: every frame, in <see cref="Update"/>, the state chosen is
/// the last added one whose conditions all hold (add the default state, with no conditions, first).
/// On a change of state the new state's clip starts from 0; a once clip then holds its last pose,
/// a looping clip repeats. Time is game time unless <see cref="UseUnscaledTime"/> is set.
/// Parameters read as false until set.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly List<AnimatorState> _states = new();
    private AnimatorState? _current;
    private float _time;

    /// <summary>Advance on real time, so the clips go on while the time scale is 0.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Playback speed factor; default 1.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The state playing, or null before the first update or when no state qualifies.</summary>
    public AnimatorState? CurrentState => _current;

    /// <summary>Adds a state; later states win over earlier ones when several qualify.</summary>
    public AnimatorState AddState(string name, AnimationClip clip, params (string Parameter, bool Value)[] conditions)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(clip);
        var state = new AnimatorState(name, clip, conditions ?? Array.Empty<(string, bool)>(), SceneObject);
        _states.Add(state);
        return state;
    }

    /// <summary>Sets a boolean parameter.</summary>
    public void SetBool(string name, bool value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _bools[name] = value;
    }

    /// <summary>A boolean parameter; false when never set.</summary>
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    /// <inheritdoc />
    protected internal override void Update()
    {
        var wanted = Choose();
        if (wanted != _current)
        {
            _current = wanted;
            _time = 0f;
        }
        else if (_current is not null)
        {
            _time += AnimationTime.Delta(Runtime, UseUnscaledTime) * Speed;
        }

        if (_current is null)
        {
            return;
        }

        float length = _current.Clip.Length;
        if (_current.Clip.WrapMode == ClipWrapMode.Loop && length > 0f)
        {
            _time -= MathF.Floor(_time / length) * length;
        }
        else
        {
            _time = Math.Clamp(_time, 0f, length);
        }

        _current.Sampler.Sample(_time);
    }

    private AnimatorState? Choose()
    {
        for (int i = _states.Count - 1; i >= 0; i--)
        {
            var s = _states[i];
            bool ok = true;
            for (int c = 0; c < s.Conditions.Count; c++)
            {
                if (GetBool(s.Conditions[c].Parameter) != s.Conditions[c].Value)
                {
                    ok = false;
                    break;
                }
            }

            if (ok)
            {
                return s;
            }
        }

        return null;
    }
}
