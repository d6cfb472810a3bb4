using System.Diagnostics;
using System.Globalization;
using System.Net;

namespace Trivora.Load;

/// <summary>A bounded loopback load: closed-loop workers, each with its own requests, for a fixed
/// time; latencies per endpoint, and every answer checked for its protocol form.</summary>
internal sealed class LoadRun
{
    private readonly HttpClient _http;
    private readonly string[] _origins;
    private readonly int _players;

    /// <param name="origins">One or more loopback origins, comma-separated; connections take them in turn.</param>
    public LoadRun(string origins, int players, int connections)
    {
        _origins = origins.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        foreach (var origin in _origins)
        {
            if (!Uri.TryCreate(origin, UriKind.Absolute, out var uri) || !IPAddress.TryParse(uri.Host, out var address) || !IPAddress.IsLoopback(address))
                throw new ArgumentException("The load run only targets loopback addresses.");
        }
        _origins = [.. _origins.Select(o => o.TrimEnd('/'))];
        if (_origins.Length == 0)
            throw new ArgumentException("The load run needs an origin.");
        _players = players;
        _http = new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = connections + 8,
            PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
            UseProxy = false,
        })
        { Timeout = TimeSpan.FromSeconds(30) };
    }

    public sealed class Stats(string name)
    {
        public string Name { get; } = name;
        public List<int> Micros { get; } = [];
        public int Errors;
        public int Locked;
    }

    internal enum Kind { Health, Leaderboard, Profile, Challenge, Record }

    private static readonly string[] Names = ["healthz", "retrieveleaderboard", "retrieveprofile", "checkforchallenge", "recordgame"];

    /// <summary>One window: <paramref name="workers"/> closed loops drawing requests from <paramref name="pick"/>.</summary>
    public async Task<Stats[]> Window(int workers, TimeSpan length, Func<Random, Kind> pick, int sideHealthWorkers = 0)
    {
        var all = new List<Stats[]>();
        var deadline = Stopwatch.GetTimestamp() + (long)(length.TotalSeconds * Stopwatch.Frequency);
        var tasks = new List<Task>();
        for (int w = 0; w < workers + sideHealthWorkers; w++)
        {
            var stats = Names.Select(n => new Stats(n)).ToArray();
            all.Add(stats);
            var random = new Random(1000 + w);
            Func<Random, Kind> choose = w < workers ? pick : _ => Kind.Health;
            string origin = _origins[w % _origins.Length];
            tasks.Add(Task.Run(() => Worker(origin, random, choose, stats, deadline)));
        }
        await Task.WhenAll(tasks);
        return [.. Enumerable.Range(0, Names.Length).Select(i =>
        {
            var merged = new Stats(Names[i]);
            foreach (var s in all)
            {
                merged.Micros.AddRange(s[i].Micros);
                merged.Errors += s[i].Errors;
                merged.Locked += s[i].Locked;
            }
            return merged;
        })];
    }

    /// <summary>One window per chooser, each <paramref name="length"/> long in all, taken in turns of
    /// one second: on a machine shared with other work the windows see the same conditions, so
    /// their ratios hold even when the absolute rates move during the run.</summary>
    public async Task<Stats[][]> Interleaved(int workers, TimeSpan length, Func<Random, Kind>[] picks)
    {
        var merged = picks.Select(_ => Names.Select(n => new Stats(n)).ToArray()).ToArray();
        int turns = Math.Max(1, (int)Math.Round(length.TotalSeconds));
        var turn = length / turns;
        for (int t = 0; t < turns; t++)
        {
            for (int w = 0; w < picks.Length; w++)
            {
                var window = await Window(workers, turn, picks[w]);
                for (int i = 0; i < Names.Length; i++)
                {
                    merged[w][i].Micros.AddRange(window[i].Micros);
                    merged[w][i].Errors += window[i].Errors;
                    merged[w][i].Locked += window[i].Locked;
                }
            }
        }
        return merged;
    }

    private async Task Worker(string origin, Random random, Func<Random, Kind> pick, Stats[] stats, long deadline)
    {
        string app = origin + "/trivora/app/";
        while (Stopwatch.GetTimestamp() < deadline)
        {
            var kind = pick(random);
            string url = kind switch
            {
                Kind.Health => origin + "/healthz",
                Kind.Leaderboard => $"{app}retrieveleaderboard.php?topic={random.Next(Fill.Topics)}&difficulty={random.Next(Fill.Difficulties)}",
                Kind.Profile => $"{app}retrieveprofile.php?id={Uri.EscapeDataString(Fill.Email(random.Next(_players)))}",
                Kind.Challenge => $"{app}checkforchallenge.php?id={Uri.EscapeDataString(Fill.Email(random.Next(_players)))}",
                _ => $"{app}recordgame.php?email={Uri.EscapeDataString(Fill.Email(random.Next(_players)))}&challenge=no&topic={random.Next(Fill.Topics)}&difficulty={random.Next(Fill.Difficulties)}&score={random.Next(10, 90)}",
            };
            var s = stats[(int)kind];
            long start = Stopwatch.GetTimestamp();
            try
            {
                using var response = await _http.GetAsync(url);
                string body = await response.Content.ReadAsStringAsync();
                s.Micros.Add((int)Stopwatch.GetElapsedTime(start).TotalMicroseconds);
                if (response.StatusCode != HttpStatusCode.OK || !WellFormed(kind, body))
                {
                    s.Errors++;
                    if (body.Contains("locked", StringComparison.OrdinalIgnoreCase))
                        s.Locked++;
                }
            }
            catch (HttpRequestException)
            {
                s.Errors++;
            }
        }
    }

    private static bool WellFormed(Kind kind, string body) => kind switch
    {
        Kind.Health => body == "ok",
        // The first entry's three fields, read in place: splitting every entry of a long board would
        // cost this client more than the server spends on the answer, on the same machine.
        Kind.Leaderboard => body == "none" || (body.EndsWith(';') && body.AsSpan(0, body.IndexOf(';')).Count(',') == 2),
        Kind.Profile => body.Split(',').Length == 14,
        Kind.Challenge => body == "None" || body.Split(',').Length == 5,
        _ => body == "true",
    };

    public static Func<Random, Kind> Only(string name) => _ => (Kind)Array.IndexOf(Names, name);

    /// <summary>90% reads spread over the three read endpoints, 10% game records.</summary>
    public static Kind Mixed(Random random)
    {
        double x = random.NextDouble();
        return x < 0.3 ? Kind.Leaderboard : x < 0.6 ? Kind.Profile : x < 0.9 ? Kind.Challenge : Kind.Record;
    }

    public static void Print(string title, Stats[] stats, TimeSpan length, TextWriter? report = null)
    {
        Console.WriteLine($"== {title} ({length.TotalSeconds:0} s)");
        Console.WriteLine($"   {"endpoint",-22} {"requests",9} {"req/s",9} {"p50 ms",8} {"p99 ms",8} {"max ms",8} {"errors",7} {"locked",7}");
        foreach (var s in stats)
        {
            if (s.Micros.Count == 0 && s.Errors == 0)
                continue;
            s.Micros.Sort();
            double P(double q) => s.Micros.Count == 0 ? 0 : s.Micros[Math.Min(s.Micros.Count - 1, (int)(q * s.Micros.Count))] / 1000.0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"   {s.Name,-22} {s.Micros.Count,9} {s.Micros.Count / length.TotalSeconds,9:0} {P(0.5),8:0.00} {P(0.99),8:0.00} {P(1.0),8:0.00} {s.Errors,7} {s.Locked,7}"));
            report?.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{title.Split(',')[0]}\t{s.Name}\t{s.Micros.Count / length.TotalSeconds:0}\t{P(0.5):0.00}\t{P(0.99):0.00}\t{s.Errors}"));
        }
    }

    /// <summary>Records games with unique scores until the server dies; writes every acknowledged score.</summary>
    public async Task<List<int>> WriteUntilKilled(int workers, int killPid, TimeSpan killAfter, TimeSpan limit)
    {
        var acknowledged = new List<int>();
        int next = 500_000;
        var killAt = Stopwatch.GetTimestamp() + (long)(killAfter.TotalSeconds * Stopwatch.Frequency);
        var end = Stopwatch.GetTimestamp() + (long)(limit.TotalSeconds * Stopwatch.Frequency);
        int failures = 0;
        var killer = Task.Run(async () =>
        {
            while (Stopwatch.GetTimestamp() < killAt)
                await Task.Delay(10);
            using var process = Process.GetProcessById(killPid);
            process.Kill(); // SIGKILL: no shutdown, no flush
        });
        var tasks = Enumerable.Range(0, workers).Select(w => Task.Run(async () =>
        {
            var random = new Random(w);
            while (Stopwatch.GetTimestamp() < end && Volatile.Read(ref failures) < 1000)
            {
                int score = Interlocked.Increment(ref next);
                string url = $"{_origins[w % _origins.Length]}/trivora/app/recordgame.php?email={Uri.EscapeDataString(Fill.Email(random.Next(_players)))}&challenge=no&topic={random.Next(Fill.Topics)}&difficulty={random.Next(Fill.Difficulties)}&score={score}";
                try
                {
                    using var response = await _http.GetAsync(url);
                    if (response.StatusCode == HttpStatusCode.OK && await response.Content.ReadAsStringAsync() == "true")
                    {
                        lock (acknowledged)
                            acknowledged.Add(score);
                    }
                    else
                        Interlocked.Increment(ref failures);
                }
                catch (HttpRequestException)
                {
                    Interlocked.Increment(ref failures);
                }
                catch (TaskCanceledException)
                {
                    Interlocked.Increment(ref failures);
                }
            }
        })).ToArray();
        await Task.WhenAll(tasks);
        await killer;
        return acknowledged;
    }
}
