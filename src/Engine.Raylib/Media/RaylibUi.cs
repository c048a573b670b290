using System.Numerics;
using Knockabout.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using UiColor = Knockabout.Engine.Color;
using UiFont = Knockabout.Engine.UI.Font;

namespace Knockabout.Engine.Raylib;

/// <summary>One loaded face at a few raster sizes, with glyph advances cached for allocation-free measuring.</summary>
internal sealed class LoadedFace
{
    public readonly Raylib_cs.Font[] Sizes;
    public readonly int[] PixelSizes;
    private readonly Dictionary<int, float> _advance = new();
    private readonly float _fallbackAdvance;
    private readonly int _base;
    public readonly bool BuiltIn;

    public LoadedFace(Raylib_cs.Font[] sizes, int[] pixelSizes, int[] codepoints, bool builtIn)
    {
        Sizes = sizes;
        PixelSizes = pixelSizes;
        BuiltIn = builtIn;
        var f = sizes[^1];
        _base = Math.Max(1, f.BaseSize);
        foreach (var cp in codepoints)
        {
            var g = RL.GetGlyphInfo(f, cp);
            int idx = RL.GetGlyphIndex(f, cp);
            float adv = g.AdvanceX != 0 ? g.AdvanceX : GlyphWidth(f, idx) + g.OffsetX;
            _advance[cp] = adv;
        }
        _fallbackAdvance = _advance.TryGetValue('?', out var q) ? q : _base * 0.55f;
    }

    private static unsafe float GlyphWidth(Raylib_cs.Font f, int idx) => idx >= 0 && idx < f.GlyphCount ? f.Recs[idx].Width : 0;

    /// <summary>Width at <paramref name="size"/> pixels, as raylib draws it with no extra spacing.</summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        float w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            w += _advance.TryGetValue(cp, out var a) ? a : _fallbackAdvance;
        }
        float width = w * size / _base;
        // The built-in font is drawn with a tenth of its size between letters.
        if (BuiltIn && text.Length > 1) width += (text.Length - 1) * size / 10f;
        return width;
    }

    /// <summary>The raster that looks best at <paramref name="size"/> pixels: the smallest at least as big.</summary>
    public Raylib_cs.Font Pick(float size)
    {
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

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        for (int c = 0x400; c <= 0x45F; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20BD, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x00D7, 0x266A, 0x25B6, 0x2764]);
        return list.ToArray();
    }

    private LoadedFace Face(UiFont font, bool bold)
    {
        if (_faces.TryGetValue((font, bold), out var f)) return f;
        f = Resolve(font, bold);
        _faces[(font, bold)] = f;
        return f;
    }

    private LoadedFace Resolve(UiFont font, bool bold)
    {
        var db = ContentDatabase.Current;
        IEnumerable<string> candidates = bold ? font.boldFiles.Concat(font.files) : font.files;
        foreach (var c in candidates)
        {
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
        var fonts = new Raylib_cs.Font[RasterSizes.Length];
        for (int i = 0; i < RasterSizes.Length; i++)
        {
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

    private static float Roundness(RectF r, float radius)
    {
        float m = Math.Min(r.Width, r.Height);
        return m <= 0 ? 0 : Math.Clamp(radius * 2f / m, 0f, 1f);
    }

    private static int Segments(float radius) => Math.Clamp((int)(radius / 2f), 6, 24);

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
                    if (_clips.Count > 0) RL.EndScissorMode();
                    _clips.Push(c.Rect);
                    Scissor(c.Rect);
                    break;
                case UiDrawKind.PopClip:
                    if (_clips.Count > 0) _clips.Pop();
                    RL.EndScissorMode();
                    if (_clips.Count > 0) Scissor(_clips.Peek());
                    break;
            }
        }
        if (_clips.Count > 0) { RL.EndScissorMode(); _clips.Clear(); }
    }

    private static void Scissor(RectF r) => RL.BeginScissorMode((int)r.X, (int)r.Y, Math.Max(0, (int)MathF.Ceiling(r.Width)), Math.Max(0, (int)MathF.Ceiling(r.Height)));

    private static void DrawShadow(in UiDrawCommand c)
    {
        // Layers that grow outward and fade: a cheap soft edge.
        const int layers = 7;
        float soft = Math.Max(1f, c.Thickness);
        for (int i = layers - 1; i >= 0; i--)
        {
            float grow = soft * (i + 1) / layers;
            var r = new RectF(c.Rect.X - grow * 0.5f, c.Rect.Y - grow * 0.5f + grow * 0.25f, c.Rect.Width + grow, c.Rect.Height + grow);
            float a = c.Color.A * (1f - (float)i / layers) / layers * 1.6f;
            RL.DrawRectangleRounded(R(r), Roundness(r, c.Radius + grow * 0.5f), Segments(c.Radius + grow), C(c.Color.WithAlpha(Math.Min(1f, a))));
        }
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
        if (tex is not { } texture)
        {
            RL.DrawRectangleRounded(R(c.Rect), Roundness(c.Rect, c.Radius), 8, C(c.Color.WithAlpha(c.Color.A * 0.3f)));
            return;
        }
        var src = sprite.rect.Z > 0 && sprite.rect.W > 0 ? new Rectangle(sprite.rect.X, sprite.rect.Y, sprite.rect.Z, sprite.rect.W) : new Rectangle(0, 0, texture.Width, texture.Height);
        RL.DrawTexturePro(texture, src, R(c.Rect), Vector2.Zero, 0f, C(c.Color));
    }

    private void DrawText(in UiDrawCommand c)
    {
        var face = Face(c.Font ?? UiFont.Default, c.Bold);
        var f = face.Pick(c.FontSize);
        if (face.BuiltIn)
        {
            RL.DrawTextEx(f, c.Text!, new Vector2(MathF.Round(c.Rect.X), MathF.Round(c.Rect.Y)), c.FontSize, c.FontSize / 10f, C(c.Color));
            return;
        }
        RL.DrawTextEx(f, c.Text!, new Vector2(MathF.Round(c.Rect.X), MathF.Round(c.Rect.Y)), c.FontSize, 0f, C(c.Color));
    }

    public void Dispose()
    {
        foreach (var face in _byFile.Values) foreach (var f in face.Sizes) RL.UnloadFont(f);
        _byFile.Clear();
        _faces.Clear();
        foreach (var t in _textures.Values) if (t is { } tex) RL.UnloadTexture(tex);
        _textures.Clear();
    }
}
