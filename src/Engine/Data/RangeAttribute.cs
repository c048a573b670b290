using System.Globalization;
using System.Reflection;

namespace Knockabout.Engine;

/// <summary>
/// The values a designer number may take, declared on the field. One declaration serves every place that
/// takes a designer value: the content loader refuses a file whose value lies outside it, and the design
/// panel keeps an edit inside it. Bounds are inclusive unless <see cref="MinExclusive"/>; either may be
/// infinite. On a vector or a list of numbers the range holds for each of its numbers.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true, AllowMultiple = false)]
public class RangeAttribute : Attribute
{
    public RangeAttribute(double min, double max) : this(min, max, minExclusive: false) { }

    protected RangeAttribute(double min, double max, bool minExclusive)
    {
        Min = min;
        Max = max;
        MinExclusive = minExclusive;
    }

    public double Min { get; }
    public double Max { get; }

    /// <summary>The lower bound itself is not allowed: "above 0".</summary>
    public bool MinExclusive { get; }

    public bool Contains(double value) => !double.IsNaN(value) && (MinExclusive ? value > Min : value >= Min) && value <= Max;

    /// <summary>How the range reads in a message: "not below 0", "above 0", "not above 1" or "from 2 to 64".</summary>
    public string Describe()
    {
        if (double.IsNegativeInfinity(Min)) return double.IsPositiveInfinity(Max) ? "any number" : "not above " + Format(Max);
        if (MinExclusive) return double.IsPositiveInfinity(Max) ? "above " + Format(Min) : "above " + Format(Min) + " and not above " + Format(Max);
        if (double.IsPositiveInfinity(Max)) return "not below " + Format(Min);
        return "from " + Format(Min) + " to " + Format(Max);
    }

    /// <summary>The range declared on a field or property, or null when it declares none.</summary>
    public static RangeAttribute? Of(MemberInfo member) => member.GetCustomAttribute<RangeAttribute>(inherit: true);

    private static string Format(double v) => v.ToString("R", CultureInfo.InvariantCulture);
}

/// <summary>A designer number with a lower bound only: <c>[Min(0)]</c> reads "not below 0".</summary>
public sealed class MinAttribute(double min) : RangeAttribute(min, double.PositiveInfinity);

/// <summary>
/// A designer number that must lie above a bound, usually 0: a scale, a duration something is divided by, a
/// speed factor. <c>[Above(0)]</c> reads "above 0"; <c>[Above(0, 10)]</c> "above 0 and not above 10".
/// </summary>
public sealed class AboveAttribute(double min, double max = double.PositiveInfinity) : RangeAttribute(min, max, minExclusive: true);
