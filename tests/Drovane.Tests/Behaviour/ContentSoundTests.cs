using Drovane.Content.Sounds;

namespace Drovane.Tests.Behaviour;

public class ContentSoundTests
{
    public static TheoryData<string> ClipNames() => [.. GameSounds.All.Select(c => c.Name)];

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Clip_Generated_IsAudibleAndNeverClips(string name)
    {
        var clip = GameSounds.All.Single(c => c.Name == name);
        Assert.Equal(44100, clip.SampleRate);
        Assert.Equal(1, clip.Channels);

        var peak = clip.Samples.Max(s => Math.Abs((int)s)) / 32767.0;
        Assert.InRange(peak, 0.3, 0.98);
        var rms = Math.Sqrt(clip.Samples.Average(s => (double)s * s)) / 32767.0;
        Assert.True(rms > 0.03, $"{name} is nearly silent ({rms:0.000})");

        // By name: another test may make the clips again meanwhile (a new object of the same clip).
        var isLoop = GameSounds.Loops.Any(l => l.Name == clip.Name);
        if (!isLoop)
        {
            // One-shots start and stop at rest, so they never click.
            Assert.InRange(clip.Samples[0], -300, 300);
            Assert.InRange(clip.Samples[^1], -300, 300);
        }
    }

    [Fact]
    public void Loops_WrappedAround_JoinWithoutAClick()
    {
        foreach (var clip in GameSounds.Loops)
        {
            var s = clip.Samples;
            // Compare the seam (last sample to first) with the steps the sound takes just before
            // and just after it: a click is a jump much larger than its neighbourhood.
            var local = 0;
            for (var i = 1; i < 200; i++)
            {
                local = Math.Max(local, Math.Max(Math.Abs(s[i] - s[i - 1]), Math.Abs(s[^i] - s[^(i + 1)])));
            }

            var seam = Math.Abs(s[^1] - s[0]);
            Assert.True(seam <= (local * 1.5) + 50, $"{clip.Name}: seam {seam} vs nearby steps {local}");
        }

        // The menu's tune is heard for minutes on end: long enough not to wear on the ear.
        Assert.InRange(GameSounds.MenuMusic.Length, 30f, 60f);
        Assert.InRange(GameSounds.ArenaMusic.Length, 8f, 16f);
    }
}
