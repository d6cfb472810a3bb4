using Trivora.Server.Bank;
using Trivora.Server.Ops;
using Trivora.Server.Storage;

namespace Trivora.Server;

public static class Program
{
    private const string Usage =
        """
        usage: trivora-server serve [--urls URL[;URL]] [--db PATH|postgres://URL] [--postgres CONNECTION]
                                    [--no-request-log] [--request-log-all] [--request-log-rate N]
                                    [--log-format text|json] [--rate-limit N] [--rate-burst N]
                                    [--rate-limit-loopback] [--trusted-proxy ADDRESS]... [--time-zone ID]
                                    [--auth-issuer URL --auth-audience ID [--auth-audience ID]...]
                                    [--max-connections N] [--idle-timeout SECONDS]
                                    [--metrics-allow ADDRESS]... [--metrics-urls URL[;URL]] [--no-metrics]
               trivora-server import DIR [--db PATH|postgres://URL] [--postgres CONNECTION]
               trivora-server draw-pictures --to DIR [--from BANK-DIR]   (the shipped bank's when no BANK-DIR)
               trivora-server reports [--db PATH|postgres://URL] [--postgres CONNECTION] [--since DATE] [--format text|csv]
               trivora-server backup --db PATH --to FILE      (SQLite; for PostgreSQL use pg_dump)
               trivora-server restore --from FILE --db PATH   (refused while a server runs on PATH)
               trivora-server health [--url URL]   (exit 0 when URL, by default http://127.0.0.1:5180/healthz, answers ok)
               trivora-server --version
        A PostgreSQL connection string may also come from TRIVORA_SERVER_POSTGRES, the issuer and
        audiences from TRIVORA_SERVER_AUTH_ISSUER and TRIVORA_SERVER_AUTH_AUDIENCE.
        """;

    public static async Task<int> Main(string[] args)
    {
        // No command serves on loopback with the default database.
        if (args.Length == 0)
            args = ["serve"];
        try
        {
            return args[0] switch
            {
                "serve" => await Serve(args[1..]),
                "import" when args.Length >= 2 => await Import(args[1], args[2..]),
                "draw-pictures" => DrawPictures(args[1..], Console.Out),
                "reports" => await Reports(args[1..], Console.Out),
                "backup" => BackupCommand(args[1..]),
                "restore" => RestoreCommand(args[1..]),
                "health" => await HealthCommand(args[1..]),
                "--version" when args.Length == 1 => Version(Console.Out),
                _ => Fail(Usage),
            };
        }
        catch (Exception e) when (e is ArgumentException or TimeZoneNotFoundException)
        {
            return Fail(e.Message + Environment.NewLine + Usage);
        }
    }

    internal static int Version(TextWriter stdout)
    {
        stdout.WriteLine(Trivora.Platform.AppVersion.Line("trivora-server"));
        return 0;
    }

    private static async Task<int> Serve(string[] args)
    {
        var options = ServeOptions(args, Environment.GetEnvironmentVariable);
        // A server that cannot start says why in one line, naming the database: no stack trace.
        string database;
        ServeLock? owner = null;
        TrivoraHost host;
        try
        {
            database = options.DescribeDatabase();
        }
        catch (Exception e) when (e is DatabaseFault or IOException or UnauthorizedAccessException)
        {
            return StartFailure("no database given and " + e.Message + "; give --db PATH");
        }
        try
        {
            if (options.PostgresConnectionString is null)
                owner = ServeLock.Take(options.DatabasePath, "one server process owns a SQLite database");
            host = TrivoraHost.Create(options);
        }
        catch (Exception e)
        {
            owner?.Dispose();
            return StartFailure($"{database}: {DatabaseChecks.Describe(e)}");
        }
        using (owner)
        await using (host)
        {
            try
            {
                await host.StartAsync();
            }
            catch (Exception e)
            {
                return StartFailure(DatabaseChecks.Describe(e));
            }
            if (options.JsonLog)
                host.Logger.LogInformation("Trivora server at {Url} (database {Database})", host.BaseUrl, database);
            else
                Console.WriteLine($"Trivora server at {host.BaseUrl} (database {database})");
            await host.WaitForShutdownAsync();
        }
        return 0;
    }

    /// <summary>The options of "serve": the environment first, then the command line.</summary>
    internal static ServerOptions ServeOptions(string[] args, Func<string, string?> environment)
    {
        var options = new ServerOptions
        {
            PostgresConnectionString = environment(ServerOptions.PostgresVariable) is { Length: > 0 } pg ? PostgresUrl.Check(pg) : null,
            AuthIssuer = environment(ServerOptions.AuthIssuerVariable) is { Length: > 0 } issuer ? issuer : null,
            AuthAudiences = [.. (environment(ServerOptions.AuthAudienceVariable) ?? "").Split([',', ' ', ';'], StringSplitOptions.RemoveEmptyEntries)],
        };
        bool audiencesGiven = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--urls": options.Urls = Value(args, ref i).Split(';', StringSplitOptions.RemoveEmptyEntries); break;
                case "--db": Database(options, Value(args, ref i)); break;
                case "--postgres": options.PostgresConnectionString = PostgresUrl.Check(Value(args, ref i)); break;
                case "--no-request-log": options.RequestLog = false; break;
                case "--request-log-all": options.RequestLogLinesPerSecond = 0; break;
                case "--request-log-rate": options.RequestLogLinesPerSecond = Number(args, ref i); break;
                case "--log-format":
                    options.JsonLog = Value(args, ref i) switch
                    {
                        "json" => true,
                        "text" => false,
                        _ => throw new ArgumentException("--log-format is text or json"),
                    };
                    break;
                case "--max-connections": options.MaxConnections = Number(args, ref i); break;
                case "--idle-timeout": options.IdleTimeout = TimeSpan.FromSeconds(Number(args, ref i)); break;
                case "--metrics-allow": options.MetricsAllowed.Add(Address(args, ref i)); break;
                case "--metrics-urls": options.MetricsUrls = MetricsUrls(Value(args, ref i)); break;
                case "--no-metrics": options.Metrics = false; break;
                case "--rate-limit": options.RateLimitPerSecond = Number(args, ref i); break;
                case "--rate-burst": options.RateLimitBurst = Number(args, ref i); break;
                case "--rate-limit-loopback": options.RateLimitLoopback = true; break;
                case "--trusted-proxy": options.TrustedProxies.Add(Address(args, ref i)); break;
                case "--time-zone": options.TimeZone = TimeZoneInfo.FindSystemTimeZoneById(Value(args, ref i)); break;
                case "--auth-issuer": options.AuthIssuer = Value(args, ref i); break;
                case "--auth-audience":
                    // The command line's audiences replace the environment's rather than adding to them.
                    if (!audiencesGiven)
                        options.AuthAudiences.Clear();
                    audiencesGiven = true;
                    options.AuthAudiences.Add(Value(args, ref i));
                    break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        if (options.AuthIssuer is { } url && Http.PlayerAuthentication.CheckIssuer(url) is { } problem)
            throw new ArgumentException("--auth-issuer: " + problem);
        if (options.AuthIssuer is not null && options.AuthAudiences.Count == 0)
            throw new ArgumentException("--auth-issuer needs the game's client identifier: --auth-audience ID");
        if (options.AuthIssuer is null && options.AuthAudiences.Count > 0)
            throw new ArgumentException("--auth-audience needs --auth-issuer");
        return options;
    }

    private static int StartFailure(string message)
    {
        Console.Error.WriteLine("trivora-server: cannot start: " + message);
        return 1;
    }

    private static int BackupCommand(string[] args)
    {
        string? db = null, to = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--db": db = Value(args, ref i); break;
                case "--to": to = Value(args, ref i); break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        if (db is null || to is null)
            throw new ArgumentException("backup needs --db PATH and --to FILE");
        if (PostgresUrl.IsUrl(db))
            throw new ArgumentException("backup copies a SQLite file; for PostgreSQL use pg_dump");
        try
        {
            var copied = Backup.Make(db, to);
            Console.WriteLine($"backup: {db} copied to {to} ({copied.Bytes} bytes, {copied.Players} players, {copied.Games} games)");
            return 0;
        }
        catch (Exception e) when (e is DatabaseFault or IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            Console.Error.WriteLine($"backup: {db}: {DatabaseChecks.Describe(e)}");
            return 1;
        }
    }

    private static int RestoreCommand(string[] args)
    {
        string? db = null, from = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--db": db = Value(args, ref i); break;
                case "--from": from = Value(args, ref i); break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        if (db is null || from is null)
            throw new ArgumentException("restore needs --from FILE and --db PATH");
        try
        {
            var restored = Backup.Restore(from, db);
            Console.WriteLine($"restore: {db} now holds {from} ({restored.Players} players, {restored.Games} games)");
            return 0;
        }
        catch (Exception e) when (e is DatabaseFault or IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            Console.Error.WriteLine($"restore: {db}: {DatabaseChecks.Describe(e)}");
            return 1;
        }
    }

    /// <summary>A health check for a container or a monitor that has no HTTP client of its own.</summary>
    private static async Task<int> HealthCommand(string[] args)
    {
        string url = "http://127.0.0.1:5180" + TrivoraHost.HealthPath;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--url": url = Value(args, ref i); break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        try
        {
            using var response = await http.GetAsync(new Uri(url));
            if (response.IsSuccessStatusCode && await response.Content.ReadAsStringAsync() == "ok")
                return 0;
            Console.Error.WriteLine($"health: {url} answered {(int)response.StatusCode}");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or UriFormatException)
        {
            Console.Error.WriteLine($"health: {url}: {e.Message}");
        }
        return 1;
    }

    private static System.Net.IPAddress Address(string[] args, ref int i) =>
        System.Net.IPAddress.TryParse(Value(args, ref i), out var address) ? address : throw new ArgumentException($"{args[i - 1]} needs an IP address");

    /// <summary>The metrics listener needs a port of its own, told apart from the game's by its number.</summary>
    private static List<string> MetricsUrls(string value)
    {
        var urls = value.Split(';', StringSplitOptions.RemoveEmptyEntries).ToList();
        foreach (var url in urls)
        {
            if (!Uri.TryCreate(url.Replace("*", "localhost", StringComparison.Ordinal).Replace("+", "localhost", StringComparison.Ordinal), UriKind.Absolute, out var uri)
                || uri.Scheme != "http" || uri.IsDefaultPort || uri.Port == 0)
                throw new ArgumentException("--metrics-urls needs http://ADDRESS:PORT with a port of its own");
        }
        return urls;
    }

    private static async Task<int> Import(string folder, string[] args)
    {
        var options = new ServerOptions { PostgresConnectionString = FromEnvironment() };
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--db": Database(options, Value(args, ref i)); break;
                case "--postgres": options.PostgresConnectionString = PostgresUrl.Check(Value(args, ref i)); break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        if (!Directory.Exists(folder))
            return Fail($"import: no folder {folder}");
        var result = BankImporter.Prepare(BankSource.FromFolder(folder));
        if (result.Bank is not { } bank)
        {
            Console.Error.WriteLine($"import: bank refused, the published bank stays. {result.Problems.Count} problem(s):");
            foreach (var problem in result.Problems)
                Console.Error.WriteLine("  " + problem);
            return 1;
        }
        using var store = TrivoraHost.OpenStore(options);
        await store.PublishBankAsync(bank);
        Console.WriteLine($"import: published {BankImporter.Describe(result)} at {await store.BankUpdatedAtAsync():u}");
        return 0;
    }

    /// <summary>
    /// Draws every picture a bank shows from its descriptions, as DIR/ID.jpg, ignoring JPEGs it
    /// supplies: how the shipped bank's pictures are made ahead, and a preview for a bank's makers.
    /// </summary>
    internal static int DrawPictures(string[] args, TextWriter output)
    {
        string? to = null, from = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--to": to = Value(args, ref i); break;
                case "--from": from = Value(args, ref i); break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        if (to is null)
            throw new ArgumentException("draw-pictures needs --to DIR");
        if (from is not null && !Directory.Exists(from))
            return Fail($"draw-pictures: no folder {from}");
        var source = from is null ? ShippedBank.Load() : BankSource.FromFolder(from);
        if (source is null)
            return Fail("draw-pictures: this build ships no bank; give --from BANK-DIR");
        var result = BankImporter.Prepare(source with { SuppliedPictures = new Dictionary<int, byte[]>() });
        if (result.Bank is not { } bank)
        {
            Console.Error.WriteLine($"draw-pictures: the bank has {result.Problems.Count} problem(s):");
            foreach (var problem in result.Problems)
                Console.Error.WriteLine("  " + problem);
            return 1;
        }
        Directory.CreateDirectory(to);
        foreach (var (id, jpeg) in bank.Pictures)
            File.WriteAllBytes(Path.Combine(to, id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".jpg"), jpeg);
        output.WriteLine($"draw-pictures: {bank.Pictures.Count} pictures drawn into {to}");
        return 0;
    }

    /// <summary>Lists the players' reports of questions for the bank's keepers.</summary>
    internal static async Task<int> Reports(string[] args, TextWriter output)
    {
        var options = new ServerOptions { PostgresConnectionString = FromEnvironment() };
        DateTimeOffset? since = null;
        bool csv = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--db": Database(options, Value(args, ref i)); break;
                case "--postgres": options.PostgresConnectionString = PostgresUrl.Check(Value(args, ref i)); break;
                case "--since": since = ReportListing.ParseSince(Value(args, ref i)); break;
                case "--format":
                    csv = Value(args, ref i) switch
                    {
                        "text" => false,
                        "csv" => true,
                        _ => throw new ArgumentException("--format is text or csv"),
                    };
                    break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        // Listing never makes a database: a mistyped path is named, not created empty.
        if (options.PostgresConnectionString is null && !File.Exists(options.DatabasePath))
            return Fail($"reports: no database at {options.DatabasePath}");
        using var store = TrivoraHost.OpenStore(options);
        var questions = BankQuestions.From(await store.BankTablesAsync());
        var entries = ReportListing.Group(await store.QuestionReportsAsync(since), questions);
        if (csv)
            ReportListing.WriteCsv(entries, output);
        else
            ReportListing.WriteText(entries, output);
        return 0;
    }

    private static string? FromEnvironment() =>
        Environment.GetEnvironmentVariable(ServerOptions.PostgresVariable) is { Length: > 0 } text ? PostgresUrl.Check(text) : null;

    /// <summary>--db takes a SQLite path or a postgres:// URL.</summary>
    private static void Database(ServerOptions options, string value)
    {
        if (PostgresUrl.IsUrl(value))
            options.PostgresConnectionString = PostgresUrl.ToConnectionString(value);
        else
        {
            options.DatabasePath = value;
            options.PostgresConnectionString = null;
        }
    }

    private static string Value(string[] args, ref int i) =>
        ++i < args.Length ? args[i] : throw new ArgumentException($"{args[i - 1]} needs a value");

    private static int Number(string[] args, ref int i) =>
        int.TryParse(Value(args, ref i), System.Globalization.CultureInfo.InvariantCulture, out int n) && n > 0
            ? n : throw new ArgumentException($"{args[i - 1]} needs a positive number");

    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 2;
    }
}
