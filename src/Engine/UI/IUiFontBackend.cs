namespace Knockabout.Engine.UI;

/// <summary>Measures text for layout; the desktop platform supplies one backed by the loaded font.</summary>
public interface IUiFontBackend
{
    /// <summary>Width of <paramref name="text"/> at <paramref name="size"/> (height of the font in the same units).</summary>
    float MeasureWidth(Font font, bool bold, ReadOnlySpan<char> text, float size);
}
