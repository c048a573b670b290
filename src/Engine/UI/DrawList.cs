using System.Numerics;

namespace Knockabout.Engine.UI;

public enum UiDrawKind : byte
{
    /// <summary>A filled rounded rectangle (<see cref="UiDrawCommand.Radius"/> 0 for square corners).</summary>
    Rect,
    /// <summary>A rounded rectangle outline of <see cref="UiDrawCommand.Thickness"/>.</summary>
    RectOutline,
    /// <summary>A soft shadow: a rounded rectangle whose edge fades over <see cref="UiDrawCommand.Thickness"/>.</summary>
    Shadow,
    /// <summary>A sprite stretched over the rectangle, tinted.</summary>
    Sprite,
    /// <summary>One line of text whose top left is the rectangle's corner.</summary>
    Text,
    /// <summary>From here on, draw only inside the rectangle (nested clips are already intersected).</summary>
    PushClip,
    /// <summary>Back to the previous clip (or none).</summary>
    PopClip,
}

/// <summary>One drawing step; coordinates are screen pixels, origin top left, +Y down.</summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    public RectF Rect;
    public Color Color;
    public float Radius;
    public float Thickness;
    public string? Text;
    public Font? Font;
    public bool Bold;
    public float FontSize;
    public Sprite? Sprite;
}

/// <summary>
/// What the interface draws this frame, in order (later on top), independent of the platform. The desktop
/// platform turns it into raylib calls; tests read it.
/// </summary>
public sealed class UiDrawList
{
    private UiDrawCommand[] _items = new UiDrawCommand[256];
    public int Count { get; private set; }

    public ref readonly UiDrawCommand this[int index] => ref _items[index];

    public ReadOnlySpan<UiDrawCommand> Commands => new(_items, 0, Count);

    internal void Clear() => Count = 0;

    internal ref UiDrawCommand Add(UiDrawKind kind)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var c = ref _items[Count++];
        c = default;
        c.Kind = kind;
        return ref c;
    }

    /// <summary>The texts drawn this frame, joined by newlines (tests).</summary>
    public string AllText()
    {
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < Count; i++) if (_items[i].Kind == UiDrawKind.Text) sb.AppendLine(_items[i].Text);
        return sb.ToString();
    }
}

/// <summary>Measures text for layout; the desktop platform supplies one backed by the loaded font.</summary>
public interface IUiFontBackend
{
    /// <summary>Width of <paramref name="text"/> at <paramref name="size"/> (height of the font in the same units).</summary>
    float MeasureWidth(Font font, bool bold, ReadOnlySpan<char> text, float size);
}

/// <summary>Deterministic approximate metrics of a sans-serif face, for headless runs and tests.</summary>
public sealed class ApproximateFontMetrics : IUiFontBackend
{
    public static readonly ApproximateFontMetrics Instance = new();

    public float MeasureWidth(Font font, bool bold, ReadOnlySpan<char> text, float size)
    {
        float w = 0;
        foreach (var ch in text) w += Advance(ch);
        return w * size * (bold ? 1.07f : 1f);
    }

    private static float Advance(char ch)
    {
        switch (ch)
        {
            case ' ': case 'i': case 'l': case 'j': case '.': case ',': case ':': case ';': case '!': case '|': case '\'': case 'I':
                return 0.3f;
            case 'm': case 'w': case 'M': case 'W': case 'Ш': case 'Щ': case 'Ж': case 'Ю': case 'Ф': case 'ш': case 'щ': case 'ж': case 'ю': case 'ф':
                return 0.85f;
        }
        return char.IsUpper(ch) || char.IsDigit(ch) ? 0.64f : 0.55f;
    }
}

/// <summary>What the pointer does to the interface this frame.</summary>
public static class UiInput
{
    /// <summary>The pointer is over an element that catches touches.</summary>
    public static bool IsPointerOverUi => UiSystem.TryGet(out var ui) && ui.PointerOverUi;

    /// <summary>The pointer press of this frame went to the interface (so the game should ignore it).</summary>
    public static bool PointerConsumedThisFrame => UiSystem.TryGet(out var ui) && ui.PressConsumedFrame == Time.FrameCount;

    /// <summary>Whether a screen point (pixels, top-left origin) is over an element that catches touches.</summary>
    public static bool IsOverUi(Vector2 screen) => UiSystem.TryGet(out var ui) && ui.IsOverUi(screen);
}
