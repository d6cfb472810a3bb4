using System.Buffers;
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Connections;

namespace Trivora.Server.Http;

/// <summary>How many connections the server holds at once, and a gate that keeps it so.</summary>
/// <remarks>Every open connection costs a file descriptor, and so do the database files, the log and
/// the runtime itself. A flood of idle connections once took every descriptor; after that each accept
/// failed and the process fell over. The gate keeps connections well under the descriptor limit and
/// closes the ones over it at once. It keeps a few places for health probes only, so a monitor can
/// still tell the server is alive while a flood holds the rest; Kestrel's idle and header timeouts
/// then close the flood's connections.</remarks>
internal sealed class ConnectionGate : IDisposable
{
    /// <summary>Connections beyond the limit that only a health probe may take.</summary>
    public const int HealthReserve = 32;
    /// <summary>How long a connection over the limit has to show it is a health probe.</summary>
    private static readonly TimeSpan ProbeWait = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan ReportEvery = TimeSpan.FromSeconds(10);
    private static readonly byte[] HealthRequest = Encoding.ASCII.GetBytes("GET " + TrivoraHost.HealthPath);

    private readonly ILogger _log;
    private readonly Timer _report;
    private int _open;
    private int _probes;
    private long _refused;
    private long _reported;

    public ConnectionGate(int limit, ILogger log)
    {
        Limit = limit;
        _log = log;
        _report = new Timer(_ => Report(), null, ReportEvery, ReportEvery);
    }

    public int Limit { get; }
    public int Open => Volatile.Read(ref _open) + Volatile.Read(ref _probes);
    public long Refused => Interlocked.Read(ref _refused);

    /// <summary>Kestrel's own bound, outside the gate's: never reached unless the gate is wrong.</summary>
    public static int HardLimitFor(int limit) => limit + HealthReserve + 16;

    /// <summary>The limit for a descriptor limit: what the process needs besides connections (runtime,
    /// database files, one reader connection per busy thread, the log) is kept back, with room to grow.</summary>
    public static int FromDescriptorLimit(long descriptors)
    {
        long kept = 256 + descriptors / 8;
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
        if (Interlocked.Increment(ref _open) <= Limit)
        {
            try
            {
                await next(connection);
            }
            finally
            {
                Interlocked.Decrement(ref _open);
            }
            return;
        }
        Interlocked.Decrement(ref _open);
        if (Interlocked.Increment(ref _probes) > HealthReserve)
        {
            Interlocked.Decrement(ref _probes);
            Interlocked.Increment(ref _refused);
            return;
        }
        try
        {
            if (await IsHealthProbe(connection.Transport.Input, connection.ConnectionClosed))
                await next(connection);
            else
                Interlocked.Increment(ref _refused);
        }
        finally
        {
            Interlocked.Decrement(ref _probes);
        }
    };

    /// <summary>Looks at the first bytes without taking them, so the request is read as usual after.</summary>
    private static async Task<bool> IsHealthProbe(System.IO.Pipelines.PipeReader input, CancellationToken closed)
    {
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(closed);
        wait.CancelAfter(ProbeWait);
        try
        {
            var read = await input.ReadAtLeastAsync(HealthRequest.Length + 1, wait.Token);
            var buffer = read.Buffer;
            bool probe = StartsLikeHealthRequest(buffer);
            input.AdvanceTo(buffer.Start);
            return probe;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    private static bool StartsLikeHealthRequest(ReadOnlySequence<byte> buffer)
    {
        if (buffer.Length <= HealthRequest.Length)
            return false;
        Span<byte> start = stackalloc byte[HealthRequest.Length + 1];
        buffer.Slice(0, start.Length).CopyTo(start);
        return start[..HealthRequest.Length].SequenceEqual(HealthRequest) && start[^1] is (byte)' ' or (byte)'?';
    }

    /// <summary>Refusals go to the log as one count per interval, never a line per connection.</summary>
    private void Report()
    {
        long total = Refused;
        long since = total - _reported;
        _reported = total;
        if (since > 0)
            _log.LogWarning("Refused {Count} connections in the last {Seconds} s: {Open} open, limit {Limit}",
                since, (int)ReportEvery.TotalSeconds, Open, Limit);
    }

    public void Dispose()
    {
        _report.Dispose();
        Report();
    }
}
