using System.Diagnostics;
using System.Text;
using Microsoft.AspNetCore.Routing;

namespace Trivora.Server.Http;

/// <summary>The middleware in front of the endpoints: fixed error texts, input limits and a request
/// log that never carries personal values.</summary>
internal static class Hardening
{
    private const string TextType = "text/plain; charset=utf-8";

    /// <summary>Query keys whose values are not personal and may appear in the log.</summary>
    private static readonly HashSet<string> LoggedValues = new(StringComparer.Ordinal)
        { "topic", "difficulty", "score", "trim", "flair", "achievements", "question", "reason" };

    /// <summary>Every key the game sends; other key names are not logged (they could hold anything).</summary>
    private static readonly HashSet<string> KnownKeys = new(StringComparer.Ordinal)
        {
            "email", "appleuid", "username", "course", "id", "achievements", "trim", "flair", "challenge", "topic", "difficulty", "score",
            "table", "question", "reason",
        };

    /// <summary>Turns every failure into a short fixed text: no stack trace, no SQL, no exception text.</summary>
    public static async Task Errors(HttpContext context, RequestDelegate next, ILogger log)
    {
        try
        {
            await next(context);
        }
        catch (BadQueryException e)
        {
            await Fail(context, StatusCodes.Status400BadRequest, "bad request", e.Message, log, LogLevel.Debug);
        }
        catch (BadHttpRequestException e)
        {
            await Fail(context, e.StatusCode, "bad request", "bad request", log, LogLevel.Debug);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nothing to answer.
        }
        catch (Exception e)
        {
            // Only the type goes to the log: messages of the data layer may quote values.
            await Fail(context, StatusCodes.Status500InternalServerError, "error", e.GetType().Name, log, LogLevel.Error);
        }
    }

    private static async Task Fail(HttpContext context, int status, string answer, string reason, ILogger log, LogLevel level)
    {
        log.Log(level, "Refused {Route}: {Reason}", RouteOf(context), reason);
        if (context.Response.HasStarted)
        {
            context.Abort();
            return;
        }
        context.Response.Clear();
        context.Response.StatusCode = status;
        context.Response.ContentType = TextType;
        await context.Response.WriteAsync(answer);
    }

    /// <summary>Refuses over-long values and too many keys before any endpoint sees them.</summary>
    public static Task Limits(HttpContext context, RequestDelegate next, int maxValueLength, int maxQueryLength)
    {
        var query = context.Request.QueryString;
        if (query.HasValue && query.Value!.Length > maxQueryLength)
            throw new BadQueryException("query too long");
        var values = context.Request.Query;
        if (values.Count > GameRules.MaxQueryKeys)
            throw new BadQueryException("too many keys");
        foreach (var (key, value) in values)
        {
            if (key.Length > GameRules.MaxKeyLength)
                throw new BadQueryException("key too long");
            if (key.Contains('\0', StringComparison.Ordinal))
                throw new BadQueryException("NUL in a key");
            foreach (var v in value)
            {
                if (v is not null && v.Length > maxValueLength)
                    throw new BadQueryException("value too long");
                // No stored text may hold NUL: PostgreSQL cannot store it at all, and in the game's
                // own lines it would end a field early.
                if (v is not null && v.Contains('\0', StringComparison.Ordinal))
                    throw new BadQueryException("NUL in a value");
            }
        }
        return next(context);
    }

    /// <summary>One line per request: the route, the key names, and values only of non-personal keys.
    /// Failures and slow requests always; others while the rate allows.</summary>
    public static async Task RequestLog(HttpContext context, RequestDelegate next, ILogger log, Logging.RequestLogRate rate, TimeSpan slow)
    {
        long start = Stopwatch.GetTimestamp();
        try
        {
            await next(context);
        }
        finally
        {
            var elapsed = Stopwatch.GetElapsedTime(start);
            if (log.IsEnabled(LogLevel.Information)
                && (context.Response.StatusCode >= StatusCodes.Status500InternalServerError || elapsed >= slow || rate.TryTake()))
            {
                log.LogInformation("{Method} {Route} {Query} -> {Status} in {Ms:0.0} ms",
                    context.Request.Method, RouteOf(context), DescribeQuery(context.Request), context.Response.StatusCode, elapsed.TotalMilliseconds);
            }
        }
    }

    internal static string DescribeQuery(HttpRequest request)
    {
        var text = new StringBuilder();
        foreach (var (key, value) in request.Query)
        {
            if (text.Length > 0)
                text.Append('&');
            if (!KnownKeys.Contains(key))
            {
                text.Append("(other)");
                continue;
            }
            text.Append(key).Append('=');
            string v = value.ToString();
            // A report's table is logged only when it is one of the known names.
            if ((LoggedValues.Contains(key) && v.Length <= 12 && v.All(char.IsAsciiLetterOrDigit))
                || (key == "table" && GameRules.IsReportTable(v)))
                text.Append(v);
            else
                text.Append('~');
        }
        return text.ToString();
    }

    /// <summary>The matched route pattern, never the raw path: paths can carry anything a client sends.</summary>
    internal static string RouteOf(HttpContext context) =>
        context.GetEndpoint() is RouteEndpoint route ? route.RoutePattern.RawText ?? "?" : "(no route)";

    public static Task NotFound(HttpContext context)
    {
        context.Response.StatusCode = StatusCodes.Status404NotFound;
        context.Response.ContentType = TextType;
        return context.Response.WriteAsync("not found");
    }
}
