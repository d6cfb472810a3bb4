namespace Trivora.Server.Logging;

/// <summary>How many ordinary request lines may be written each second.</summary>
/// <remarks>At full load a line per request is gigabytes a minute: more than anyone reads, and the
/// disk fills. Past the rate, lines of ordinary requests are left out and counted; failures and slow
/// requests are always written.</remarks>
internal sealed class RequestLogRate : IDisposable
{
    private static readonly TimeSpan ReportEvery = TimeSpan.FromSeconds(10);

    private readonly int _perSecond;
    private readonly ILogger _log;
    private readonly Timer? _report;
    private long _second;
    private int _used;
    private long _skipped;

    /// <param name="perSecond">Lines a second; 0 writes every line.</param>
    public RequestLogRate(int perSecond, ILogger log)
    {
        _perSecond = perSecond;
        _log = log;
        if (perSecond > 0)
            _report = new Timer(_ => Report(), null, ReportEvery, ReportEvery);
    }

    /// <summary>True when this ordinary request's line may be written now.</summary>
    public bool TryTake()
    {
        if (_perSecond == 0)
            return true;
        long now = Environment.TickCount64 / 1000;
        long second = Volatile.Read(ref _second);
        if (now != second && Interlocked.CompareExchange(ref _second, now, second) == second)
            Volatile.Write(ref _used, 0);
        // Read first, so that past the rate each request costs one counter increment, not two.
        if (Volatile.Read(ref _used) < _perSecond && Interlocked.Increment(ref _used) <= _perSecond)
            return true;
        Interlocked.Increment(ref _skipped);
        return false;
    }

    private void Report()
    {
        long skipped = Interlocked.Exchange(ref _skipped, 0);
        if (skipped > 0)
            _log.LogInformation("Left out {Count} request lines in the last {Seconds} s (more than {Rate} a second)",
                skipped, (int)ReportEvery.TotalSeconds, _perSecond);
    }

    public void Dispose()
    {
        _report?.Dispose();
        Report();
    }
}
