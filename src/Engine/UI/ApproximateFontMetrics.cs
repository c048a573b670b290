/*
 * Estimates text width by summing a fixed advance per character, then scaling by size and weight;
 * the font argument is not read, so all faces measure alike.
 */
namespace Knockabout.Engine.UI;

/// <summary>Deterministic approximate metrics of a sans-serif face, for headless runs and tests.</summary>
public sealed class ApproximateFontMetrics : IUiFontBackend
{
    public static readonly ApproximateFontMetrics Instance = new();

    public float MeasureWidth(Font font, bool bold, ReadOnlySpan<char> text, float size)
    {
        float w = 0;
        foreach (var ch in text) w += Advance(ch);
        // Advances are fractions of the size: "Wi" at size 20 gives (0.85 + 0.3) * 20 = 23, or
        // 24.61 in bold.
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
        // The cases above win over this test, so 'I' stays 0.3 and 'M' 0.85 despite being upper
        // case.
        return char.IsUpper(ch) || char.IsDigit(ch) ? 0.64f : 0.55f;
    }
}
