using System.Globalization;
using Knockabout.Engine;

namespace Gameplay.GdPanel.Elements;

/// <summary>
/// How the panel reads and shows designer numbers: the text forms of the data files (invariant culture, a
/// point for decimals, exponents allowed), finite values only, inside the type and inside the range the
/// field declares. A refusal comes with the reason, worded for the designer who typed the text.
/// </summary>
public static class DesignNumber
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>Whether <paramref name="type"/> is a number the panel edits as text.</summary>
    public static bool IsNumber(Type type) =>
        type == typeof(int) || type == typeof(uint) || type == typeof(long) || type == typeof(float) || type == typeof(double);

    /// <summary>
    /// Reads <paramref name="text"/> as a value of <paramref name="type"/> inside <paramref name="range"/> (none:
    /// the whole type). False with <paramref name="reason"/> when it is not one: "not a number", "not a whole
    /// number", "too large for a float", "not below 0"...
    /// </summary>
    public static bool TryParse(string? text, Type type, RangeAttribute? range, out object value, out string reason)
    {
        value = 0;
        var t = (text ?? "").Trim();
        if (t.Length == 0) { reason = "type a number"; return false; }
        if (!double.TryParse(t, NumberStyles.Float, Invariant, out var d) || double.IsNaN(d))
        {
            reason = t.Contains(',') && !t.Contains('.') ? "not a number (decimals take a point: " + t.Replace(',', '.') + ")" : "not a number";
            return false;
        }
        if (double.IsInfinity(d)) { reason = "too large"; return false; }
        if (type == typeof(float))
        {
            if (Math.Abs(d) > float.MaxValue) { reason = "too large for a float"; return false; }
            var f = (float)d;
            value = f;
            return InRange(f, range, out reason);
        }
        if (type == typeof(double))
        {
            value = d;
            return InRange(d, range, out reason);
        }
        // Whole numbers: read exactly where the text is a plain integer (beyond 2^53 a double is not exact).
        if (d != Math.Floor(d)) { reason = "not a whole number"; return false; }
        bool plain = long.TryParse(t, NumberStyles.Integer, Invariant, out var exact);
        double whole = plain ? exact : d;
        if (type == typeof(int))
        {
            if (whole < int.MinValue || whole > int.MaxValue) { reason = "outside " + int.MinValue + " to " + int.MaxValue; return false; }
            value = plain ? (int)exact : (int)d;
        }
        else if (type == typeof(uint))
        {
            if (whole < 0 || whole > uint.MaxValue) { reason = "outside 0 to " + uint.MaxValue; return false; }
            value = plain ? (uint)exact : (uint)d;
        }
        else if (type == typeof(long))
        {
            if (plain) value = exact;
            else if (d < -9.2233720368547758E18 || d >= 9.2233720368547758E18) { reason = "outside " + long.MinValue + " to " + long.MaxValue; return false; }
            else value = (long)d;
        }
        else throw new ArgumentException($"{type.Name} is not a number the panel edits.", nameof(type));
        return InRange(Convert.ToDouble(value, Invariant), range, out reason);
    }

    private static bool InRange(double v, RangeAttribute? range, out string reason)
    {
        if (range == null || range.Contains(v)) { reason = ""; return true; }
        reason = range.Describe();
        return false;
    }

    /// <summary>
    /// The value's text as the data files write it: invariant, and for floats the shortest text that reads back
    /// as the same value ("5.4", "1E+30"), so ending an edit without typing writes back exactly what was there.
    /// </summary>
    public static string Format(object? value) => value switch
    {
        null => "",
        float f => f.ToString("R", Invariant),
        double d => d.ToString("R", Invariant),
        IFormattable x => x.ToString(null, Invariant),
        _ => value.ToString() ?? "",
    };
}
