namespace Drovane.Platform.Animation;

/// <summary>
/// Plays named clips on its object and the objects below it. <see cref="Play"/> starts a clip
/// from its current <see cref="AnimationState.Time"/> (0 unless set) and stops any other; the clip
/// then advances every frame, in <see cref="Update"/>, on game time (or real time with
/// <see cref="UseUnscaledTime"/>), and a once clip ends by applying its last pose — its first pose
/// when played backwards — after which <see cref="IsPlaying(string)"/> turns false in that same
/// frame. A routine can therefore wait with <c>yield return new WaitWhile(() =&gt; anim.IsPlaying("SplashOUT"))</c>.
/// A player whose object is inactive does not advance; disabling it stops its clips where they are.
/// </summary>
public sealed class AnimationPlayer : Behaviour
{
    private readonly List<AnimationState> _states = new();

    /// <summary>Advance on real time, so the clips go on while the time scale is 0.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>The state of the clip called <paramref name="name"/>; throws <see cref="ArgumentException"/> when there is none.</summary>
    public AnimationState this[string name] =>
        Find(name) ?? throw new ArgumentException($"{SceneObject.Name} has no animation clip '{name}'.", nameof(name));

    /// <summary>Adds a clip (a clip of the same name is replaced) and returns its state.</summary>
    public AnimationState AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var state = new AnimationState(clip, SceneObject);
        int existing = _states.FindIndex(s => s.Name == clip.Name);
        if (existing >= 0)
        {
            _states[existing] = state;
        }
        else
        {
            _states.Add(state);
        }

        return state;
    }

    /// <summary>True when a clip of that name was added.</summary>
    public bool HasClip(string name) => Find(name) is not null;

    /// <summary>
    /// Plays a clip from its current time and stops the others (they rewind to 0 without changing
    /// the pose). The clip's pose at that time is applied at once. A clip already playing goes on.
    /// Returns false and logs a warning when there is no clip of that name.
    /// </summary>
    public bool Play(string name)
    {
        var state = Find(name);
        if (state is null)
        {
            Runtime.Logger.Write(LogLevel.Warning, $"{SceneObject.Name}: no animation clip '{name}' to play.");
            return false;
        }

        for (int i = 0; i < _states.Count; i++)
        {
            if (_states[i] != state && _states[i].IsPlaying)
            {
                _states[i].Stop();
            }
        }

        if (!state.IsPlaying)
        {
            state.IsPlaying = true;
            state.Sample();
        }

        return true;
    }

    /// <summary>True while the named clip plays (false for an unknown name).</summary>
    public bool IsPlaying(string name) => Find(name)?.IsPlaying ?? false;

    /// <summary>True while any clip plays.</summary>
    public bool IsPlayingAny
    {
        get
        {
            for (int i = 0; i < _states.Count; i++)
            {
                if (_states[i].IsPlaying)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Stops every clip where it is and rewinds it to 0.</summary>
    public void Stop()
    {
        for (int i = 0; i < _states.Count; i++)
        {
            _states[i].Stop();
        }
    }

    /// <summary>Stops one clip and rewinds it to 0.</summary>
    public void Stop(string name) => Find(name)?.Stop();

    /// <summary>Applies the named clip's pose at <paramref name="time"/> seconds without playing it.</summary>
    public void Sample(string name, float time)
    {
        var state = this[name];
        float keep = state.Time;
        state.Time = time;
        state.Sample();
        state.Time = keep;
    }

    /// <inheritdoc />
    protected internal override void Update()
    {
        float dt = AnimationTime.Delta(Runtime, UseUnscaledTime);
        for (int i = 0; i < _states.Count; i++)
        {
            if (_states[i].IsPlaying)
            {
                _states[i].Advance(dt);
            }
        }
    }

    /// <inheritdoc />
    protected internal override void OnDisable() => Stop();

    private AnimationState? Find(string name)
    {
        for (int i = 0; i < _states.Count; i++)
        {
            if (_states[i].Name == name)
            {
                return _states[i];
            }
        }

        return null;
    }
}
