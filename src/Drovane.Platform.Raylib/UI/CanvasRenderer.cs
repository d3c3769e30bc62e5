using System.Numerics;
using Drovane.Platform.UI;
using Raylib_cs;
using EngineColor = Drovane.Platform.Rendering.Color;
using Image = Drovane.Platform.UI.Image;
using RL = Raylib_cs.Raylib;

namespace Drovane.Platform.Raylib.UI;

/// <summary>
/// Draws the user-interface canvases (in the order <see cref="UiLayout"/> gives) and then the
/// overlays. Pictures are drawn as textured triangle fans, so turned rectangles, horizontal and
/// radial fills need no shader; text goes through <see cref="UiFonts"/>.
/// </summary>
internal sealed class CanvasRenderer
{
    private readonly List<UiDrawItem> _items = new(128);
    private Planned[] _plan = new Planned[128];
    private int _planned;
    private readonly List<Vector2> _shape = new(16);
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Text, TextLayout> _layouts = new();
    private UiTextures? _textures;
    private UiFonts? _fonts;
    private RaylibOverlay? _overlay;

    /// <summary>
    /// Turns a raw image's texture other than a <see cref="Drovane.Platform.Rendering.Texture2D"/>
    /// (a camera's render texture) into a GPU texture and whether it is stored upside down; set by
    /// whoever owns those textures. Without it such images are drawn as their plain colour.
    /// </summary>
    public Func<Drovane.Platform.Rendering.Texture, (Texture2D Texture, bool FlipY)?>? ResolveSource { get; set; }

    /// <summary>A graphic of the current clip waiting to be drawn: its index in the frame's items, its texture and the window pixels it may cover.</summary>
    private readonly record struct Planned(int Item, uint Texture, UiRect Bounds);

    /// <summary>Records the frames' draws when set (<c>--draw-list</c>).</summary>
    public Drovane.Platform.Raylib.Rendering.DrawListRecorder? Recorder { get; set; }

    private UiTextures Textures => _textures ??= new UiTextures();

    /// <summary>Draws what the immediate-mode batch holds, recorded first when a draw list is.</summary>
    private void FlushBatch()
    {
        if (Recorder is { Recording: true } recorder)
        {
            recorder.Batch(Rlgl.GetShaderIdDefault());
        }

        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// A text's lines and their widths as last laid out. Most texts stay the same from frame to
    /// frame, so they are split and measured again only when their content, size or box changes:
    /// no strings are made and no widths measured in a frame where nothing changed.
    /// </summary>
    private sealed class TextLayout
    {
        public readonly List<string> Lines = new(2);
        public readonly List<float> Widths = new(2);
        public string? Content;
        public float Px;
        public float Spacing;
        public float MaxWidth;
        public bool Wrap;
        public bool Shrink;
        public uint FontId;

        // What the lines are drawn with: the asked size, or a smaller one that fits the box.
        public Font DrawFont;
        public float DrawPx;
        public float DrawSpacing;
    }

    /// <summary>Loads every face and size of the interface's fonts now rather than at their first text (some 45 ms in all).</summary>
    public void LoadFonts(Logger log)
    {
        _fonts ??= new UiFonts(log);
        _fonts.LoadAll();
    }

    /// <summary>Turns a canvas's target texture into the GPU render texture it draws into; set by whoever owns those textures. Without it such canvases are not drawn.</summary>
    public Func<Drovane.Platform.Rendering.RenderTexture, RenderTexture2D>? ResolveTarget { get; set; }

    private readonly List<Canvas> _targetCanvases = new(2);

    /// <summary>
    /// Draws each canvas that has a target texture into it (cleared to transparent first) and
    /// answers the texture's readback request. Call between BeginDrawing and EndDrawing, before
    /// anything is drawn on the window.
    /// </summary>
    public void DrawTargets(Runtime runtime)
    {
        _targetCanvases.Clear();
        UiLayout.TargetCanvases(runtime, _targetCanvases);
        if (_targetCanvases.Count == 0 || ResolveTarget is null)
        {
            return;
        }

        _fonts ??= new UiFonts(runtime.Logger);
        for (int i = 0; i < _targetCanvases.Count; i++)
        {
            var canvas = _targetCanvases[i];
            var texture = canvas.TargetTexture!;
            var gpu = ResolveTarget(texture);
            RL.BeginTextureMode(gpu);
            Rlgl.ClearColor(0, 0, 0, 0);
            Rlgl.ClearScreenBuffers();
            UiLayout.Collect(canvas, _items);
            DrawItems(runtime, texture.Width, texture.Height);
            RL.EndTextureMode();
            texture.RenderCount++;
            if (texture.ReadbackPending)
            {
                ReadBack(texture, gpu);
            }
        }
    }

    /// <summary>Copies a render texture's pixels into its readback picture, top row first (the GPU keeps them bottom row first).</summary>
    private static unsafe void ReadBack(Drovane.Platform.Rendering.RenderTexture texture, RenderTexture2D gpu)
    {
        var image = RL.LoadImageFromTexture(gpu.Texture);
        try
        {
            var picture = texture.BeginReadback();
            int w = Math.Min(picture.Width, image.Width);
            int h = Math.Min(picture.Height, image.Height);
            if (image.Format == PixelFormat.UncompressedR8G8B8A8)
            {
                var source = new ReadOnlySpan<Drovane.Platform.Rendering.Color32>(image.Data, image.Width * image.Height);
                for (int y = 0; y < h; y++)
                {
                    source.Slice((image.Height - 1 - y) * image.Width, w).CopyTo(picture.Pixels.AsSpan(y * picture.Width, w));
                }
            }

            texture.EndReadback();
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public void Draw(Runtime runtime)
    {
        _fonts ??= new UiFonts(runtime.Logger);
        UiLayout.Collect(runtime, _items);
        DrawItems(runtime, runtime.Screen.Width, runtime.Screen.Height);
    }

    /// <summary>Draws the collected items into a target of <paramref name="width"/> × <paramref name="height"/> pixels (the window or a canvas's texture).</summary>
    private void DrawItems(Runtime runtime, int width, int height)
    {
        if (_items.Count == 0)
        {
            return;
        }

        FlushBatch();
        Rlgl.DisableBackfaceCulling();
        UiRect? scissor = null;
        _planned = 0;
        var screen = new UiRect(0f, 0f, width, height);
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.ClippedAway)
            {
                continue;
            }

            if (item.Clip != scissor)
            {
                // What is batched so far was meant for the old clip.
                DrawPlanned(runtime);
                FlushBatch();
                if (item.Clip is { } clip)
                {
                    int x = (int)MathF.Floor(clip.X);
                    int y = (int)MathF.Floor(clip.Y);
                    RL.BeginScissorMode(x, y, (int)MathF.Ceiling(clip.X + clip.Width) - x, (int)MathF.Ceiling(clip.Y + clip.Height) - y);
                }
                else
                {
                    RL.EndScissorMode();
                }

                scissor = item.Clip;
            }

            try
            {
                // A graphic wholly off its target (a banner waiting above the window) costs a draw and shows nothing.
                if (Plan(item, out uint texture, out var bounds) && Overlap(bounds, screen))
                {
                    Place(i, texture, bounds);
                }
            }
            catch (Exception e) when (!runtime.RethrowExceptions)
            {
                Disable(runtime, item, e);
            }
        }

        DrawPlanned(runtime);
        FlushBatch();
        if (scissor is not null)
        {
            RL.EndScissorMode();
        }

        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Where a graphic of this clip goes in the order drawn: right after the last one planned with
    /// the same texture, when it overlaps nothing planned after that one; else at the end. Only
    /// graphics that do not overlap change places, so the picture is the same, and the window
    /// library's batch, which starts a draw at each change of texture, makes far fewer of them:
    /// the panels of the display together, then the icons, then the texts of one font.
    /// </summary>
    private void Place(int item, uint texture, UiRect bounds)
    {
        if (_planned == _plan.Length)
        {
            Array.Resize(ref _plan, _plan.Length * 2);
        }

        int at = _planned;
        for (int j = _planned - 1; j >= 0; j--)
        {
            if (_plan[j].Texture == texture)
            {
                at = j + 1;
                break;
            }

            if (Overlap(_plan[j].Bounds, bounds))
            {
                break;
            }
        }

        Array.Copy(_plan, at, _plan, at + 1, _planned - at);
        _plan[at] = new Planned(item, texture, bounds);
        _planned++;
    }

    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>Draws the graphics planned for the current clip, in the planned order.</summary>
    private void DrawPlanned(Runtime runtime)
    {
        for (int p = 0; p < _planned; p++)
        {
            var item = _items[_plan[p].Item];
            try
            {
                switch (item.Graphic)
                {
                    case Image image:
                        DrawImage(image, item);
                        break;
                    case RawImage raw:
                        DrawRaw(raw, item);
                        break;
                    case Text text:
                        DrawText(text, item);
                        break;
                }
            }
            catch (Exception e) when (!runtime.RethrowExceptions)
            {
                Disable(runtime, item, e);
            }
        }

        _planned = 0;
    }

    private static void Disable(Runtime runtime, in UiDrawItem item, Exception e)
    {
        // A bad graphic must not take the frame down; it is switched off and logged once.
        if (item.Graphic.Enabled)
        {
            runtime.Logger.Write(LogLevel.Error, $"Drawing {item.Graphic} failed and it was disabled: {e.Message}");
            item.Graphic.Enabled = false;
        }
    }

    /// <summary>The texture a graphic draws with and the window pixels it may cover; false when it draws nothing.</summary>
    private bool Plan(in UiDrawItem item, out uint texture, out UiRect bounds)
    {
        texture = 0;
        bounds = default;
        switch (item.Graphic)
        {
            case Image image:
                if (image.DrawColor(item.Alpha).A <= 0f)
                {
                    return false;
                }

                texture = image.Sprite is { } sprite ? Textures.Get(sprite).Id : Rlgl.GetTextureIdDefault();
                bounds = item.ScreenRect;
                return true;
            case RawImage raw:
                if (raw.DrawColor(item.Alpha).A <= 0f)
                {
                    return false;
                }

                texture = raw.Texture is Drovane.Platform.Rendering.Texture2D tex ? Textures.Get(tex).Id
                    : raw.Texture is { } other && ResolveSource?.Invoke(other) is { } resolved ? resolved.Texture.Id
                    : Rlgl.GetTextureIdDefault();
                bounds = item.ScreenRect;
                return true;
            case Text text:
                return PlanText(text, item, out texture, out bounds);
            default:
                return false;
        }
    }

    /// <summary>As <see cref="DrawText"/> lays a text out: its font's texture and the box its lines reach (beyond its rectangle when they are wider).</summary>
    private bool PlanText(Text text, in UiDrawItem item, out uint texture, out UiRect bounds)
    {
        texture = 0;
        bounds = default;
        if (string.IsNullOrEmpty(text.Content) || text.DrawColor(item.Alpha).A <= 0f)
        {
            return false;
        }

        var m = item.ToScreen;
        float scale = Vector2.TransformNormal(-Vector2.UnitY, m).Length();
        if (scale <= 1e-4f)
        {
            return false;
        }

        float px = text.FontSize * scale;
        var font = _fonts!.Get(text.Bold, px, out float spacing);
        var rect = item.Rect;
        var layout = Layout(text, font, px, spacing, rect.Width * scale);
        float lineHeight = text.FontSize * (layout.DrawPx / px);
        float blockHeight = layout.Lines.Count * lineHeight;
        float top = rect.Y + rect.Height - ((rect.Height - blockHeight) * text.VerticalFractionFromTop);
        float widest = 0f;
        foreach (float w in layout.Widths)
        {
            widest = MathF.Max(widest, w / scale);
        }

        float left = MathF.Min(rect.X, rect.X + ((rect.Width - widest) * text.HorizontalFraction));
        float right = MathF.Max(rect.X + rect.Width, left + widest);
        float bottom = MathF.Min(rect.Y, top - blockHeight);
        float upper = MathF.Max(rect.Y + rect.Height, top);

        // A margin for the glyphs' overhang.
        float margin = lineHeight * 0.25f;
        bounds = UiRect.Bounds(new UiRect(left - margin, bottom - margin, right - left + (2f * margin), upper - bottom + (2f * margin)), m);
        texture = layout.DrawFont.Texture.Id;
        return true;
    }

    public void DrawOverlays(Runtime runtime)
    {
        _fonts ??= new UiFonts(runtime.Logger);
        _overlay ??= new RaylibOverlay(Textures, _fonts);
        _overlay.Width = runtime.Screen.Width;
        _overlay.Height = runtime.Screen.Height;
        runtime.InvokeOverlays(_overlay);
    }

    public void Unload()
    {
        _textures?.Unload();
        _fonts?.Unload();
    }

    private void DrawImage(Image image, in UiDrawItem item)
    {
        var color = image.DrawColor(item.Alpha);
        if (color.A <= 0f)
        {
            return;
        }

        image.BuildShape(_shape);
        uint id = image.Sprite is { } sprite ? Textures.Get(sprite).Id : Rlgl.GetTextureIdDefault();
        DrawFan(id, image.DrawRect(item.Rect), item.ToScreen, image.SourceRect(item.Rect), color);
    }

    private void DrawRaw(RawImage raw, in UiDrawItem item)
    {
        var color = raw.DrawColor(item.Alpha);
        if (color.A <= 0f)
        {
            return;
        }

        uint id = Rlgl.GetTextureIdDefault();
        var uv = raw.UvRect;
        if (raw.Texture is Drovane.Platform.Rendering.Texture2D tex)
        {
            id = Textures.Get(tex).Id;
        }
        else if (raw.Texture is { } other && ResolveSource?.Invoke(other) is { } resolved)
        {
            id = resolved.Texture.Id;
            if (resolved.FlipY)
            {
                uv = new UiRect(uv.X, 1f - uv.Y, uv.Width, -uv.Height);
            }
        }

        _shape.Clear();
        _shape.Add(new Vector2(0f, 0f));
        _shape.Add(new Vector2(1f, 0f));
        _shape.Add(new Vector2(1f, 1f));
        _shape.Add(new Vector2(0f, 1f));
        DrawFan(id, item.Rect, item.ToScreen, uv, color);
    }

    /// <summary>Draws the fan in <see cref="_shape"/> (normalized, y up) over <paramref name="rect"/>, sampling <paramref name="uv"/> (from the top left).</summary>
    private void DrawFan(uint textureId, UiRect rect, Matrix3x2 toScreen, UiRect uv, EngineColor color)
    {
        if (_shape.Count < 3)
        {
            return;
        }

        var c = color.ToColor32();

        // Each triangle goes out as a quad with its last corner repeated. Raylib's own text and
        // texture drawing use quads; staying in that mode keeps one batch entry per texture. A
        // switch to triangle mode starts an entry that forgets its texture, and the entry after
        // it can inherit the wrong mode, which garbles the text drawn next.
        Rlgl.CheckRenderBatchLimit((_shape.Count - 2) * 4);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 1; i < _shape.Count - 1; i++)
        {
            Vertex(_shape[0], rect, toScreen, uv);
            Vertex(_shape[i], rect, toScreen, uv);
            Vertex(_shape[i + 1], rect, toScreen, uv);
            Vertex(_shape[i + 1], rect, toScreen, uv);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 p, UiRect rect, Matrix3x2 toScreen, UiRect uv)
    {
        var screen = Vector2.Transform(rect.PointAt(p), toScreen);
        Rlgl.TexCoord2f(uv.X + (p.X * uv.Width), uv.Y + ((1f - p.Y) * uv.Height));
        Rlgl.Vertex2f(screen.X, screen.Y);
    }

    private void DrawText(Text text, in UiDrawItem item)
    {
        if (string.IsNullOrEmpty(text.Content))
        {
            return;
        }

        var color = text.DrawColor(item.Alpha);
        if (color.A <= 0f)
        {
            return;
        }

        // Pixels per local unit along the text's lines and down its column, and the turn of the lines.
        var m = item.ToScreen;
        var across = Vector2.TransformNormal(Vector2.UnitX, m);
        var down = Vector2.TransformNormal(-Vector2.UnitY, m);
        float scale = down.Length();
        if (scale <= 1e-4f)
        {
            return;
        }

        float px = text.FontSize * scale;
        float rotation = MathF.Atan2(across.Y, across.X) * (180f / MathF.PI);
        var font = _fonts!.Get(text.Bold, px, out float spacing);
        var rect = item.Rect;
        var layout = Layout(text, font, px, spacing, rect.Width * scale);
        var lines = layout.Lines;

        float lineHeight = text.FontSize * (layout.DrawPx / px);
        float blockHeight = lines.Count * lineHeight;
        float top = rect.Y + rect.Height - ((rect.Height - blockHeight) * text.VerticalFractionFromTop);
        var tint = color.ToColor32();
        var rlColor = new Color(tint.R, tint.G, tint.B, tint.A);
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Length == 0)
            {
                continue;
            }

            float width = layout.Widths[i] / scale;
            float x = rect.X + ((rect.Width - width) * text.HorizontalFraction);
            var at = Vector2.Transform(new Vector2(x, top - (i * lineHeight)), m);
            RL.DrawTextPro(layout.DrawFont, line, at, Vector2.Zero, rotation, layout.DrawPx, layout.DrawSpacing, rlColor);
        }
    }

    private TextLayout Layout(Text text, Font font, float px, float spacing, float maxWidth)
    {
        var layout = _layouts.GetOrCreateValue(text);
        if (ReferenceEquals(layout.Content, text.Content) && layout.Px == px && layout.Spacing == spacing && layout.MaxWidth == maxWidth
            && layout.Wrap == text.WordWrap && layout.Shrink == text.ShrinkToFit && layout.FontId == font.Texture.Id)
        {
            return layout;
        }

        layout.Content = text.Content;
        layout.Px = px;
        layout.Spacing = spacing;
        layout.MaxWidth = maxWidth;
        layout.Wrap = text.WordWrap;
        layout.Shrink = text.ShrinkToFit;
        layout.FontId = font.Texture.Id;
        SplitLines(text, font, px, spacing, maxWidth, layout.Lines);
        Measure(layout, font, px, spacing);
        float widest = 0f;
        foreach (float w in layout.Widths)
        {
            widest = MathF.Max(widest, w);
        }

        float fitted = text.FittedSize(px, widest, maxWidth);
        if (fitted < px)
        {
            // The smaller size may come from another atlas, with widths of its own.
            var smaller = _fonts!.Get(text.Bold, fitted, out float smallerSpacing);
            Measure(layout, smaller, fitted, smallerSpacing);
        }

        return layout;
    }

    private static void Measure(TextLayout layout, Font font, float px, float spacing)
    {
        layout.DrawFont = font;
        layout.DrawPx = px;
        layout.DrawSpacing = spacing;
        layout.Widths.Clear();
        foreach (var line in layout.Lines)
        {
            layout.Widths.Add(line.Length == 0 ? 0f : RL.MeasureTextEx(font, line, px, spacing).X);
        }
    }

    private static void SplitLines(Text text, Font font, float px, float spacing, float maxWidth, List<string> lines)
    {
        lines.Clear();
        string content = text.Content;

        // A counter changes its text several times a second: one line needs no split.
        if (!content.Contains('\n'))
        {
            AddLine(text, font, px, spacing, maxWidth, content, lines);
            return;
        }

        foreach (var raw in content.Split('\n'))
        {
            AddLine(text, font, px, spacing, maxWidth, raw, lines);
        }
    }

    // One line of the text, cut at spaces where it is wrapped and wider than the room.
    private static void AddLine(Text text, Font font, float px, float spacing, float maxWidth, string raw, List<string> lines)
    {
        if (!text.WordWrap || maxWidth <= 0f || RL.MeasureTextEx(font, raw, px, spacing).X <= maxWidth)
        {
            lines.Add(raw);
            return;
        }

        var words = raw.Split(' ');
        var current = string.Empty;
        foreach (var word in words)
        {
            var candidate = current.Length == 0 ? word : current + " " + word;
            if (current.Length > 0 && RL.MeasureTextEx(font, candidate, px, spacing).X > maxWidth)
            {
                lines.Add(current);
                current = word;
            }
            else
            {
                current = candidate;
            }
        }

        lines.Add(current);
    }
}
