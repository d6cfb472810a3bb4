using Trivora.Platform;

namespace Trivora.Tests.EngineTests;

/// <summary>Listens the way screen components do, in Start.</summary>
sealed class Listener : Behaviour
{
    public string how = "method";
    public readonly List<int> heard = new();

    public override void Start()
    {
        if (how == "method") Messenger.AddListener<int>("SCORE", OnScore);
        else if (how == "lambda")
        {
            // A closure over a local, not over this component: the bus ties it to the running callback.
            var journal = Journal.Of(engine);
            Messenger.AddListener<int>("SCORE", v => journal.Add("lambda " + v));
        }
    }

    void OnScore(int value) => heard.Add(value);
}

public class EventBusTests
{
    [Theory]
    [InlineData("method")]
    [InlineData("lambda")]
    [InlineData("layout")]
    public void AScreensListenersGoAwayWithIt(string how)
    {
        using var host = new HeadlessHost();
        var bus = host.Engine.Bus;
        host.Engine.RegisterScreen("One", _ =>
        {
            new GameObject("L").AddComponent<Listener>().how = how;
            if (how == "layout") Messenger.AddListener<int>("SCORE", v => { });
        });
        host.Engine.RegisterScreen("Two", _ => { });
        var stays = new List<int>();
        bus.AddListener<int>("SCORE", stays.Add);
        host.LoadScreen("One");
        host.Step();
        Assert.Equal(2, bus.ListenerCount("SCORE"));

        host.LoadScreen("Two");
        bus.Broadcast("SCORE", 7);

        Assert.Equal(1, bus.ListenerCount("SCORE"));
        Assert.Equal([7], stays);
    }

    [Fact]
    public void AListenerGoesWhenItsComponentIsDestroyed()
    {
        using var host = new HeadlessHost();
        var listener = new GameObject("L").AddComponent<Listener>();
        host.Step();
        Messenger.Broadcast("SCORE", 3);
        Objects.Destroy(listener.gameObject);
        Messenger.Broadcast("SCORE", 4);
        host.Step();
        Messenger.Broadcast("SCORE", 5);

        Assert.Equal([3, 4], listener.heard);
        Assert.Equal(0, host.Engine.Bus.ListenerCount("SCORE"));
    }

    [Theory]
    [InlineData("text", "takes Int32 but the event was broadcast with String")]
    [InlineData("none", "takes Int32 but the event was broadcast with no argument")]
    public void APayloadOfTheWrongTypeIsLoggedAndSkipsOnlyThatListener(string payload, string error)
    {
        using var host = new HeadlessHost();
        var bus = host.Engine.Bus;
        var ints = new List<int>();
        var texts = new List<string>();
        var plain = 0;
        bus.AddListener<int>("EVT", ints.Add);
        bus.AddListener<string>("EVT", texts.Add);
        bus.AddListener("EVT", () => plain++);

        if (payload == "text") bus.Broadcast("EVT", "hello");
        else bus.Broadcast("EVT");

        Assert.Empty(ints);
        Assert.Equal(payload == "text" ? ["hello"] : [], texts);
        Assert.Equal(payload == "text" ? 0 : 1, plain);
        var errors = host.Log.Lines(LogLevel.Error);
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.Contains("\"EVT\"") && e.Contains(error));
    }

    [Fact]
    public void ListenersChangingDuringABroadcastAndFaultyListenersAreSafe()
    {
        using var host = new HeadlessHost();
        var bus = host.Engine.Bus;
        var calls = new List<string>();
        void Second() => calls.Add("second");
        void Third() => calls.Add("third");
        void First()
        {
            calls.Add("first");
            bus.RemoveListener("GO", Second);
            bus.AddListener("GO", Third);
        }
        bus.AddListener("GO", () => throw new InvalidOperationException("listener broke"));
        bus.AddListener("GO", First);
        bus.AddListener("GO", Second);

        bus.Broadcast("GO");
        Assert.Equal(["first"], calls);
        bus.RemoveListener("GO", First);
        bus.Broadcast("GO");
        Assert.Equal(["first", "third"], calls);

        Assert.Equal(2, host.Log.Lines(LogLevel.Error).Count(e => e.Contains("listener broke")));
        bus.Broadcast("NOBODY");
        bus.Broadcast("NOBODY", 1);
        Assert.Equal(2, host.Log.All.Count);
    }
}
