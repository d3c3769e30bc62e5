using System.Globalization;
using Drovane.Config;
using Drovane.Platform;
using Drovane.Platform.Rendering;
using Drovane.Save;

namespace Drovane.FrontEnd.Settings;

/// <summary>
/// The rows of the settings panel, top to bottom. A new setting is one more line here: a
/// <see cref="SettingRow"/> made with <see cref="SettingRow.Percent"/>, <see cref="SettingRow.Toggle(string, OptionKey)"/>,
/// <see cref="SettingRow.Toggle(string, string)"/>, <see cref="SettingRow.Choice"/> or written out
/// (its Read, Write and Format). The panel scrolls when the rows outgrow it.
/// </summary>
public static class SettingsRows
{
    public static List<SettingRow> Build(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return
        [
            SettingRow.Percent("Master volume", GameOptions.MasterVolume),
            SettingRow.Percent("Music volume", GameOptions.MusicVolume),
            SettingRow.Percent("Effects volume", GameOptions.EffectsVolume),
            SettingRow.Toggle("Full screen (F11)", GameOptions.Fullscreen),
            WindowSize(runtime),
            SettingRow.Toggle("Vertical sync", GameOptions.VSync),
            SettingRow.Choice("Frame-rate cap", GameOptions.FrameCap, [30, 60, 120, 144, 165, 0], v => v == 0 ? "NONE" : v.ToString(CultureInfo.InvariantCulture)),
            Quality(),
            SettingRow.Choice("Interface size", GameOptions.InterfaceScale, [80, 90, 100, 110, 120], v => v.ToString(CultureInfo.InvariantCulture) + "%"),
            SettingRow.Toggle("Reduce flashing", StoredPreferences.ReduceFlashing),
        ];
    }

    /// <summary>Drawing quality: automatic (from the renderer: low on a software one), low, medium or high; applied at once.</summary>
    private static SettingRow Quality() => new()
    {
        Label = "Quality",
        Max = 3,
        Wraps = true,
        Read = r => QualitySetting.Stored(r) is { } q ? (int)q + 1 : 0,
        Write = (r, i) => QualitySetting.Set(r, i == 0 ? null : (RenderQuality)(i - 1)),
        Format = (r, i) => i == 0
            ? "AUTO (" + Name(r.Application.RendererQuality ?? RenderQuality.High) + ")"
            : Name((RenderQuality)(i - 1)),
    };

    private static string Name(RenderQuality q) => q.ToString().ToUpperInvariant();

    /// <summary>The window's size when not full screen, from the sizes that fit on the screen.</summary>
    private static SettingRow WindowSize(Runtime runtime)
    {
        var sizes = GameOptions.Of(runtime).FittingWindowSizes();
        return new SettingRow
        {
            Label = "Window size",
            Max = sizes.Count - 1,
            Wraps = true,
            Read = r =>
            {
                var o = GameOptions.Of(r);
                int w = o.Get(GameOptions.WindowWidth);
                int best = 0;
                for (int i = 1; i < sizes.Count; i++)
                {
                    if (Math.Abs(sizes[i].Width - w) < Math.Abs(sizes[best].Width - w))
                    {
                        best = i;
                    }
                }

                return best;
            },
            Write = (r, i) =>
            {
                var o = GameOptions.Of(r);
                o.Set(GameOptions.WindowWidth, sizes[i].Width);
                o.Set(GameOptions.WindowHeight, sizes[i].Height);
            },
            Format = (_, i) => string.Create(CultureInfo.InvariantCulture, $"{sizes[i].Width} × {sizes[i].Height}"),
        };
    }
}
