using System.Diagnostics;
using Trivora.Server.Storage;

namespace Trivora.Load;

/// <summary>Times the store's own leaderboard, profile and challenge queries, one thread, no cache
/// in front: shows how their cost moves with the size of the database.</summary>
internal static class QueryCost
{
    public static void Run(string path, int players)
    {
        using var store = Program.OpenStore(path);
        var random = new Random(3);
        Measure("leaderboard (top 50)", () => store.LeaderboardAsync(random.Next(Fill.Topics), random.Next(Fill.Difficulties), 50).AsTask().GetAwaiter().GetResult());
        Measure("profile", () => store.GetProfileAsync(Fill.Email(random.Next(players))).AsTask().GetAwaiter().GetResult());
        Measure("pending challenge", () => store.PendingChallengeForAsync(Fill.Email(random.Next(players))).AsTask().GetAwaiter().GetResult());
    }

    private static void Measure(string name, Func<object?> query)
    {
        for (int i = 0; i < 2000; i++)
            query();
        var micros = new List<double>(20_000);
        for (int i = 0; i < 20_000; i++)
        {
            long start = Stopwatch.GetTimestamp();
            query();
            micros.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
        }
        micros.Sort();
        Console.WriteLine($"   {name,-22} mean {micros.Average(),7:0.0} us   p50 {micros[micros.Count / 2],7:0.0} us   p99 {micros[(int)(micros.Count * 0.99)],7:0.0} us");
    }
}
