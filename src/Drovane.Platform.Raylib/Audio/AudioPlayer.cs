/*
 * Each sound lives at two levels here: a sound loaded once per clip that holds the samples, and
 * aliases of it that do the playing. Open must come first, then Update once a frame, then Close;
 * all three hinge on whether a device was obtained. Update compares every source with the state
 * last sent to the device and issues only the start, stop and pause calls that differ, while
 * volume and pitch are sent each time. Since aliases borrow their sound's samples, sounds stay
 * cached until Close, which unloads them after the aliases.
 */
using Drovane.Platform.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Drovane.Platform.Raylib.Audio;

/// <summary>
/// Plays the runtime's audio sources through the sound device, when there is one. The engine keeps
/// the truth (what plays, where, how loud); each frame this player makes the device follow it:
/// a source's clip plays through its own alias of the clip's sound, restarted on every new play
/// and every loop the engine counts, paused and resumed with it, and one-shots play through a small
/// pool of aliases per clip. Without a device every step is skipped.
/// </summary>
internal sealed class AudioPlayer
{
    private const int MaxOneShotVoicesPerClip = 8;

    /// <summary>
    /// Keyed by reference, so two clips with equal contents still get a sound each.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, List<Sound>> _oneShotPools = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _gone = new();
    private Logger? _log;
    private bool _ready;
    /// <summary>
    /// The pause state last applied to the one-shot pools; voices remember their own.
    /// </summary>
    private bool _globalPaused;

    /// <summary>
    /// What the device was last told for one source. Sound is meaningful only while Clip is not
    /// null.
    /// </summary>
    private sealed class Voice
    {
        public AudioClip? Clip;
        public Sound Sound;
        public int PlayVersion = -1;
        public long LoopCount;
        public bool Started;
        public bool Paused;
        public long LastOneShot;
    }

    public void Open(Logger? log = null)
    {
        _log = log;
        RL.InitAudioDevice();
        _ready = RL.IsAudioDeviceReady();
        _log?.Write(_ready ? LogLevel.Info : LogLevel.Warning, _ready ? "Sound device opened." : "No sound device: the game runs silent.");
    }

    /// <summary>
    /// Syncing comes before the pool pause below, so a one-shot started in the very frame the
    /// global pause begins is paused with the rest.
    /// </summary>
    public void Update(Runtime runtime)
    {
        if (!_ready)
        {
            return;
        }

        var system = AudioSystem.Of(runtime);
        bool globalPaused = system.Paused;
        var sources = system.Sources;
        for (int i = 0; i < sources.Count; i++)
        {
            Sync(sources[i], system, globalPaused);
        }

        // Sources destroyed since the last frame.
        _gone.Clear();
        foreach (var source in _voices.Keys)
        {
            if (source.IsDestroyed)
            {
                _gone.Add(source);
            }
        }

        // Removal waits for this second pass so that the dictionary is not changed while its keys
        // are being walked.
        foreach (var source in _gone)
        {
            Release(_voices[source]);
            _voices.Remove(source);
        }

        if (globalPaused != _globalPaused)
        {
            foreach (var pool in _oneShotPools.Values)
            {
                foreach (var s in pool)
                {
                    if (globalPaused)
                    {
                        RL.PauseSound(s);
                    }
                    else
                    {
                        RL.ResumeSound(s);
                    }
                }
            }

            _globalPaused = globalPaused;
        }
    }

    /// <summary>
    /// Clearing the ready flag at the end makes a second call, or a later Update, do nothing.
    /// </summary>
    public void Close()
    {
        if (!_ready)
        {
            return;
        }

        foreach (var voice in _voices.Values)
        {
            Release(voice);
        }

        foreach (var pool in _oneShotPools.Values)
        {
            foreach (var s in pool)
            {
                RL.StopSound(s);
                RL.UnloadSoundAlias(s);
            }
        }

        foreach (var s in _sounds.Values)
        {
            RL.UnloadSound(s);
        }

        _voices.Clear();
        _oneShotPools.Clear();
        _sounds.Clear();
        RL.CloseAudioDevice();
        _ready = false;
    }

    private void Sync(AudioSource source, AudioSystem system, bool globalPaused)
    {
        if (!_voices.TryGetValue(source, out var voice))
        {
            voice = new Voice();
            _voices[source] = voice;
        }

        // A changed clip needs a new alias. Release also resets the play version and loop count,
        // so a source already playing starts the new clip below.
        if (!ReferenceEquals(voice.Clip, source.Clip))
        {
            Release(voice);
            voice.Clip = source.Clip;
            if (voice.Clip is not null)
            {
                voice.Sound = RL.LoadSoundAlias(SoundOf(voice.Clip));
            }
        }

        float volume = system.HeardVolume(source);
        if (voice.Clip is not null)
        {
            RL.SetSoundVolume(voice.Sound, volume);
            RL.SetSoundPitch(voice.Sound, source.Pitch);
            // A paused source counts as wanted: stopping it would lose its position.
            bool wanted = source.IsPlaying || source.IsPaused;
            if (!wanted)
            {
                if (voice.Started)
                {
                    RL.StopSound(voice.Sound);
                    voice.Started = false;
                }
            }
            else
            {
                long loops = source.LoopCount;
                // One restart covers however many loops passed since the last frame: a count going
                // from 4 to 6 plays the sound once, from its start. Paused is cleared because a
                // fresh play runs; if the source is paused, the next step pauses it at once.
                if (source.PlayVersion != voice.PlayVersion || loops != voice.LoopCount)
                {
                    RL.PlaySound(voice.Sound);
                    voice.PlayVersion = source.PlayVersion;
                    voice.LoopCount = loops;
                    voice.Started = true;
                    voice.Paused = false;
                }

                // Either pause is enough to hold the voice, and it resumes only when both are off.
                bool paused = source.IsPaused || globalPaused;
                if (paused != voice.Paused)
                {
                    if (paused)
                    {
                        RL.PauseSound(voice.Sound);
                    }
                    else
                    {
                        RL.ResumeSound(voice.Sound);
                    }

                    voice.Paused = paused;
                }
            }
        }

        // Outside the clip check, so a source without a clip still plays its one-shots.
        var shots = source.OneShots;
        for (int i = 0; i < shots.Count; i++)
        {
            var shot = shots[i];
            // Ids must rise along the list, since the highest one played marks what is done: after
            // 5, a list of 4, 5, 6 plays only 6.
            if (shot.Id <= voice.LastOneShot)
            {
                continue;
            }

            voice.LastOneShot = shot.Id;
            var alias = FreeOneShotVoice(shot.Clip);
            RL.SetSoundVolume(alias, volume * shot.VolumeScale);
            RL.SetSoundPitch(alias, source.Pitch);
            RL.PlaySound(alias);
        }
    }

    /// <summary>
    /// Returns an idle alias if there is one, and otherwise grows the pool up to its limit, so the
    /// ninth overlapping shot of a clip takes over a busy voice.
    /// </summary>
    private Sound FreeOneShotVoice(AudioClip clip)
    {
        if (!_oneShotPools.TryGetValue(clip, out var pool))
        {
            pool = new List<Sound>();
            _oneShotPools[clip] = pool;
        }

        foreach (var s in pool)
        {
            if (!RL.IsSoundPlaying(s))
            {
                return s;
            }
        }

        if (pool.Count < MaxOneShotVoicesPerClip)
        {
            var alias = RL.LoadSoundAlias(SoundOf(clip));
            pool.Add(alias);
            return alias;
        }

        // Every voice busy: the oldest-started one is cut short; the first is as good a guess as any.
        RL.StopSound(pool[0]);
        return pool[0];
    }

    private unsafe Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var sound))
        {
            return sound;
        }

        var samples = clip.Samples;
        // Allocated by Raylib because UnloadWave frees it with Raylib's allocator; at least one
        // element, so an empty clip still gets a buffer.
        short* data = Raylib_cs.Raylib.New<short>((uint)Math.Max(1, samples.Length));
        samples.AsSpan().CopyTo(new Span<short>(data, samples.Length));
        // The count is in frames, not single samples: 2000 stereo values are 1000 frames.
        var wave = new Wave
        {
            SampleCount = (uint)clip.FrameCount,
            SampleRate = (uint)clip.SampleRate,
            SampleSize = 16,
            Channels = (uint)clip.Channels,
            Data = data,
        };
        // Loading copies the samples into the sound's own buffer, so the wave can go right after.
        sound = RL.LoadSoundFromWave(wave);
        RL.UnloadWave(wave);
        _sounds[clip] = sound;
        return sound;
    }

    /// <summary>
    /// Leaves LastOneShot alone: after a clip change, shots still listed by the source must not
    /// play again.
    /// </summary>
    private static void Release(Voice voice)
    {
        if (voice.Clip is not null)
        {
            RL.StopSound(voice.Sound);
            RL.UnloadSoundAlias(voice.Sound);
        }

        voice.Clip = null;
        voice.Started = false;
        voice.PlayVersion = -1;
        voice.LoopCount = 0;
    }
}
