using Trivora.Platform;

namespace Trivora.Tests.Services;

public sealed class SystemRandomTests
{
    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    [InlineData(int.MinValue, int.MinValue)]
    public void AnEmptyRangeGivesItsStart(int min, int max) => Assert.Equal(min, new SystemRandom(1).Range(min, max));

    [Fact]
    public void DrawsStayInsideTheirRanges()
    {
        var random = new SystemRandom(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            float v = random.Value();
            Assert.InRange(v, 0f, 1f);
            int k = random.Range(-2, 3);
            Assert.InRange(k, -2, 2);
            seen.Add(k);
        }
        Assert.Equal(5, seen.Count);
    }

    [Fact]
    public void ASeedRepeatsTheSequence()
    {
        SystemRandom a = new(42), b = new(42);
        for (int i = 0; i < 50; i++)
            Assert.Equal(a.Value(), b.Value());
    }
}
