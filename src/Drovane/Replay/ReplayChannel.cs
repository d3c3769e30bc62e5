using Drovane.Platform;
using Drovane.Platform.UI;
using Drovane.Run.Director;
using Drovane.Save;

namespace Drovane.Replay;

/// <summary>
/// Where a run's inputs enter it, one per runtime. Each place in the game that turns devices (or
/// the computer player) into something the run does asks its slot here: while recording the
/// resolved input passes through and is kept with the frame's length; while a replay plays, the
/// recorded input comes back at the same place instead, whatever the devices say. At the end of
/// every frame the run's state is hashed once per second of run time, and compared when playing.
/// </summary>
public sealed class ReplayChannel
{
    private readonly Runtime _runtime;
    private readonly float[] _slotValue = new float[32];
    private readonly Action<List<Button>> _clickGate;
    private ReplayEvent[] _events = new ReplayEvent[32];
    private bool[] _taken = new bool[32];
    private int _eventCount;

    // Recording.
    private ReplayFrameWriter? _writer;
    private RunStart? _start;
    private readonly List<ulong> _hashes = new(1024);
    private readonly List<string> _names = new();
    private readonly Dictionary<string, int> _nameIndex = new(StringComparer.Ordinal);
    private int _crashesAtStart;
    private int _missileHitsAtStart;

    // Playing.
    private ReplayFile? _pending;
    private ReplayFile? _file;
    private ReplayFrameReader? _reader;
    private int _framesPlayed;

    private double _runSeconds;
    private int _nextSecond;

    private ReplayChannel(Runtime runtime)
    {
        _runtime = runtime;
        _clickGate = GateClicks;
        runtime.FrameEnding += OnFrameEnding;
    }

    public static ReplayChannel Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrCreate(static r => new ReplayChannel(r));
    }

    public ReplayMode Mode { get; private set; }

    /// <summary>True while a replay plays or has played: the devices do not reach the run.</summary>
    public bool Replaying => Mode is ReplayMode.Playing or ReplayMode.Played;

    /// <summary>Records every run in the arena (on unless a test or tool switches it off).</summary>
    public bool RecordRuns { get; set; } = true;

    /// <summary>Called on the game's thread when a recorded run has ended, with its file.</summary>
    public event Action<ReplayFile>? Recorded;

    /// <summary>The replay playing or played, or null.</summary>
    public ReplayFile? File => _file;

    /// <summary>Frames of the replay played so far.</summary>
    public int FramesPlayed => _framesPlayed;

    /// <summary>Seconds of the run so far (recording or playing): the sum of its frames' lengths.</summary>
    public double RunSeconds => _runSeconds;

    /// <summary>The first whole second of the run at which the replay's state differed from the recorded one, or null.</summary>
    public int? DivergedSecond { get; private set; }

    /// <summary>The length of the replay's next frame, or null when it has played all its frames.</summary>
    public float? NextFrameSeconds => Mode == ReplayMode.Playing && _reader is not null && _framesPlayed < (_file?.FrameCount ?? 0) ? _reader.Seconds : null;

    /// <summary>Stops a replay playing or played: the devices reach the run again (nothing is recorded until the next arena).</summary>
    public void StopPlaying()
    {
        _pending = null;
        if (Replaying)
        {
            TurnOff();
            _eventCount = 0;
        }
    }

    /// <summary>Plays <paramref name="file"/> in the next arena built, in place of a new run.</summary>
    public void PlayNext(ReplayFile file) => _pending = file ?? throw new ArgumentNullException(nameof(file));

    /// <summary>The arena is being built (its save cache is there): a run begins, recorded or played.</summary>
    internal void RunBuilding()
    {
        EventSystem.Of(_runtime).ClickGate = _clickGate;
        _eventCount = 0;
        Array.Clear(_slotValue);
        _runSeconds = 0;
        _nextSecond = 1;
        if (_pending is { } file)
        {
            _pending = null;
            BeginPlaying(file);
            return;
        }

        if (!RecordRuns)
        {
            TurnOff();
            return;
        }

        _start = RunStart.Capture(_runtime);
        _writer = new ReplayFrameWriter();
        _hashes.Clear();
        _names.Clear();
        _nameIndex.Clear();
        _crashesAtStart = _runtime.Preferences.GetInt(StoredPreferences.Cops_Total_Crash);
        _missileHitsAtStart = Missiles.MissileStats.Of(_runtime).CopsHitByMissile;
        Mode = ReplayMode.Recording;
    }

    // Nothing of a run is watched now: the interface's clicks (a script's too) go straight to their
    // buttons again.
    private void TurnOff()
    {
        Mode = ReplayMode.Off;
        EventSystem.Of(_runtime).ClickGate = null;
    }

    private void BeginPlaying(ReplayFile file)
    {
        var start = file.Start;
        _file = file;
        _framesPlayed = 0;
        DivergedSecond = null;
        _runtime.Random.Restore(start.Random);
        _runtime.Clock.Restore(start.Clock);
        Config.GameSettings.Of(_runtime).Autopilot = start.Autopilot;
        start.ApplyFloors(_runtime);
        if (UpdateSQLData.Instance is { } cache)
        {
            start.ApplyCache(cache);
        }

        _reader = file.OpenFrames();
        if (file.FrameCount > 0)
        {
            _reader.Next();
            LoadEvents();
            Mode = ReplayMode.Playing;
        }
        else
        {
            Mode = ReplayMode.Played;
        }
    }

    // ----- the slots -----

    /// <summary>An amount (steering, pedal) worked out from the devices: recorded when it changes; while replaying, the recorded amount.</summary>
    public float Axis(ReplaySlot slot, float live)
    {
        switch (Mode)
        {
            case ReplayMode.Recording:
                if (BitConverter.SingleToUInt32Bits(live) != BitConverter.SingleToUInt32Bits(_slotValue[(int)slot]))
                {
                    _slotValue[(int)slot] = live;
                    Add(new ReplayEvent(slot, live, -1));
                }

                return live;
            case ReplayMode.Playing:
                if (Take(slot, out float value))
                {
                    _slotValue[(int)slot] = value;
                }

                return _slotValue[(int)slot];
            case ReplayMode.Played:
                return _slotValue[(int)slot];
            default:
                return live;
        }
    }

    /// <summary>A press worked out from the devices: recorded when it happened; while replaying, whether the recorded run had it here.</summary>
    public bool Press(ReplaySlot slot, bool live)
    {
        switch (Mode)
        {
            case ReplayMode.Recording:
                if (live)
                {
                    Add(new ReplayEvent(slot, 0f, -1));
                }

                return live;
            case ReplayMode.Playing:
                return Take(slot, out _);
            case ReplayMode.Played:
                return false;
            default:
                return live;
        }
    }

    /// <summary>Something the computer player did (an amount sent, a press): recorded while recording.</summary>
    public void Note(ReplaySlot slot, float value = 0f)
    {
        if (Mode == ReplayMode.Recording)
        {
            Add(new ReplayEvent(slot, value, -1));
        }
    }

    /// <summary>While replaying: the next recorded input of <paramref name="slot"/> in this frame, if there is one left.</summary>
    public bool Take(ReplaySlot slot, out float value)
    {
        for (int i = 0; i < _eventCount; i++)
        {
            if (!_taken[i] && _events[i].Slot == slot)
            {
                _taken[i] = true;
                value = _events[i].Value;
                return true;
            }
        }

        value = 0f;
        return false;
    }

    private void Add(ReplayEvent e)
    {
        if (_eventCount == _events.Length)
        {
            Array.Resize(ref _events, _events.Length * 2);
            Array.Resize(ref _taken, _events.Length);
        }

        _events[_eventCount++] = e;
    }

    private void LoadEvents()
    {
        var events = _reader!.Events;
        _eventCount = 0;
        foreach (var e in events)
        {
            Add(e);
        }

        Array.Clear(_taken, 0, _eventCount);
    }

    // The buttons of a run: a click on one is recorded by its path; a replay clicks the recorded
    // ones and no other. The settings panel changes nothing of a run and is left out.
    private void GateClicks(List<Button> clicks)
    {
        switch (Mode)
        {
            case ReplayMode.Recording:
                foreach (var button in clicks)
                {
                    if (button.GetComponentInParent<FrontEnd.Settings.SettingsPanel>() is null)
                    {
                        Add(new ReplayEvent(ReplaySlot.Click, 0f, NameIndex(PathOf(button))));
                    }
                }

                break;
            case ReplayMode.Playing:
                clicks.Clear();
                for (int i = 0; i < _eventCount; i++)
                {
                    if (!_taken[i] && _events[i].Slot == ReplaySlot.Click)
                    {
                        _taken[i] = true;
                        if (FindButton(_file!.Names[_events[i].Name]) is { } button)
                        {
                            clicks.Add(button);
                        }
                    }
                }

                break;
            case ReplayMode.Played:
                clicks.Clear();
                break;
        }
    }

    private int NameIndex(string path)
    {
        if (!_nameIndex.TryGetValue(path, out int index))
        {
            index = _names.Count;
            _names.Add(path);
            _nameIndex[path] = index;
        }

        return index;
    }

    internal static string PathOf(Button button)
    {
        var parts = new List<string>();
        for (var t = button.Transform; t is not null; t = t.Parent)
        {
            parts.Add(t.SceneObject.Name);
        }

        parts.Reverse();
        return string.Join('/', parts);
    }

    private Button? FindButton(string path)
    {
        foreach (var button in _runtime.FindObjectsOfType<Button>())
        {
            if (PathOf(button) == path)
            {
                return button;
            }
        }

        return null;
    }

    // ----- the end of each frame -----

    private void OnFrameEnding()
    {
        if (Mode == ReplayMode.Recording)
        {
            RecordFrame();
        }
        else if (Mode == ReplayMode.Playing)
        {
            PlayedFrame();
        }
    }

    private void RecordFrame()
    {
        float seconds = _runtime.Clock.UnscaledDeltaTime;
        _writer!.Write(seconds, _events.AsSpan(0, _eventCount));
        _eventCount = 0;
        _runSeconds += seconds;

        // Every frame's: the session may end after any of them, and the run with it.
        _lastHash = RunHash.Compute(_runtime);
        while (_runSeconds >= _nextSecond)
        {
            _hashes.Add(_lastHash);
            _nextSecond++;
        }

        bool gameOver = DemonstratorManager.Instance is { _gameState: GameState.isGameover };
        if (gameOver || _runtime.Scenes.LoadPending || _runtime.Application.QuitRequested)
        {
            FinishRecording(_lastHash, gameOver);
        }
    }

    /// <summary>The session ends with a run still going (a frame limit, the window closed): it is recorded up to its last frame.</summary>
    public void FinishRun()
    {
        if (Mode == ReplayMode.Recording && _writer is { FrameCount: > 0 })
        {
            FinishRecording(_lastHash, gameOver: false);
        }
    }

    private ulong _lastHash;

    private void FinishRecording(ulong endHash, bool gameOver)
    {
        TurnOff();
        var hud = Run.Hud.UIManager.Instance;
        var file = new ReplayFile
        {
            BuildId = BuildId.Current,
            RecordedAtUtc = _runtime.Calendar.Now.ToUniversalTime(),
            Start = _start!,
            Frames = _writer!.ToArray(),
            FrameCount = _writer.FrameCount,
            Names = _names.ToArray(),
            SecondHashes = _hashes.ToArray(),
            EndHash = endHash,
            Outcome = new RunOutcome
            {
                Exp = MathF.Round(hud?.expINT ?? 0f, 2),
                Coins = hud?.coinINT ?? 0,
                CopsCrashed = _runtime.Preferences.GetInt(StoredPreferences.Cops_Total_Crash) - _crashesAtStart,
                CopsHitByMissile = Missiles.MissileStats.Of(_runtime).CopsHitByMissile - _missileHitsAtStart,
                MissionCount = Progression.Missions.MissionManager.Instance?.ReportedProgress ?? 0,
                Seconds = _runSeconds,
                GameOver = gameOver,
            },
        };
        _writer = null;
        _start = null;
        Recorded?.Invoke(file);
    }

    private void PlayedFrame()
    {
        var file = _file!;
        _framesPlayed++;
        _runSeconds += _runtime.Clock.UnscaledDeltaTime;
        ulong? hash = null;
        while (_runSeconds >= _nextSecond)
        {
            hash ??= RunHash.Compute(_runtime);
            int index = _nextSecond - 1;
            if (DivergedSecond is null && (index >= file.SecondHashes.Count || file.SecondHashes[index] != hash.Value))
            {
                DivergedSecond = _nextSecond;
            }

            _nextSecond++;
        }

        if (_framesPlayed < file.FrameCount)
        {
            _reader!.Next();
            LoadEvents();
            return;
        }

        _eventCount = 0;
        if (DivergedSecond is null && (hash ?? RunHash.Compute(_runtime)) != file.EndHash)
        {
            DivergedSecond = Math.Max(1, (int)Math.Ceiling(_runSeconds));
        }

        Mode = ReplayMode.Played;
    }
}
