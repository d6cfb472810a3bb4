using Trivora.Server.Storage;

namespace Trivora.Server.Tests;

/// <summary>Reads shared by the calls that arrive together, each call answered by a read that
/// started after it; the reads here finish when the test says so.</summary>
public sealed class SharedReadsTests
{
    /// <summary>Every read asked for, with the keys it was given, in order.</summary>
    private sealed class Source
    {
        public readonly List<(int[] Keys, TaskCompletionSource<Dictionary<int, string>> Result)> Reads = [];

        public Task<Dictionary<int, string>> Read(IReadOnlyCollection<int> keys)
        {
            var result = new TaskCompletionSource<Dictionary<int, string>>(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (Reads)
                Reads.Add(([.. keys.Order()], result));
            return result.Task;
        }

        public int Count
        {
            get
            {
                lock (Reads)
                    return Reads.Count;
            }
        }

        /// <summary>The reading loop sends the next read on its own; a test that finds none fails instead of hanging.</summary>
        public async Task WaitForRead(int count)
        {
            var giveUp = DateTime.UtcNow.AddSeconds(10);
            while (Count < count)
            {
                Assert.True(DateTime.UtcNow < giveUp, $"read {count} was never sent");
                await Task.Delay(1);
            }
        }
    }

    [Fact]
    public async Task Calls_arriving_while_a_read_is_under_way_are_answered_by_the_next_read_which_they_share()
    {
        var source = new Source();
        var reads = new SharedReads<int, string>(source.Read);
        var first = reads.ReadAsync(1);
        Assert.Equal([1], source.Reads[0].Keys);

        // The first read may have been sent before these changes were made: it answers none of them.
        var later = new[] { reads.ReadAsync(2), reads.ReadAsync(3), reads.ReadAsync(2) };
        Assert.Equal(1, source.Count);
        source.Reads[0].Result.SetResult(new() { [1] = "one, as it was" });
        Assert.Equal("one, as it was", (await first)[1]);
        Assert.All(later, call => Assert.False(call.IsCompleted));
        await source.WaitForRead(2);
        Assert.Equal([2, 3], source.Reads[1].Keys);

        source.Reads[1].Result.SetResult(new() { [2] = "two", [3] = "three" });
        var answers = await Task.WhenAll(later);
        Assert.Equal(["two", "three", "two"], [answers[0][2], answers[1][3], answers[2][2]]);

        // With nothing under way, a call is read at once.
        var alone = reads.ReadAsync(4);
        Assert.Equal(3, source.Count);
        source.Reads[2].Result.SetResult([]);
        Assert.Empty(await alone);
    }

    [Fact]
    public async Task A_failed_read_fails_only_its_own_calls_and_the_reads_go_on()
    {
        var source = new Source();
        var reads = new SharedReads<int, string>(source.Read);
        var failing = reads.ReadAsync(1);
        var next = reads.ReadAsync(1);
        source.Reads[0].Result.SetException(new TimeoutException("the database did not answer"));
        await Assert.ThrowsAsync<TimeoutException>(() => failing);

        await source.WaitForRead(2);
        source.Reads[1].Result.SetResult(new() { [1] = "one" });
        Assert.Equal("one", (await next)[1]);
    }
}
