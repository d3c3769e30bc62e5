using System.Numerics;
using Drovane.Platform.Rendering;
using Drovane.Run.Vehicles;

namespace Drovane.Tests.Behaviour;

/// <summary>
/// Cues that must read for a player with red-green colour blindness: seen through a simulation of
/// protanopia and deuteranopia, the police lamps' two colours stay far apart and each lamp's lit
/// state stands out from its unlit one, and the hit flash's two pictures stay apart. Beyond
/// colour, each cue also differs by pattern: the two lamps by their rhythm, the flash's pictures
/// by a hatched rim.
/// </summary>
public sealed class ColourSafetyTests
{
    // Full-severity simulation matrices (Machado, Oliveira and Fernandes, 2009), on linear RGB.
    private static readonly Matrix4x4 Protanopia = new(
        0.152286f, 1.052583f, -0.204868f, 0f,
        0.114503f, 0.786281f, 0.099216f, 0f,
        -0.003882f, -0.048116f, 1.051998f, 0f,
        0f, 0f, 0f, 1f);

    private static readonly Matrix4x4 Deuteranopia = new(
        0.367322f, 0.860646f, -0.227968f, 0f,
        0.280085f, 0.672501f, 0.047413f, 0f,
        -0.011820f, 0.042940f, 0.968881f, 0f,
        0f, 0f, 0f, 1f);

    public static TheoryData<string> Deficiencies => new() { "protanopia", "deuteranopia" };

    private static Vector3 Seen(Color c, string deficiency)
    {
        static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        var m = deficiency == "protanopia" ? Protanopia : Deuteranopia;
        var l = new Vector3(Linear(c.R), Linear(c.G), Linear(c.B));
        var s = new Vector3(
            (m.M11 * l.X) + (m.M12 * l.Y) + (m.M13 * l.Z),
            (m.M21 * l.X) + (m.M22 * l.Y) + (m.M23 * l.Z),
            (m.M31 * l.X) + (m.M32 * l.Y) + (m.M33 * l.Z));
        return Vector3.Clamp(s, Vector3.Zero, Vector3.One);
    }

    private static float Luminance(Vector3 linear) => (0.2126f * linear.X) + (0.7152f * linear.Y) + (0.0722f * linear.Z);

    [Theory]
    [MemberData(nameof(Deficiencies))]
    public void PoliceLamps_ThroughRedGreenBlindness_StayApartAndLitStandsOutFromUnlit(string deficiency)
    {
        var bar = new PoliceLightBar();
        var red = Seen(bar.RedOn.Color, deficiency);
        var blue = Seen(bar.BlueOn.Color, deficiency);
        Assert.True(Vector3.Distance(red, blue) > 0.5f, $"red and blue lamps {red} and {blue} look alike");

        // A lamp that lights is brighter than when it is off, whatever its hue looks like.
        Assert.True(Luminance(red) > 2f * Luminance(Seen(bar.RedOff.Color, deficiency)));
        Assert.True(Luminance(blue) > 2f * Luminance(Seen(bar.BlueOff.Color, deficiency)));
    }

    [Theory]
    [MemberData(nameof(Deficiencies))]
    public void HitFlash_ThroughRedGreenBlindness_ItsTwoPicturesStayApart(string deficiency)
    {
        using var run = new RunFixture().Start();
        var flash = run.Director.RedBlueFade!.GetComponent<Run.Hud.FadingRedBlue>()!;
        // The rim of each picture, where its colour is strongest.
        var red = Seen(flash.fadeOutTextureRed![0, flash.fadeOutTextureRed.Height / 2].ToColor(), deficiency);
        var blue = Seen(flash.fadeOutTextureBlue![0, flash.fadeOutTextureBlue.Height / 2].ToColor(), deficiency);
        Assert.True(Vector3.Distance(red, blue) > 0.5f, $"the flash's pictures {red} and {blue} look alike");
    }

    [Fact]
    public void PoliceLamps_RedIsOneLongPulseAndBlueADoubleBlink_NeverMoreThanThreeChangesASecond()
    {
        const float period = 2.8f;
        const float step = 0.005f;
        var changes = new List<float>();
        int redRuns = 0, blueRuns = 0;
        float redLongest = 0f, blueLongest = 0f, redOn = 0f, blueOn = 0f;
        var last = PoliceLightBar.LitAt(0f, period);
        // Three cycles, from a phase where both lamps are dark.
        for (float t = 0.95f * period; t < 3.95f * period; t += step)
        {
            var now = PoliceLightBar.LitAt(t, period);
            if (now != last)
            {
                changes.Add(t);
            }

            redRuns += now.Red && !last.Red ? 1 : 0;
            blueRuns += now.Blue && !last.Blue ? 1 : 0;
            redOn = now.Red ? redOn + step : 0f;
            blueOn = now.Blue ? blueOn + step : 0f;
            redLongest = MathF.Max(redLongest, redOn);
            blueLongest = MathF.Max(blueLongest, blueOn);
            Assert.False(now.Red && now.Blue, $"both lamps lit at {t:0.000} s");
            last = now;
        }

        Assert.Equal(3, redRuns);
        Assert.Equal(6, blueRuns);
        Assert.True(redLongest > 2f * blueLongest, $"red pulse {redLongest:0.00} s, blue blink {blueLongest:0.00} s");
        for (int i = 3; i < changes.Count; i++)
        {
            Assert.True(changes[i] - changes[i - 3] > 1f, $"four changes within {changes[i] - changes[i - 3]:0.00} s at {changes[i]:0.00} s");
        }

        // A shorter period asked for is stretched, never sped up.
        Assert.Equal(PoliceLightBar.LitAt(1.2f, period), PoliceLightBar.LitAt(1.2f, 0.6f));
    }

    [Fact]
    public void HitFlash_RedPictureHasAStripedRimAndTheBlueOneAPlainRim()
    {
        using var run = new RunFixture().Start();
        var flash = run.Director.RedBlueFade!.GetComponent<Run.Hud.FadingRedBlue>()!;
        static (float Min, float Max) RimAlpha(Texture2D t)
        {
            // Along the top edge, clear of the corners.
            float min = 1f, max = 0f;
            for (int x = t.Width / 4; x < t.Width * 3 / 4; x++)
            {
                float a = t[x, 0].ToColor().A;
                min = MathF.Min(min, a);
                max = MathF.Max(max, a);
            }

            return (min, max);
        }

        var red = RimAlpha(flash.fadeOutTextureRed!);
        var blue = RimAlpha(flash.fadeOutTextureBlue!);
        Assert.True(red.Max > 2f * red.Min, $"red rim alpha {red.Min:0.00}..{red.Max:0.00} shows no stripes");
        Assert.True(red.Max > 0.5f, $"red rim alpha peaks at {red.Max:0.00}");
        Assert.True(blue.Max - blue.Min < 0.05f, $"blue rim alpha {blue.Min:0.00}..{blue.Max:0.00} is not plain");
    }
}
