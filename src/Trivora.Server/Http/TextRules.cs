namespace Trivora.Server.Http;

/// <summary>What a stored text may hold, so that every answer keeps its field count.</summary>
/// <remarks>Answers separate fields by "," and entries by ";" with no escaping, so a name or course
/// holding either would shift every field after it. Control characters would break the game's
/// lines and our logs. Everything else, "&amp;", "=", "#", "%", spaces and any letters, is kept.</remarks>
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

    public static bool IsEmail(string email) =>
        email.Length is > 2 and <= MaxEmail && email.IndexOf('@') > 0 && IsFieldSafe(email) && !email.Contains(' ');

    public static bool IsUsername(string name) => name.Length is > 0 and <= MaxName && IsFieldSafe(name);

    public static bool IsCourse(string course) => course.Length <= MaxCourse && IsFieldSafe(course);

    public static bool IsAppleUid(string uid) => uid.Length <= MaxAppleUid && IsFieldSafe(uid);

    public static bool IsAchievements(string digits) => digits.Length == 9 && digits.All(char.IsAsciiDigit);
}
