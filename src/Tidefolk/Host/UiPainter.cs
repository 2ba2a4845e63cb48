using System.Numerics;
using Raylib_cs;
using Tidefolk.Engine;
using EColor = Tidefolk.Engine.Color;
using EImage = Tidefolk.Engine.Image;
using EText = Tidefolk.Engine.Text;
using ETexture = Tidefolk.Engine.Texture;
using RColor = Raylib_cs.Color;
using RImage = Raylib_cs.Image;

namespace Tidefolk.Host;

/// <summary>
/// Draws every enabled canvas's UI over the world, in screen space: images (pictures up to 512 px share atlas pages,
/// written once and again when their pixels change), plain-colour rectangles, sliced and filled images, and texts in the system's UI font
/// (raylib's own font when no TTF loads). The engine lays out in pixels with the origin at the bottom left;
/// <see cref="ToRaylib"/> turns that into raylib's top-left origin. Nothing is allocated per frame once the
/// textures are uploaded and the texts laid out.
/// </summary>
public static unsafe class UiPainter
{
    sealed class GpuTexture
    {
        public Texture2D tex; // the picture's own texture, or its atlas page
        public int version, width, height;
        /// <summary>On an atlas page, at ox, oy (pixels); else on a texture of its own.</summary>
        public bool placed;
        public int ox, oy;
    }

    /// <summary>Where an image's pixels are drawn from: a texture and the picture's top-left corner in it.</summary>
    readonly struct Source(Texture2D tex, int ox, int oy)
    {
        public readonly Texture2D tex = tex;
        public readonly int ox = ox, oy = oy;
    }

    struct Line { public int start, length; public float width; }

    /// <summary>A text's lines and pixel size, kept until the text, its size or its rectangle change.</summary>
    sealed class TextLayout
    {
        public int version = -1; // the text's version laid out; none yet
        public float fontSize, lineSpacing, minSize, shrinkSize, rectW, rectH, pixelSize;
        public bool wrap, bestFit;
        public readonly List<Line> lines = new();
    }

    const int FontBaseSize = 96;
    const int FirstCodepoint = 32, LastCodepoint = 0x21B;

    /// <summary>The characters the font is loaded with: Latin-1 and Latin Extended-A (German, Spanish, French, Portuguese,
    /// Romanian's ă), Romanian's comma-below ș ț (and their cedilla forms in Extended-A), and the typographic
    /// dashes, quotes and ellipsis the translations use.</summary>
    internal static int[] FontCodepoints()
    {
        var cps = new List<int>();
        for (int cp = FirstCodepoint; cp <= 0x7E; cp++) cps.Add(cp);
        for (int cp = 0xA0; cp <= 0x17F; cp++) cps.Add(cp);
        for (int cp = 0x218; cp <= 0x21B; cp++) cps.Add(cp);
        cps.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x20AC]);
        return cps.ToArray();
    }

    static readonly List<UiElement> elements = new(256);
    static readonly List<Rect> clips = new(8);
    static readonly Dictionary<ETexture, GpuTexture> textures = new();
    /// <summary>Pages shared by the UI's pictures, so panels, buttons and icons go out in a few draw calls instead of one
    /// per picture (a software rasteriser pays for every texture switch).</summary>
    static readonly SpriteAtlas atlas = new();
    static readonly Dictionary<EText, TextLayout> layouts = new();
    static readonly List<EText> staleTexts = new();
    static readonly float[] advances = new float[LastCodepoint + 1];
    static Font font;
    static bool fontLoaded, fontIsDefault;
    static float spacingRatio;
    static int screenH, frames;

    /// <summary>The TTF in use, or null when raylib's own font is used.</summary>
    public static string? FontPath { get; private set; }

    public static void Draw(EngineRuntime rt)
    {
        if (!Raylib.IsWindowReady()) return;
        EventSystem.For(rt).CollectElements(elements, clips);
        if (elements.Count > 0)
        {
            EnsureFont();
            screenH = Screen.height;
            int clip = -1;
            for (int i = 0; i < elements.Count; i++)
            {
                var e = elements[i];
                if (e.clip != clip)
                {
                    if (clip >= 0) Raylib.EndScissorMode();
                    clip = e.clip;
                    if (clip >= 0) BeginClip(clips[clip]);
                }
                var col = e.DrawColor;
                if (col.a <= 0.002f) continue;
                if (e.graphic is EImage img) DrawImage(in e, img, col);
                else if (e.graphic is EText txt) DrawText(in e, txt, col);
            }
            if (clip >= 0) Raylib.EndScissorMode();
        }
        if (++frames % 600 == 0) DropDeadTexts();
    }

    /// <summary>Frees the GPU textures and the font (call before the window closes).</summary>
    public static void Unload()
    {
        foreach (var g in textures.Values) if (!g.placed) Raylib.UnloadTexture(g.tex);
        textures.Clear();
        atlas.Dispose();
        layouts.Clear();
        if (fontLoaded && !fontIsDefault) Raylib.UnloadFont(font);
        fontLoaded = false;
        fontIsDefault = false;
        FontPath = null;
    }

    // ------------------------------------------------------------------ conversions

    /// <summary>Screen pixels with the origin at the bottom left to raylib's pixels with the origin at the top left.</summary>
    static Vector2 ToRaylib(Vector2 p) => new(p.X, screenH - p.Y);

    static Rectangle ToRaylib(in Rect r) => new(r.x, screenH - r.yMax, r.width, r.height);

    static RColor ToRaylib(EColor c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));

    static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    static void BeginClip(in Rect r)
    {
        var rr = ToRaylib(r);
        int x = (int)MathF.Floor(rr.X), y = (int)MathF.Floor(rr.Y);
        int w = Math.Max(0, (int)MathF.Ceiling(rr.X + rr.Width) - x), h = Math.Max(0, (int)MathF.Ceiling(rr.Y + rr.Height) - y);
        Raylib.BeginScissorMode(x, y, w, h);
    }

    /// <summary>Scale along the element's own axes and its rotation (degrees, counter-clockwise) from its matrix.</summary>
    static void Decompose(in Matrix3x2 m, out float sx, out float sy, out float degrees)
    {
        sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        degrees = MathF.Abs(m.M12) < 1e-5f && m.M11 > 0 ? 0 : MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
    }

    // ------------------------------------------------------------------ images

    static void DrawImage(in UiElement e, EImage img, EColor col)
    {
        var color = ToRaylib(col);
        var sprite = img.sprite;
        Decompose(e.toScreen, out float sx, out float sy, out float deg);
        if (sprite != null && img.type == ImageType.Sliced && deg == 0 && img.border != Vector4.Zero)
        {
            DrawSliced(UiLayout.Bounds(e.toScreen, e.rect), img, sprite, sx, color);
            return;
        }
        img.ComputeQuad(e.rect, out var draw, out var src);
        if (draw.width <= 0 || draw.height <= 0) return;
        Rectangle dest;
        Vector2 origin;
        if (deg == 0)
        {
            dest = ToRaylib(UiLayout.Bounds(e.toScreen, draw));
            origin = Vector2.Zero;
        }
        else
        {
            // rotate about the pivot (the element's own origin): raylib turns clockwise on its y-down screen
            var p = ToRaylib(new Vector2(e.toScreen.M31, e.toScreen.M32));
            dest = new Rectangle(p.X, p.Y, draw.width * sx, draw.height * sy);
            origin = new Vector2(-draw.xMin * sx, draw.yMax * sy);
        }
        if (sprite == null)
        {
            Raylib.DrawRectanglePro(dest, origin, -deg, color);
            return;
        }
        var from = GetTexture(sprite.texture);
        Raylib.DrawTexturePro(from.tex, new Rectangle(src.x + from.ox, src.y + from.oy, src.width, src.height), dest, origin, -deg, color);
    }

    /// <summary>Nine patches: corners keep their size, edges stretch one way, the middle both.</summary>
    static void DrawSliced(in Rect screen, EImage img, Sprite sprite, float scale, RColor color)
    {
        var tex = GetTexture(sprite.texture);
        float tw = sprite.texture.width, th = sprite.texture.height;
        var b = img.border; // left, bottom, right, top in sprite pixels
        float l = Math.Clamp(b.X, 0, tw), bo = Math.Clamp(b.Y, 0, th), r = Math.Clamp(b.Z, 0, tw - l), t = Math.Clamp(b.W, 0, th - bo);
        float k = scale * 100f / sprite.pixelsPerUnit / MathF.Max(0.0001f, img.pixelsPerUnitMultiplier);
        var d = ToRaylib(screen);
        float L = l * k, R = r * k, T = t * k, B = bo * k;
        if (L + R > d.Width && L + R > 0) { float f = d.Width / (L + R); L *= f; R *= f; }
        if (T + B > d.Height && T + B > 0) { float f = d.Height / (T + B); T *= f; B *= f; }
        float x0 = d.X, x1 = d.X + L, x2 = d.X + d.Width - R, x3 = d.X + d.Width;
        float y0 = d.Y, y1 = d.Y + T, y2 = d.Y + d.Height - B, y3 = d.Y + d.Height;
        float u1 = l, u2 = tw - r, v1 = t, v2 = th - bo;
        Patch(tex, 0, 0, u1, v1, x0, y0, x1, y1, color);
        Patch(tex, u1, 0, u2, v1, x1, y0, x2, y1, color);
        Patch(tex, u2, 0, tw, v1, x2, y0, x3, y1, color);
        Patch(tex, 0, v1, u1, v2, x0, y1, x1, y2, color);
        Patch(tex, u1, v1, u2, v2, x1, y1, x2, y2, color);
        Patch(tex, u2, v1, tw, v2, x2, y1, x3, y2, color);
        Patch(tex, 0, v2, u1, th, x0, y2, x1, y3, color);
        Patch(tex, u1, v2, u2, th, x1, y2, x2, y3, color);
        Patch(tex, u2, v2, tw, th, x2, y2, x3, y3, color);
    }

    static void Patch(in Source from, float u0, float v0, float u1, float v1, float x0, float y0, float x1, float y1, RColor color)
    {
        if (u1 <= u0 || v1 <= v0 || x1 <= x0 || y1 <= y0) return;
        Raylib.DrawTexturePro(from.tex, new Rectangle(u0 + from.ox, v0 + from.oy, u1 - u0, v1 - v0), new Rectangle(x0, y0, x1 - x0, y1 - y0), Vector2.Zero, 0, color);
    }

    /// <summary>The GPU copy of a texture: a place on an atlas page when it fits (its own texture otherwise, and for
    /// tiled pictures), written on first use and again when its version changes. A picture that changes size
    /// moves to a texture of its own, so pages never fill up with old sizes.</summary>
    static Source GetTexture(ETexture t)
    {
        if (!textures.TryGetValue(t, out var g))
        {
            g = new GpuTexture { version = t.version - 1, width = t.width, height = t.height };
            if (SpriteAtlas.Fits(t) && atlas.Reserve(t.width, t.height, out uint page, out g.ox, out g.oy))
            {
                g.placed = true;
                g.tex = new Texture2D { Id = page, Width = SpriteAtlas.PageSize, Height = SpriteAtlas.PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
            else
            {
                g.tex = Upload(t);
                g.version = t.version;
            }
            textures.Add(t, g);
        }
        if (g.version != t.version)
        {
            if (g.placed && g.width == t.width && g.height == t.height) atlas.Write(g.tex.Id, g.ox, g.oy, t);
            else if (g.placed)
            {
                g.placed = false;
                g.ox = g.oy = 0;
                g.tex = Upload(t);
            }
            else if (g.width == t.width && g.height == t.height)
                fixed (uint* p = t.pixels) Raylib.UpdateTexture(g.tex, p);
            else
            {
                Raylib.UnloadTexture(g.tex);
                g.tex = Upload(t);
            }
            g.width = t.width; g.height = t.height;
            g.version = t.version;
        }
        return new Source(g.tex, g.ox, g.oy);
    }

    static Texture2D Upload(ETexture t)
    {
        Texture2D tex;
        fixed (uint* p = t.pixels)
        {
            var img = new RImage { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, t.repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return tex;
    }

    // ------------------------------------------------------------------ text

    static void DrawText(in UiElement e, EText txt, EColor col)
    {
        var s = txt.shownChars;
        if (s.Length == 0) return;
        Decompose(e.toScreen, out float sx, out float sy, out float deg);
        float rectW = e.rect.width * sx, rectH = e.rect.height * sy;
        var lay = Layout(txt, s, txt.shownFontSize * sy, rectW, rectH, sy);
        float px = lay.pixelSize;
        if (px < 1f || lay.lines.Count == 0) return;
        float k = px / FontBaseSize, spacing = px * spacingRatio, step = px * txt.lineSpacing;
        float total = px + (lay.lines.Count - 1) * step;
        // the rectangle in pixels around the pivot, y up
        float left = e.rect.xMin * sx, right = e.rect.xMax * sx, bottom = e.rect.yMin * sy, top = e.rect.yMax * sy;
        var a = txt.alignment;
        int row = (int)a / 3, colIdx = (int)a % 3;
        float firstTop = row == 0 ? top : row == 1 ? (top + bottom) / 2 + total / 2 : bottom + total;
        Vector2 basePos;
        bool rotated = deg != 0;
        if (rotated)
        {
            var p = ToRaylib(new Vector2(e.toScreen.M31, e.toScreen.M32));
            Rlgl.PushMatrix();
            Rlgl.Translatef(p.X, p.Y, 0);
            Rlgl.Rotatef(-deg, 0, 0, 1);
            basePos = Vector2.Zero;
        }
        else basePos = ToRaylib(new Vector2(e.toScreen.M31, e.toScreen.M32));
        var color = ToRaylib(col);
        for (int li = 0; li < lay.lines.Count; li++)
        {
            var line = lay.lines[li];
            float w = line.width * k;
            float x = colIdx == 0 ? left : colIdx == 1 ? (left + right) / 2 - w / 2 : right - w;
            float yTop = firstTop - li * step;
            var pen = new Vector2(MathF.Round(basePos.X + x), MathF.Round(basePos.Y - yTop));
            int end = line.start + line.length;
            for (int i = line.start; i < end; i++)
            {
                int cp = s[i];
                if (char.IsHighSurrogate(s[i]) && i + 1 < end && char.IsLowSurrogate(s[i + 1])) { cp = char.ConvertToUtf32(s[i], s[i + 1]); i++; }
                if (cp != ' ' && cp != '\t') Raylib.DrawTextCodepoint(font, cp, pen, px, color);
                pen.X += Advance(cp) * k + spacing;
            }
        }
        if (rotated) Rlgl.PopMatrix();
    }

    /// <summary>Lines and pixel size of a text for a rectangle, recomputed only when something changed.</summary>
    /// <remarks>A text that does not fit its rectangle (a translation, the run's larger text size) shrinks, at most to its
    /// smallest size.</remarks>
    static TextLayout Layout(EText txt, ReadOnlySpan<char> chars, float wantedPx, float rectW, float rectH, float unitScale)
    {
        if (!layouts.TryGetValue(txt, out var lay))
        {
            lay = new TextLayout();
            layouts.Add(txt, lay);
        }
        int version = txt.shownVersion;
        if (lay.version == version && lay.fontSize == wantedPx && lay.rectW == rectW && lay.rectH == rectH
            && lay.wrap == txt.wrap && lay.bestFit == txt.bestFit && lay.shrinkSize == txt.shrinkFontSize && lay.lineSpacing == txt.lineSpacing && lay.minSize == txt.minFontSize)
            return lay;
        lay.version = version; lay.fontSize = wantedPx; lay.rectW = rectW; lay.rectH = rectH;
        lay.shrinkSize = txt.shrinkFontSize;
        lay.wrap = txt.wrap; lay.bestFit = txt.bestFit; lay.lineSpacing = txt.lineSpacing; lay.minSize = txt.minFontSize;
        float px = MathF.Max(0, wantedPx);
        float minPx = MathF.Max(1, MathF.Min(wantedPx, txt.shrinkFontSize * unitScale));
        bool shrinks = minPx < wantedPx;
        while (true)
        {
            // A word broken inside is a last resort: the text shrinks first, as far as it may.
            bool brokeWord = BreakLines(chars, lay.lines, txt.wrap ? rectW / (px / FontBaseSize) : float.PositiveInfinity, px * spacingRatio / (px / FontBaseSize));
            if (!shrinks || px <= minPx || (!brokeWord && Fits(lay, px, txt.lineSpacing, rectW, rectH))) break;
            px = MathF.Max(minPx, px * 0.92f);
        }
        lay.pixelSize = px;
        return lay;
    }

    static bool Fits(TextLayout lay, float px, float lineSpacing, float rectW, float rectH)
    {
        float k = px / FontBaseSize;
        if (px + (lay.lines.Count - 1) * px * lineSpacing > rectH + 0.5f) return false;
        for (int i = 0; i < lay.lines.Count; i++) if (lay.lines[i].width * k > rectW + 0.5f) return false;
        return true;
    }

    /// <summary>Splits at '\n' and, within <paramref name="maxWidth"/> (font base units), between words; true when a word
    /// longer than the line had to be broken inside.</summary>
    static bool BreakLines(ReadOnlySpan<char> s, List<Line> lines, float maxWidth, float spacing)
    {
        lines.Clear();
        bool brokeWord = false;
        int lineStart = 0;
        float width = 0;
        int lastSpace = -1;
        float widthAtSpace = 0;
        for (int i = 0; i <= s.Length; i++)
        {
            if (i == s.Length || s[i] == '\n')
            {
                lines.Add(new Line { start = lineStart, length = i - lineStart, width = TrimWidth(width, spacing) });
                lineStart = i + 1; width = 0; lastSpace = -1;
                continue;
            }
            char c = s[i];
            if (c == '\r') continue;
            float adv = Advance(c) + spacing;
            if (c == ' ') { lastSpace = i; widthAtSpace = width; }
            else if (width + adv - spacing > maxWidth && i > lineStart)
            {
                if (lastSpace > lineStart)
                {
                    lines.Add(new Line { start = lineStart, length = lastSpace - lineStart, width = TrimWidth(widthAtSpace, spacing) });
                    lineStart = lastSpace + 1;
                    width = Measure(s, lineStart, i, spacing);
                }
                else
                {
                    // one word longer than the line: break inside it
                    brokeWord = true;
                    lines.Add(new Line { start = lineStart, length = i - lineStart, width = TrimWidth(width, spacing) });
                    lineStart = i;
                    width = 0;
                }
                lastSpace = -1;
            }
            width += adv;
        }
        return brokeWord;
    }

    static float TrimWidth(float width, float spacing) => width > 0 ? width - spacing : 0;

    static float Measure(ReadOnlySpan<char> s, int from, int to, float spacing)
    {
        float w = 0;
        for (int i = from; i < to; i++) w += Advance(s[i]) + spacing;
        return w;
    }

    /// <summary>Advance of a codepoint at the font's base size, as raylib's own text drawing steps.</summary>
    static float Advance(int cp)
    {
        if (cp >= 0 && cp <= LastCodepoint) return advances[cp];
        return GlyphAdvance(cp);
    }

    static float GlyphAdvance(int cp)
    {
        int idx = Raylib.GetGlyphIndex(font, cp);
        float scale = (float)FontBaseSize / font.BaseSize;
        float adv = font.Glyphs[idx].AdvanceX;
        return (adv != 0 ? adv : font.Recs[idx].Width) * scale;
    }

    /// <summary>The font's glyphs rasterised and packed, with the atlas's smaller sizes (CPU work only, no GPU call),
    /// waiting for their upload.</summary>
    sealed class RasterisedFont
    {
        public string? path, problem;
        public GlyphInfo* glyphs;
        public Rectangle* recs;
        public RImage atlas;
        public int count;
    }

    static Task<RasterisedFont>? rasterising;

    /// <summary>The largest font file read.</summary>
    const long FontFileLimit = 64L << 20;

    /// <summary>Starts finding and rasterising the UI font on the thread pool (tens of milliseconds for the glyphs at
    /// their base size), so that the first frame only uploads it: called as the window opens.</summary>
    public static void PrepareFont()
    {
        if (!fontLoaded) rasterising ??= Task.Run(Rasterise);
    }

    static RasterisedFont Rasterise()
    {
        var r = new RasterisedFont { path = FindFontPath() };
        if (r.path == null) return r;
        if (BoundedFileReader.TryReadOrExplain(r.path, FontFileLimit, out var bytes, out var problem) != BoundedReadResult.Ok)
        {
            r.problem = problem ?? "it is missing";
            return r;
        }
        var cps = FontCodepoints();
        fixed (byte* data = bytes)
        fixed (int* cp = cps)
            r.glyphs = Raylib.LoadFontData(data, bytes.Length, FontBaseSize, cp, cps.Length, FontType.Default);
        if (r.glyphs == null) return r;
        r.count = cps.Length;
        // As raylib's own loading does: glyphs packed with 4 pixels between them, each glyph's image cut from the atlas.
        Rectangle* recs = null;
        r.atlas = Raylib.GenImageFontAtlas(r.glyphs, &recs, r.count, FontBaseSize, GlyphPadding, 0);
        r.recs = recs;
        for (int i = 0; i < r.count; i++)
        {
            Raylib.UnloadImage(r.glyphs[i].Image);
            r.glyphs[i].Image = Raylib.ImageFromImage(r.atlas, recs[i]);
        }
        // The smaller sizes for trilinear filtering, made here: the software GPU takes longer than this to make them.
        Raylib.ImageMipmaps(ref r.atlas);
        return r;
    }

    const int GlyphPadding = 4;

    static void EnsureFont()
    {
        if (fontLoaded) return;
        fontLoaded = true;
        var ready = (rasterising ??= Task.Run(Rasterise)).GetAwaiter().GetResult();
        rasterising = null;
        var path = ready.path;
        if (ready.glyphs != null)
        {
            font = new Font { BaseSize = FontBaseSize, GlyphCount = ready.count, GlyphPadding = GlyphPadding, Glyphs = ready.glyphs, Recs = ready.recs };
            font.Texture = Raylib.LoadTextureFromImage(ready.atlas);
            Raylib.UnloadImage(ready.atlas);
        }
        if (ready.problem != null) Log.Warning($"UI: font '{path}' is not used ({ready.problem}).");
        if (path != null && ready.glyphs != null && Raylib.IsFontValid(font))
        {
            FontPath = path;
            fontIsDefault = false;
            spacingRatio = 0f;
            if (font.Texture.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        }
        else
        {
            Log.Warning(path == null ? "UI: no TTF font found; using raylib's font." : $"UI: font '{path}' did not load; using raylib's font.");
            font = Raylib.GetFontDefault();
            FontPath = null;
            fontIsDefault = true;
            spacingRatio = 0.1f; // raylib's bitmap font is drawn with a pixel between letters at size 10
        }
        for (int cp = 0; cp <= LastCodepoint; cp++) advances[cp] = cp < FirstCodepoint ? 0 : GlyphAdvance(cp);
        advances['\t'] = advances[' '] * 4;
    }

    static readonly string[] FontCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
    };

    /// <summary>TIDEFOLK_FONT if set, else a bold sans serif from the usual places, else the best found in the font folders.</summary>
    static string? FindFontPath()
    {
        var env = Environment.GetEnvironmentVariable("TIDEFOLK_FONT");
        if (!string.IsNullOrEmpty(env) && File.Exists(env)) return env;
        foreach (var p in FontCandidates) if (File.Exists(p)) return p;
        return FontSearch.Find(FontSearch.SystemFolders());
    }

    static void DropDeadTexts()
    {
        staleTexts.Clear();
        foreach (var kv in layouts) if (!kv.Key.IsAlive) staleTexts.Add(kv.Key);
        for (int i = 0; i < staleTexts.Count; i++) layouts.Remove(staleTexts[i]);
        staleTexts.Clear();
    }
}
