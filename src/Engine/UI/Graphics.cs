using System.Numerics;
using Knockabout.Engine.Tweening;

namespace Knockabout.Engine.UI;

/// <summary>A picture for the interface: a texture file (PNG) in the content folder, or a part of one.</summary>
public sealed class Sprite : Asset
{
    /// <summary>Image file relative to the content folder, e.g. "sprites/coin.png".</summary>
    public string texture = "";
    /// <summary>Part of the texture in pixels [x, y, width, height]; all zero means the whole texture.</summary>
    [Min(0)]
    public Vector4 rect;
    /// <summary>Pixel size of the picture, used as the image's natural size when known.</summary>
    [Min(0)]
    public Vector2 size = new(100f, 100f);

    public static Sprite FromFile(string texturePath, Vector2 size) => new() { texture = texturePath, size = size, Name = Path.GetFileNameWithoutExtension(texturePath) };

    protected internal override void Preload()
    {
        if (string.IsNullOrEmpty(texture)) throw new ContentException(ContentDatabase.DisplayName(AssetPath ?? Name), "texture", "missing (an image file such as \"sprites/coin.png\")");
        ContentFileCheck.CheckPng(texture, ContentDatabase.DisplayName(AssetPath ?? Name), "texture");
    }
}

/// <summary>
/// A typeface for text labels: font files tried in order (content-relative or absolute paths). When none
/// can be read the platform's default sans-serif is used, and the built-in bitmap font as the last resort.
/// </summary>
public sealed class Font : Asset
{
    public List<string> files = new();
    public List<string> boldFiles = new();

    /// <summary>The font used when a label names none.</summary>
    public static readonly Font Default = new() { Name = "Default" };
}

/// <summary>Base of everything the interface draws: a colour (with alpha) and whether it catches touches.</summary>
public abstract class Graphic : Behaviour, IFadeable
{
    public Color color = Color.White;
    float IFadeable.Opacity { get => color.A; set => color = color.WithAlpha(value); }
    public bool raycastTarget = true;

    public RectTransform RectTransform
    {
        get
        {
            var rt = Owner.GetComponent<RectTransform>();
            return rt ?? Owner.AddComponent<RectTransform>();
        }
    }

    /// <summary>Extra tint the controls apply (hover, pressed, disabled); multiplied with <see cref="color"/>.</summary>
    [NonSerialized] internal Color Tint = Color.White;

    protected internal override void OnCreate()
    {
        if (Owner.GetComponent<RectTransform>() == null) Owner.AddComponent<RectTransform>();
    }

    /// <summary>The natural size of the content, or null to keep the box's own size.</summary>
    internal virtual Vector2? PreferredSize(float widthLimit) => null;
}

public enum ImageType { Simple, Filled }

/// <summary>
/// A rectangle on the interface: a sprite or a flat colour, with rounded corners. A filled image shows a
/// part of itself from the left (progress bars).
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    /// <summary>Corner radius in interface units; half the smaller side makes a pill or a circle.</summary>
    [Min(0)]
    public float cornerRadius;
    public ImageType type = ImageType.Simple;
    /// <summary>For filled images: the shown part from the left, 0..1.</summary>
    [Range(0, 1)]
    public float fillAmount = 1f;
    /// <summary>Draw only an outline of this thickness (interface units) instead of a filled shape.</summary>
    [Min(0)]
    public float outlineWidth;
    public bool preserveAspect;

    internal override Vector2? PreferredSize(float widthLimit) => sprite != null ? sprite.size : null;
}

/// <summary>A soft drop shadow under the graphic on the same object.</summary>
public sealed class Shadow : Behaviour
{
    public Color effectColor = new(0f, 0f, 0f, 0.25f);
    /// <summary>Offset in interface units (+Y up; negative Y drops the shadow below).</summary>
    public Vector2 effectDistance = new(0f, -10f);
    /// <summary>How far the shadow's edge fades out, in interface units.</summary>
    [Min(0)]
    public float softness = 18f;
}

/// <summary>A text label: font, size in interface units, colour, alignment and word wrapping.</summary>
public sealed class Text : Graphic
{
    public string text = "";
    public Font? font;
    [Above(0)]
    public float fontSize = 40f;
    public bool bold;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool wrap = true;
    /// <summary>Shrinks the size (down to <see cref="minFontSize"/>) until the text fits its box.</summary>
    public bool autoSize;
    [Above(0)]
    public float minFontSize = 36f;
    /// <summary>Extra space between lines as a fraction of the size.</summary>
    [Min(0)]
    public float lineSpacing = 1.2f;

    public Text() { raycastTarget = false; color = new Color(0.16f, 0.17f, 0.22f, 1f); }

    // Layout cache: lines are rebuilt only when something they depend on changes.
    [NonSerialized] internal readonly List<string> Lines = new();
    [NonSerialized] internal readonly List<float> LineWidths = new();
    [NonSerialized] internal float UsedFontSize;

    /// <summary>The size the text was laid out at, in interface units (below <see cref="fontSize"/> when it had to shrink to fit).</summary>
    public float ShownFontSize => UsedFontSize;
    private string? _cacheText;
    private float _cacheSize = -1, _cacheWidth = -1, _cacheHeight = -1;
    private bool _cacheWrap, _cacheBold, _cacheAuto;
    private Font? _cacheFont;

    internal Font EffectiveFont => font ?? Font.Default;

    internal void EnsureLines(IUiFontBackend fonts, float width, float height)
    {
        string t = text ?? "";
        if (ReferenceEquals(t, _cacheText) && _cacheSize == fontSize && _cacheWidth == width && _cacheHeight == height
            && _cacheWrap == wrap && _cacheBold == bold && _cacheFont == font && _cacheAuto == autoSize) return;
        _cacheText = t; _cacheSize = fontSize; _cacheWidth = width; _cacheHeight = height; _cacheWrap = wrap; _cacheBold = bold; _cacheFont = font; _cacheAuto = autoSize;
        float size = fontSize;
        BreakLines(fonts, t, size, width);
        if (autoSize)
        {
            while (size > minFontSize && (Lines.Count * size * lineSpacing > height + 0.5f || MaxWidth() > width + 0.5f))
            {
                size = Math.Max(minFontSize, size - 2f);
                BreakLines(fonts, t, size, width);
            }
        }
        UsedFontSize = size;
    }

    private float MaxWidth()
    {
        float m = 0;
        foreach (var w in LineWidths) m = Math.Max(m, w);
        return m;
    }

    private int BreakLines(IUiFontBackend fonts, string t, float size, float width, bool collect = true)
    {
        if (collect) { Lines.Clear(); LineWidths.Clear(); }
        var f = EffectiveFont;
        int start = 0, count = 0;
        while (start <= t.Length)
        {
            int nl = t.IndexOf('\n', start);
            int end = nl < 0 ? t.Length : nl;
            count += AddParagraph(fonts, f, t, start, end, size, width, collect);
            if (nl < 0) break;
            start = nl + 1;
        }
        return count;
    }

    private int AddParagraph(IUiFontBackend fonts, Font f, string t, int start, int end, float size, float width, bool collect)
    {
        if (!wrap || width <= 0)
        {
            if (collect)
            {
                var s = t.Substring(start, end - start);
                Lines.Add(s);
                LineWidths.Add(fonts.MeasureWidth(f, bold, s, size));
            }
            return 1;
        }
        int lineStart = start, count = 0;
        while (true)
        {
            var rest = t.AsSpan(lineStart, end - lineStart);
            float full = fonts.MeasureWidth(f, bold, rest, size);
            if (full <= width || rest.Length <= 1)
            {
                if (collect) { Lines.Add(rest.ToString()); LineWidths.Add(full); }
                return count + 1;
            }
            // Longest prefix that fits, broken at a space when there is one.
            int fit = 1;
            int lo = 1, hi = rest.Length;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                if (fonts.MeasureWidth(f, bold, rest[..mid], size) <= width) { fit = mid; lo = mid + 1; } else hi = mid - 1;
            }
            int brk = fit;
            int space = rest[..Math.Min(fit + 1, rest.Length)].LastIndexOf(' ');
            if (space > 0) brk = space;
            var line = rest[..brk].TrimEnd();
            if (collect) { Lines.Add(line.ToString()); LineWidths.Add(fonts.MeasureWidth(f, bold, line, size)); }
            count++;
            lineStart += brk;
            while (lineStart < end && t[lineStart] == ' ') lineStart++;
            if (lineStart >= end) return count;
        }
    }

    internal float LineHeight(float size) => size * lineSpacing;

    private string? _prefText;
    private float _prefSize = -1, _prefLimit = -2;
    private bool _prefBold, _prefWrap;
    private Font? _prefFont;
    private Vector2 _prefResult;

    internal override Vector2? PreferredSize(float widthLimit)
    {
        string t = text ?? "";
        if (ReferenceEquals(t, _prefText) && _prefSize == fontSize && _prefLimit == widthLimit && _prefBold == bold && _prefWrap == wrap && _prefFont == font)
            return _prefResult;
        var fonts = UiSystem.Instance.Fonts;
        // Natural width: the widest paragraph; height: the lines at the given width.
        float w = 0;
        int start = 0;
        while (true)
        {
            int nl = t.IndexOf('\n', start);
            int end = nl < 0 ? t.Length : nl;
            w = Math.Max(w, fonts.MeasureWidth(EffectiveFont, bold, t.AsSpan(start, end - start), fontSize));
            if (nl < 0) break;
            start = nl + 1;
        }
        float limit = widthLimit > 0 && wrap ? Math.Min(widthLimit, w) : w;
        int lines = BreakLines(fonts, t, fontSize, limit, collect: false);
        _prefText = t; _prefSize = fontSize; _prefLimit = widthLimit; _prefBold = bold; _prefWrap = wrap; _prefFont = font;
        _prefResult = new Vector2(MathF.Ceiling(w), lines * LineHeight(fontSize));
        return _prefResult;
    }
}
