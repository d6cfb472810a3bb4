using System.Globalization;
using System.Text;

namespace Trivora.Online;

/// <summary>
/// Builds the URL of every request the game sends to its server. Each URL is the base URL, the
/// endpoint's relative path, then its query keys in their fixed order. Texts are percent-encoded
/// as UTF-8 (every byte outside A-Z a-z 0-9 - . _ ~ becomes "%XX", upper-case hex), so a name such
/// as "Ann &amp; Bob = #1" reaches the server unchanged and can never add or cut a query key.
/// Integers are plain invariant decimal. A null text is sent as the empty text.
/// </summary>
public sealed class ServerRequests
{
    [ThreadStatic] private static StringBuilder? s_builder;

    public ServerRequests(string baseUrl)
    {
        ArgumentNullException.ThrowIfNull(baseUrl);
        BaseUrl = baseUrl;
    }

    /// <summary>The server base URL, ending in "/trivora/app/"; every request starts with it.</summary>
    public string BaseUrl { get; }

    public string CheckUser(string email) =>
        Start("checkuser.php?").Text("email=", email).Done();

    public string AppleCheckUser(string appleUid) =>
        Start("applecheckuser.php?").Text("appleuid=", appleUid).Done();

    public string NewUserProfile(string username, string email, string course, string appleUid) =>
        Start("newuserprofile.php?")
            .Text("username=", username)
            .Text("&email=", email)
            .Text("&course=", course)
            .Text("&appleuid=", appleUid)
            .Done();

    // The path itself ends in "?id=": the player ID follows it directly.
    public string RetrieveProfile(string id) =>
        Start("retrieveprofile.php?id=").Text("", id).Done();

    public string UpdateAchievements(string id, string achievements) =>
        Start("updateachievements.php?id=").Text("", id).Text("&achievements=", achievements).Done();

    public string UpdateUserCourse(string id, string course) =>
        Start("updateusercourse.php?id=").Text("", id).Text("&course=", course).Done();

    public string UpdateTrimFlair(string id, int trim, int flair) =>
        Start("updatetrimflair.php?id=").Text("", id).Int("&trim=", trim).Int("&flair=", flair).Done();

    public string CheckForChallenge(string id) =>
        Start("checkforchallenge.php?").Text("id=", id).Done();

    public string CheckForReply(string id) =>
        Start("checkforreply.php?").Text("id=", id).Done();

    public string RetrieveLastUpdateTime() => Start("retrievelastupdatetime.php").Done();

    public string RetrieveQuestionData() => Start("retrievequestiondata.php").Done();

    public string RetrieveLeaderboard(int topic, int difficulty) =>
        Start("retrieveleaderboard.php?").Int("topic=", topic).Int("&difficulty=", difficulty).Done();

    /// <summary>An ordinary game: its "challenge" value is always "no".</summary>
    public string RecordGame(string email, int topic, int difficulty, int score) =>
        Start("recordgame.php?")
            .Text("email=", email)
            .Text("&challenge=", "no")
            .Int("&topic=", topic)
            .Int("&difficulty=", difficulty)
            .Int("&score=", score)
            .Done();

    /// <summary>The reply to a received challenge, identified by the server's challenge number.</summary>
    public string RecordReply(string email, int challengeId, int topic, int difficulty, int score) =>
        Start("recordreply.php?")
            .Text("email=", email)
            .Int("&challenge=", challengeId)
            .Int("&topic=", topic)
            .Int("&difficulty=", difficulty)
            .Int("&score=", score)
            .Done();

    /// <summary>A new challenge; the opponent's ID travels as the player typed it.</summary>
    public string RecordChallenge(string email, string opponentId, int topic, int difficulty, int score) =>
        Start("recordchallenge.php?")
            .Text("email=", email)
            .Text("&challenge=", opponentId)
            .Int("&topic=", topic)
            .Int("&difficulty=", difficulty)
            .Int("&score=", score)
            .Done();

    /// <summary>A player's report of one question: its table's name, its question id and the reason, 1 to 5.</summary>
    public string ReportQuestion(string email, string table, int question, int reason) =>
        Start("reportquestion.php?")
            .Text("email=", email)
            .Text("&table=", table)
            .Int("&question=", question)
            .Int("&reason=", reason)
            .Done();

    public string QuestionImage(int id) => Start("images/").Int("", id).Raw(".jpg").Done();

    // Case pictures sit directly under the base URL, with no folder.
    public string CaseImage(int id) => Start("").Int("", id).Raw(".jpg").Done();

    private UrlWriter Start(string relativePath)
    {
        // One builder per thread, reused: the only allocation of a request is its final string.
        var sb = s_builder ??= new StringBuilder(256);
        sb.Clear();
        sb.Append(BaseUrl).Append(relativePath);
        return new UrlWriter(sb);
    }

    /// <summary>
    /// Appends <paramref name="text"/> percent-encoded as UTF-8. A lone surrogate cannot be
    /// written as UTF-8; it is sent as U+FFFD (the replacement character, "%EF%BF%BD").
    /// </summary>
    internal static void AppendEncoded(StringBuilder sb, ReadOnlySpan<char> text)
    {
        Span<byte> utf8 = stackalloc byte[4];
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (IsUnreserved(c))
            {
                sb.Append(c);
                i++;
                continue;
            }
            // An invalid sequence decodes as U+FFFD with one char consumed.
            Rune.DecodeFromUtf16(text[i..], out var rune, out var consumed);
            var written = rune.EncodeToUtf8(utf8);
            for (var b = 0; b < written; b++)
            {
                sb.Append('%').Append(HexDigits[utf8[b] >> 4]).Append(HexDigits[utf8[b] & 0xF]);
            }
            i += consumed;
        }
    }

    private const string HexDigits = "0123456789ABCDEF";

    private static bool IsUnreserved(char c) =>
        char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~';

    private readonly ref struct UrlWriter(StringBuilder sb)
    {
        private readonly StringBuilder m_sb = sb;

        public UrlWriter Raw(string literal)
        {
            m_sb.Append(literal);
            return this;
        }

        public UrlWriter Text(string key, string? value)
        {
            m_sb.Append(key);
            AppendEncoded(m_sb, value ?? "");
            return this;
        }

        public UrlWriter Int(string key, int value)
        {
            m_sb.Append(key);
            Span<char> digits = stackalloc char[11];
            value.TryFormat(digits, out var n, default, CultureInfo.InvariantCulture);
            m_sb.Append(digits[..n]);
            return this;
        }

        public string Done()
        {
            var url = m_sb.ToString();
            // Do not keep a builder that one huge text blew up.
            if (m_sb.Capacity > 4096)
            {
                s_builder = null;
            }
            return url;
        }
    }
}
