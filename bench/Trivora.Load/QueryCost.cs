using System.Diagnostics;
using Trivora.Server.Storage;

namespace Trivora.Load;

/// <summary>Times the store's own leaderboard, profile and challenge queries, one thread, no cache
/// in front: shows how their cost moves with the size of the database.</summary>
/// <remarks>On PostgreSQL every call is a round trip to another process, and on a virtual machine
/// shared with other work that trip alone moves several-fold from minute to minute (an idle virtual
/// CPU sleeps, and waking it goes through the host). So each call is followed by the store's
/// cheapest call, the one-row read of the bank's version, timed the same way: the two see the same
/// machine, and the query's cost beyond that round trip holds from run to run.</remarks>
internal static class QueryCost
{
    public static void Run(string path, int players)
    {
        using var store = Program.OpenStore(path);
        var random = new Random(3);
        object? RoundTrip() => store.BankVersionAsync().AsTask().GetAwaiter().GetResult();
        Measure("leaderboard (top 50)", () => store.LeaderboardAsync(random.Next(Fill.Topics), random.Next(Fill.Difficulties), 50).AsTask().GetAwaiter().GetResult(), RoundTrip);
        Measure("profile", () => store.GetProfileAsync(Fill.Email(random.Next(players))).AsTask().GetAwaiter().GetResult(), RoundTrip);
        Measure("pending challenge", () => store.PendingChallengeForAsync(Fill.Email(random.Next(players))).AsTask().GetAwaiter().GetResult(), RoundTrip);
    }

    private static void Measure(string name, Func<object?> query, Func<object?> roundTrip)
    {
        for (int i = 0; i < 2000; i++)
        {
            query();
            roundTrip();
        }
        var micros = new List<double>(20_000);
        var trips = new List<double>(20_000);
        for (int i = 0; i < 20_000; i++)
        {
            long start = Stopwatch.GetTimestamp();
            query();
            long between = Stopwatch.GetTimestamp();
            roundTrip();
            micros.Add(Stopwatch.GetElapsedTime(start, between).TotalMicroseconds);
            trips.Add(Stopwatch.GetElapsedTime(between).TotalMicroseconds);
        }
        micros.Sort();
        trips.Sort();
        double p50 = micros[micros.Count / 2], trip = trips[trips.Count / 2];
        Console.WriteLine($"   {name,-22} mean {micros.Average(),7:0.0} us   p50 {p50,7:0.0} us   p99 {micros[(int)(micros.Count * 0.99)],7:0.0} us   round trip p50 {trip,7:0.0} us   beyond it {p50 - trip,7:0.0} us");
    }
}
