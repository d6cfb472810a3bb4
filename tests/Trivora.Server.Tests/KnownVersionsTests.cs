using Trivora.Server.Storage;

namespace Trivora.Server.Tests;

/// <summary>A shared database's board versions as one instance knows them: trusted only while fresh,
/// never going back, and read again after a failed read-back.</summary>
public sealed class KnownVersionsTests
{
    /// <summary>Timestamps that move only when the test says so.</summary>
    private sealed class Ticks : TimeProvider
    {
        public long Now;
        public override long TimestampFrequency => 1000; // one tick a millisecond
        public override long GetTimestamp() => Now;
    }

    private static readonly long Fresh = (long)KnownVersions.FreshFor.TotalMilliseconds;

    [Fact]
    public void A_version_is_trusted_from_its_read_until_it_is_older_than_the_bound()
    {
        var clock = new Ticks { Now = 5000 };
        var known = new KnownVersions(4, clock);
        Assert.False(known.TryGet(1, out _)); // never read

        long sent = known.Now();
        clock.Now += 3; // the read takes a while; it counts from when it was sent
        known.Merge(1, 7, sent);
        Assert.True(known.TryGet(1, out long version));
        Assert.Equal(7, version);
        Assert.False(known.TryGet(2, out _)); // only the board read

        clock.Now = sent + Fresh;
        Assert.True(known.TryGet(1, out _));
        clock.Now = sent + Fresh + 1;
        Assert.False(known.TryGet(1, out version));
        Assert.Equal(7, version);
    }

    [Fact]
    public void Reads_finishing_out_of_order_never_take_a_board_back()
    {
        var clock = new Ticks { Now = 1000 };
        var known = new KnownVersions(2, clock);
        long early = known.Now();
        clock.Now += 10;
        long late = known.Now();
        known.Merge(0, 9, late);
        known.Merge(0, 8, early); // sent first, answered last, with the older version
        clock.Now = late + Fresh;
        Assert.True(known.TryGet(0, out long version)); // still fresh by the later read
        Assert.Equal(9, version);
    }

    [Fact]
    public void A_forgotten_board_waits_for_a_read_sent_after_it()
    {
        var clock = new Ticks { Now = 1000 };
        var known = new KnownVersions(2, clock);
        long before = known.Now();
        clock.Now += 1;
        known.Merge(0, 3, before);
        known.Forget(0);
        Assert.False(known.TryGet(0, out _));
        known.Merge(0, 3, before); // a read sent before the forgetting answers late
        Assert.False(known.TryGet(0, out _));
        clock.Now += 1;
        known.Merge(0, 4, known.Now());
        Assert.True(known.TryGet(0, out long version));
        Assert.Equal(4, version);
    }
}
