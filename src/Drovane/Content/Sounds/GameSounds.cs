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
    private static readonly ConcurrentDictionary<string, AudioClip> Cache = new();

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

    /// <summary>The menu track: a relaxed major loop, 120 beats a minute, 8 seconds.</summary>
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

    /// <summary>Forgets everything built so far so the next use builds it again.</summary>
    internal static void ResetCache() => Cache.Clear();

    private static AudioClip Get(string name, Func<AudioClip> build) => Cache.GetOrAdd(name, _ => build());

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

    private static AudioClip Menu() => Track("MenuMusic", bpm: 120, bars: 4, chords: [[3, 7, 10], [0, 3, 7], [-4, 0, 3], [-2, 2, 5]], roots: [3, 0, -4, -2], drive: false);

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
