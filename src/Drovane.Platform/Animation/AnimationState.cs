namespace Drovane.Platform.Animation;

/// <summary>
/// The playback of one clip in an <see cref="AnimationPlayer"/>: its time, speed and whether it
/// plays. Reach it with <c>player["ClipName"]</c>. To play a clip backwards from its end: set
/// <see cref="Speed"/> to −1, <see cref="Time"/> to <see cref="Length"/>, then play it.
/// </summary>
public sealed class AnimationState
{
    private readonly ClipSampler _sampler;
    private float _time;
    private float _speed = 1f;

    internal AnimationState(AnimationClip clip, SceneObject root)
    {
        Clip = clip;
        _sampler = new ClipSampler(clip, root);
    }

    /// <summary>The clip.</summary>
    public AnimationClip Clip { get; }

    /// <summary>The clip's name.</summary>
    public string Name => Clip.Name;

    /// <summary>The clip's length in seconds.</summary>
    public float Length => Clip.Length;

    /// <summary>True while the clip plays.</summary>
    public bool IsPlaying { get; internal set; }

    /// <summary>Position in seconds, 0 to <see cref="Length"/>. Set it before playing to start elsewhere. Back to 0 when the clip stops.</summary>
    public float Time
    {
        get => _time;
        set
        {
            if (!float.IsFinite(value))
            {
                throw new ArgumentException("A clip time is a finite number of seconds.", nameof(value));
            }

            _time = value;
        }
    }

    /// <summary>Playback speed factor; 1 forwards, −1 backwards, 0 holds. Default 1.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!float.IsFinite(value))
            {
                throw new ArgumentException("A clip speed is a finite number.", nameof(value));
            }

            _speed = value;
        }
    }

    internal void Sample() => _sampler.Sample(_time);

    /// <summary>Advances by <paramref name="dt"/> seconds of player time and applies the pose; at the end of a once clip samples the end pose and stops.</summary>
    internal void Advance(float dt)
    {
        float length = Length;
        _time += dt * _speed;
        if (Clip.WrapMode == ClipWrapMode.Loop && length > 0f)
        {
            if (_time >= length || _time < 0f)
            {
                _time -= MathF.Floor(_time / length) * length;
            }

            Sample();
            return;
        }

        if (_speed >= 0f && _time >= length)
        {
            Finish(length);
        }
        else if (_speed < 0f && _time <= 0f)
        {
            Finish(0f);
        }
        else
        {
            Sample();
        }
    }

    private void Finish(float endTime)
    {
        _time = endTime;
        Sample();
        IsPlaying = false;
        _time = 0f;
    }

    internal void Stop()
    {
        IsPlaying = false;
        _time = 0f;
    }
}
