using System.Text;

namespace Trivora.Platform;

/// <summary>
/// The developer log's one privacy rule: no line shows an e-mail address whole, whoever wrote it
/// (a request URL, a server answer, a typed challenge ID, a leaderboard entry). Each address keeps
/// its first character and its domain ("a***@norvane.edu", "a***%40norvane.edu" inside a URL), enough
/// to tell members from others when reading a log. Every engine's log is wrapped in one of these
/// (<see cref="PlatformServices.Log"/>), so no line can miss it.
/// </summary>
public sealed class AddressMaskingLog : ILog
{
    const string Hidden = "***";
    const string EncodedAt = "%40";

    AddressMaskingLog(ILog inner) => Inner = inner;

    /// <summary>The log the masked lines go to.</summary>
    public ILog Inner { get; }

    /// <summary>The log wrapped once (a log already wrapped is kept as it is).</summary>
    public static ILog Over(ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        return log as AddressMaskingLog ?? new AddressMaskingLog(log);
    }

    public void Write(LogLevel level, string message) => Inner.Write(level, Mask(message ?? ""));

    /// <summary>The line with every address masked; a line without one comes back as it was.</summary>
    public static string Mask(string line)
    {
        var at = NextAt(line, 0, out var atLength);
        if (at < 0) return line;
        var sb = new StringBuilder(line.Length);
        var copied = 0;
        while (at >= 0)
        {
            var start = at;
            while (start > copied && IsLocalPart(line[start - 1])) start--;
            var domainStart = at + atLength;
            var end = domainStart;
            if (end < line.Length && char.IsLetterOrDigit(line[end]))
                while (end < line.Length && IsDomain(line[end])) end++;
            if (start < at && end > domainStart)
            {
                sb.Append(line, copied, start + 1 - copied).Append(Hidden).Append(line, at, end - at);
                copied = end;
            }
            at = NextAt(line, Math.Max(copied, domainStart), out atLength);
        }
        return sb.Append(line, copied, line.Length - copied).ToString();
    }

    static int NextAt(string line, int from, out int length)
    {
        var plain = line.IndexOf('@', from);
        var encoded = line.IndexOf(EncodedAt, from, StringComparison.Ordinal);
        if (encoded >= 0 && (plain < 0 || encoded < plain))
        {
            length = EncodedAt.Length;
            return encoded;
        }
        length = 1;
        return plain;
    }

    // What can stand before the at sign of an address in a line: anything but the separators of
    // sentences, lists, queries and markup.
    static bool IsLocalPart(char c) =>
        !char.IsWhiteSpace(c) && !char.IsControl(c)
        && c is not ('=' or '&' or '?' or ',' or ';' or ':' or '"' or '\'' or '<' or '>' or '(' or ')' or '[' or ']' or '/' or '\\' or '@');

    static bool IsDomain(char c) => char.IsLetterOrDigit(c) || c is '.' or '-' or '%';
}
