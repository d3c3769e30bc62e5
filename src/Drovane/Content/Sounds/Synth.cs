using Drovane.Content.Noise;
using Drovane.Platform.Audio;

namespace Drovane.Content.Sounds;

/// <summary>
/// A tiny synthesiser working on float buffers (−1 to 1). Loops are rendered circularly: a note
/// that runs past the end wraps round to the start, and filters are run once round the loop to
/// settle before the pass that is kept, so the end flows into the start without a click.
/// </summary>
public sealed class Synth(float seconds, bool loop = false)
{
    public const int Rate = 44100;

    public float[] Buffer { get; } = new float[(int)MathF.Round(seconds * Rate)];

    public bool Loop { get; } = loop;

    public int Length => Buffer.Length;

    /// <summary>Adds a sample, wrapping for loops and dropping past the end for one-shots.</summary>
    public void Add(int i, float v)
    {
        if (Loop)
        {
            Buffer[TileNoise.Wrap(i, Buffer.Length)] += v;
        }
        else if (i >= 0 && i < Buffer.Length)
        {
            Buffer[i] += v;
        }
    }

    /// <summary>
    /// A note: <paramref name="wave"/> of the phase (in cycles) times an attack–decay envelope.
    /// <paramref name="pitch"/> gives the frequency in Hz at a time in seconds from the note start.
    /// </summary>
    public void Note(float start, float length, Func<float, float> pitch, Func<float, float> wave, float gain, float attack = 0.005f, float release = 0.08f, float decay = 0f)
    {
        var s0 = (int)MathF.Round(start * Rate);
        var n = (int)((length + release) * Rate);
        var phase = 0.0;
        for (var k = 0; k < n; k++)
        {
            var t = k / (float)Rate;
            var env = t < attack ? t / attack : 1f;
            if (decay > 0f)
            {
                env *= MathF.Exp(-(t - Math.Min(t, attack)) / decay);
            }

            if (t > length)
            {
                env *= Math.Max(0f, 1f - ((t - length) / release));
            }

            Add(s0 + k, wave((float)(phase % 1.0)) * env * gain);
            phase += pitch(t) / Rate;
        }
    }

    public void Note(float start, float length, float hz, Func<float, float> wave, float gain, float attack = 0.005f, float release = 0.08f, float decay = 0f) =>
        Note(start, length, _ => hz, wave, gain, attack, release, decay);

    /// <summary>A noise burst shaped by an envelope of time in seconds, before any filtering.</summary>
    public void Noise(float start, float length, Func<float, float> envelope, uint seed, float gain)
    {
        var h = new Hash(seed);
        var s0 = (int)MathF.Round(start * Rate);
        var n = (int)(length * Rate);
        for (var k = 0; k < n; k++)
        {
            Add(s0 + k, h.Symmetric(k) * envelope(k / (float)Rate) * gain);
        }
    }

    public void Kick(float start, float gain) =>
        Note(start, 0.22f, t => 45f + (110f * MathF.Exp(-t * 30f)), Waves.Sine, gain, 0.002f, 0.05f, 0.12f);

    public void Snare(float start, float gain, uint seed)
    {
        var body = new Synth(0.25f);
        body.Noise(0f, 0.22f, t => MathF.Exp(-t * 18f), seed, 1f);
        body.HighPass(900f);
        body.Note(0f, 0.1f, 190f, Waves.Triangle, 0.5f, 0.001f, 0.05f, 0.05f);
        Mix(body, start, gain);
    }

    public void Hat(float start, float gain, uint seed)
    {
        var body = new Synth(0.06f);
        body.Noise(0f, 0.05f, t => MathF.Exp(-t * 70f), seed, 1f);
        body.HighPass(6000f);
        Mix(body, start, gain);
    }

    /// <summary>Adds another (one-shot) buffer at a time, wrapping if this one loops.</summary>
    public void Mix(Synth other, float start, float gain)
    {
        var s0 = (int)MathF.Round(start * Rate);
        for (var k = 0; k < other.Length; k++)
        {
            Add(s0 + k, other.Buffer[k] * gain);
        }
    }

    /// <summary>A one-pole low-pass; <paramref name="cutoff"/> may change over the buffer (Hz at a time in seconds).</summary>
    public void LowPass(Func<float, float> cutoff)
    {
        var y = 0f;
        var passes = Loop ? 2 : 1;
        for (var pass = 0; pass < passes; pass++)
        {
            for (var i = 0; i < Buffer.Length; i++)
            {
                var a = 1f - MathF.Exp(-MathF.Tau * cutoff(i / (float)Rate) / Rate);
                y += a * (Buffer[i] - y);
                if (pass == passes - 1)
                {
                    Buffer[i] = y;
                }
            }
        }
    }

    public void LowPass(float cutoff) => LowPass(_ => cutoff);

    public void HighPass(float cutoff)
    {
        var low = 0f;
        var passes = Loop ? 2 : 1;
        var a = 1f - MathF.Exp(-MathF.Tau * cutoff / Rate);
        for (var pass = 0; pass < passes; pass++)
        {
            for (var i = 0; i < Buffer.Length; i++)
            {
                low += a * (Buffer[i] - low);
                if (pass == passes - 1)
                {
                    Buffer[i] -= low;
                }
            }
        }
    }

    /// <summary>Short fades at both ends of a one-shot, so it never starts or stops with a click.</summary>
    public void Fades(float seconds = 0.004f)
    {
        var n = Math.Min((int)(seconds * Rate), Buffer.Length / 2);
        for (var i = 0; i < n; i++)
        {
            var g = i / (float)n;
            Buffer[i] *= g;
            Buffer[^(i + 1)] *= g;
        }
    }

    /// <summary>Scales to the given peak and converts to a 16-bit clip.</summary>
    public AudioClip ToClip(string name, float peak = 0.89f)
    {
        if (!Loop)
        {
            Fades();
        }

        var max = 1e-9f;
        foreach (var v in Buffer)
        {
            max = Math.Max(max, MathF.Abs(v));
        }

        var k = peak / max;
        var pcm = new short[Buffer.Length];
        for (var i = 0; i < pcm.Length; i++)
        {
            pcm[i] = (short)Math.Clamp((int)MathF.Round(Buffer[i] * k * 32767f), -32767, 32767);
        }

        return new AudioClip(name, pcm, Rate);
    }
}

/// <summary>Wave shapes of a phase in cycles (0 to 1). The band-limited ones are soft enough not to alias harshly.</summary>
public static class Waves
{
    public static float Sine(float p) => MathF.Sin(p * MathF.Tau);

    public static float Triangle(float p) => 1f - (4f * MathF.Abs(p - 0.5f));

    /// <summary>A rounded square: the first three odd harmonics.</summary>
    public static float SoftSquare(float p) =>
        (MathF.Sin(p * MathF.Tau) + (MathF.Sin(p * MathF.Tau * 3f) / 3f) + (MathF.Sin(p * MathF.Tau * 5f) / 5f)) * 0.8f;

    /// <summary>A rounded saw: the first six harmonics.</summary>
    public static float SoftSaw(float p)
    {
        var s = 0f;
        for (var k = 1; k <= 6; k++)
        {
            s += MathF.Sin(p * MathF.Tau * k) / k;
        }

        return s * 0.55f;
    }

    /// <summary>Frequency of a note counted in semitones from A4 (440 Hz).</summary>
    public static float Hz(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);
}
