using System.Globalization;

namespace Orbitkin.Engine.Platform;

/// <summary>
/// How a number a person typed is read in a culture's number format: blanks around it, a leading
/// sign, the decimal separator and an exponent, and the culture's group separators only where they
/// group the digits before the decimal separator as the culture does (in German every three digits:
/// "1.000,5" is 1000.5, while "2.5" and "1.00" are no numbers, not 25 and 100).
/// </summary>
public static class CultureNumbers
{
    /// <summary>Reads a float; a number too large for a float (it would read as infinity) counts as no number.</summary>
    public static bool TryParseFloat(string? text, CultureInfo culture, out float value)
    {
        value = 0f;
        if (text == null) return false;
        var format = culture.NumberFormat;
        string group = format.NumberGroupSeparator;
        bool grouped = group.Length > 0 && text.Contains(group, StringComparison.Ordinal);
        if (grouped && !GroupedAsTheCultureDoes(text.Trim(), format)) return false;
        var style = grouped ? NumberStyles.Float | NumberStyles.AllowThousands : NumberStyles.Float;
        if (float.TryParse(text, style, culture, out value) && float.IsFinite(value)) return true;
        value = 0f;
        return false;
    }

    /// <summary>A signed whole number; blanks around it are allowed, group separators are not.</summary>
    public static bool TryParseInt(string? text, CultureInfo culture, out int value) =>
        int.TryParse(text, NumberStyles.Integer, culture, out value);

    /// <summary>
    /// True when every group separator of <paramref name="text"/> stands among the digits before the
    /// decimal separator, and the groups it makes have the culture's sizes counted from the right
    /// (the last size repeating; the leftmost group may be shorter, never empty).
    /// </summary>
    private static bool GroupedAsTheCultureDoes(string text, NumberFormatInfo format)
    {
        string group = format.NumberGroupSeparator;
        int end = text.IndexOf(format.NumberDecimalSeparator, StringComparison.Ordinal);
        if (end < 0) end = text.IndexOfAny(['e', 'E']);
        if (end < 0) end = text.Length;
        // No separator after the whole part (a decimal or exponent holds none).
        if (text.IndexOf(group, end, StringComparison.Ordinal) >= 0) return false;
        int start = 0;
        while (start < end && !char.IsAsciiDigit(text[start])) start++;
        var groups = text[start..end].Split(group);
        var sizes = format.NumberGroupSizes;
        if (sizes.Length == 0) return false;
        for (int g = groups.Length - 1, s = 0; g >= 0; g--)
        {
            string digits = groups[g];
            if (digits.Length == 0 || !digits.All(char.IsAsciiDigit)) return false;
            int size = sizes[Math.Min(s, sizes.Length - 1)];
            // A size of 0 groups nothing further to the left.
            if (size == 0) return g == 0;
            if (g > 0 ? digits.Length != size : digits.Length > size) return false;
            s++;
        }
        return true;
    }
}
