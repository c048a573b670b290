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
