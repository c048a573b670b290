using System.Numerics;
using Knockabout.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using UiColor = Knockabout.Engine.Color;
using UiFont = Knockabout.Engine.UI.Font;

namespace Knockabout.Engine.Raylib.Media;

/// <summary>One loaded face at a few raster sizes, with glyph advances cached for allocation-free measuring.</summary>
internal sealed class LoadedFace
{
    /// <summary>
    /// Runs parallel to PixelSizes, and both must ascend: Pick takes the first that is big enough,
    /// and the constructor measures the last.
    /// </summary>
    public readonly Raylib_cs.Font[] Sizes;
    public readonly int[] PixelSizes;
    /// <summary>
    /// Advance by code point, in pixels of the largest raster; Measure scales it down.
    /// </summary>
    private readonly Dictionary<int, float> _advance = new();
    private readonly float _fallbackAdvance;
    private readonly int _base;
    public readonly bool BuiltIn;

    public LoadedFace(Raylib_cs.Font[] sizes, int[] pixelSizes, int[] codepoints, bool builtIn)
    {
        Sizes = sizes;
        PixelSizes = pixelSizes;
        BuiltIn = builtIn;
        // Advances are whole pixels, so taking them from the largest raster keeps the rounding
        // error smallest once scaled.
        var f = sizes[^1];
        // At least 1, because Measure divides by it.
        _base = Math.Max(1, f.BaseSize);
        foreach (var cp in codepoints)
        {
            var g = RL.GetGlyphInfo(f, cp);
            int idx = RL.GetGlyphIndex(f, cp);
            // A glyph with no advance of its own gets its drawn width plus its left offset
            // instead.
            float adv = g.AdvanceX != 0 ? g.AdvanceX : GlyphWidth(f, idx) + g.OffsetX;
            _advance[cp] = adv;
        }
        // Characters outside the loaded set are measured as a question mark, or as 0.55 of the
        // size if even that is absent.
        _fallbackAdvance = _advance.TryGetValue('?', out var q) ? q : _base * 0.55f;
    }

    /// <summary>
    /// Recs is an unmanaged pointer with no bounds check of its own, so a bad index gives width 0
    /// instead of a stray read.
    /// </summary>
    private static unsafe float GlyphWidth(Raylib_cs.Font f, int idx) => idx >= 0 && idx < f.GlyphCount ? f.Recs[idx].Width : 0;

    /// <summary>Width at <paramref name="size"/> pixels, as raylib draws it with no extra spacing.</summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        float w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            // A surrogate pair is one glyph, so it counts once and i skips its second half. A high
            // surrogate at the very end of the text gets the fallback width.
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            w += _advance.TryGetValue(cp, out var a) ? a : _fallbackAdvance;
        }
        // For example, an advance sum of 60 at base 112 becomes 15 pixels at size 28.
        float width = w * size / _base;
        // The built-in font is drawn with a tenth of its size between letters.
        if (BuiltIn && text.Length > 1) width += (text.Length - 1) * size / 10f;
        return width;
    }

    /// <summary>The raster that looks best at <paramref name="size"/> pixels: the smallest at least as big.</summary>
    public Raylib_cs.Font Pick(float size)
    {
        // The 5% tolerance lets a slightly smaller raster serve: size 29 needs 27.55 and takes the
        // 28 raster, size 30 needs 28.5 and takes 56. From size 118 on none qualifies and the
        // largest is enlarged.
        for (int i = 0; i < Sizes.Length; i++) if (PixelSizes[i] >= size * 0.95f) return Sizes[i];
        return Sizes[^1];
    }
}

/// <summary>
/// Fonts and drawing of the interface's draw list: TTF faces with Latin and Cyrillic glyphs (a font file
/// named by the label's font, else DejaVu Sans or another system sans-serif, else raylib's built-in font).
/// </summary>
internal sealed class RaylibUiRenderer : IUiFontBackend, IDisposable
{
    /// <summary>
    /// Must stay ascending for LoadedFace. Each font file is rasterised once per entry, so an extra
    /// size costs another glyph texture per face.
    /// </summary>
    private static readonly int[] RasterSizes = [28, 56, 112];
    private static readonly string[] SystemRegular =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "C:/Windows/Fonts/arial.ttf",
    ];
    private static readonly string[] SystemBold =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "C:/Windows/Fonts/arialbd.ttf",
    ];

    private readonly Dictionary<(UiFont, bool), LoadedFace> _faces = new();
    private readonly Dictionary<string, LoadedFace> _byFile = new();
    private readonly Dictionary<string, Texture2D?> _textures = new();
    private LoadedFace? _builtIn;
    private readonly int[] _codepoints = BuildCodepoints();
    private readonly Stack<RectF> _clips = new();
    private readonly Dictionary<string, Task<Rasterized[]?>> _rasterizing = new(StringComparer.Ordinal);

    /// <summary>The glyphs of one face at one size, drawn into an atlas off the main thread; only the texture is left to make.</summary>
    private unsafe struct Rasterized
    {
        public int Size;
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Raylib_cs.Image Atlas;
    }

    /// <summary>
    /// Starts drawing the glyphs of the usual sans-serif faces (the first of the system's that exists, regular and
    /// bold) on worker threads while the window opens: done on the first frame with text, they made it a long one.
    /// </summary>
    public RaylibUiRenderer()
    {
        foreach (var list in new[] { SystemRegular, SystemBold })
        {
            var path = list.FirstOrDefault(File.Exists);
            if (path == null) continue;
            var codepoints = _codepoints;
            _rasterizing[path] = Task.Run(() => Rasterize(path, codepoints));
        }
    }

    private static unsafe Rasterized[]? Rasterize(string path, int[] codepoints)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var sizes = new Rasterized[RasterSizes.Length];
        fixed (byte* d = data)
        fixed (int* cp = codepoints)
        {
            for (int i = 0; i < sizes.Length; i++)
            {
                var glyphs = RL.LoadFontData(d, data.Length, RasterSizes[i], cp, codepoints.Length, FontType.Default);
                if (glyphs == null) { Free(sizes, i, codepoints.Length); return null; }
                Rectangle* recs = null;
                var atlas = RL.GenImageFontAtlas(glyphs, &recs, codepoints.Length, RasterSizes[i], GlyphPadding, 0);
                sizes[i] = new Rasterized { Size = RasterSizes[i], Glyphs = glyphs, Recs = recs, Atlas = atlas };
            }
        }
        return sizes;
    }

    private static unsafe void Free(Rasterized[] sizes, int count, int glyphCount)
    {
        for (int j = 0; j < count; j++)
        {
            RL.UnloadFontData(sizes[j].Glyphs, glyphCount);
            RL.MemFree(sizes[j].Recs);
            RL.UnloadImage(sizes[j].Atlas);
        }
    }

    // raylib's own padding around each glyph in a font atlas.
    private const int GlyphPadding = 4;

    /// <summary>The face drawn ahead on a worker thread, made into fonts here; null when there was none for the file.</summary>
    private unsafe Raylib_cs.Font[]? TakeRasterized(string path)
    {
        if (!_rasterizing.Remove(path, out var task)) return null;
        var sizes = task.GetAwaiter().GetResult();
        if (sizes == null) return null;
        var fonts = new Raylib_cs.Font[sizes.Length];
        for (int i = 0; i < sizes.Length; i++)
        {
            ref var r = ref sizes[i];
            var f = new Raylib_cs.Font
            {
                BaseSize = r.Size,
                GlyphCount = _codepoints.Length,
                GlyphPadding = GlyphPadding,
                Glyphs = r.Glyphs,
                Recs = r.Recs,
                Texture = RL.LoadTextureFromImage(r.Atlas),
            };
            RL.UnloadImage(r.Atlas);
            fonts[i] = f;
        }
        return fonts;
    }

    /// <summary>
    /// Printable ASCII, Latin-1 from 0xA0, Cyrillic 0x400 to 0x45F, then single punctuation marks
    /// and symbols. Text using anything else is measured with the fallback advance, so new
    /// languages or icons need their code points added here. A repeated value is harmless to
    /// LoadedFace, which just overwrites the advance.
    /// </summary>
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        for (int c = 0x400; c <= 0x45F; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20BD, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x00D7, 0x266A, 0x25B6, 0x2764]);
        return list.ToArray();
    }

    /// <summary>
    /// Remembers the outcome of Resolve, the built-in fallback included, so the disk is searched
    /// once per font and weight and not on every label.
    /// </summary>
    private LoadedFace Face(UiFont font, bool bold)
    {
        if (_faces.TryGetValue((font, bold), out var f)) return f;
        f = Resolve(font, bold);
        _faces[(font, bold)] = f;
        return f;
    }

    /// <summary>
    /// Tries the font's own files, then the content folder's fonts, then system fonts, and ends
    /// with the built-in one, so it always returns a face. At each bold stage except the content
    /// folder's, regular files follow the bold ones, so bold text may come out in a regular face.
    /// </summary>
    private LoadedFace Resolve(UiFont font, bool bold)
    {
        var db = ContentDatabase.Current;
        IEnumerable<string> candidates = bold ? font.boldFiles.Concat(font.files) : font.files;
        foreach (var c in candidates)
        {
            // Relative names are taken from the content root; with no content database they are
            // used as they stand.
            var path = Path.IsPathRooted(c) || db == null ? c : Path.Combine(db.Root, c);
            var face = TryLoad(path);
            if (face != null) return face;
        }
        if (db != null)
        {
            var local = Path.Combine(db.Root, "fonts", bold ? "Sans-Bold.ttf" : "Sans.ttf");
            var face = TryLoad(local);
            if (face != null) return face;
        }
        foreach (var c in bold ? SystemBold.Concat(SystemRegular) : SystemRegular)
        {
            var face = TryLoad(c);
            if (face != null) return face;
        }
        // Made once per renderer, so the warning appears once however many fonts end here.
        if (_builtIn == null)
        {
            Log.Warning("No TrueType font found; the interface uses raylib's built-in font (Latin only).");
            var def = RL.GetFontDefault();
            _builtIn = new LoadedFace([def], [def.BaseSize], _codepoints, builtIn: true);
        }
        return _builtIn;
    }

    private LoadedFace? TryLoad(string path)
    {
        if (_byFile.TryGetValue(path, out var cached)) return cached;
        if (!File.Exists(path)) return null;
        var ready = TakeRasterized(path);
        var fonts = ready ?? new Raylib_cs.Font[RasterSizes.Length];
        for (int i = 0; i < RasterSizes.Length; i++)
        {
            if (ready != null) { RL.SetTextureFilter(fonts[i].Texture, TextureFilter.Bilinear); continue; }
            var f = RL.LoadFontEx(path, RasterSizes[i], _codepoints, _codepoints.Length);
            if (!RL.IsFontValid(f) || f.GlyphCount == 0)
            {
                for (int j = 0; j < i; j++) RL.UnloadFont(fonts[j]);
                Log.Warning($"Font file {path} could not be read; trying the next one.");
                return null;
            }
            RL.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            fonts[i] = f;
        }
        var face = new LoadedFace(fonts, RasterSizes, _codepoints, builtIn: false);
        _byFile[path] = face;
        return face;
    }

    public float MeasureWidth(UiFont font, bool bold, ReadOnlySpan<char> text, float size) => Face(font, bold).Measure(text, size);

    private static Raylib_cs.Color C(UiColor c) => new(c.R8, c.G8, c.B8, c.A8);

    private static Rectangle R(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>
    /// raylib wants the corner as a share of half the shorter side: radius 10 on a 100 x 40 panel
    /// gives 20 / 40 = 0.5. An empty rectangle gives 0 and avoids the division.
    /// </summary>
    private static float Roundness(RectF r, float radius)
    {
        float m = Math.Min(r.Width, r.Height);
        return m <= 0 ? 0 : Math.Clamp(radius * 2f / m, 0f, 1f);
    }

    /// <summary>
    /// Segments per rounded corner: enough that no chord strays more than a quarter pixel inside the arc. More only
    /// cost the software rasterizer a triangle each (a big panel's corners took 24 apiece for no visible change).
    /// </summary>
    internal static int Segments(float radius)
    {
        if (radius <= 0.25f) return 4;
        float step = 2f * MathF.Acos(1f - 0.25f / radius);
        return Math.Clamp((int)MathF.Ceiling(MathF.PI * 0.5f / step), 4, 24);
    }

    public void Draw(UiDrawList list)
    {
        _clips.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            ref readonly var c = ref list[i];
            switch (c.Kind)
            {
                case UiDrawKind.Rect:
                    if (c.Radius > 0.5f) RL.DrawRectangleRounded(R(c.Rect), Roundness(c.Rect, c.Radius), Segments(c.Radius), C(c.Color));
                    else RL.DrawRectangleRec(R(c.Rect), C(c.Color));
                    break;
                case UiDrawKind.RectOutline:
                    RL.DrawRectangleRoundedLinesEx(R(c.Rect), Roundness(c.Rect, c.Radius), Segments(c.Radius), Math.Max(1f, c.Thickness), C(c.Color));
                    break;
                case UiDrawKind.Shadow:
                    DrawShadow(c);
                    break;
                case UiDrawKind.Sprite:
                    DrawSprite(c);
                    break;
                case UiDrawKind.Text:
                    DrawText(c);
                    break;
                case UiDrawKind.PushClip:
                    // raylib has a single scissor area, not a stack, so the outer one is ended
                    // first. The new rectangle replaces it and is not intersected with it here.
                    if (_clips.Count > 0) RL.EndScissorMode();
                    _clips.Push(c.Rect);
                    Scissor(c.Rect);
                    break;
                case UiDrawKind.PopClip:
                    // A pop without a matching push only switches clipping off.
                    if (_clips.Count > 0) _clips.Pop();
                    RL.EndScissorMode();
                    // Brings the enclosing clip back for the commands that follow.
                    if (_clips.Count > 0) Scissor(_clips.Peek());
                    break;
            }
        }
        // A clip left open by the list would otherwise cut off whatever is drawn next.
        if (_clips.Count > 0) { RL.EndScissorMode(); _clips.Clear(); }
    }

    /// <summary>
    /// The corner is truncated and the size rounded up to whole pixels; a negative size becomes 0,
    /// which hides everything.
    /// </summary>
    private static void Scissor(RectF r) => RL.BeginScissorMode((int)r.X, (int)r.Y, Math.Max(0, (int)MathF.Ceiling(r.Width)), Math.Max(0, (int)MathF.Ceiling(r.Height)));

    // Soft shadows: seven rounded layers that grow outward and fade, stacked. Drawn layer by layer they blended
    // every pixel under a panel seven times over, which on a software renderer cost a sixth of the frame; the
    // stack is worked out once per shape into a nine-patch texture and drawn in one pass.
    private const int ShadowLayers = 7;
    /// <summary>
    /// Nothing is evicted: once this many shapes are stored, new ones are drawn layer by layer
    /// until Dispose empties the store.
    /// </summary>
    private const int MaxShadowTextures = 96;
    /// <summary>
    /// Width or Height 0 means the texture stretches along that side and serves any long enough
    /// panel. Alpha is the opacity step from 1 to 8, not the colour's own value.
    /// </summary>
    private readonly Dictionary<(int Radius, int Soft, int Alpha, int Width, int Height), ShadowPatch> _shadows = new(MaxShadowTextures);
    private byte[] _shadowPixels = new byte[128 * 128 * 4]; // reused: making a shadow allocates nothing once it is big enough

    /// <summary>
    /// Margin is how many pixels the texture reaches beyond the panel on each side; DrawShadow
    /// enlarges its target by the same amount.
    /// </summary>
    private readonly struct ShadowPatch(Texture2D texture, NPatchInfo patch, int margin)
    {
        public readonly Texture2D Texture = texture;
        public readonly NPatchInfo Patch = patch;
        public readonly int Margin = margin;
    }

    private void DrawShadow(in UiDrawCommand c)
    {
        float w = c.Rect.Width, h = c.Rect.Height;
        if (w <= 0 || h <= 0 || c.Color.A8 == 0) return;
        int soft = Math.Max(1, (int)MathF.Round(Math.Max(1f, c.Thickness)));
        // Each layer's corner: the panel's radius (at most half its shorter side) plus half the layer's growth.
        int radius = Math.Max(0, (int)MathF.Round(Math.Clamp(c.Radius, 0f, Math.Min(w, h) * 0.5f)));
        // A quarter of the softness rounded up, enough for the downward shift of the largest
        // layer: soft 10 shifts 2.5 and gives 3.
        int drop = (soft + 3) / 4;
        // A side long enough has a straight stretch that one texture serves at any length; a shorter one gets a
        // texture of its own size. The opacity goes in eighths (a fading panel makes a few textures, not one a
        // frame); the tint carries the rest.
        int genericW = 2 * radius + 2, genericH = 2 * radius + drop + 2;
        int iw = (int)MathF.Round(w), ih = (int)MathF.Round(h);
        int keyW = iw >= genericW ? 0 : Math.Max(1, iw);
        int keyH = ih >= genericH ? 0 : Math.Max(1, ih);
        // Rounds opacity up to a step, so the tint below only ever has to darken less: alpha 100
        // gives step 4, baked as 128.
        int step = (c.Color.A8 + 31) / 32;
        var key = (radius, soft, step, keyW, keyH);
        if (!_shadows.TryGetValue(key, out var patch))
        {
            if (_shadows.Count >= MaxShadowTextures) { DrawShadowLayers(c); return; }
            patch = MakeShadow(radius, soft, Math.Min(1f, step * 32f / 255f), keyW == 0 ? genericW : keyW, keyH == 0 ? genericH : keyH, keyW == 0, keyH == 0, drop);
            _shadows[key] = patch;
        }
        // A texture that failed to upload has id 0 and stays stored, so it isn't rebuilt every
        // frame.
        if (patch.Texture.Id == 0) { DrawShadowLayers(c); return; }
        int e = patch.Margin;
        var dest = new Rectangle(c.Rect.X - e, c.Rect.Y - e, w + 2 * e, h + 2 * e);
        // Makes up for the rounded-up step: alpha 100 over a baked 128 gives tint 199, and 199 /
        // 255 of 128 is about 100 again.
        byte tint = (byte)Math.Clamp((int)MathF.Round(c.Color.A8 * 255f / Math.Min(255, step * 32)), 0, 255);
        RL.DrawTextureNPatch(patch.Texture, patch.Patch, dest, Vector2.Zero, 0f, new Raylib_cs.Color(c.Color.R8, c.Color.G8, c.Color.B8, tint));
    }

    /// <summary>The layers drawn one by one (shapes beyond the textures kept).</summary>
    private static void DrawShadowLayers(in UiDrawCommand c)
    {
        float soft = Math.Max(1f, c.Thickness);
        // From the largest and faintest layer inwards. The growth, shift and opacity formulas are
        // repeated in MakeShadow; change both together, or shadows will look different once the
        // store is full.
        for (int i = ShadowLayers - 1; i >= 0; i--)
        {
            float grow = soft * (i + 1) / ShadowLayers;
            // Grows by half on each side and moves down by a quarter, so a layer reaches 0.25 of
            // its growth above the panel and 0.75 below.
            var r = new RectF(c.Rect.X - grow * 0.5f, c.Rect.Y - grow * 0.5f + grow * 0.25f, c.Rect.Width + grow, c.Rect.Height + grow);
            // With seven layers the innermost gets about 0.23 of the colour's opacity and the
            // outermost about 0.03.
            float a = c.Color.A * (1f - (float)i / ShadowLayers) / ShadowLayers * 1.6f;
            RL.DrawRectangleRounded(R(r), Roundness(r, c.Radius + grow * 0.5f), Segments(c.Radius + grow), C(c.Color.WithAlpha(Math.Min(1f, a))));
        }
    }

    /// <summary>
    /// The shadow of a <paramref name="vw"/> x <paramref name="vh"/> panel as white texels whose alpha is the
    /// layers' stacked cover (3x3 samples a pixel); a stretchable side splits at its straight middle.
    /// </summary>
    private unsafe ShadowPatch MakeShadow(int radius, int soft, float alpha, int vw, int vh, bool stretchW, bool stretchH, int drop)
    {
        int e = (int)MathF.Ceiling(soft * 0.75f) + 2;
        int tw = vw + 2 * e, th = vh + 2 * e;
        Span<float> layerAlpha = stackalloc float[ShadowLayers];
        for (int i = 0; i < ShadowLayers; i++) layerAlpha[i] = Math.Min(1f, alpha * (1f - (float)i / ShadowLayers) / ShadowLayers * 1.6f);
        if (_shadowPixels.Length < tw * th * 4) _shadowPixels = new byte[tw * th * 4];
        var pixels = _shadowPixels;
        const int samples = 3;
        for (int y = 0; y < th; y++)
        for (int x = 0; x < tw; x++)
        {
            float sum = 0;
            for (int sy = 0; sy < samples; sy++)
            for (int sx = 0; sx < samples; sx++)
            {
                float px = x + (sx + 0.5f) / samples, py = y + (sy + 0.5f) / samples;
                float clear = 1f;
                for (int i = 0; i < ShadowLayers; i++)
                {
                    float grow = soft * (i + 1f) / ShadowLayers;
                    float x0 = e - grow * 0.5f, y0 = e - grow * 0.5f + grow * 0.25f;
                    float halfW = (vw + grow) * 0.5f, halfH = (vh + grow) * 0.5f;
                    float r = Math.Min(radius + grow * 0.5f, Math.Min(halfW, halfH));
                    float dx = Math.Max(MathF.Abs(px - (x0 + halfW)) - (halfW - r), 0f);
                    float dy = Math.Max(MathF.Abs(py - (y0 + halfH)) - (halfH - r), 0f);
                    if (dx * dx + dy * dy <= r * r) clear *= 1f - layerAlpha[i];
                }
                sum += 1f - clear;
            }
            int o = (y * tw + x) * 4;
            pixels[o] = pixels[o + 1] = pixels[o + 2] = 255;
            pixels[o + 3] = (byte)Math.Clamp((int)MathF.Round(sum / (samples * samples) * 255f), 0, 255);
        }
        Texture2D texture;
        fixed (byte* data = pixels)
        {
            var image = new Raylib_cs.Image { Data = data, Width = tw, Height = th, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = RL.LoadTextureFromImage(image);
        }
        // Drawn texel for pixel (only the straight middles stretch, along their length), so the nearest texel is
        // the blend of its neighbours that bilinear filtering would read four texels for.
        RL.SetTextureFilter(texture, TextureFilter.Point);
        // Borders: the margin and the corner on each side (the top corner lies lower by the drop); a side of its
        // own size splits in half, so nothing of it is stretched.
        int left = stretchW ? e + radius : tw / 2, right = stretchW ? e + radius : tw - tw / 2;
        int topB = stretchH ? e + radius + drop : th / 2, bottom = stretchH ? e + radius : th - th / 2;
        var info = new NPatchInfo { Source = new Rectangle(0, 0, tw, th), Left = left, Top = topB, Right = right, Bottom = bottom, Layout = NPatchLayout.NinePatch };
        return new ShadowPatch(texture, info, e);
    }

    private void DrawSprite(in UiDrawCommand c)
    {
        var sprite = c.Sprite!;
        if (!_textures.TryGetValue(sprite.texture, out var tex))
        {
            var db = ContentDatabase.Current;
            var path = Path.IsPathRooted(sprite.texture) || db == null ? sprite.texture : Path.Combine(db.Root, sprite.texture);
            tex = null;
            if (File.Exists(path))
            {
                var t = RL.LoadTexture(path);
                if (RL.IsTextureValid(t)) { RL.SetTextureFilter(t, TextureFilter.Bilinear); tex = t; }
            }
            if (tex == null) Log.Error($"Sprite '{sprite.Name}': texture \"{sprite.texture}\" could not be loaded.");
            _textures[sprite.texture] = tex;
        }
        // A missing texture shows as a faint rounded box at 30% opacity, so the layout stays
        // visible.
        if (tex is not { } texture)
        {
            RL.DrawRectangleRounded(R(c.Rect), Roundness(c.Rect, c.Radius), 8, C(c.Color.WithAlpha(c.Color.A * 0.3f)));
            return;
        }
        // The sprite's rect holds X, Y, width (Z) and height (W) in texels; without a positive
        // size the whole texture is used.
        var src = sprite.rect.Z > 0 && sprite.rect.W > 0 ? new Rectangle(sprite.rect.X, sprite.rect.Y, sprite.rect.Z, sprite.rect.W) : new Rectangle(0, 0, texture.Width, texture.Height);
        RL.DrawTexturePro(texture, src, R(c.Rect), Vector2.Zero, 0f, C(c.Color));
    }

    private void DrawText(in UiDrawCommand c)
    {
        var face = Face(c.Font ?? UiFont.Default, c.Bold);
        var f = face.Pick(c.FontSize);
        if (face.BuiltIn)
        {
            // The spacing of a tenth of the size must match what LoadedFace.Measure adds, or
            // built-in text would overrun its measured width. Whole-pixel positions keep glyph
            // edges from blurring.
            RL.DrawTextEx(f, c.Text!, new Vector2(MathF.Round(c.Rect.X), MathF.Round(c.Rect.Y)), c.FontSize, c.FontSize / 10f, C(c.Color));
            return;
        }
        RL.DrawTextEx(f, c.Text!, new Vector2(MathF.Round(c.Rect.X), MathF.Round(c.Rect.Y)), c.FontSize, 0f, C(c.Color));
    }

    public void Dispose()
    {
        foreach (var face in _byFile.Values) foreach (var f in face.Sizes) RL.UnloadFont(f);
        _byFile.Clear();
        foreach (var task in _rasterizing.Values)
            if (task.GetAwaiter().GetResult() is { } sizes) Free(sizes, sizes.Length, _codepoints.Length);
        _rasterizing.Clear();
        _faces.Clear();
        foreach (var t in _textures.Values) if (t is { } tex) RL.UnloadTexture(tex);
        _textures.Clear();
        foreach (var p in _shadows.Values) if (p.Texture.Id != 0) RL.UnloadTexture(p.Texture);
        _shadows.Clear();
    }
}
