using Drovane.Content.Arena;
using Drovane.Content.Pictures;
using Drovane.Platform.Rendering;

namespace Drovane.Tests.Behaviour;

public class ContentTextureTests
{
    public static TheoryData<int> Floors() => [0, 1, 2, 3, 4, 5];

    [Theory]
    [MemberData(nameof(Floors))]
    public void Floor_Tiled_HasNoSeamAndVisibleDetail(int index)
    {
        var t = FloorTextures.Planner[index];
        Assert.True(t.Width <= 512 && t.Height <= 512);
        Assert.Equal(WrapMode.Repeat, t.Wrap);

        // Across the seam (last column to first) colours change no more than between ordinary neighbours.
        var inside = 0.0;
        for (var x = 1; x < t.Width; x++)
        {
            inside += ColumnStep(t, x - 1, x);
        }

        inside /= t.Width - 1;
        Assert.True(ColumnStep(t, t.Width - 1, 0) <= (inside * 2.5) + 1.0, $"column seam {ColumnStep(t, t.Width - 1, 0):0.0} vs {inside:0.0}");
        Assert.True(RowStep(t, t.Height - 1, 0) <= (RowAverage(t) * 2.5) + 1.0, "row seam");

        // Fine grain is what makes speed visible: neighbouring texels differ on average.
        Assert.True(inside > 2.0, $"floor {index} is too flat ({inside:0.00})");
    }

    [Theory]
    [MemberData(nameof(Floors))]
    public void Floor_Brightness_LeavesRoomForCarsAndCoinsToStandOut(int index)
    {
        // Seen from the high camera, the floor fills the screen: a near-white floor (the old
        // snow) or a pale one (the old sand, the blue-and-white checker) drowned the white of the
        // cars, the gold of the coins and the police colours.
        var t = FloorTextures.Planner[index];
        var luma = t.Pixels.Average(c => ((0.299 * c.R) + (0.587 * c.G) + (0.114 * c.B)) / 255.0);
        Assert.True(luma < 0.6, $"{t.Name} is too bright ({luma:0.00})");
    }

    [Fact]
    public void AppIcon_EverySize_IsAPngOfThatSizeWithATransparentCornerAndTheSameScene()
    {
        var largest = PictureFiles.Decode(AppIcon.Png(256))!;
        foreach (int size in AppIcon.Sizes)
        {
            var icon = PictureFiles.Decode(AppIcon.Png(size));

            Assert.NotNull(icon);
            Assert.Equal((size, size), (icon.Width, icon.Height));
            Assert.Equal(0, icon[0, 0].A);
            Assert.Equal(255, icon[size / 2, size / 2].A);

            // A smaller icon is the large one painted smaller, not a different picture: the moon
            // (upper right) is lighter than the sky beside it, the road's centre line lighter than the road.
            Assert.True(Brightness(icon, 168, 86) > Brightness(icon, 80, 60) + 0.3f, $"{size}: the moon");
            Assert.Equal(Brightness(largest, 168, 86), Brightness(icon, 168, 86), 0.15f);
        }

        static float Brightness(Texture2D t, int x256, int y256)
        {
            var c = t[x256 * t.Width / 256, y256 * t.Height / 256];
            return (c.R + c.G + c.B) / (3f * 255f);
        }
    }

    [Fact]
    public void FlashVignette_HitFlash_ColoursTheEdgesAndLeavesTheMiddleClear()
    {
        // The flash covers the whole screen: a solid tint hid the arena (and the car) after every hit.
        var t = UiPictures.FlashVignette("TestFlash", new Color(1f, 0f, 0f, 0.8f));
        Assert.Equal(0, t[t.Width / 2, t.Height / 2].A);
        Assert.Equal(0, t[t.Width / 3, t.Height / 2].A);
        foreach (var (x, y) in new[] { (0, 0), (0, t.Height / 2), (t.Width - 1, t.Height / 2), (t.Width / 2, 0) })
        {
            Assert.InRange(t[x, y].A, 120, 205);
            Assert.Equal(255, t[x, y].R);
        }
    }

    [Fact]
    public void Pictures_All_AreAntiAliasedAndDistinct()
    {
        var pictures = new[] { UiPictures.HeartFull, UiPictures.HeartEmpty, UiPictures.CoinIcon, UiPictures.ExperienceStar, UiPictures.MissileIcon, UiPictures.BombIcon, UiPictures.CameraSwitch, UiPictures.SteeringArrow }
            .Concat(Enumerable.Range(1, 15).Select(UiPictures.Mission)).ToList();
        foreach (var p in pictures)
        {
            Assert.Equal(0, p[0, 0].A); // transparent corners
            Assert.Contains(p.Pixels, c => c.A >= 200);
            var partial = p.Pixels.Count(c => c.A is > 20 and < 235);
            Assert.True(partial > p.Width, $"{p.Name}: hard edges ({partial} soft texels)");
        }

        Assert.Equal(pictures.Count, pictures.Select(p => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(p.Pixels.AsSpan())))).Distinct().Count());
        Assert.Throws<ArgumentException>(() => UiPictures.Mission(16));
    }

    [Fact]
    public void Button_NineSlice_CornersStayInsideTheBorder()
    {
        // Stretching the middle of a 9-slice must not cut through the rounded corners: the middle
        // row and column are uniform outside the border.
        var b = UiPictures.ButtonBlue;
        var mid = b.Height / 2;
        for (var x = UiPictures.ButtonBorder; x < b.Width - UiPictures.ButtonBorder; x++)
        {
            Assert.Equal(b[UiPictures.ButtonBorder, mid], b[x, mid]);
        }

        Assert.Equal(0, b[0, 0].A);
        Assert.Equal(255, b[b.Width / 2, mid].A);
    }

    [Fact]
    public void ParticleTextures_FadeToTheEdge()
    {
        foreach (var t in new[] { EffectTextures.SoftDot, EffectTextures.Spark })
        {
            Assert.True(t[t.Width / 2, t.Height / 2].A > 200);
            Assert.True(t[0, 0].A < 5 && t[t.Width - 1, t.Height / 2].A < 40);
        }
    }

    [Fact]
    public void Sky_Sample_BlendsThroughTheHorizon()
    {
        var sky = SkyGradient.Day;
        Assert.Equal(sky.Top.ToColor32(), sky.Sample(1f).ToColor32());
        Assert.Equal(sky.Horizon.ToColor32(), sky.Sample(0f).ToColor32());
        Assert.Equal(sky.Bottom.ToColor32(), sky.Sample(-1f).ToColor32());
        Assert.Equal(sky.Top.ToColor32(), sky.Sample(5f).ToColor32());
        Assert.NotEqual(sky.Horizon.ToColor32(), sky.Sample(0.3f).ToColor32());
    }

    private static double ColumnStep(Texture2D t, int a, int b)
    {
        var sum = 0.0;
        for (var y = 0; y < t.Height; y++)
        {
            sum += Diff(t[a, y], t[b, y]);
        }

        return sum / t.Height;
    }

    private static double RowStep(Texture2D t, int a, int b)
    {
        var sum = 0.0;
        for (var x = 0; x < t.Width; x++)
        {
            sum += Diff(t[x, a], t[x, b]);
        }

        return sum / t.Width;
    }

    private static double RowAverage(Texture2D t)
    {
        var sum = 0.0;
        for (var y = 1; y < t.Height; y++)
        {
            sum += RowStep(t, y - 1, y);
        }

        return sum / (t.Height - 1);
    }

    private static double Diff(Color32 a, Color32 b) => (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B)) / 3.0;
}
