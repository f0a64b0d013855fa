using System.Buffers.Binary;
using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using RFont = Raylib_cs.Font;

namespace Engine.Raylib;

/// <summary>
/// Fonts loaded at the exact pixel size they are drawn, cached by file and size, and the text metrics
/// taken from the same glyphs, so that layout and drawing agree. Each size is loaded with the codepoints
/// of Latin-1, Latin Extended-A and the usual typographic punctuation (Raylib alone loads only ASCII,
/// which would draw accented letters as "?"). Styles without a file of their own are imitated: bold by
/// drawing the glyphs twice a little apart, italic by shearing the glyph quads.
/// </summary>
public sealed class RaylibFonts : ITextMetrics, IDisposable
{
    /// <summary>Latin-1 (32–255), Latin Extended-A (256–383) and punctuation: ‘ ’ “ ” … – — € • ‹ › and the narrow no-break space.</summary>
    public static readonly int[] codepoints = BuildCodepoints();

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 383; c++) list.Add(c);
        list.AddRange(new[] { 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x2013, 0x2014, 0x20AC, 0x2022, 0x2039, 0x203A, 0x202F });
        return list.ToArray();
    }

    /// <summary>Shear of imitated italics: horizontal shift per pixel above the baseline.</summary>
    const float ItalicShear = 0.2f;

    readonly string resourceRoot;
    readonly Dictionary<(string file, int px), LoadedFont> cache = new();
    readonly Dictionary<string, FontFileMetrics> fileMetrics = new();
    readonly HashSet<string> reportedMissing = new();
    readonly Dictionary<(Engine.Rendering.Font, FontStyle), (string file, bool bold, bool italic)> resolved = new();

    public RaylibFonts(string resourceRoot) => this.resourceRoot = resourceRoot;

    /// <summary>Number of font atlases loaded (one per file and pixel size).</summary>
    public int loadedCount => cache.Count;

    public float Advance(Engine.Rendering.Font font, FontStyle style, float size, int codepoint)
    {
        if (codepoint == '\n' || size <= 0) return 0;
        float a = AdvancesAt(font, style, size, out float scale, out bool bold).Of(codepoint) * scale;
        if (bold) a += BoldOffset(size);
        return a;
    }

    /// <summary>
    /// Sizes measured and not drawn (a layout laid out at one size and drawn scaled, as the story slides
    /// are): their glyphs' advances, kept without an atlas or a texture. A size drawn later gets its atlas,
    /// whose advances are the same.
    /// </summary>
    readonly Dictionary<(string file, int px), MeasuredSize> measured = new();

    /// <summary>Frames a measured size keeps its rasterised glyphs, for its atlas should it be drawn.</summary>
    const int MeasuredGlyphsKept = 2;

    /// <summary>
    /// A size measured without an atlas. Its rasterised glyphs are kept for a few frames: a size measured
    /// and then drawn, the common case, is packed from them instead of being rasterised again.
    /// </summary>
    sealed unsafe class MeasuredSize(GlyphAdvances advances, GlyphInfo* glyphs, FontFileMetrics metrics, long madeAt)
    {
        public readonly GlyphAdvances advances = advances;
        public readonly FontFileMetrics metrics = metrics;
        public readonly long madeAt = madeAt;
        GlyphInfo* glyphs = glyphs;

        /// <summary>The glyphs, once, for packing; null when taken or freed.</summary>
        public GlyphInfo* Take()
        {
            var g = glyphs;
            glyphs = null;
            return g;
        }

        public void FreeGlyphs()
        {
            if (glyphs != null) Raylib_cs.Raylib.UnloadFontData(glyphs, codepoints.Length);
            glyphs = null;
        }
    }

    GlyphAdvances AdvancesAt(Engine.Rendering.Font font, FontStyle style, float size, out float scale, out bool bold)
    {
        int px = Math.Clamp((int)MathF.Round(size), 1, 512);
        (var file, bold, _) = Resolve(font, style);
        // a size loaded, or rasterised ahead for the first frames, is measured on its atlas
        if (!cache.ContainsKey((file, px)) && !ahead.ContainsKey((file, px)))
        {
            if (!measured.TryGetValue((file, px), out var m) && Measure(file, px, frame) is { } made) measured[(file, px)] = m = made;
            if (m != null)
            {
                scale = size / px;
                return m.advances;
            }
        }
        // a file that is not a font is measured as it is drawn, with the built-in font
        return Get(font, style, size, out scale, out bold, out _).advances;
    }

    /// <summary>A size's glyphs rasterised and their advances, without an atlas; null for a file that is not a whole font.</summary>
    static unsafe MeasuredSize? Measure(string file, int px, long frame)
    {
        var glyphs = Glyphs(file, px, out var metrics);
        return glyphs == null ? null : new MeasuredSize(new GlyphAdvances(glyphs, null, codepoints.Length, owned: true), glyphs, metrics, frame);
    }

    public float LineHeight(Engine.Rendering.Font font, float size)
    {
        if (size <= 0) return 0;
        var m = MetricsOf(FileOf(font.regularPath));
        return size * m.lineScale;
    }

    /// <summary>Draws one run; the window's scissor and batches are handled by the caller.</summary>
    public void Draw(in TextRun run, ScreenSpace space)
    {
        if (run.length <= 0 || run.size <= 0 || run.font == null || string.IsNullOrEmpty(run.text)) return;
        var f = Get(run.font, run.style, run.size, out float scale, out bool bold, out bool italic);
        float boldOffset = bold ? BoldOffset(run.size) : 0;
        var top = space.Flip(run.topLeft);
        // whole pixels keep glyphs drawn at their own size crisp
        float penX = MathF.Round(top.X), penY = MathF.Round(top.Y);
        float baseline = penY + f.ascent * scale;
        var tex = f.font.Texture;
        float tw = tex.Width, th = tex.Height, pad = f.font.GlyphPadding;
        var c = run.color;

        // quads keep their texture in rlgl (see the draw-list renderer)
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        int end = Math.Min(run.start + run.length, run.text.Length);
        for (int i = run.start; i < end; i++)
        {
            int cp = run.text[i];
            if (char.IsHighSurrogate(run.text[i]) && i + 1 < end && char.IsLowSurrogate(run.text[i + 1]))
            {
                cp = char.ConvertToUtf32(run.text[i], run.text[i + 1]);
                i++;
            }
            if (cp == '\n') continue;
            int index = f.IndexOf(cp);
            if (index >= 0 && !char.IsWhiteSpace((char)Math.Min(cp, 0xFFFF)))
            {
                unsafe
                {
                    var g = f.font.Glyphs[index];
                    var r = f.font.Recs[index];
                    if (r.Width > 0 && r.Height > 0)
                    {
                        float x0 = penX + (g.OffsetX - pad) * scale, y0 = penY + (g.OffsetY - pad) * scale;
                        float w = (r.Width + 2 * pad) * scale, h = (r.Height + 2 * pad) * scale;
                        float u0 = (r.X - pad) / tw, v0 = (r.Y - pad) / th, u1 = (r.X + r.Width + pad) / tw, v1 = (r.Y + r.Height + pad) / th;
                        float shearTop = italic ? (baseline - y0) * ItalicShear : 0, shearBottom = italic ? (baseline - (y0 + h)) * ItalicShear : 0;
                        GlyphQuad(x0, y0, w, h, shearTop, shearBottom, u0, v0, u1, v1, c);
                        if (bold) GlyphQuad(x0 + boldOffset, y0, w, h, shearTop, shearBottom, u0, v0, u1, v1, c);
                    }
                }
            }
            penX += f.advances.Of(cp) * scale + boldOffset;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void GlyphQuad(float x, float y, float w, float h, float shearTop, float shearBottom, float u0, float v0, float u1, float v1, Engine.Rendering.Color c)
    {
        // top-left, bottom-left, bottom-right, top-right (window space), as Raylib orders its quads
        V(x + shearTop, y, u0, v0, c); V(x + shearBottom, y + h, u0, v1, c);
        V(x + w + shearBottom, y + h, u1, v1, c); V(x + w + shearTop, y, u1, v0, c);
    }

    static void V(float x, float y, float u, float v, Engine.Rendering.Color c)
    {
        Rlgl.Color4f(c.r, c.g, c.b, c.a);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(x, y);
    }

    /// <summary>
    /// The file drawn for a style and what must be imitated: a style whose file is not given, or not
    /// there, is drawn from the nearest file present with the missing weight or slant imitated.
    /// </summary>
    (string file, bool bold, bool italic) Resolve(Engine.Rendering.Font font, FontStyle style)
    {
        if (resolved.TryGetValue((font, style), out var r)) return r;
        string? chosen = null;
        foreach (var (path, s) in new (string?, FontStyle)[]
                 {
                     (style == (FontStyle.Bold | FontStyle.Italic) ? font.boldItalicPath : null, FontStyle.Bold | FontStyle.Italic),
                     ((style & FontStyle.Bold) != 0 ? font.boldPath : null, FontStyle.Bold),
                     ((style & FontStyle.Italic) != 0 ? font.italicPath : null, FontStyle.Italic),
                 })
        {
            if (path == null || !File.Exists(FileOf(path))) continue;
            chosen = path;
            r = (FileOf(path), (style & FontStyle.Bold) != 0 && (s & FontStyle.Bold) == 0, (style & FontStyle.Italic) != 0 && (s & FontStyle.Italic) == 0);
            break;
        }
        if (chosen == null) r = (FileOf(font.regularPath), (style & FontStyle.Bold) != 0, (style & FontStyle.Italic) != 0);
        resolved[(font, style)] = r;
        return r;
    }

    static float BoldOffset(float size) => MathF.Max(1f, MathF.Round(size / 24f));

    unsafe LoadedFont Get(Engine.Rendering.Font font, FontStyle style, float size, out float scale, out bool bold, out bool italic)
    {
        int px = Math.Clamp((int)MathF.Round(size), 1, 512);
        (var file, bold, italic) = Resolve(font, style);
        if (!cache.TryGetValue((file, px), out var f))
        {
            if (ahead.Remove((file, px), out var rasterizing)) f = Upload(file, px, rasterizing.GetAwaiter().GetResult());
            else if (measured.TryGetValue((file, px), out var m) && m.Take() is var glyphs && glyphs != null) f = Upload(file, px, Pack(glyphs, px, m.metrics));
            else f = Load(file, px);
            cache[(file, px)] = f;
        }
        f.lastUsed = frame;
        scale = size / f.baseSize;
        return f;
    }

    string FileOf(string path) => Path.IsPathRooted(path) ? path : Path.Combine(resourceRoot, path);

    /// <summary>Sizes being rasterised on pool threads, for the first frames that draw them.</summary>
    readonly Dictionary<(string file, int px), Task<Rasterized?>> ahead = new();

    /// <summary>
    /// Starts rasterising a font at a size on a pool thread (the glyphs and their atlas, in memory):
    /// the frame that first draws it then only uploads the atlas. Needs no window, so it can run while
    /// the window is being opened.
    /// </summary>
    public void Prepare(Engine.Rendering.Font font, FontStyle style, float size)
    {
        int px = Math.Clamp((int)MathF.Round(size), 1, 512);
        var (file, _, _) = Resolve(font, style);
        if (cache.ContainsKey((file, px)) || ahead.ContainsKey((file, px))) return;
        ahead[(file, px)] = Task.Run(() => Rasterize(file, px));
    }

    /// <summary>Padding around each glyph in the atlas, as the one-call loader leaves it.</summary>
    public const int GlyphPadding = 4;

    /// <summary>A font's glyphs and atlas in native memory, before its texture exists.</summary>
    public sealed unsafe class Rasterized
    {
        public GlyphInfo* glyphs;
        public Rectangle* recs;
        public Image atlas;
        internal FontFileMetrics metrics;
    }

    /// <summary>
    /// What <see cref="Raylib_cs.Raylib.LoadFontEx"/> does short of the texture: the glyphs rasterised,
    /// packed into an atlas with the same padding and packing, each glyph's picture cut from the atlas.
    /// A file that is not a whole font gives null.
    /// </summary>
    public static unsafe Rasterized? Rasterize(string file, int px)
    {
        var glyphs = Glyphs(file, px, out var metrics);
        return glyphs == null ? null : Pack(glyphs, px, metrics);
    }

    /// <summary>The glyphs of a size rasterised, each in a picture of its own, and the file's metrics; null for a file that is not a whole font.</summary>
    static unsafe GlyphInfo* Glyphs(string file, int px, out FontFileMetrics metrics)
    {
        metrics = FontFileMetrics.fallback;
        byte[] data;
        try { data = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        // the rasteriser trusts the file's table directory: a file that is not a whole font is refused first
        if (!FontFileMetrics.IsWholeFont(data)) return null;
        metrics = FontFileMetrics.Read(data);
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
            return Raylib_cs.Raylib.LoadFontData(d, data.Length, px, cps, codepoints.Length, FontType.Default);
    }

    /// <summary>Packs rasterised glyphs into an atlas, each glyph's picture then cut from it; takes the glyphs.</summary>
    static unsafe Rasterized Pack(GlyphInfo* glyphs, int px, FontFileMetrics metrics)
    {
        Rectangle* recs = null;
        var atlas = Raylib_cs.Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, px, GlyphPadding, 0);
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib_cs.Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib_cs.Raylib.ImageFromImage(atlas, recs[i]);
        }
        return new Rasterized { glyphs = glyphs, recs = recs, atlas = atlas, metrics = metrics };
    }

    /// <summary>Makes the texture of a font rasterised ahead; one that failed is loaded the usual way.</summary>
    LoadedFont Upload(string file, int px, Rasterized? r)
    {
        if (r == null) return Load(file, px);
        var font = Upload(r, px);
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        fileMetrics.TryAdd(file, r.metrics);
        return new LoadedFont(font, true, MetricsOf(file).ascentScale * px);
    }

    /// <summary>The font made from glyphs rasterised ahead: the atlas becomes its texture and is freed.</summary>
    public static unsafe RFont Upload(Rasterized r, int px)
    {
        var font = new RFont
        {
            BaseSize = px,
            GlyphCount = codepoints.Length,
            GlyphPadding = GlyphPadding,
            Texture = Raylib_cs.Raylib.LoadTextureFromImage(r.atlas),
            Recs = r.recs,
            Glyphs = r.glyphs,
        };
        Raylib_cs.Raylib.UnloadImage(r.atlas);
        return font;
    }

    static unsafe void Free(Rasterized r)
    {
        Raylib_cs.Raylib.UnloadImage(r.atlas);
        Raylib_cs.Raylib.UnloadFontData(r.glyphs, codepoints.Length);
        Raylib_cs.Raylib.MemFree(r.recs);
    }

    /// <summary>Loads a size on the frame thread, as <see cref="Rasterize"/> and <see cref="Upload(string, int, Rasterized?)"/> do ahead.</summary>
    LoadedFont Load(string file, int px)
    {
        if (File.Exists(file) && Rasterize(file, px) is { } r) return Upload(file, px, r);
        if (reportedMissing.Add(file)) Log.Error($"Font '{file}' could not be loaded; using the built-in font");
        var font = Raylib_cs.Raylib.GetFontDefault();
        return new LoadedFont(font, false, FontFileMetrics.fallback.ascentScale * font.BaseSize);
    }

    FontFileMetrics MetricsOf(string file)
    {
        if (!fileMetrics.TryGetValue(file, out var m))
        {
            // a size of this file being rasterised ahead has read its metrics already: the frame that
            // measures it first waits for that rather than reading the whole file again
            m = AheadMetrics(file) ?? FontFileMetrics.Read(file);
            fileMetrics[file] = m;
        }
        return m;
    }

    FontFileMetrics? AheadMetrics(string file)
    {
        foreach (var (key, task) in ahead)
            if (key.file == file && task.GetAwaiter().GetResult() is { } r) return r.metrics;
        return null;
    }

    /// <summary>Atlases kept loaded; beyond this the least recently used ones are freed (text zoomed through many sizes).</summary>
    public int capacity = 64;
    long frame;

    /// <summary>
    /// Ends a frame: frees the least recently used atlases beyond the capacity, never one used in the
    /// frame just drawn (its batch may still refer to it until it is flushed, which has happened by now).
    /// </summary>
    public void EndFrame()
    {
        if (cache.Count > capacity)
        {
            foreach (var (key, f) in cache.OrderBy(kv => kv.Value.lastUsed).Take(cache.Count - capacity).ToList())
            {
                if (f.lastUsed >= frame) break;
                if (f.owned) Raylib_cs.Raylib.UnloadFont(f.font);
                cache.Remove(key);
            }
        }
        foreach (var m in measured.Values)
            if (m.madeAt + MeasuredGlyphsKept <= frame) m.FreeGlyphs();
        frame++;
    }

    public void Dispose()
    {
        foreach (var f in cache.Values) if (f.owned) Raylib_cs.Raylib.UnloadFont(f.font);
        cache.Clear();
        foreach (var m in measured.Values) m.FreeGlyphs();
        measured.Clear();
        foreach (var task in ahead.Values) if (task.GetAwaiter().GetResult() is { } r) Free(r);
        ahead.Clear();
    }

    sealed class LoadedFont
    {
        public readonly RFont font;
        public readonly bool owned;
        /// <summary>Baseline distance from the line top, in pixels at the loaded size.</summary>
        public readonly float ascent;
        /// <summary>The frame that last measured or drew with it.</summary>
        public long lastUsed;
        /// <summary>Pixel size of the glyph data (the built-in font keeps its own size and is scaled).</summary>
        public readonly float baseSize;
        public readonly GlyphAdvances advances;

        public unsafe LoadedFont(RFont font, bool owned, float ascent)
        {
            this.font = font;
            this.owned = owned;
            this.ascent = ascent;
            baseSize = Math.Max(1, font.BaseSize);
            advances = new GlyphAdvances(font.Glyphs, font.Recs, font.GlyphCount, owned);
        }

        /// <summary>The glyph drawn for a codepoint: its own, a space for unknown blanks, else "?".</summary>
        public int IndexOf(int cp) => advances.IndexOf(cp);
    }

    /// <summary>A size's glyphs by codepoint and their advances, with the glyph that stands in for one the file lacks.</summary>
    sealed class GlyphAdvances
    {
        readonly Dictionary<int, int> indexOf = new();
        readonly float[] advance;
        readonly int fallbackIndex, spaceIndex;

        /// <param name="recs">The glyphs' places in their atlas; null for glyphs not packed, whose pictures give their widths.</param>
        /// <param name="owned">False for the built-in font, which relies on a spacing of one pixel.</param>
        public unsafe GlyphAdvances(GlyphInfo* glyphs, Rectangle* recs, int count, bool owned)
        {
            advance = new float[count];
            for (int i = 0; i < count; i++)
            {
                var g = glyphs[i];
                // 0 for a codepoint the file lacks, and for blanks
                float width = recs != null ? recs[i].Width : g.Image.Width;
                // a codepoint the file lacks comes back as an empty glyph: leave it to the fallback
                if (g.Value == ' ' || width > 0 || g.AdvanceX > 0) indexOf.TryAdd(g.Value, i);
                advance[i] = (g.AdvanceX > 0 ? g.AdvanceX : width) + (owned ? 0 : 1);
            }
            fallbackIndex = indexOf.TryGetValue('?', out var q) ? q : 0;
            spaceIndex = indexOf.TryGetValue(' ', out var s) ? s : fallbackIndex;
        }

        public int IndexOf(int cp)
        {
            if (indexOf.TryGetValue(cp, out var i)) return i;
            if (cp <= 0xFFFF && char.IsWhiteSpace((char)cp)) return spaceIndex;
            return fallbackIndex;
        }

        public float Of(int cp) => advance.Length == 0 ? 0 : advance[IndexOf(cp)];
    }
}

/// <summary>Vertical metrics of a TrueType file (the hhea table), as the rasteriser scales them.</summary>
readonly struct FontFileMetrics
{
    /// <summary>Ascent as a fraction of the pixel height (ascent − descent).</summary>
    public readonly float ascentScale;
    /// <summary>Line height (ascent − descent + line gap) as a multiple of the pixel height.</summary>
    public readonly float lineScale;

    public FontFileMetrics(float ascentScale, float lineScale)
    {
        this.ascentScale = ascentScale;
        this.lineScale = lineScale;
    }

    public static readonly FontFileMetrics fallback = new(0.8f, 1f);

    public static FontFileMetrics Read(string file)
    {
        try
        {
            return Read(File.ReadAllBytes(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return fallback;
    }

    /// <summary>
    /// Whether the bytes are a TrueType or OpenType font whose table directory and tables lie within
    /// them, with the tables a rasteriser reads first (a truncated file, or another file under a font's
    /// name, is not).
    /// </summary>
    public static bool IsWholeFont(byte[] b)
    {
        if (b.Length < 12) return false;
        uint version = BinaryPrimitives.ReadUInt32BigEndian(b);
        if (version is not (0x00010000 or 0x74727565 or 0x4F54544F)) return false; // 1.0, "true", "OTTO"
        int tables = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(4));
        if (tables == 0 || 12L + tables * 16L > b.Length) return false;
        var found = new HashSet<string>();
        for (int t = 0; t < tables; t++)
        {
            int rec = 12 + t * 16;
            long off = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(rec + 8)), len = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(rec + 12));
            if (off + len > b.Length) return false;
            found.Add(System.Text.Encoding.ASCII.GetString(b, rec, 4));
        }
        return found.IsSupersetOf(["cmap", "head", "hhea", "hmtx"]) && (found.IsSupersetOf(["loca", "glyf"]) || found.Contains("CFF "));
    }

    public static FontFileMetrics Read(byte[] b)
    {
        try
        {
            int tables = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(4));
            for (int t = 0; t < tables; t++)
            {
                int rec = 12 + t * 16;
                if (!b.AsSpan(rec, 4).SequenceEqual("hhea"u8)) continue;
                int off = (int)BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(rec + 8));
                short ascent = BinaryPrimitives.ReadInt16BigEndian(b.AsSpan(off + 4));
                short descent = BinaryPrimitives.ReadInt16BigEndian(b.AsSpan(off + 6));
                short gap = BinaryPrimitives.ReadInt16BigEndian(b.AsSpan(off + 8));
                float height = ascent - descent;
                if (height <= 0) break;
                return new FontFileMetrics(ascent / height, (height + Math.Max((short)0, gap)) / height);
            }
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException) { }
        return fallback;
    }
}
