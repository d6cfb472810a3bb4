using System.Globalization;
using System.Text;

namespace Trivora.Server.Http;

/// <summary>What a stored text may hold, so that every answer keeps its field count.</summary>
/// <remarks>Answers separate fields by "," and entries by ";" with no escaping, so a name or course
/// holding either would shift every field after it. Control characters would break the game's
/// lines and our logs. Names and courses are shown to other players, so they may not hold invisible
/// format characters either (zero-width spaces and joiners, bidirectional controls, soft hyphens:
/// Unicode category Cf), which would let one entry pass for another or hide or reorder the text
/// around it. Everything else, "&amp;", "=", "#", "%", spaces and any letters, is kept.</remarks>
internal static class TextRules
{
    public const int MaxEmail = 254;
    public const int MaxName = 64;
    public const int MaxCourse = 64;
    public const int MaxAppleUid = 256;

    public static bool IsFieldSafe(string text)
    {
        foreach (char c in text)
        {
            if (c is ',' or ';' || char.IsControl(c))
                return false;
        }
        return true;
    }

    /// <summary>Field-safe and free of invisible format characters: a text other players see.</summary>
    public static bool IsShownText(string text)
    {
        if (!IsFieldSafe(text))
            return false;
        // By rune, so that format characters outside the first plane (the tag characters) count too.
        foreach (var rune in text.EnumerateRunes())
        {
            if (Rune.GetUnicodeCategory(rune) == UnicodeCategory.Format)
                return false;
        }
        return true;
    }

    public static bool IsEmail(string email) =>
        email.Length is > 2 and <= MaxEmail && email.IndexOf('@') > 0 && IsFieldSafe(email) && !email.Contains(' ');

    public static bool IsUsername(string name) => name.Length is > 0 and <= MaxName && IsShownText(name);

    public static bool IsCourse(string course) => course.Length <= MaxCourse && IsShownText(course);

    public static bool IsAppleUid(string uid) => uid.Length <= MaxAppleUid && IsFieldSafe(uid);

    public static bool IsAchievements(string digits) => digits.Length == 9 && digits.All(char.IsAsciiDigit);
}
