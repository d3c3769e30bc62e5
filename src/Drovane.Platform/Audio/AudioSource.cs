namespace Drovane.Platform.Audio;

/// <summary>A clip started with <see cref="AudioSource.PlayOneShot"/>, heard on top of the source's own clip.</summary>
public readonly record struct OneShot(long Id, AudioClip Clip, float VolumeScale, double StartedAt);

/// <summary>Which volume setting a source follows besides the master volume.</summary>
public enum AudioGroup
{
    /// <summary>Sounds of the game world and the interface.</summary>
    Effects,

    /// <summary>Background music.</summary>
    Music,
}

/// <summary>
/// Plays an <see cref="AudioClip"/>. Positions and playing state follow the runtime's real-time
/// clock (not the time scale), without the time of a pause or of the global pause
/// (<see cref="AudioListener.Pause"/>), and do not depend on a sound device: a source reports
/// playing for its clip's length divided by its pitch, and a looping one until stopped. The
/// window backend plays what the source says; all sound is heard in 2D (<see cref="SpatialBlend"/>
/// is kept for the game but not applied). Disabling the source or its object stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private readonly List<OneShot> _oneShots = new();
    private AudioClip? _clip;
    private bool _playing;
    private bool _paused;
    private double _startedAt;
    private float _pausedPosition;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _spatialBlend;
    private long _nextOneShot;

    /// <summary>The clip <see cref="Play"/> plays. Changing it stops the source.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (value == _clip)
            {
                return;
            }

            Stop();
            _clip = value;
        }
    }

    /// <summary>Start over at the end of the clip until stopped.</summary>
    public bool Loop { get; set; }

    /// <summary>Play the clip when the source becomes active and enabled; default false.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Which volume setting the source follows besides the master volume; default <see cref="AudioGroup.Effects"/>.</summary>
    public AudioGroup Group { get; set; }

    /// <summary>Silence the source while it goes on playing.</summary>
    public bool Mute { get; set; }

    /// <summary>Volume 0 to 1 (clamped).</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Speed and pitch factor, more than 0; 2 plays an octave higher in half the time. Default 1.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentException("A pitch is a positive number.", nameof(value));
            }

            float position = Time;
            _pitch = value;
            Rebase(position);
        }
    }

    /// <summary>0 = 2D, 1 = fully placed in the world (kept, but sound is always heard in 2D).</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>True from <see cref="Play"/> until the clip ends (never for a looping clip), <see cref="Stop"/> or <see cref="Pause"/>. The global pause does not change it.</summary>
    public bool IsPlaying => _playing && !_paused && (Loop || Elapsed < ClipLength);

    /// <summary>True while paused by <see cref="Pause"/>.</summary>
    public bool IsPaused => _playing && _paused;

    /// <summary>
    /// Position in the clip in seconds (0 when stopped). Setting it moves the position the game sees;
    /// the sound device keeps playing from where it was.
    /// </summary>
    public float Time
    {
        get
        {
            if (!_playing || _clip is null)
            {
                return 0f;
            }

            if (_paused)
            {
                return _pausedPosition;
            }

            double e = Elapsed;
            double length = ClipLength;
            if (Loop && length > 0)
            {
                return (float)(e % length);
            }

            return (float)Math.Min(e, length);
        }

        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                throw new ArgumentException("A position is 0 seconds or more.", nameof(value));
            }

            if (_playing)
            {
                Rebase(value);
            }
        }
    }

    /// <summary>How many times a looping clip has started over since <see cref="Play"/> (the backend restarts the sound on each).</summary>
    public long LoopCount => _playing && Loop && ClipLength > 0 ? (long)Math.Floor(Elapsed / ClipLength) : 0;

    /// <summary>Incremented on every <see cref="Play"/>, so the backend can tell a restart from a source that goes on playing.</summary>
    public int PlayVersion { get; private set; }

    /// <summary>One-shot clips still sounding.</summary>
    public IReadOnlyList<OneShot> OneShots
    {
        get
        {
            PruneOneShots();
            return _oneShots;
        }
    }

    private AudioSystem System => AudioSystem.Of(Runtime);

    private double ClipLength => _clip?.Length ?? 0.0;

    /// <summary>Seconds of clip played since the start, at the current pitch.</summary>
    private double Elapsed => (System.Now - _startedAt) * _pitch;

    /// <summary>Plays <see cref="Clip"/> from the start (nothing happens without a clip).</summary>
    public void Play()
    {
        if (_clip is null)
        {
            return;
        }

        _playing = true;
        _paused = false;
        _startedAt = System.Now;
        PlayVersion++;
    }

    /// <summary>Stops the clip and every one-shot, and rewinds to 0.</summary>
    public void Stop()
    {
        _playing = false;
        _paused = false;
        _oneShots.Clear();
    }

    /// <summary>Holds the clip where it is; <see cref="UnPause"/> continues.</summary>
    public void Pause()
    {
        if (_playing && !_paused)
        {
            _pausedPosition = Time;
            _paused = true;
        }
    }

    /// <summary>Continues after <see cref="Pause"/>.</summary>
    public void UnPause()
    {
        if (_playing && _paused)
        {
            _paused = false;
            Rebase(_pausedPosition);
        }
    }

    /// <summary>Plays another clip once on top of this source, at <see cref="Volume"/> × <paramref name="volumeScale"/>; it does not change <see cref="IsPlaying"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        PruneOneShots();
        _oneShots.Add(new OneShot(++_nextOneShot, clip, float.IsFinite(volumeScale) ? Math.Clamp(volumeScale, 0f, 1f) : 1f, System.Now));
    }

    private void Rebase(float position)
    {
        if (_paused)
        {
            _pausedPosition = position;
        }
        else
        {
            _startedAt = System.Now - (position / _pitch);
        }
    }

    private void PruneOneShots()
    {
        if (_oneShots.Count == 0)
        {
            return;
        }

        double now = System.Now;
        _oneShots.RemoveAll(s => (now - s.StartedAt) * _pitch >= s.Clip.Length);
    }

    /// <inheritdoc />
    protected internal override void Awake() => System.Add(this);

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    /// <inheritdoc />
    protected internal override void OnDisable() => Stop();

    /// <inheritdoc />
    protected internal override void OnDestroy() => System.Remove(this);
}
