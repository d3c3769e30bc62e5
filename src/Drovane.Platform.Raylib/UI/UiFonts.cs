using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Drovane.Platform.Raylib.UI;

/// <summary>
/// The interface's fonts: DejaVu Sans (regular and bold) from the system's font folders, loaded on
/// first use at a few pixel sizes so that text is drawn from an atlas close to its size; Raylib's
/// built-in font when no file is found or a file does not load. Never throws.
/// </summary>
internal sealed class UiFonts
{
    /// <summary>
    /// Must stay ascending, because Get takes the first size that is large enough; the slot arrays
    /// take their length from here.
    /// </summary>
    private static readonly int[] Sizes = [24, 48, 96];
    private static readonly string[] RegularNames = ["DejaVuSans.ttf", "LiberationSans-Regular.ttf", "arial.ttf"];
    private static readonly string[] BoldNames = ["DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "arialbd.ttf"];
    private static readonly string[] Folders =
    [
        "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/TTF", "/usr/share/fonts/dejavu",
        "/usr/share/fonts/truetype/liberation", "/usr/local/share/fonts", "C:\\Windows\\Fonts",
    ];

    private readonly Font?[] _regular = new Font?[Sizes.Length];
    private readonly Font?[] _bold = new Font?[Sizes.Length];
    private readonly Logger _log;
    private string? _regularPath;
    private string? _boldPath;
    private bool _searched;

    public UiFonts(Logger log) => _log = log;

    /// <summary>The font for a face and pixel size, and the letter spacing to draw it with.</summary>
    public Font Get(bool bold, float pixelSize, out float spacing)
    {
        Search();
        // Without a bold file, bold text is drawn in the regular face.
        string? path = bold ? _boldPath ?? _regularPath : _regularPath;
        if (path is null)
        {
            // The built-in font gets a tenth of the size as spacing, at least one pixel: 24 gives
            // 2.4, 8 gives 1.
            spacing = MathF.Max(1f, pixelSize / 10f);
            return RL.GetFontDefault();
        }

        // Starts at the largest atlas, which stays chosen when none is big enough and is then
        // enlarged.
        int slot = Sizes.Length - 1;
        for (int i = 0; i < Sizes.Length; i++)
        {
            // Allows an atlas to be enlarged by about a tenth before the next one is taken: 26
            // needs 23.4 and uses 24, while 27 needs 24.3 and uses 48.
            if (Sizes[i] >= pixelSize * 0.9f)
            {
                slot = i;
                break;
            }
        }

        // Bold requests that fall back to the regular file share its slots, so that file is not
        // loaded twice at one size.
        var cache = bold && _boldPath is not null ? _bold : _regular;
        if (cache[slot] is not { } font)
        {
            font = Load(path, Sizes[slot]);
            cache[slot] = font;
        }

        // Load may have returned the built-in font, recognised here by its texture id, and that
        // one needs spacing of its own.
        spacing = font.Texture.Id == RL.GetFontDefault().Texture.Id ? MathF.Max(1f, pixelSize / 10f) : 0f;
        return font;
    }

    /// <summary>Loads both faces at every size.</summary>
    public void LoadAll()
    {
        foreach (int size in Sizes)
        {
            _ = Get(bold: false, size, out _);
            _ = Get(bold: true, size, out _);
        }
    }

    /// <summary>Width and height in pixels of lines split at '\n'.</summary>
    public Vector2 Measure(string text, float pixelSize, bool bold)
    {
        var font = Get(bold, pixelSize, out float spacing);
        if (!text.Contains('\n'))
        {
            // Height is one pixel size per line, whatever the glyphs measure.
            return new Vector2(text.Length == 0 ? 0f : RL.MeasureTextEx(font, text, pixelSize, spacing).X, pixelSize);
        }

        float width = 0f;
        int lines = 0;
        foreach (var line in text.Split('\n'))
        {
            // Empty lines count towards the height but not the width: three lines at size 20 are
            // 60 high even if the middle one is empty.
            lines++;
            if (line.Length > 0)
            {
                width = MathF.Max(width, RL.MeasureTextEx(font, line, pixelSize, spacing).X);
            }
        }

        return new Vector2(width, lines * pixelSize);
    }

    public void Unload()
    {
        var defaultId = RL.GetFontDefault().Texture.Id;
        foreach (var cache in new[] { _regular, _bold })
        {
            for (int i = 0; i < cache.Length; i++)
            {
                // A failed load leaves the built-in font in a slot; Raylib owns that font, so it
                // is not unloaded here.
                if (cache[i] is { } f && f.Texture.Id != defaultId)
                {
                    RL.UnloadFont(f);
                }

                cache[i] = null;
            }
        }
    }

    // En and em dash, the quotation marks, the bullet and the ellipsis.
    private static readonly int[] ExtraCodepoints = [0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026];

    private Font Load(string path, int size)
    {
        // Latin-1, and the punctuation the game's texts use beyond it ("Loading…", "update the
        // game — …"), which would otherwise draw as '?'.
        var codepoints = new int[224 + ExtraCodepoints.Length];
        for (int i = 0; i < 224; i++)
        {
            codepoints[i] = 32 + i;
        }

        ExtraCodepoints.CopyTo(codepoints, 224);

        var font = RL.LoadFontEx(path, size, codepoints, codepoints.Length);
        if (!RL.IsFontValid(font) || font.Texture.Id == 0)
        {
            _log.Write(LogLevel.Warning, $"The font {path} did not load; using the built-in font.");
            _regularPath = null;
            _boldPath = null;
            return RL.GetFontDefault();
        }

        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private void Search()
    {
        if (_searched)
        {
            return;
        }

        _searched = true;
        _regularPath = Find(RegularNames);
        _boldPath = Find(BoldNames);
        if (_regularPath is null)
        {
            _log.Write(LogLevel.Info, "No TrueType font found; the interface uses the built-in font.");
        }
    }

    /// <summary>
    /// Tries all names in one folder before the next, so a later name in an earlier folder wins
    /// over the first name further on.
    /// </summary>
    private static string? Find(string[] names)
    {
        foreach (var folder in Folders)
        {
            foreach (var name in names)
            {
                var p = Path.Combine(folder, name);
                if (File.Exists(p))
                {
                    return p;
                }
            }
        }

        // The whole font tree is walked only when the listed folders had nothing. A read or access
        // error ends the walk and counts as not found.
        try
        {
            if (Directory.Exists("/usr/share/fonts"))
            {
                foreach (var name in names)
                {
                    var found = Directory.EnumerateFiles("/usr/share/fonts", name, SearchOption.AllDirectories).FirstOrDefault();
                    if (found is not null)
                    {
                        return found;
                    }
                }
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }

        return null;
    }
}
