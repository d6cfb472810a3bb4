using Trivora.Desktop.Platform;
using Trivora.Platform;

namespace Trivora.Desktop.Tests;

/// <summary>The embedded server starts off the game thread; the game's settings change only when the game thread asks.</summary>
public class EmbeddedServerStartTests
{
    sealed class FakeServer : IEmbeddedServer
    {
        public readonly TaskCompletionSource<EmbeddedServerUrls> Started = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public int Starts, Stops, Disposals;

        public Task<EmbeddedServerUrls> StartAsync(string dataFolder, CancellationToken cancel = default)
        {
            Starts++;
            return Started.Task;
        }

        public Task StopAsync(CancellationToken cancel = default)
        {
            Stops++;
            return Task.CompletedTask;
        }

        public ValueTask DisposeAsync()
        {
            Disposals++;
            return ValueTask.CompletedTask;
        }
    }

    sealed class Lines : ILog
    {
        public readonly List<(LogLevel Level, string Text)> All = [];

        public void Write(LogLevel level, string message)
        {
            lock (All) All.Add((level, message));
        }
    }

    static readonly EmbeddedServerUrls s_urls = new("http://127.0.0.1:4321/trivora/app/", "http://127.0.0.1:4321/healthz");

    [Theory]
    [InlineData("")]
    [InlineData("http://127.0.0.1:9/probe")]
    public async Task TheSettingsPointAtTheServerOnceTheGameThreadFindsItUpAndAProbeOfOnesOwnStays(string probe)
    {
        var settings = new GameSettings { ServerBaseUrl = "embedded", ProbeUrl = probe };
        var fake = new FakeServer();
        var start = EmbeddedServerStart.Begin(settings, "data", new Lines(), () => fake);

        Assert.False(start.Ready());
        Assert.Equal(("embedded", probe), (settings.ServerBaseUrl, settings.ProbeUrl));

        fake.Started.SetResult(s_urls);
        Assert.True(SpinWait.SpinUntil(start.Ready, TimeSpan.FromSeconds(10)));
        Assert.Equal((s_urls.BaseUrl, probe.Length == 0 ? s_urls.ProbeUrl : probe), (settings.ServerBaseUrl, settings.ProbeUrl));

        await start.StopAsync();
        Assert.Equal((1, 1, 1), (fake.Starts, fake.Stops, fake.Disposals));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task OnceUpTheServerGetsOneWarmUpRequestAtItsProbeWhichHoldsUpSettledButNotReady(bool warmUpThrows)
    {
        var fake = new FakeServer();
        var log = new Lines();
        var sent = new List<string>();
        var answer = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var start = EmbeddedServerStart.Begin(new GameSettings { ServerBaseUrl = "embedded" }, "data", log, () => fake, url =>
        {
            lock (sent) sent.Add(url);
            return warmUpThrows ? throw new InvalidOperationException("no client") : answer.Task;
        });

        Assert.False(start.Settled);
        fake.Started.SetResult(s_urls);
        Assert.True(SpinWait.SpinUntil(start.Ready, TimeSpan.FromSeconds(10)));
        Assert.Equal(warmUpThrows, SpinWait.SpinUntil(() => start.Settled, TimeSpan.FromMilliseconds(warmUpThrows ? 10_000 : 100)));
        answer.SetResult();
        Assert.True(SpinWait.SpinUntil(() => start.Settled, TimeSpan.FromSeconds(10)));

        Assert.Equal([s_urls.ProbeUrl], sent);
        Assert.Equal(warmUpThrows, log.All.Contains((LogLevel.Warning, "The embedded game server's warm-up request failed: no client")));
        await start.StopAsync();
    }

    [Fact]
    public async Task AServerThatDoesNotStartGetsNoWarmUpRequest()
    {
        var fake = new FakeServer();
        int sent = 0;
        fake.Started.SetException(new IOException("port taken"));
        var start = EmbeddedServerStart.Begin(new GameSettings { ServerBaseUrl = "embedded" }, "data", new Lines(), () => fake, _ =>
        {
            Interlocked.Increment(ref sent);
            return Task.CompletedTask;
        });

        start.WaitUntilReady();
        Assert.True(SpinWait.SpinUntil(() => start.Settled, TimeSpan.FromSeconds(10)));
        await start.StopAsync();
        Assert.Equal(0, sent);
    }

    [Fact]
    public async Task AServerThatDoesNotStartIsLoggedAndReleasedAndTheSettingsStay()
    {
        var settings = new GameSettings { ServerBaseUrl = "embedded" };
        var fake = new FakeServer();
        var log = new Lines();
        fake.Started.SetException(new IOException("port taken"));
        var start = EmbeddedServerStart.Begin(settings, "data", log, () => fake);

        start.WaitUntilReady();
        await start.StopAsync();

        Assert.Equal("embedded", settings.ServerBaseUrl);
        Assert.Contains((LogLevel.Error, "The embedded game server did not start: port taken"), log.All);
        Assert.Equal((0, 1), (fake.Stops, fake.Disposals));
    }

    [Theory]
    [InlineData("https://quiz.norvane.edu/trivora/app/", true)]
    [InlineData("embedded", false)]
    public async Task NothingStartsForAServerOfItsOwnOrABuildWithoutOne(string baseUrl, bool factory)
    {
        var settings = new GameSettings { ServerBaseUrl = baseUrl };
        var fake = new FakeServer();
        var log = new Lines();
        var start = EmbeddedServerStart.Begin(settings, "data", log, factory ? () => fake : null);

        Assert.True(start.Ready());
        await start.StopAsync();
        Assert.Equal(baseUrl, settings.ServerBaseUrl);
        Assert.Equal(0, fake.Starts);
        Assert.Equal(!factory, log.All.Any(l => l.Level == LogLevel.Warning && l.Text.StartsWith("This build carries no embedded game server", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task AStopGivenUpOnWhileTheServerStillStartsLeavesItToEndWithTheGame()
    {
        var fake = new FakeServer();
        var log = new Lines();
        var start = EmbeddedServerStart.Begin(new GameSettings { ServerBaseUrl = "embedded" }, "data", log, () => fake);
        using var graceful = new CancellationTokenSource(TimeSpan.FromMilliseconds(50));

        await start.StopAsync(graceful.Token);

        Assert.Equal((0, 0), (fake.Stops, fake.Disposals));
        Assert.Contains((LogLevel.Warning, "The embedded game server was still starting; it ends with the game."), log.All);
    }
}
