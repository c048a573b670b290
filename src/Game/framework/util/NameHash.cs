namespace Oakrune.Miscellaneous;

/// <summary>
/// The name hash that the framework's enumerations use as member values: the members of
/// <c>GlobalEventType</c>, <c>Sound</c>, <c>Music</c>, <c>RewardType</c> and <c>GameFeatureType</c> are
/// the hashes of the names designers type into the settings lists, and settings lookups compare an
/// element's name hash with the member's value.
/// </summary>
public static class NameHash
{
    /// <summary>
    /// Two interleaved djb2-style accumulators over the UTF-16 code units (even and odd positions),
    /// combined as h1 + h2 * 1566083941; all arithmetic is 32-bit signed and wraps around.
    /// </summary>
    public static int Compute(string? text)
    {
        unchecked
        {
            int h1 = 5381, h2 = 5381;
            if (text == null) return h1 + h2 * 1566083941;
            int n = text.Length;
            for (int i = 0; i < n; i += 2)
            {
                h1 = ((h1 << 5) + h1) ^ text[i];
                if (i + 1 < n) h2 = ((h2 << 5) + h2) ^ text[i + 1];
            }
            return h1 + h2 * 1566083941;
        }
    }

    /// <summary>The name hash of <paramref name="text"/>.</summary>
    public static int GetNameHash(this string? text) => Compute(text);

    /// <summary>
    /// Text of an enumeration value for messages: the member name, or the number when no member has
    /// that value.
    /// </summary>
    public static string Describe<TEnum>(TEnum value) where TEnum : struct, Enum
        => Enum.IsDefined(value) ? value.ToString() : Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
