using System.Globalization;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Trivora.Server.Http;

/// <summary>The server's connection bounds and timeouts, wired into Kestrel.</summary>
internal static class ConnectionLimits
{
    public static void Add(WebApplicationBuilder builder, ServerOptions options)
    {
        int limit = options.MaxConnections
            ?? (ConnectionGate.DescriptorLimit() is { } descriptors ? ConnectionGate.FromDescriptorLimit(descriptors) : 10_000);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.KeepAliveTimeout = options.IdleTimeout;
            k.Limits.RequestHeadersTimeout = options.RequestHeadersTimeout;
            k.Limits.MaxConcurrentConnections = ConnectionGate.HardLimitFor(limit);
            k.ConfigureEndpointDefaults(listen => listen.Use(next => listen.ApplicationServices.GetRequiredService<ConnectionGate>().Middleware(next)));
        });
        builder.Services.AddSingleton(s => new ConnectionGate(limit, options.IdleTimeout, s.GetRequiredService<ILoggerFactory>().CreateLogger("Trivora.Server.Connections")));
        // Kestrel's socket transport, accepting only while open sockets stay under the hard limit.
        builder.Services.RemoveAll<IConnectionListenerFactory>();
        builder.Services.AddSingleton<IConnectionListenerFactory>(s => new BoundedListenerFactory(
            new SocketTransportFactory(Microsoft.Extensions.Options.Options.Create(new SocketTransportOptions()), s.GetRequiredService<ILoggerFactory>()),
            ConnectionGate.HardLimitFor(limit)));
        // Kestrel writes a warning per refused connection; the gate reports them as counts instead.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel.Connections", LogLevel.Error);
    }

    public static void Use(WebApplication app) =>
        app.Lifetime.ApplicationStopping.Register(app.Services.GetRequiredService<ConnectionGate>().Stop);
}

/// <summary>How many connections the server holds at once, and a gate that keeps it so.</summary>
/// <remarks>Every open connection costs a file descriptor, and so do the database files, the log and
/// the runtime itself. A flood of idle connections once took every descriptor; after that each accept
/// failed and the process fell over. The gate keeps connections well under the descriptor limit. A
/// connection counts as silent until its first bytes arrive (a real client, a health probe among them,
/// speaks at once); when the gate is full, a newcomer takes the place of the connection that has been
/// silent longest. So an idle flood only ever pushes out its own connections, and players and
/// monitors are still served while it lasts. A full gate with nobody silent refuses the newcomer.
/// A silent connection is closed after the idle timeout; once it has spoken, Kestrel's own request,
/// keep-alive and data-rate limits take over.</remarks>
internal sealed class ConnectionGate : IDisposable
{
    private static readonly TimeSpan ReportEvery = TimeSpan.FromSeconds(10);

    private readonly ILogger _log;
    private readonly TimeSpan _silentLimit;
    private readonly Timer _report;
    private readonly Lock _lock = new();
    private readonly CancellationTokenSource _stopping = new();
    // Oldest first; a connection leaves it when it speaks, closes or is pushed out.
    private readonly LinkedList<CancellationTokenSource> _silent = new();
    private int _open;
    private long _refused;
    private long _reported;

    public ConnectionGate(int limit, TimeSpan silentLimit, ILogger log)
    {
        Limit = limit;
        _silentLimit = silentLimit;
        _log = log;
        _report = new Timer(_ => Report(), null, ReportEvery, ReportEvery);
    }

    public int Limit { get; }
    public int Open => Volatile.Read(ref _open);
    /// <summary>Connections closed for the limit: refused at once, or pushed out while silent.</summary>
    public long Refused => Interlocked.Read(ref _refused);

    /// <summary>The bound on open sockets, outside the gate's: a pushed-out connection takes a moment
    /// to close, so sockets may briefly run a little over the gate's limit, never past this.</summary>
    public static int HardLimitFor(int limit) => limit + 64;

    /// <summary>The limit for a descriptor limit: what the process needs besides connections (runtime,
    /// database files, one reader connection per busy thread, the log) is kept back, with room to grow.</summary>
    public static int FromDescriptorLimit(long descriptors)
    {
        long kept = 256 + descriptors / 4;
        return (int)Math.Clamp(descriptors - kept, 16, 100_000);
    }

    /// <summary>The soft "open files" limit of this process, or null where it cannot be read.</summary>
    public static long? DescriptorLimit()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal))
                    continue;
                var soft = line["Max open files".Length..].TrimStart().Split(' ', 2)[0];
                return long.TryParse(soft, NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? n : null;
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return null;
    }

    public ConnectionDelegate Middleware(ConnectionDelegate next) => async connection =>
    {
        if (Interlocked.Increment(ref _open) > Limit && !PushOutLongestSilent())
        {
            Interlocked.Decrement(ref _open);
            Interlocked.Increment(ref _refused);
            return;
        }
        try
        {
            if (await FirstBytes(connection))
                await next(connection);
        }
        finally
        {
            Interlocked.Decrement(ref _open);
        }
    };

    /// <summary>Waits, silent, for the connection's first bytes, without taking them: the request is
    /// then read as usual. False when it closed, stayed silent too long or was pushed out.</summary>
    private async Task<bool> FirstBytes(ConnectionContext connection)
    {
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(connection.ConnectionClosed, _stopping.Token);
        wait.CancelAfter(_silentLimit);
        LinkedListNode<CancellationTokenSource> place;
        lock (_lock)
            place = _silent.AddLast(wait);
        try
        {
            var input = connection.Transport.Input;
            var read = await input.ReadAsync(wait.Token);
            bool spoke = !read.Buffer.IsEmpty;
            input.AdvanceTo(read.Buffer.Start);
            return spoke;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        finally
        {
            lock (_lock)
            {
                if (place.List is not null)
                    _silent.Remove(place);
            }
        }
    }

    private bool PushOutLongestSilent()
    {
        CancellationTokenSource? longest;
        lock (_lock)
        {
            longest = _silent.First?.Value;
            if (longest is null)
                return false;
            _silent.RemoveFirst();
        }
        Interlocked.Increment(ref _refused);
        try
        {
            longest.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // It closed by itself meanwhile; its place is free all the same.
        }
        return true;
    }

    /// <summary>Closed connections go to the log as one count per interval, never a line each.</summary>
    private void Report()
    {
        long total = Refused;
        long since = total - Interlocked.Exchange(ref _reported, total);
        if (since > 0)
            _log.LogWarning("Closed {Count} connections for the limit in the last {Seconds} s: {Open} open, limit {Limit}",
                since, (int)ReportEvery.TotalSeconds, Open, Limit);
    }

    /// <summary>At shutdown: a connection that never spoke has no request to finish, so it is closed
    /// at once instead of holding the shutdown up.</summary>
    public void Stop() => _stopping.Cancel();

    public void Dispose()
    {
        _stopping.Cancel();
        _stopping.Dispose();
        _report.Dispose();
        Report();
    }
}
