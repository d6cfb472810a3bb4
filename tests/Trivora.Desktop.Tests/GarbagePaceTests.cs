using Trivora.Platform;

namespace Trivora.Desktop.Tests;

public class GarbagePaceTests
{
    sealed class NoLog : ILog
    {
        public void Write(LogLevel level, string message) { }
    }

    [Fact]
    public void YoungGarbageIsCollectedAtItsBudgetOnlyAfterStartUpAndCountsAgainAfterTheCollectorsOwn()
    {
        long allocated = 0;
        int young = 0, ours = 0;
        bool settled = false;
        var pace = new GarbagePace(() => settled, new NoLog(), () => allocated, () => young, () => { ours++; young++; });

        // Before start-up settles nothing is collected, however much is made.
        allocated = 10 * GarbagePace.YoungBudget;
        pace.BeforeFrame();
        Assert.False(pace.Collected);
        Assert.Equal(0, ours);

        settled = true;
        pace.BeforeFrame();
        Assert.True(pace.Collected);

        // Just under the budget waits; the budget collects, once.
        void UpToTheBudget(int collectedBefore)
        {
            allocated += GarbagePace.YoungBudget - 1;
            pace.BeforeFrame();
            Assert.Equal(collectedBefore, ours);
            allocated += 1;
            pace.BeforeFrame();
            pace.BeforeFrame();
            Assert.Equal(collectedBefore + 1, ours);
        }

        // Counted from the start-up collection.
        UpToTheBudget(0);

        // The collector's own young collection starts the count again.
        allocated += GarbagePace.YoungBudget / 2;
        young++;
        pace.BeforeFrame();
        UpToTheBudget(1);
        Assert.Equal(2, pace.PacedCollections);
    }
}
