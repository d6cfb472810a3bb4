using System.Buffers;
using System.Globalization;

namespace Trivora.QuestionBank;

/// <summary>
/// Typing of a value text: an integer if it reads as one and fits 32 bits, else a float if it
/// follows the float grammar (with "," group separators) and its nearest float is finite, else text.
/// Works on spans so that numeric cells allocate nothing.
/// </summary>
internal static class CellTyping
{
    public static bool TryNumber(ReadOnlySpan<char> text, out CellValue number)
    {
        if (TryInt(text, out int i))
        {
            number = CellValue.FromInt(i);
            return true;
        }
        if (TryFloat(text, out float f))
        {
            number = CellValue.FromFloat(f);
            return true;
        }
        number = default;
        return false;
    }

    // Blank, tab, LF, VT, FF, CR.
    static bool IsSpace(char c) => c == ' ' || (c >= '\t' && c <= '\r');

    static bool IsDigit(char c) => (uint)(c - '0') <= 9;

    public static bool TryInt(ReadOnlySpan<char> s, out int value)
    {
        value = 0;
        int i = 0, n = s.Length;
        while (i < n && IsSpace(s[i]))
            i++;
        bool negative = false;
        if (i < n && (s[i] == '+' || s[i] == '-'))
        {
            negative = s[i] == '-';
            i++;
        }
        int first = i;
        long magnitude = 0;
        while (i < n && IsDigit(s[i]))
        {
            // Past 2^31 the value cannot fit; stop growing but keep checking the grammar.
            if (magnitude <= 1L << 31)
                magnitude = magnitude * 10 + (s[i] - '0');
            i++;
        }
        if (i == first)
            return false;
        while (i < n && IsSpace(s[i]))
            i++;
        if (i != n || magnitude > (negative ? 1L << 31 : int.MaxValue))
            return false;
        value = (int)(negative ? -magnitude : magnitude);
        return true;
    }

    public static bool TryFloat(ReadOnlySpan<char> s, out float value)
    {
        value = 0;
        int start = 0, end = s.Length;
        while (start < end && IsSpace(s[start]))
            start++;
        while (end > start && IsSpace(s[end - 1]))
            end--;
        var core = s[start..end];

        if (core.SequenceEqual("NaN"))
        {
            value = float.NaN;
            return true;
        }
        if (core.SequenceEqual("Infinity"))
        {
            value = float.PositiveInfinity;
            return true;
        }
        if (core.SequenceEqual("-Infinity"))
        {
            value = float.NegativeInfinity;
            return true;
        }

        int k = 0, n = core.Length, digits = 0;
        bool groups = false;
        if (k < n && (core[k] == '+' || core[k] == '-'))
            k++;
        if (k < n && IsDigit(core[k]))
        {
            // Integer part: "," may follow the first digit anywhere up to the decimal point.
            for (; k < n; k++)
            {
                if (IsDigit(core[k]))
                    digits++;
                else if (core[k] == ',')
                    groups = true;
                else
                    break;
            }
        }
        if (k < n && core[k] == '.')
        {
            for (k++; k < n && IsDigit(core[k]); k++)
                digits++;
        }
        if (digits == 0)
            return false;
        if (k < n && (core[k] == 'e' || core[k] == 'E'))
        {
            k++;
            if (k < n && (core[k] == '+' || core[k] == '-'))
                k++;
            int exponentDigits = 0;
            for (; k < n && IsDigit(core[k]); k++)
                exponentDigits++;
            if (exponentDigits == 0)
                return false;
        }
        if (k != n)
            return false;

        bool parsed = groups ? ParseWithoutGroups(core, out value) : Parse(core, out value);
        return parsed && float.IsFinite(value);
    }

    static bool Parse(ReadOnlySpan<char> s, out float value) =>
        float.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
            CultureInfo.InvariantCulture, out value);

    static bool ParseWithoutGroups(ReadOnlySpan<char> s, out float value)
    {
        char[]? rented = null;
        Span<char> buffer = s.Length <= 128 ? stackalloc char[128] : (rented = ArrayPool<char>.Shared.Rent(s.Length));
        int n = 0;
        foreach (char c in s)
        {
            if (c != ',')
                buffer[n++] = c;
        }
        bool parsed = Parse(buffer[..n], out value);
        if (rented != null)
            ArrayPool<char>.Shared.Return(rented);
        return parsed;
    }
}
