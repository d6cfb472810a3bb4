using Trivora.Platform;

namespace Trivora.Online;

/// <summary>The game server of the current engine: its request builder and a plain send.</summary>
public static class GameServer
{
    sealed record Cached(string BaseUrl, ServerRequests Requests);

    static Cached? s_last;

    /// <summary>Requests for the configured server base URL.</summary>
    public static ServerRequests Requests
    {
        get
        {
            var baseUrl = Engine.Current.Services.Settings.ServerBaseUrl;
            var last = s_last;
            if (last is not null && last.BaseUrl == baseUrl) return last.Requests;
            last = new Cached(baseUrl, new ServerRequests(baseUrl));
            s_last = last;
            return last.Requests;
        }
    }

    public static IHttp Http => Engine.Current.Services.Http;

    /// <summary>Sends a request whose answer nobody reads; never throws.</summary>
    public static async Task<HttpTextResult> SendAsync(string url)
    {
        try
        {
            return await Http.GetTextAsync(url);
        }
        catch (Exception e)
        {
            return HttpTextResult.Fail(e.Message);
        }
    }
}
