using Trivora.Platform;

namespace Trivora.Tests.EngineTests;

public class HostTests
{
    [Theory]
    [InlineData("Canvas/Pannel/1", "'Canvas' has no child 'Pannel'", "Did you mean 'Panel'?")]
    [InlineData("Canvas/Panel/5", "'Canvas/Panel' has no child '5'", "There are: '1', '2'.")]
    [InlineData("Canvs/Panel", "no root is named 'Canvs'", "Did you mean 'Canvas'?")]
    public void AMissingPathIsExplainedWithTheNamesNearIt(string path, string where, string near)
    {
        using var host = new HeadlessHost();
        var panel = new GameObject("Panel", Build.Canvas());
        new GameObject("1", panel);
        new GameObject("2", panel).SetActive(false);
        Assert.Same(panel.children[1], host.Find("Canvas/Panel/2"));

        var message = Assert.Throws<KeyNotFoundException>(() => host.Find(path)).Message;
        Assert.Contains(where, message);
        Assert.Contains(near, message);
    }

    [Fact]
    public void RunUntilStepsAtMostTheCapAndStopsAsSoonAsTheConditionHolds()
    {
        using var host = new HeadlessHost();
        Assert.True(host.RunUntil(() => host.Engine.FrameCount == 5, maxFrames: 100, dt: 0.5f));
        Assert.Equal(5, host.Engine.FrameCount);
        Assert.Equal(2.5f, host.Engine.Time);
        Assert.False(host.RunUntil(() => false, maxFrames: 10));
        Assert.Equal(15, host.Engine.FrameCount);
    }

    [Fact]
    public void ASingleServiceCanBeReplacedAndTheTypedAccessorSaysSo()
    {
        var random = new SeededRandom(1);
        using var host = new HeadlessHost(new HeadlessOptions { Random = random });
        Assert.Same(random, host.Services.Random);
        Assert.Contains("SeededRandom", Assert.Throws<InvalidOperationException>(() => host.Random).Message);
        Assert.IsType<ScriptedHttp>(host.Services.Http);
    }

    [Fact]
    public void EnginesSideBySideShareNothing()
    {
        using var first = new HeadlessHost();
        var one = new GameObject("Only");
        using var second = new HeadlessHost();
        Assert.Null(second.TryFind("Only"));
        Assert.Same(one, first.Find("Only"));
        Assert.Same(second.Engine, Engine.Current);
        first.Step();
        Assert.Same(second.Engine, Engine.Current);
    }
}
