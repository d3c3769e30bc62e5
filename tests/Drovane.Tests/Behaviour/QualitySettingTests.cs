/*
 * Checks how the render quality is settled: a stored choice wins, and without one the quality
 * suggested for the renderer applies. The first test follows a choice through two runtimes that
 * share a data folder, then takes it back. The two theories cover the host's side, which
 * recognises software renderers by name and suggests a starting quality from the name and the
 * memory size.
 */
using Drovane.Config;
using Drovane.Platform.Rendering;
using Drovane.Save;
using Drovane.Testing;

namespace Drovane.Tests.Behaviour;

public sealed class QualitySettingTests
{
    [Fact]
    public void Quality_FollowsTheRendererUntilChosen_AndTheChoiceIsKeptAcrossStarts()
    {
        using var t = new TestRuntime();
        var app = t.Runtime.Application;
        Assert.Equal(RenderQuality.High, app.Quality);

        // A window on a software renderer starts at low while nothing is chosen.
        app.SetRenderer("llvmpipe (LLVM 15.0.6, 256 bits)", RenderQuality.Low);
        QualitySetting.Apply(t.Runtime);
        Assert.Equal(RenderQuality.Low, app.Quality);

        QualitySetting.Set(t.Runtime, RenderQuality.High);
        Assert.Equal(RenderQuality.High, app.Quality);
        // Choosing High also moves the numeric quality level, which is 2 for it.
        Assert.Equal(2, app.QualityLevel);
        t.Frames(1);
        // The choice must be on disk before the second runtime opens the same folder, or it would
        // start as if nothing had been chosen.
        t.Runtime.Preferences.WaitForWrites();

        // The next start in the same data folder (the first runtime owns the folder).
        using (var again = new TestRuntime(dataDir: t.DataDir))
        {
            again.Runtime.Application.SetRenderer("llvmpipe", RenderQuality.Low);
            QualitySetting.Apply(again.Runtime);
            Assert.Equal(RenderQuality.High, again.Runtime.Application.Quality);

            // Back to automatic: the renderer decides again.
            QualitySetting.Set(again.Runtime, null);
            // Automatic reads back as 0. Set also applies it at once, so the suggested Low returns
            // without another call to Apply.
            Assert.Equal(0, again.Runtime.Preferences.GetInt(StoredPreferences.Quality));
            Assert.Equal(RenderQuality.Low, again.Runtime.Application.Quality);
        }
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("unknown", false)]
    public void IsSoftwareRenderer_KnowsTheRenderersThatDrawOnTheProcessor(string renderer, bool software) =>
        Assert.Equal(software, Platform.Raylib.Hosting.RaylibHost.IsSoftwareRenderer(renderer));

    /// <summary>
    /// The limit of 1500 MB belongs to the low side: 1500 gives Low and 1501 gives High. A software
    /// renderer gets Low however much memory there is, as the 32000 MB row shows.
    /// </summary>
    [Theory]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", 1500, Platform.Rendering.RenderQuality.Low)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", 1501, Platform.Rendering.RenderQuality.High)]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", 32000, Platform.Rendering.RenderQuality.Low)]
    public void SuggestQuality_SoftwareRendererOrLittleMemory_StartsLow(string renderer, int megabytes, Platform.Rendering.RenderQuality expected) =>
        Assert.Equal(expected, Platform.Raylib.Hosting.RaylibHost.SuggestQuality(renderer, megabytes));
}
