namespace Drovane.Platform.Audio;

/// <summary>
/// The audio state of one runtime: its sources, the global pause and the master volume. Playing
/// state is kept here on the runtime's real-time clock, so a source reports playing for its clip's
/// length whether or not the machine has a sound device; the window backend only mirrors it.
/// </summary>
public sealed class AudioSystem
{
    private readonly Runtime _runtime;
    private readonly List<AudioSource> _sources = new();
    private double _pausedTotal;
    private double _pausedAt;
    private bool _paused;
    private float _volume = 1f;
    private float _musicVolume = 1f;
    private float _effectsVolume = 1f;

    private AudioSystem(Runtime runtime) => _runtime = runtime;

    /// <summary>The audio state of <paramref name="runtime"/>.</summary>
    public static AudioSystem Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrCreate(static r => new AudioSystem(r));
    }

    /// <summary>Every source that exists (not destroyed), in creation order.</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>Pauses every source at once; their positions hold until it is cleared.</summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            if (value == _paused)
            {
                return;
            }

            double real = _runtime.Clock.UnscaledTimeAsDouble;
            if (value)
            {
                _pausedAt = real;
            }
            else
            {
                _pausedTotal += real - _pausedAt;
            }

            _paused = value;
        }
    }

    /// <summary>Master volume 0 to 1 (clamped), multiplied into every source.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Volume 0 to 1 (clamped) of the sources in <see cref="AudioGroup.Music"/>, on top of the master volume.</summary>
    public float MusicVolume
    {
        get => _musicVolume;
        set => _musicVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Volume 0 to 1 (clamped) of the sources in <see cref="AudioGroup.Effects"/>, on top of the master volume.</summary>
    public float EffectsVolume
    {
        get => _effectsVolume;
        set => _effectsVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>The volume a source is heard at: its own × its group's × the master volume (0 when muted).</summary>
    public float HeardVolume(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.Mute)
        {
            return 0f;
        }

        float group = source.Group == AudioGroup.Music ? _musicVolume : _effectsVolume;
        return source.Volume * group * _volume;
    }

    /// <summary>Seconds of audio time: real time without the time spent globally paused.</summary>
    public double Now => (_paused ? _pausedAt : _runtime.Clock.UnscaledTimeAsDouble) - _pausedTotal;

    internal void Add(AudioSource source)
    {
        if (!_sources.Contains(source))
        {
            _sources.Add(source);
        }
    }

    internal void Remove(AudioSource source) => _sources.Remove(source);
}

/// <summary>Static access to the current runtime's global audio settings, for game code.</summary>
public static class AudioListener
{
    /// <inheritdoc cref="AudioSystem.Paused"/>
    public static bool Pause
    {
        get => AudioSystem.Of(Runtime.RequireCurrent()).Paused;
        set => AudioSystem.Of(Runtime.RequireCurrent()).Paused = value;
    }
}
