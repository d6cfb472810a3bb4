using System.Globalization;
using Microsoft.Extensions.Primitives;

namespace Trivora.Server.Http;

/// <summary>Thrown for a request the server will not read; answered 400 with a fixed text.</summary>
internal sealed class BadQueryException(string reason) : Exception(reason);

/// <summary>Typed access to a request's query values.</summary>
internal static class QueryValues
{
    /// <summary>A text value; an absent key reads as the empty text, a repeated key is refused.</summary>
    public static string Text(this HttpRequest request, string key)
    {
        StringValues values = request.Query[key];
        return values.Count switch
        {
            0 => "",
            1 => values[0] ?? "",
            _ => throw new BadQueryException("repeated key"),
        };
    }

    /// <summary>A decimal 32-bit integer; absent, repeated or malformed values are refused.</summary>
    public static int Int(this HttpRequest request, string key)
    {
        StringValues values = request.Query[key];
        if (values.Count != 1)
            throw new BadQueryException(values.Count == 0 ? "missing integer" : "repeated key");
        var text = values[0].AsSpan().Trim();
        const NumberStyles style = NumberStyles.AllowLeadingSign;
        if (text.Length == 0 || text[0] == '+' || !int.TryParse(text, style, CultureInfo.InvariantCulture, out int value))
            throw new BadQueryException("malformed integer");
        return value;
    }
}
