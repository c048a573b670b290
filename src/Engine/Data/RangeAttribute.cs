using System.Globalization;
using System.Reflection;

namespace Knockabout.Engine;

/// <summary>
/// The values a designer number may take, declared on the field. One declaration serves every place that
/// takes a designer value: the content loader refuses a file whose value lies outside it, and the design
/// panel keeps an edit inside it. Bounds are inclusive; either may be infinite.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true, AllowMultiple = false)]
public class RangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;

    public bool Contains(double value) => !double.IsNaN(value) && value >= Min && value <= Max;

    /// <summary>How the range reads in a message: "not below 0", "not above 1" or "from 2 to 64".</summary>
    public string Describe()
    {
        if (double.IsNegativeInfinity(Min)) return double.IsPositiveInfinity(Max) ? "any number" : "not above " + Format(Max);
        if (double.IsPositiveInfinity(Max)) return "not below " + Format(Min);
        return "from " + Format(Min) + " to " + Format(Max);
    }

    /// <summary>The range declared on a field or property, or null when it declares none.</summary>
    public static RangeAttribute? Of(MemberInfo member) => member.GetCustomAttribute<RangeAttribute>(inherit: true);

    private static string Format(double v) => v.ToString("R", CultureInfo.InvariantCulture);
}

/// <summary>A designer number with a lower bound only: <c>[Min(0)]</c> reads "not below 0".</summary>
public sealed class MinAttribute(double min) : RangeAttribute(min, double.PositiveInfinity);
