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

    /// <summary>
    /// The ranges a data file's value must keep: the one declared, and for a float or double (or a vector or list of
    /// them) also <see cref="Default"/>: no designer number goes beyond the size of the world, and 2147483648 as a
    /// volume or a force is a slip of the keyboard, not a setting. The declared one comes first, so a value outside
    /// it is told that range.
    /// </summary>
    public static IEnumerable<RangeAttribute> ForData(FieldInfo field)
    {
        if (Of(field) is { } declared) yield return declared;
        if (IsFloatValued(field.FieldType)) yield return Default;
    }

    /// <summary>The range of a float in a data file that declares none: within a million either way.</summary>
    public static readonly RangeAttribute Default = new(-1e6, 1e6);

    private static bool IsFloatValued(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t.IsArray) return IsFloatValued(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return IsFloatValued(t.GetGenericArguments()[0]);
        return t == typeof(float) || t == typeof(double) || t == typeof(System.Numerics.Vector2) || t == typeof(System.Numerics.Vector3)
               || t == typeof(System.Numerics.Vector4);
    }

    private static string Format(double v) => v.ToString("R", CultureInfo.InvariantCulture);
}

/// <summary>A designer number with a lower bound only: <c>[Min(0)]</c> reads "not below 0".</summary>
public sealed class MinAttribute(double min) : RangeAttribute(min, double.PositiveInfinity);

/// <summary>
/// A designer number that must lie above a bound, usually 0: a scale, a duration something is divided by, a
/// speed factor. <c>[Above(0)]</c> reads "above 0"; <c>[Above(0, 10)]</c> "above 0 and not above 10".
/// </summary>
public sealed class AboveAttribute(double min, double max = double.PositiveInfinity) : RangeAttribute(min, max, minExclusive: true);
