using System.Globalization;
using System.Text;

namespace Trivora.Account;

/// <summary>
/// What a user name or course may hold. The server's answers separate fields by "," and entries by
/// ";" with no escaping, so it refuses a name or course holding either, and also one holding an
/// invisible format character (a zero-width space, a bidirectional control), which would let one
/// player pass for another on the boards. The panels refuse the same texts before anything is sent,
/// and show the server's refusal with the same message.
/// </summary>
public static class NameRules
{
    public const string NotAllowedText = "User names and courses cannot hold \",\", \";\" or invisible characters.";

    /// <summary>False when the text holds "," or ";" or an invisible format character.</summary>
    public static bool IsAllowed(string text)
    {
        if (text.AsSpan().IndexOfAny(',', ';') >= 0) return false;
        // By rune, so that format characters outside the first plane (the tag characters) count too.
        foreach (var rune in text.EnumerateRunes())
        {
            if (Rune.GetUnicodeCategory(rune) == UnicodeCategory.Format) return false;
        }
        return true;
    }
}
