using Trivora.Platform;

namespace Trivora.Tests.EngineTests;

/// <summary>Asks the server in Start, as screens do, with a plain discarded task.</summary>
sealed class Requester : Behaviour
{
    public string url = "";

    public override void Start() => _ = Fetch();

    async Task Fetch()
    {
        var answer = await engine.Services.Http.GetTextAsync(url);
        Journal.Of(engine).Add($"{name} got {answer.Error ?? answer.Text}");
    }
}

public class FrameAndScreenTests
{
    [Fact]
    public void ContinuationsRunAfterUpdateAndBeforeLateUpdateOfTheNextFrame()
    {
        using var host = new HeadlessHost();
        host.Http.When("https://server/ping", "pong");
        var journal = Journal.Of(host.Engine);
        var gameThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        var a = new GameObject("A").AddComponent<Probe>();
        host.Step();
        journal.Take();

        async Task YieldTwice()
        {
            await Task.Yield();
            journal.Add("yield resumed");
            threads.Add(Environment.CurrentManagedThreadId);
            await Task.Yield();
            journal.Add("yield resumed again");
        }

        async Task Fetch()
        {
            var r = await host.Engine.Services.Http.GetTextAsync("https://server/ping");
            threads.Add(Environment.CurrentManagedThreadId);
            journal.Add("fetched " + r.Text);
        }

        a.onUpdate = p =>
        {
            p.onUpdate = null;
            _ = YieldTwice();
            _ = Fetch();
        };
        host.Step();
        Assert.Equal(["A.Update", "A.LateUpdate"], journal.Take());
        host.Step();
        Assert.Equal(["A.Update", "yield resumed", "fetched pong", "A.LateUpdate"], journal.Take());
        host.Step();
        Assert.Equal(["A.Update", "yield resumed again", "A.LateUpdate"], journal.Take());
        Assert.All(threads, t => Assert.Equal(gameThread, t));
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(false, true, false)]
    [InlineData(true, true, true)]
    public void AnAnswerReachesItsTaskOnlyWhileItsScreenIsLoaded(bool keptAlive, bool unload, bool handled)
    {
        using var host = new HeadlessHost();
        const string url = "https://server/trivora/app/slow";
        var pending = host.Http.Hold(url);
        host.Engine.RegisterScreen("One", _ =>
        {
            var req = new GameObject("Req");
            req.AddComponent<Requester>().url = url;
            if (keptAlive) Objects.DontDestroyOnLoad(req);
        });
        host.Engine.RegisterScreen("Two", _ => Build.Canvas());
        host.LoadScreen("One");
        host.Step();
        Assert.Equal([url], host.Http.Requests);

        if (unload) host.LoadScreen("Two");
        pending.Complete("late");
        host.Step(3);

        Assert.Equal(handled, Journal.Of(host.Engine).Take().Contains("Req got late"));
        Assert.Empty(host.Log.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData("RunTask")]
    [InlineData("async void")]
    public void AFaultInATaskIsLoggedAndTheFramesGoOn(string how)
    {
        using var host = new HeadlessHost();
        var journal = Journal.Of(host.Engine);
        var a = new GameObject("A").AddComponent<Probe>();
        host.Step();
        journal.Take();

        static async Task Fail()
        {
            await Task.Yield();
            throw new FormatException("bad answer");
        }

        async void FireAndForget() => await Fail();

        a.onUpdate = p =>
        {
            p.onUpdate = null;
            if (how == "RunTask") p.engine.RunTask(p, Fail);
            else FireAndForget();
        };
        host.Step(3);

        var error = Assert.Single(host.Log.Lines(LogLevel.Error));
        Assert.Contains("System.FormatException", error);
        Assert.Contains("bad answer", error);
        Assert.Equal(3, journal.Take().Count(e => e == "A.LateUpdate"));
    }

    [Fact]
    public void AScreenLoadsAtTheEndOfTheFrameAndKeptObjectsSurvive()
    {
        using var host = new HeadlessHost();
        var journal = Journal.Of(host.Engine);
        host.Engine.RegisterScreen("One", _ =>
        {
            var canvas = Build.Canvas("Canvas1");
            canvas.AddComponent<Probe>();
            // Only roots can be kept alive; this one goes with its screen.
            Objects.DontDestroyOnLoad(new GameObject("Nested", canvas));
        });
        host.Engine.RegisterScreen("Two", _ => Build.Canvas("Canvas2").AddComponent<Probe>());
        var keeper = new GameObject("Keeper");
        keeper.AddComponent<Probe>();
        Objects.DontDestroyOnLoad(keeper);

        host.LoadScreen("One");
        host.Step();
        Assert.Equal("One", host.Engine.ActiveScreen);
        Assert.Contains(host.Log.Lines(LogLevel.Warning), l => l.Contains("Canvas1/Nested"));
        journal.Take();

        host.Engine.LoadScreen("Two");
        Assert.Equal("One", host.Engine.ActiveScreen);
        host.Step();
        Assert.Equal([
            "Keeper.Update", "Canvas1.Update", "Keeper.LateUpdate", "Canvas1.LateUpdate",
            "Canvas1.OnDisable", "Canvas1.OnDestroy", "Canvas2.Awake", "Canvas2.OnEnable"], journal.Take());
        Assert.Equal("Two", host.Engine.ActiveScreen);
        Assert.Equal(["Keeper", "Canvas2"], host.Engine.Roots.Select(r => r.name));

        host.Step();
        Assert.Equal(["Canvas2.Start", "Keeper.Update", "Canvas2.Update", "Keeper.LateUpdate", "Canvas2.LateUpdate"], journal.Take());
    }

    [Fact]
    public void AnUnknownScreenIsLoggedAndTheCurrentOneStays()
    {
        using var host = new HeadlessHost();
        host.Engine.RegisterScreen("One", _ => Build.Canvas());
        host.LoadScreen("One");

        host.Engine.LoadScreen("Nowhere");
        host.Step();

        Assert.Equal("One", host.Engine.ActiveScreen);
        Assert.NotNull(host.TryFind("Canvas"));
        Assert.Contains("Nowhere", Assert.Single(host.Log.Lines(LogLevel.Error)));
    }

    [Fact]
    public void DestroysOfTheFrameHappenBeforeTheScreenLoadsAndTheSwitchComesBackOn()
    {
        using var host = new HeadlessHost();
        var journal = Journal.Of(host.Engine);
        host.Engine.RegisterScreen("One", _ => { });
        var keeper = new GameObject("Keeper");
        Objects.DontDestroyOnLoad(keeper);
        new GameObject("Doomed", keeper).AddComponent<Probe>();
        host.Step();
        journal.Take();

        host.Engine.EventSystemEnabled = false;
        Objects.Destroy(host.Find("Keeper/Doomed"));
        host.Engine.LoadScreen("One");
        host.Step();

        Assert.Equal(["Doomed.Update", "Doomed.LateUpdate", "Doomed.OnDisable", "Doomed.OnDestroy"], journal.Take());
        Assert.Empty(keeper.children);
        Assert.True(host.Engine.EventSystemEnabled);
    }
}
