using System.Collections.Concurrent;
using Drovane.Content.Noise;
using Drovane.Platform.Audio;

namespace Drovane.Content.Sounds;

/// <summary>
/// Every sound of the game, synthesised once per process at 44.1 kHz, mono, 16 bit. Loops
/// (engine, siren, the two music tracks) join end to start without a click; all sounds peak
/// below full scale.
/// </summary>
public static class GameSounds
{
    private static readonly ConcurrentDictionary<string, Lazy<AudioClip>> Cache = new();

    /// <summary>One second of engine at idle; the game raises the pitch with speed.</summary>
    public static AudioClip EngineLoop => Get("EngineLoop", Engine);

    /// <summary>A police wail, two rises and falls in four seconds.</summary>
    public static AudioClip SirenLoop => Get("SirenLoop", Siren);

    public static AudioClip CoinPickup => Get("CoinPickup", Coin);

    public static AudioClip PowerUp => Get("PowerUp", PowerUpSound);

    public static AudioClip ButtonClick => Get("ButtonClick", Click);

    public static AudioClip Crash => Get("Crash", CrashSound);

    public static AudioClip Explosion => Get("Explosion", ExplosionSound);

    public static AudioClip MissileLaunch => Get("MissileLaunch", Whoosh);

    public static AudioClip HeartLost => Get("HeartLost", Heart);

    public static AudioClip MissionComplete => Get("MissionComplete", Fanfare);

    public static AudioClip GameOver => Get("GameOver", Sad);

    /// <summary>The menu track: a calm loop in D major, 92 beats a minute, 16 bars (about 42 seconds).</summary>
    public static AudioClip MenuMusic => Get("MenuMusic", Menu);

    /// <summary>The arena track: a driving minor loop, 140 beats a minute, about 13.7 seconds.</summary>
    public static AudioClip ArenaMusic => Get("ArenaMusic", ArenaTrack);

    /// <summary>Every clip, for tests and the asset preloader.</summary>
    public static IReadOnlyList<AudioClip> All =>
    [
        EngineLoop, SirenLoop, CoinPickup, PowerUp, ButtonClick, Crash, Explosion, MissileLaunch, HeartLost, MissionComplete, GameOver, MenuMusic, ArenaMusic,
    ];

    /// <summary>The clips that the game plays looped.</summary>
    public static IReadOnlyList<AudioClip> Loops => [EngineLoop, SirenLoop, MenuMusic, ArenaMusic];

    // Lazy, so a clip asked for on two threads at once (the music made ahead, and the menu) is made once.
    private static AudioClip Get(string name, Func<AudioClip> build) => Cache.GetOrAdd(name, _ => new Lazy<AudioClip>(build)).Value;

    /// <summary>The menu track if it has been made already, else null; never makes it.</summary>
    public static AudioClip? MenuMusicIfMade() => IfMade("MenuMusic");

    /// <summary>The arena track if it has been made already, else null; never makes it.</summary>
    public static AudioClip? ArenaMusicIfMade() => IfMade("ArenaMusic");

    // A track that failed on the worker is asked for again here, so the fault is met (and logged) on the game's thread.
    private static AudioClip? IfMade(string name) =>
        Cache.TryGetValue(name, out var clip) && (clip.IsValueCreated || MusicTasks.IsValueCreated && Array.Exists(MusicTasks.Value, static t => t.IsFaulted)) ? clip.Value : null;

    /// <summary>
    /// Starts making the two music tracks, each on its own worker thread, so they are ready (or
    /// nearly) when the menu and the arena first ask for them. Once per process.
    /// </summary>
    public static void PrepareMusic() => _ = MusicTasks.Value;

    private static readonly Lazy<Task[]> MusicTasks = new(() => [Task.Run(() => MenuMusic), Task.Run(() => ArenaMusic)]);

    private static AudioClip Engine()
    {
        var s = new Synth(1f, loop: true);
        var h = new Hash(3);
        // Whole-numbered frequencies in a one-second loop repeat exactly: 50 Hz firing plus harmonics.
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            var v = 0f;
            for (var k = 1; k <= 14; k++)
            {
                v += MathF.Sin((MathF.Tau * 50f * k * t) + (h.Unit(k) * MathF.Tau)) / MathF.Pow(k, 1.1f);
            }

            var throb = 0.8f + (0.2f * MathF.Sin(MathF.Tau * 6f * t));
            s.Buffer[i] = v * throb;
        }

        var rumble = new Synth(1f, loop: true);
        rumble.Noise(0f, 1f, _ => 1f, 4, 0.6f);
        rumble.LowPass(260f);
        for (var i = 0; i < s.Length; i++)
        {
            s.Buffer[i] += rumble.Buffer[i];
        }

        s.LowPass(1400f);
        return s.ToClip("EngineLoop", 0.8f);
    }

    private static AudioClip Siren()
    {
        const float seconds = 4f;
        var s = new Synth(seconds, loop: true);
        static float Pitch(float t) => 620f + (560f * (0.5f - (0.5f * MathF.Cos(MathF.Tau * t / 2f))));

        // Stretch the sweep a hair so the loop holds a whole number of cycles: no phase jump at the seam.
        var cycles = 0.0;
        for (var i = 0; i < s.Length; i++)
        {
            cycles += Pitch(i / (float)Synth.Rate) / Synth.Rate;
        }

        var k = Math.Round(cycles) / cycles;
        var phase = 0.0;
        for (var i = 0; i < s.Length; i++)
        {
            var p = (float)(phase % 1.0);
            s.Buffer[i] = Waves.SoftSquare(p) * 0.7f + (Waves.Sine(p * 2f) * 0.1f);
            phase += Pitch(i / (float)Synth.Rate) * k / Synth.Rate;
        }

        s.LowPass(3500f);
        return s.ToClip("SirenLoop", 0.7f);
    }

    private static AudioClip Coin()
    {
        var s = new Synth(0.5f);
        s.Note(0f, 0.07f, Waves.Hz(14), Waves.SoftSquare, 0.5f, 0.002f, 0.03f);
        s.Note(0.07f, 0.3f, Waves.Hz(19), Waves.SoftSquare, 0.5f, 0.002f, 0.1f, 0.15f);
        s.Note(0.07f, 0.3f, Waves.Hz(31), Waves.Sine, 0.15f, 0.002f, 0.1f, 0.1f);
        return s.ToClip("CoinPickup", 0.75f);
    }

    private static AudioClip PowerUpSound()
    {
        var s = new Synth(0.8f);
        int[] steps = [3, 7, 10, 15, 19, 22, 27];
        for (var i = 0; i < steps.Length; i++)
        {
            var f = Waves.Hz(steps[i] - 12);
            s.Note(i * 0.06f, 0.12f, t => f * (1f + (0.01f * MathF.Sin(MathF.Tau * 12f * t))), Waves.Triangle, 0.45f, 0.003f, 0.12f, 0.2f);
            s.Note(i * 0.06f, 0.1f, f * 2f, Waves.Sine, 0.12f, 0.003f, 0.1f, 0.15f);
        }

        s.Note(0f, 0.5f, t => 220f + (900f * t), Waves.Sine, 0.12f, 0.05f, 0.15f);
        return s.ToClip("PowerUp", 0.8f);
    }

    private static AudioClip Click()
    {
        var s = new Synth(0.06f);
        s.Note(0f, 0.01f, t => 1900f - (8000f * t), Waves.Sine, 0.7f, 0.0005f, 0.03f, 0.012f);
        s.Noise(0f, 0.008f, t => 1f - (t / 0.008f), 8, 0.25f);
        return s.ToClip("ButtonClick", 0.6f);
    }

    private static AudioClip CrashSound()
    {
        var s = new Synth(0.8f);
        s.Noise(0f, 0.7f, t => MathF.Exp(-t * 9f), 21, 1f);
        s.LowPass(t => 5000f * MathF.Exp(-t * 4f) + 300f);
        s.Note(0f, 0.3f, t => 95f - (40f * t), Waves.Sine, 0.9f, 0.001f, 0.1f, 0.12f);
        foreach (var (f, g) in new[] { (431f, 0.18f), (1187f, 0.1f), (1733f, 0.07f), (2609f, 0.05f) })
        {
            s.Note(0f, 0.5f, f, Waves.Sine, g, 0.001f, 0.1f, 0.18f);
        }

        return s.ToClip("Crash", 0.85f);
    }

    private static AudioClip ExplosionSound()
    {
        var s = new Synth(2f);
        s.Noise(0f, 1.9f, t => (t < 0.01f ? t / 0.01f : 1f) * MathF.Exp(-t * 2.6f), 31, 1f);
        s.LowPass(t => (2600f * MathF.Exp(-t * 2.5f)) + 120f);
        s.LowPass(t => (4000f * MathF.Exp(-t * 2f)) + 200f);
        s.Note(0f, 1.2f, t => 55f - (18f * t), Waves.Sine, 0.8f, 0.004f, 0.5f, 0.6f);
        s.Note(0f, 0.15f, t => 120f - (200f * t), Waves.Triangle, 0.5f, 0.001f, 0.08f, 0.08f);
        return s.ToClip("Explosion", 0.9f);
    }

    private static AudioClip Whoosh()
    {
        var s = new Synth(1.3f);
        var swell = new Synth(1.3f);
        swell.Noise(0f, 1.25f, t => MathF.Sin(MathF.PI * MathF.Min(1f, t / 1.25f)) * MathF.Exp(-t * 1.2f), 41, 1f);
        swell.LowPass(t => 300f + (2600f * MathF.Min(1f, t * 2.5f)));
        swell.HighPass(180f);
        s.Mix(swell, 0f, 1f);
        s.Note(0f, 0.9f, t => 180f + (500f * t), Waves.SoftSaw, 0.12f, 0.02f, 0.3f, 0.5f);
        return s.ToClip("MissileLaunch", 0.8f);
    }

    private static AudioClip Heart()
    {
        var s = new Synth(0.9f);
        s.Note(0f, 0.65f, t => 660f * MathF.Pow(0.33f, t / 0.65f) * (1f + (0.02f * MathF.Sin(MathF.Tau * 9f * t))), Waves.Triangle, 0.6f, 0.005f, 0.15f);
        s.Note(0f, 0.65f, t => 330f * MathF.Pow(0.33f, t / 0.65f), Waves.Sine, 0.3f, 0.005f, 0.15f);
        return s.ToClip("HeartLost", 0.75f);
    }

    private static AudioClip Fanfare()
    {
        var s = new Synth(1.7f);
        int[] run = [3, 7, 10, 15];
        for (var i = 0; i < run.Length; i++)
        {
            s.Note(i * 0.12f, 0.1f, Waves.Hz(run[i]), Waves.SoftSquare, 0.35f, 0.003f, 0.06f);
        }

        foreach (var n in new[] { 3, 7, 10, 15 })
        {
            s.Note(0.5f, 0.8f, Waves.Hz(n), Waves.Triangle, 0.25f, 0.01f, 0.35f, 0.9f);
        }

        s.Note(0.5f, 0.8f, Waves.Hz(-9), Waves.Triangle, 0.35f, 0.01f, 0.35f, 0.9f);
        for (var k = 0; k < 6; k++)
        {
            s.Note(0.5f + (k * 0.07f), 0.05f, Waves.Hz(27 + (k % 3 * 4)), Waves.Sine, 0.08f, 0.002f, 0.06f);
        }

        return s.ToClip("MissionComplete", 0.85f);
    }

    private static AudioClip Sad()
    {
        var s = new Synth(2.3f);
        int[] fall = [-2, -3, -4];
        for (var i = 0; i < fall.Length; i++)
        {
            s.Note(i * 0.4f, 0.32f, Waves.Hz(fall[i]), Waves.SoftSaw, 0.3f, 0.01f, 0.1f);
        }

        s.Note(1.2f, 0.9f, t => Waves.Hz(-5) * (1f + (0.012f * MathF.Sin(MathF.Tau * 6f * t))), Waves.SoftSaw, 0.3f, 0.01f, 0.3f);
        s.Note(1.2f, 0.9f, Waves.Hz(-17), Waves.Triangle, 0.3f, 0.01f, 0.3f);
        s.LowPass(2200f);
        return s.ToClip("GameOver", 0.8f);
    }

    /// <summary>
    /// The menu track, "night drive": a calm loop in D major at 92 beats a minute, 16 bars (about
    /// 42 seconds) so it does not wear on the ear. It starts with pad, bass and keys, the drums come
    /// in at bar 3, a plucked arpeggio at bar 5 and the tune from bar 5 to the end; the last bar
    /// rests on the dominant so the loop falls back into the first.
    /// </summary>
    private static AudioClip Menu()
    {
        const float bpm = 92f;
        const int bars = 16;
        float beat = 60f / bpm;
        float bar = 4f * beat;
        var s = new Synth(bars * bar, loop: true);
        var pad = new Synth(bars * bar, loop: true);
        var lead = new Synth(bars * bar, loop: true);

        // Chords as semitones from A4, with the bass note of each.
        int[] D = [-7, -3, 0], Bm = [-10, -7, -3], G = [-14, -10, -7], A = [-12, -8, -5], Fsm = [-15, -12, -8], Em = [-17, -14, -10];
        int[][] chords = [D, Bm, G, A, D, Fsm, G, A, Bm, G, D, A, Em, G, A, A];
        int[] bass = [-19, -22, -26, -24, -19, -27, -26, -24, -22, -26, -19, -24, -29, -26, -24, -24];

        for (int b = 0; b < bars; b++)
        {
            float t0 = b * bar;
            var chord = chords[b];
            foreach (int n in chord)
            {
                // Two voices a little apart in pitch on the top note only: a slow chorus without the cost of doubling them all.
                pad.Note(t0, bar - 0.1f, Waves.Hz(n - 12), Waves.SoftSaw, 0.06f, 0.6f, 0.9f);
                if (n == chord[2])
                {
                    pad.Note(t0, bar - 0.1f, Waves.Hz(n - 12) * 1.005f, Waves.SoftSaw, 0.035f, 0.6f, 0.9f);
                }

                // Keys on the one, the "and" of two and the four: a soft, quickly fading bell.
                foreach (float hit in new[] { 0f, 1.5f, 3f })
                {
                    s.Note(t0 + (hit * beat), beat * 0.9f, Waves.Hz(n), Waves.Sine, 0.055f, 0.004f, 0.25f, 0.4f);
                }
            }

            // Bass: root on the one, an eighth before the three, the fifth on the four.
            float root = Waves.Hz(bass[b]);
            s.Note(t0, beat * 1.4f, root, Waves.Triangle, 0.22f, 0.006f, 0.08f);
            s.Note(t0 + (beat * 1.5f), beat * 0.45f, root, Waves.Triangle, 0.16f, 0.006f, 0.06f);
            s.Note(t0 + (beat * 2f), beat * 0.9f, root, Waves.Triangle, 0.2f, 0.006f, 0.08f);
            s.Note(t0 + (beat * 3f), beat * 0.9f, root * 1.4983f, Waves.Triangle, 0.16f, 0.006f, 0.08f);

            if (b >= 4)
            {
                for (int e = 0; e < 8; e++)
                {
                    int note = chord[e % 3] + (e >= 4 ? 24 : 12);
                    s.Note(t0 + (e * beat / 2f), beat * 0.3f, Waves.Hz(note), Waves.Sine, 0.028f, 0.002f, 0.12f, 0.12f);
                }
            }

            if (b >= 2)
            {
                for (int k = 0; k < 4; k++)
                {
                    float tb = t0 + (k * beat);
                    if (k % 2 == 0)
                    {
                        s.Kick(tb, 0.42f);
                    }
                    else if (b >= 4)
                    {
                        s.Snare(tb, 0.12f, (uint)((b * 4) + k));
                    }

                    s.Hat(tb + (beat / 2f), 0.05f, (uint)(200 + (b * 4) + k));
                }
            }
        }

        // The tune, bars 5 to 16: (bar, beat, beats, semitones from A4).
        (int Bar, float Beat, float Beats, int Note)[] tune =
        [
            (4, 0, 1.5f, 0), (4, 1.5f, 0.5f, 5), (4, 2, 1, 9), (4, 3, 1, 7),
            (5, 0, 1.5f, 4), (5, 1.5f, 0.5f, 7), (5, 2, 2, 12),
            (6, 0, 1, 2), (6, 1, 1, 5), (6, 2, 1, 10), (6, 3, 1, 9),
            (7, 0, 3, 7), (7, 3, 1, 4),
            (8, 0, 1.5f, 5), (8, 1.5f, 0.5f, 9), (8, 2, 1, 14), (8, 3, 1, 12),
            (9, 0, 1.5f, 10), (9, 1.5f, 0.5f, 9), (9, 2, 2, 5),
            (10, 0, 1, 9), (10, 1, 1, 7), (10, 2, 1, 5), (10, 3, 1, 0),
            (11, 0, 2, 4), (11, 2, 2, 7),
            (12, 0, 1.5f, 10), (12, 1.5f, 0.5f, 9), (12, 2, 1, 7), (12, 3, 1, 2),
            (13, 0, 1, 5), (13, 1, 1, 7), (13, 2, 2, 10),
            (14, 0, 2, 12), (14, 2, 1, 10), (14, 3, 1, 7),
            (15, 0, 3, 4),
        ];
        foreach (var (b, at, beats, note) in tune)
        {
            float hz = Waves.Hz(note);
            lead.Note((b * bar) + (at * beat), (beats * beat) - 0.05f, t => hz * (1f + (0.006f * MathF.Sin(MathF.Tau * 5f * t) * MathF.Min(1f, t * 2f))), Waves.Triangle, 0.085f, 0.03f, 0.3f);
        }

        pad.LowPass(1100f);
        lead.LowPass(3200f);
        for (int i = 0; i < s.Length; i++)
        {
            s.Buffer[i] += pad.Buffer[i] + lead.Buffer[i];
        }

        s.LowPass(6500f);
        return s.ToClip("MenuMusic", 0.8f);
    }

    private static AudioClip ArenaTrack() => Track("ArenaMusic", bpm: 140, bars: 8, chords: [[0, 3, 7], [-4, 0, 3], [-9, -5, -2], [-2, 2, 5]], roots: [0, -4, -9, -2], drive: true);

    /// <summary>
    /// A short loop: bass on the roots, a chord pad, an arpeggio on top and a drum kit. Chords
    /// are given in semitones from A4 and repeat over the bars.
    /// </summary>
    private static AudioClip Track(string name, int bpm, int bars, int[][] chords, int[] roots, bool drive)
    {
        var beat = 60f / bpm;
        var s = new Synth(bars * 4 * beat, loop: true);
        var pad = new Synth(bars * 4 * beat, loop: true);
        for (var bar = 0; bar < bars; bar++)
        {
            var chord = chords[bar % chords.Length];
            var root = roots[bar % roots.Length];
            var t0 = bar * 4 * beat;
            foreach (var n in chord)
            {
                foreach (var detune in new[] { 0.997f, 1.003f })
                {
                    pad.Note(t0, (4 * beat) - 0.05f, Waves.Hz(n - 12) * detune, Waves.SoftSaw, 0.07f, 0.15f, 0.2f);
                }
            }

            for (var e = 0; e < 8; e++)
            {
                var f = Waves.Hz(root - 24 - (e % 4 == 3 ? -7 : 0));
                s.Note(t0 + (e * beat / 2f), (beat / 2f) - 0.04f, f, drive ? Waves.SoftSaw : Waves.Triangle, drive ? 0.32f : 0.4f, 0.004f, 0.03f);
            }

            var steps = drive ? 16 : 8;
            for (var e = 0; e < steps; e++)
            {
                var note = chord[e % chord.Length] + (e / chord.Length % 2 == 0 ? 12 : 0);
                var len = 4 * beat / steps;
                s.Note(t0 + (e * len), len * 0.7f, Waves.Hz(note), Waves.SoftSquare, drive ? 0.07f : 0.09f, 0.003f, 0.05f, 0.15f);
            }

            for (var b = 0; b < 4; b++)
            {
                var tb = t0 + (b * beat);
                if (drive || b % 2 == 0)
                {
                    s.Kick(tb, 0.8f);
                }

                if (b % 2 == 1)
                {
                    s.Snare(tb, 0.35f, (uint)((bar * 4) + b));
                }

                s.Hat(tb + (beat / 2f), 0.18f, (uint)(100 + (bar * 4) + b));
                if (drive)
                {
                    s.Hat(tb, 0.1f, (uint)(300 + (bar * 4) + b));
                }
            }
        }

        pad.LowPass(1800f);
        for (var i = 0; i < s.Length; i++)
        {
            s.Buffer[i] += pad.Buffer[i];
        }

        s.LowPass(7000f);
        return s.ToClip(name, 0.85f);
    }
}
