using System.Text;

namespace Trivora.Online;

/// <summary>
/// Request URLs as the developer log may show them. The player ID is an e-mail address, which is
/// personal data, and the Apple user identifier is an account key: neither goes into the log in
/// clear. An address keeps its first character and its domain ("a***%40norvane.edu"), enough to
/// tell members from others when reading a log.
/// </summary>
public static class SafeLog
{
    static readonly string[] s_hiddenKeys = ["email", "id", "appleuid"];

    public static string Url(string url)
    {
        var query = url.IndexOf('?');
        if (query < 0) return url;
        var sb = new StringBuilder(url.Length);
        sb.Append(url, 0, query + 1);
        var parts = url[(query + 1)..].Split('&');
        for (var i = 0; i < parts.Length; i++)
        {
            if (i > 0) sb.Append('&');
            var part = parts[i];
            var eq = part.IndexOf('=');
            if (eq < 0 || Array.IndexOf(s_hiddenKeys, part[..eq]) < 0)
            {
                sb.Append(part);
                continue;
            }
            sb.Append(part, 0, eq + 1).Append(Mask(part[(eq + 1)..]));
        }
        return sb.ToString();
    }

    /// <summary>An (encoded) value with all but its first character and its domain hidden; empty stays empty.</summary>
    public static string Mask(string value)
    {
        if (value.Length == 0) return value;
        var at = value.IndexOf("%40", StringComparison.OrdinalIgnoreCase);
        if (at < 0) at = value.IndexOf('@');
        if (at <= 0) return "***";
        return value[0] + "***" + value[at..];
    }
}
