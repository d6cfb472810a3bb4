using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;
using Trivora.Server.Storage;

namespace Trivora.Load;

/// <summary>The load run's tools: fill a database, load a running server, check durability.</summary>
public static class Program
{
    private const string Usage =
        """
        usage: trivora-load fill DB [--players N] [--games N] [--challenges N] [--seed N]
               trivora-load run ORIGIN[,ORIGIN...] --players N [--connections 64] [--seconds 30] [--probe-seconds 10] [--out FILE]
               trivora-load kill ORIGIN[,ORIGIN...] --players N --pid PID --ack FILE [--after 4] [--connections 16]
               trivora-load verify DB --ack FILE
               trivora-load query-cost DB --players N   (the store's queries without any answer cache)
               trivora-load compare NAME=FILE NAME=FILE  (figures of two runs side by side)
               trivora-load mixed ORIGIN --players N [--connections 64] [--seconds 30] [--scrape-every 0] [--only ENDPOINT] [--out FILE]
                   (the mixed window alone, or one endpoint's; with --scrape-every S, GET /metrics every S seconds beside it;
                    with --alternate S [--rounds 8], slices of S seconds with and without the scrape, in turn)
               trivora-load flood ORIGIN [--connections 5000] [--seconds 20] [--probes 10]  (idle connections held, probes beside them)
        ORIGIN is a loopback address such as http://127.0.0.1:5180; connections take the origins in
        turn. DB is a SQLite file, or a PostgreSQL connection string (Host=...;Search Path=SCHEMA).
        """;

    public static async Task<int> Main(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        var options = Options(args[2..]);
        int Int(string key, int fallback) => options.TryGetValue(key, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;
        switch (args[0])
        {
            case "fill":
                if (IsPostgres(args[1]))
                    Fill.RunPostgres(args[1], Int("players", 30_000), Int("games", 1_000_000), Int("challenges", 20_000), Int("seed", 7));
                else
                    Fill.Run(args[1], Int("players", 30_000), Int("games", 1_000_000), Int("challenges", 20_000), Int("seed", 7));
                return 0;
            case "run":
                {
                    int connections = Int("connections", 64);
                    var load = new LoadRun(args[1], Int("players", 30_000), connections);
                    var probe = TimeSpan.FromSeconds(Int("probe-seconds", 10));
                    var length = TimeSpan.FromSeconds(Int("seconds", 30));
                    var report = options.TryGetValue("out", out var file) ? new StreamWriter(file) : null;
                    await load.Window(connections, TimeSpan.FromSeconds(2), LoadRun.Mixed); // warm-up, not counted
                    var alone = await load.Interleaved(connections, probe, [LoadRun.Only("healthz"), LoadRun.Only("retrieveleaderboard"), LoadRun.Only("retrieveprofile")]);
                    LoadRun.Print($"constant endpoint alone, {connections} connections", alone[0], probe, report);
                    LoadRun.Print($"leaderboard alone, {connections} connections", alone[1], probe, report);
                    LoadRun.Print($"profile alone, {connections} connections", alone[2], probe, report);
                    LoadRun.Print($"mixed 90% reads / 10% writes, {connections} connections + 4 on the constant endpoint beside them",
                        await load.Window(connections, length, LoadRun.Mixed, sideHealthWorkers: 4), length, report);
                    report?.Dispose();
                    return 0;
                }
            case "kill":
                {
                    var load = new LoadRun(args[1], Int("players", 30_000), Int("connections", 16));
                    var acknowledged = await load.WriteUntilKilled(Int("connections", 16), Int("pid", 0), TimeSpan.FromSeconds(Int("after", 4)), TimeSpan.FromSeconds(30));
                    File.WriteAllLines(options["ack"], acknowledged.Select(a => a.ToString(CultureInfo.InvariantCulture)));
                    Console.WriteLine($"kill: server killed with SIGKILL; {acknowledged.Count} records were answered \"true\" before it died");
                    return 0;
                }
            case "mixed":
                {
                    int connections = Int("connections", 64);
                    var load = new LoadRun(args[1], Int("players", 30_000), connections);
                    var length = TimeSpan.FromSeconds(Int("seconds", 30));
                    int every = Int("scrape-every", 0);
                    await load.Window(connections, TimeSpan.FromSeconds(2), LoadRun.Mixed); // warm-up, not counted
                    if (Int("alternate", 0) is int slice and > 0)
                        return await Alternate(load, args[1].Split(',')[0].TrimEnd('/'), connections, TimeSpan.FromSeconds(slice), Int("rounds", 8), Math.Max(1, every));
                    using var stop = new CancellationTokenSource();
                    var scraper = every > 0 ? Scrape(args[1].Split(',')[0].TrimEnd('/'), TimeSpan.FromSeconds(every), stop.Token) : Task.FromResult((0, 0L));
                    var stats = await load.Window(connections, length, options.TryGetValue("only", out var only) ? LoadRun.Only(only) : LoadRun.Mixed);
                    await stop.CancelAsync();
                    var (scrapes, bytes) = await scraper;
                    string title = every > 0 ? $"mixed, /metrics scraped every {every} s" : "mixed, no scrape";
                    using var report = options.TryGetValue("out", out var file) ? new StreamWriter(file) : null;
                    LoadRun.Print($"{title}, {connections} connections", stats, length, report);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"   all endpoints: {stats.Sum(s => s.Micros.Count) / length.TotalSeconds:0} req/s{(every > 0 ? $"; {scrapes} scrapes of {bytes / Math.Max(1, scrapes)} bytes" : "")}"));
                    return 0;
                }
            case "flood":
                return await Flood.Run(args[1].TrimEnd('/'), Int("connections", 5000), TimeSpan.FromSeconds(Int("seconds", 20)), Int("probes", 10));
            case "query-cost":
                QueryCost.Run(args[1], Int("players", 30_000));
                return 0;
            case "compare":
                Compare.Print(args[1..]);
                return 0;
            case "verify":
                {
                    var acknowledged = File.ReadAllLines(options["ack"]).Select(l => int.Parse(l, CultureInfo.InvariantCulture)).ToHashSet();
                    var stored = new HashSet<int>();
                    const string Query = "SELECT score FROM games WHERE score >= 500000";
                    if (IsPostgres(args[1]))
                    {
                        using var db = new NpgsqlConnection(args[1]);
                        db.Open();
                        using var command = new NpgsqlCommand(Query, db);
                        using var reader = command.ExecuteReader();
                        while (reader.Read())
                            stored.Add(reader.GetInt32(0));
                    }
                    else
                    {
                        using var db = new SqliteConnection($"Data Source={args[1]};Mode=ReadOnly;Pooling=False");
                        db.Open();
                        using var command = db.CreateCommand();
                        command.CommandText = Query;
                        using var reader = command.ExecuteReader();
                        while (reader.Read())
                            stored.Add(reader.GetInt32(0));
                    }
                    int lost = acknowledged.Count(a => !stored.Contains(a));
                    Console.WriteLine($"verify: {acknowledged.Count} acknowledged, {stored.Count} stored, {lost} acknowledged records lost");
                    return lost == 0 ? 0 : 1;
                }
            default:
                Console.Error.WriteLine(Usage);
                return 2;
        }
    }

    /// <summary>The mixed workload in short slices on one server, /metrics scraped in every other slice,
    /// in the order plain-scraped then scraped-plain, so that whatever else the machine is doing
    /// weighs on both alike.</summary>
    private static async Task<int> Alternate(LoadRun load, string origin, int connections, TimeSpan slice, int rounds, int every)
    {
        long plain = 0, scraped = 0;
        int scrapes = 0;
        var ratios = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            long[] counts = new long[2];
            foreach (bool scrape in round % 2 == 0 ? new[] { false, true } : [true, false])
            {
                using var stop = new CancellationTokenSource();
                var scraper = scrape ? Scrape(origin, TimeSpan.FromSeconds(every), stop.Token) : Task.FromResult((0, 0L));
                var stats = await load.Window(connections, slice, LoadRun.Mixed);
                await stop.CancelAsync();
                scrapes += (await scraper).Item1;
                counts[scrape ? 1 : 0] = stats.Sum(s => s.Micros.Count + s.Errors);
            }
            plain += counts[0];
            scraped += counts[1];
            ratios.Add((double)counts[1] / Math.Max(1, counts[0]));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"   round {round + 1}: plain {counts[0] / slice.TotalSeconds:0} req/s, scraped {counts[1] / slice.TotalSeconds:0} req/s"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"   {rounds} rounds of {slice.TotalSeconds:0} s each: plain {plain / (rounds * slice.TotalSeconds):0} req/s, scraped every {every} s {scraped / (rounds * slice.TotalSeconds):0} req/s ({scrapes} scrapes), ratio {(double)scraped / plain:0.000}, median of the rounds' ratios {ratios.Order().ElementAt(ratios.Count / 2):0.000}"));
        return 0;
    }

    /// <summary>GET /metrics on a period, as a Prometheus server would; the scrapes made and bytes read.</summary>
    private static async Task<(int Scrapes, long Bytes)> Scrape(string origin, TimeSpan every, CancellationToken stop)
    {
        using var http = new HttpClient();
        int scrapes = 0;
        long bytes = 0;
        using var timer = new PeriodicTimer(every);
        try
        {
            while (await timer.WaitForNextTickAsync(stop))
            {
                bytes += (await http.GetByteArrayAsync(origin + "/metrics", stop)).Length;
                scrapes++;
            }
        }
        catch (OperationCanceledException)
        {
        }
        return (scrapes, bytes);
    }

    /// <summary>A PostgreSQL connection string rather than a SQLite path.</summary>
    internal static bool IsPostgres(string target) => PostgresUrl.IsUrl(target) || target.Contains("Host=", StringComparison.OrdinalIgnoreCase);

    internal static ITrivoraStore OpenStore(string target) =>
        IsPostgres(target) ? PostgresTrivoraStore.Open(PostgresUrl.Check(target)) : new SqliteTrivoraStore(target);

    private static Dictionary<string, string> Options(string[] args)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal))
                throw new ArgumentException($"unexpected {args[i]}");
            options[args[i][2..]] = args[i + 1];
        }
        return options;
    }
}
