using System.Globalization;

namespace Trivora.QuestionBank;

/// <summary>
/// The text form of a float: general format with 7 significant digits. The digits come from the
/// runtime's exact "E6" rounding (nearest, ties to even); the layout is ours so that it cannot
/// drift with the runtime's notion of "G".
/// </summary>
internal static class TextForm
{
    const int Digits = 7;

    public static string FormatFloat(float value)
    {
        if (float.IsNaN(value))
            return "NaN";
        if (float.IsPositiveInfinity(value))
            return "Infinity";
        if (float.IsNegativeInfinity(value))
            return "-Infinity";

        // "E6" gives [-]d.ddddddE+ddd: the value brought to 7 significant digits, with the
        // exponent of that rounded value.
        Span<char> sci = stackalloc char[24];
        value.TryFormat(sci, out int length, "E6", CultureInfo.InvariantCulture);
        sci = sci[..length];

        bool negative = sci[0] == '-';
        int p = negative ? 1 : 0;
        Span<char> digits = stackalloc char[Digits];
        digits[0] = sci[p];
        sci.Slice(p + 2, Digits - 1).CopyTo(digits[1..]);
        int exponent = int.Parse(sci[(p + Digits + 2)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

        int count = Digits;
        while (count > 1 && digits[count - 1] == '0')
            count--;
        digits = digits[..count];

        Span<char> text = stackalloc char[32];
        int n = 0;
        if (negative)
            text[n++] = '-';

        if (exponent is >= -4 and <= 6)
        {
            if (exponent >= 0)
            {
                // Integer part: the first exponent + 1 digits, padded with zeros.
                for (int i = 0; i <= exponent; i++)
                    text[n++] = i < count ? digits[i] : '0';
                if (count > exponent + 1)
                {
                    text[n++] = '.';
                    foreach (char c in digits[(exponent + 1)..])
                        text[n++] = c;
                }
            }
            else
            {
                text[n++] = '0';
                text[n++] = '.';
                for (int i = 0; i < -exponent - 1; i++)
                    text[n++] = '0';
                foreach (char c in digits)
                    text[n++] = c;
            }
        }
        else
        {
            text[n++] = digits[0];
            if (count > 1)
            {
                text[n++] = '.';
                foreach (char c in digits[1..])
                    text[n++] = c;
            }
            text[n++] = 'E';
            text[n++] = exponent < 0 ? '-' : '+';
            int magnitude = Math.Abs(exponent);
            if (magnitude < 10)
                text[n++] = '0';
            magnitude.TryFormat(text[n..], out int written, provider: CultureInfo.InvariantCulture);
            n += written;
        }
        return new string(text[..n]);
    }
}
